#!/usr/bin/env bash
# Records the built-in driver's run of every configuration of the given stages (default 1-3) and
# plays each recording back in a new process; prints one line per run and a closing count.
# With UNEVEN=1 each run is recorded on a window's uneven frames and played back on other uneven
# frames (their seconds before the course then differ, so gameSeconds is left out of the comparison).
# usage: [JOBS=6] [UNEVEN=1] tools/replay-check.sh [first-stage last-stage] [seed]
set -uo pipefail
cd "$(dirname "$0")/.."
first=${1:-1}; last=${2:-3}; seed=${3:-1}
dll=src/Ferrovane.Desktop/bin/Release/net10.0/Ferrovane.Desktop.dll
[ -f "$dll" ] || dotnet build Ferrovane.sln -c Release >/dev/null
work=$(mktemp -d)
run() {
  local s=$1 k=$2 f="$work/s$1c$2.fvreplay"
  local rec play err
  local recf= playf=
  if [ -n "${UNEVEN:-}" ]; then recf=$((seed * 1000 + s * 10 + k)); playf=$((recf + 500)); fi
  rec=$(FERROVANE_UNEVEN_FRAMES=$recf dotnet "$dll" --headless --autopilot "${PROFILE:-careful}" --stage "$s" --config "$k" --seed "$seed" --data-dir "$work/d$s-$k" --record "$f" 2>/dev/null)
  play=$(FERROVANE_UNEVEN_FRAMES=$playf dotnet "$dll" --headless --replay "$f" --data-dir "$work/p$s-$k" 2>"$work/e$s-$k")
  err=$(cat "$work/e$s-$k")
  if [ -n "${UNEVEN:-}" ]; then strip() { sed 's/"wallSeconds":[0-9.]*//; s/"gameSeconds":[0-9.]*//'; }
  else strip() { sed 's/"wallSeconds":[0-9.]*//'; }; fi
  if [ "$(echo "$rec" | strip)" = "$(echo "$play" | strip)" ] && [ -z "$err" ]; then r=match; else r=DIFFERS; fi
  printf '%s stage=%s config=%s bytes=%s %s\n' "$r" "$s" "$k" "$(stat -c %s "$f" 2>/dev/null)" "$(echo "$rec" | strip)"
  [ -n "$err" ] && echo "  $err"
}
export -f run; export work dll seed UNEVEN
for s in $(seq "$first" "$last"); do for k in 0 1 2 3 4 5 6; do echo "$s $k"; done; done |
  xargs -P "${JOBS:-6}" -n 2 bash -c 'run "$0" "$1"' | sort -t= -k2,2n -k3,3n | tee "$work/out.txt"
m=$(grep -c '^match' "$work/out.txt"); n=$(wc -l < <(grep -E '^(match|DIFFERS)' "$work/out.txt"))
echo "$m of $n recordings replayed identically"
rm -rf "$work"
