#!/usr/bin/env bash
# Records the built-in driver's careful run of every stage in its default configuration and keeps
# each as the shipped demo ghost (src/Ferrovane/content/demos/best-NN-K.fvreplay), which a player
# races until a best run of their own is kept. Run it again whenever a course changes.
# usage: [JOBS=6] tools/make-demos.sh [seed]
set -uo pipefail
cd "$(dirname "$0")/.."
seed=${1:-1}
dotnet build Ferrovane.sln -c Release >/dev/null || exit 1
dll=src/Ferrovane.Desktop/bin/Release/net10.0/Ferrovane.Desktop.dll
out=src/Ferrovane/content/demos
work=$(mktemp -d)
mkdir -p "$out"
rm -f "$out"/*.fvreplay
dotnet "$dll" --list | sed -n 's/.*"stage":\([0-9]*\).*"defaultConfig":\([0-9]*\).*/\1 \2/p' > "$work/list"
demo() {
  local s=$1 k=$2 line
  line=$(dotnet "$dll" --headless --autopilot careful --stage "$s" --config "$k" --seed "$seed" --data-dir "$work/d$s" 2>/dev/null)
  local f; f=$(printf '%s/d%s/replays/best-%02d-%s.fvreplay' "$work" "$s" "$s" "$k")
  if echo "$line" | grep -q '"result":"won"' && [ -f "$f" ]; then
    local to; to="$out/$(basename "$f")"; dotnet "$dll" demo-ghost "$f" "$to" && echo "demo stage=$s config=$k bytes=$(stat -c %s "$to") $(echo "$line" | grep -o '"time":[0-9.]*')"
  else
    echo "NO DEMO stage=$s config=$k: $line"
  fi
}
export -f demo; export work dll seed out
xargs -P "${JOBS:-6}" -n 2 bash -c 'demo "$0" "$1"' < "$work/list" | sort -t= -k2,2n
echo "$(ls "$out"/*.fvreplay 2>/dev/null | wc -l) demos, $(du -sh "$out" | cut -f1) in $out"
rm -rf "$work"
