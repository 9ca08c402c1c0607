#!/usr/bin/env bash
# Kills the garage's purchase writer again and again at random moments (SIGKILL) and checks after each
# kill that money and items on disk agree: every purchase is whole (money paid and item stored) or
# absent, none is lost once confirmed. Usage: tools/kill-test.sh [kills]   (build Release first)
set -euo pipefail
cd "$(dirname "$0")/.."
DLL=src/Ferrovane.Desktop/bin/Release/net10.0/Ferrovane.Desktop.dll
KILLS=${1:-200}
START=1000000000 PRICE=13
dir=$(mktemp -d)
trap 'rm -rf "$dir"' EXIT
confirmed_total=0 lost=0 half=0 last_items=0
for ((k = 1; k <= KILLS; k++)); do
  out="$dir/out.txt"
  dotnet "$DLL" purchase-writer "$dir" 100000000 > "$out" 2>/dev/null &
  pid=$!
  # Let it get going, then kill it somewhere in the middle of a purchase stream.
  sleep "0.$((RANDOM % 60 + 25))"
  kill -9 "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  confirmed=$(tail -n 1 "$out" 2>/dev/null | tr -dc '0-9'); confirmed=${confirmed:--1}
  read -r items money gaps < <(sqlite3 "$dir/prefs.db" "SELECT
      (SELECT count(*) FROM prefs WHERE key LIKE 'item%' AND ival = 1),
      (SELECT ival FROM prefs WHERE key = 'dinheiro'),
      (SELECT count(*) FROM prefs WHERE key LIKE 'item%') - (SELECT count(*) FROM prefs WHERE key LIKE 'item%' AND ival = 1);" | tr '|' ' ')
  new=$(( items - last_items ))
  (( confirmed >= 0 )) && confirmed_total=$(( confirmed_total + (confirmed + 1 - last_items > 0 ? confirmed + 1 - last_items : 0) ))
  # A confirmed purchase missing from disk is lost; money that does not match the items is a half-write.
  (( items < confirmed + 1 )) && lost=$(( lost + confirmed + 1 - items ))
  (( money != START - PRICE * items || gaps != 0 )) && half=$(( half + 1 ))
  last_items=$items
done
echo "kills: $KILLS"
echo "purchases on disk: $last_items (confirmed before a kill: $confirmed_total)"
echo "confirmed purchases lost: $lost"
echo "half-written purchases (money and items disagree): $half"
[ "$lost" -eq 0 ] && [ "$half" -eq 0 ]
