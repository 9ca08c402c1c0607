#!/usr/bin/env bash
# Plays the B-double configuration whose rear trailer runs itself on every stage with the built-in
# driver, headless, and prints one line per stage plus a count: every stage should be won with every
# piece delivered. Usage: tools/bitrem-sweep.sh [config] (default 5); build in Release first.
set -uo pipefail
cd "$(dirname "$0")/.."
config=${1:-5}
dll=src/Ferrovane.Desktop/bin/Release/net10.0/Ferrovane.Desktop.dll
won=0; all=0
for stage in $(seq 1 30); do
  dir=$(mktemp -d)
  line=$(dotnet "$dll" --headless --autopilot --stage "$stage" --config "$config" --data-dir "$dir" --max-seconds 600 2>/dev/null | tail -1)
  rm -rf "$dir"
  echo "$line"
  all=$((all + 1))
  if echo "$line" | grep -q '"result":"won"' && [ "$(echo "$line" | sed -E 's/.*"delivered":([0-9]+),"spawned":([0-9]+).*/\1 \2/' | awk '{print ($1==$2)}')" = 1 ]; then won=$((won + 1)); fi
done
echo "$won of $all stages won with every piece delivered (config $config)"
