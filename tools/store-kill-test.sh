#!/usr/bin/env bash
# The store's crash test, a few hundred times over: the store writer writes numbered keys into one
# store and prints each number once its writes have returned; it is killed (SIGKILL) at a random
# moment, and every number it printed must then be on disk with its value, the store must open as
# itself (never set aside), and the next run goes on in the same file.
# Usage: tools/store-kill-test.sh [kills]   (build Release first)
set -euo pipefail
cd "$(dirname "$0")/.."
DLL=${FERROVANE_DLL:-src/Ferrovane.Desktop/bin/Release/net10.0/Ferrovane.Desktop.dll}
KILLS=${1:-300}
dir=$(mktemp -d)
trap 'rm -rf "$dir"' EXIT
lost=0 confirmed_total=0 set_aside=0 no_output=0
for ((k = 1; k <= KILLS; k++)); do
  out="$dir/out.txt"
  dotnet "$DLL" store-writer "$dir" 100000000 > "$out" 2>/dev/null &
  pid=$!
  sleep "0.$((RANDOM % 60 + 20))"
  kill -9 "$pid" 2>/dev/null || true
  wait "$pid" 2>/dev/null || true
  confirmed=$(tail -n 2 "$out" 2>/dev/null | head -n 1 | tr -dc '0-9'); confirmed=${confirmed:--1}
  last=$(tail -n 1 "$out" 2>/dev/null | tr -dc '0-9'); [ -n "$last" ] && confirmed=$last
  if (( confirmed < 0 )); then no_output=$((no_output + 1)); continue; fi
  confirmed_total=$((confirmed_total + confirmed + 1))
  # Every confirmed key, with its value (ints k, floats k/2).
  on_disk=$(sqlite3 "$dir/prefs.db" "SELECT count(*) FROM prefs WHERE key GLOB 'k[0-9]*' AND CAST(substr(key, 2) AS INTEGER) <= $confirmed AND ival = CAST(substr(key, 2) AS INTEGER);")
  floats=$(sqlite3 "$dir/prefs.db" "SELECT count(*) FROM prefs WHERE key GLOB 'f[0-9]*' AND CAST(substr(key, 2) AS INTEGER) <= $confirmed AND fval = CAST(substr(key, 2) AS INTEGER) * 0.5;")
  missing=$(( (confirmed + 1 - on_disk) + (confirmed + 1 - floats) ))
  (( missing > 0 )) && lost=$((lost + missing))
  ls "$dir" | grep -q damaged && set_aside=$((set_aside + 1))
done
echo "kills: $KILLS (runs killed before their first confirmed write: $no_output)"
echo "confirmed writes checked after the kills: $confirmed_total key pairs"
echo "confirmed writes lost: $lost"
echo "stores set aside: $set_aside"
[ "$lost" -eq 0 ] && [ "$set_aside" -eq 0 ]
