#!/usr/bin/env bash
# Every truck of the catalogue on every stage in its default configuration, headless with the careful
# autopilot: one line per run and the wins per truck. Usage: tools/truck-sweep.sh [stages] [jobs]
set -euo pipefail
cd "$(dirname "$0")/.."
DLL=src/Ferrovane.Desktop/bin/Release/net10.0/Ferrovane.Desktop.dll
STAGES=${1:-"$(seq -s ' ' 1 30)"}
JOBS=${2:-4}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
for t in 0 1 2 3 4; do for s in $STAGES; do echo "$t $s"; done; done |
  xargs -P "$JOBS" -n 2 sh -c 'dotnet "$0" --headless --autopilot --stage "$2" --truck "$1" --seed 1 --data-dir "'"$work"'/d$1-$2" | sed "s/^/truck $1 stage $2 /"' "$DLL" > "$work/all.txt"
sort -k2,2n -k4,4n "$work/all.txt" | sed -E 's/"gameSeconds".*//'
echo
for t in 0 1 2 3 4; do
  n=$(grep -c "^truck $t " "$work/all.txt" || true); w=$(grep "^truck $t " "$work/all.txt" | grep -c '"won"' || true)
  echo "truck $t: won $w of $n"
done
