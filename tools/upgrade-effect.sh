#!/usr/bin/env bash
# Shows that garage upgrades change the drive: headless autopilot runs on stage 3 (default
# configuration) with the FH's top speed and engine at level 0 and at level 5, and the reckless
# driver on stage 3 with the cargo fixer at level 0 and at level 5, over a few seeds.
# Usage: tools/upgrade-effect.sh [seeds]   (build Release first)
set -euo pipefail
cd "$(dirname "$0")/.."
DLL=src/Ferrovane.Desktop/bin/Release/net10.0/Ferrovane.Desktop.dll
SEEDS=${1:-"1 2 3"}
T="Ferrovane FH"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# A data folder whose store holds the given levels: creates the store with one run, then writes the keys.
prep() { # dir key=value...
  local d=$1; shift
  dotnet "$DLL" --headless --max-seconds 0.1 --data-dir "$d" >/dev/null 2>&1 || true
  for kv in "$@"; do
    sqlite3 "$d/prefs.db" "INSERT INTO prefs (key, kind, ival, fval) VALUES ('${kv%%=*}', 0, ${kv#*=}, 0) ON CONFLICT(key) DO UPDATE SET ival = excluded.ival, kind = 0;"
  done
}
field() { sed -E "s/.*\"$2\":([^,}]*).*/\1/" <<<"$1" | tr -d '"'; }

echo "stage 3, autopilot: time to delivery (s)"
printf "%-6s %-22s %-22s\n" seed "speed 0 / engine 0" "speed 5 / engine 5"
for s in $SEEDS; do
  cells=()
  for lvl in 0 5; do
    d="$work/t$lvl-$s"; prep "$d" "${T}Velocidade=$lvl" "${T}Motor=$lvl"
    out=$(dotnet "$DLL" --headless --autopilot --stage 3 --seed "$s" --data-dir "$d")
    cells+=("$(field "$out" result) $(field "$out" time)")
  done
  printf "%-6s %-22s %-22s\n" "$s" "${cells[0]}" "${cells[1]}"
done

echo
echo "stage 3, reckless driver (--autopilot reckless): fixings broken, pieces delivered / spawned, damage"
printf "%-6s %-26s %-26s\n" seed "fixer 0" "fixer 5"
for s in $SEEDS; do
  cells=()
  for lvl in 0 5; do
    d="$work/f$lvl-$s"; prep "$d" "${T}FixadorCarga=$lvl"
    out=$(dotnet "$DLL" --headless --autopilot reckless --stage 3 --seed "$s" --data-dir "$d")
    cells+=("$(field "$out" result)/msg$(field "$out" message) broken=$(field "$out" fixingsBroken) $(field "$out" delivered)/$(field "$out" spawned) dmg=$(field "$out" damage)")
  done
  printf "%-6s %-26s %-26s\n" "$s" "${cells[0]}" "${cells[1]}"
done
