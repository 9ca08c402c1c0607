#!/usr/bin/env bash
# Records the built-in driver's run of every configuration of the given stages (default 1-3) and
# plays each recording back in a new process; prints one line per run and a closing count.
# usage: [JOBS=6] tools/replay-check.sh [first-stage last-stage] [seed]
set -uo pipefail
cd "$(dirname "$0")/.."
first=${1:-1}; last=${2:-3}; seed=${3:-1}
dll=src/Ferrovane.Desktop/bin/Release/net10.0/Ferrovane.Desktop.dll
[ -f "$dll" ] || dotnet build Ferrovane.sln -c Release >/dev/null
work=$(mktemp -d)
run() {
  local s=$1 k=$2 f="$work/s$1c$2.fvreplay"
  local rec play err
  rec=$(dotnet "$dll" --headless --autopilot "${PROFILE:-careful}" --stage "$s" --config "$k" --seed "$seed" --data-dir "$work/d$s-$k" --record "$f" 2>/dev/null)
  play=$(dotnet "$dll" --headless --replay "$f" --data-dir "$work/p$s-$k" 2>"$work/e$s-$k")
  err=$(cat "$work/e$s-$k")
  strip() { sed 's/"wallSeconds":[0-9.]*//'; }
  if [ "$(echo "$rec" | strip)" = "$(echo "$play" | strip)" ] && [ -z "$err" ]; then r=match; else r=DIFFERS; fi
  printf '%s stage=%s config=%s bytes=%s %s\n' "$r" "$s" "$k" "$(stat -c %s "$f" 2>/dev/null)" "$(echo "$rec" | strip)"
  [ -n "$err" ] && echo "  $err"
}
export -f run; export work dll seed
for s in $(seq "$first" "$last"); do for k in 0 1 2 3 4 5 6; do echo "$s $k"; done; done |
  xargs -P "${JOBS:-6}" -n 2 bash -c 'run "$0" "$1"' | sort -t= -k2,2n -k3,3n | tee "$work/out.txt"
m=$(grep -c '^match' "$work/out.txt"); n=$(wc -l < <(grep -E '^(match|DIFFERS)' "$work/out.txt"))
echo "$m of $n recordings replayed identically"
rm -rf "$work"
