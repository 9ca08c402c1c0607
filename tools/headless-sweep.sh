#!/usr/bin/env bash
# Plays every stage with every cargo configuration headless with the built-in driver and prints,
# per run, game seconds ÷ wall seconds of the whole process (start-up included), then the median.
# Usage: tools/headless-sweep.sh [DLL] [PARALLEL]   (default: the Release build, 2 runs at a time)
set -uo pipefail
cd "$(dirname "$0")/.."
DLL=${1:-src/Ferrovane.Desktop/bin/Release/net10.0/Ferrovane.Desktop.dll}
PAR=${2:-2}
OUT=$(mktemp -d)
STAGES=$(dotnet "$DLL" --list --data-dir "$OUT/list" | sed -n 's/.*"stage":\([0-9]*\).*/\1/p')
CONFIGS=$(dotnet "$DLL" --list --data-dir "$OUT/list" | head -1 | grep -o '"index":[0-9]*' | cut -d: -f2)
run() {
  local s=$1 k=$2 dll=$3 out=$4
  local t0 t1 line
  t0=$(date +%s.%N)
  line=$(dotnet "$dll" --headless --stage "$s" --config "$k" --autopilot --data-dir "$out/d-$s-$k" 2>/dev/null | tail -1)
  t1=$(date +%s.%N)
  local game result
  game=$(echo "$line" | sed -n 's/.*"gameSeconds":\([0-9.]*\).*/\1/p')
  result=$(echo "$line" | sed -n 's/.*"result":"\([a-z]*\)".*/\1/p')
  echo "$s $k ${result:-crash} ${game:-0} $(echo "$t1 - $t0" | bc)" | awk '{ printf "stage=%s config=%s result=%s game-s=%s wall-s=%.2f x=%.0f\n", $1, $2, $3, $4, $5, ($5 > 0 ? $4 / $5 : 0) }'
}
export -f run
for s in $STAGES; do for k in $CONFIGS; do echo "$s $k"; done; done |
  xargs -P "$PAR" -n 2 bash -c 'run "$0" "$1" "'"$DLL"'" "'"$OUT"'"' | tee "$OUT/runs.txt"
sort -n <(sed 's/.* x=//' "$OUT/runs.txt") | awk '{ a[NR] = $1 } END { m = (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2; printf "headless-x median=%.0f min=%.0f max=%.0f runs=%d\n", m, a[1], a[NR], NR }'
grep -c "result=won" "$OUT/runs.txt" | sed 's/^/won=/'
rm -rf "$OUT"
