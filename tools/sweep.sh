#!/usr/bin/env bash
# Plays every configuration of the given stages headless with the built-in driver, for each seed
# and driver profile, in parallel, and prints one row per run and a summary per profile.
#
#   tools/sweep.sh [--stages "1 2 3"] [--seeds "1 2 3"] [--profiles "careful novice reckless"]
#                  [--configs "0 1 2 3 4 5 6"] [--jobs N] [--dll PATH] [--out FILE]
#
# The game must be built first (dotnet build Ferrovane.sln -c Release). Each run gets its own
# fresh data folder, so runs neither see nor change each other's saves.
set -euo pipefail

here="$(cd "$(dirname "$0")/.." && pwd)"
stages="1 2 3"
seeds="1 2 3"
profiles="careful novice reckless"
configs=""
jobs="$(nproc 2>/dev/null || echo 4)"
dll="$here/src/Ferrovane.Desktop/bin/Release/net10.0/Ferrovane.Desktop.dll"
out=""

while [ $# -gt 0 ]; do
    case "$1" in
        --stages) stages="$2"; shift 2 ;;
        --seeds) seeds="$2"; shift 2 ;;
        --profiles) profiles="$2"; shift 2 ;;
        --configs) configs="$2"; shift 2 ;;
        --jobs) jobs="$2"; shift 2 ;;
        --dll) dll="$2"; shift 2 ;;
        --out) out="$2"; shift 2 ;;
        -h|--help) sed -n '2,9p' "$0"; exit 0 ;;
        *) echo "sweep: unknown option '$1' (see --help)" >&2; exit 2 ;;
    esac
done

[ -f "$dll" ] || { echo "sweep: no build at $dll (run dotnet build Ferrovane.sln -c Release)" >&2; exit 2; }

work="$(mktemp -d "${TMPDIR:-/tmp}/ferrovane-sweep.XXXXXX")"
trap 'rm -rf "$work"' EXIT

# The trailer kind of each configuration, from the game's own stage list.
declare -A kind
while IFS= read -r line; do
    st="$(sed -E 's/^\{"stage":([0-9]+).*/\1/' <<<"$line")"
    i=0
    for t in $(grep -oE '"trailer":"[a-z-]+"' <<<"$line" | cut -d'"' -f4); do
        kind["$st/$i"]="$t"
        i=$((i + 1))
    done
    [ -n "$configs" ] || all_configs="$(seq -s' ' 0 $((i - 1)))"
done < <(dotnet "$dll" --list --data-dir "$work/list")
configs="${configs:-$all_configs}"

for p in $profiles; do for st in $stages; do for k in $configs; do for s in $seeds; do
    echo "$p $st $k $s"
done; done; done; done > "$work/jobs"

run_one() {
    local p="$1" st="$2" k="$3" s="$4"
    local line
    line="$(dotnet "$DLL" --headless --stage "$st" --config "$k" --seed "$s" --autopilot "$p" \
        --data-dir "$WORK/d-$p-$st-$k-$s" 2>/dev/null | tail -n 1)" || true
    [ -n "$line" ] || line='{"result":"crash"}'
    echo "$p $st $k $s $line"
}
export -f run_one
export DLL="$dll" WORK="$work"
xargs -P "$jobs" -L 1 bash -c 'run_one "$@"' _ < "$work/jobs" > "$work/results"

field() { grep -oE "\"$1\":(\"[^\"]*\"|[-0-9.]+|null)" <<<"$2" | head -n 1 | cut -d: -f2 | tr -d '"'; }

{
    printf '%-9s %5s %6s %-9s %4s %-8s %4s %8s %7s %8s %9s\n' profile stage config trailer seed result msg time damage coupling delivered
    sort -k1,1 -k2,2n -k3,3n -k4,4n "$work/results" | while read -r p st k s json; do
        printf '%-9s %5s %6s %-9s %4s %-8s %4s %8s %7s %8s %9s\n' "$p" "$st" "$k" "${kind[$st/$k]:-?}" "$s" \
            "$(field result "$json")" "$(field message "$json")" "$(field time "$json")" "$(field damage "$json")" \
            "$(field couplingDamage "$json")" "$(field delivered "$json")/$(field spawned "$json")"
    done
    echo
    printf '%-9s %5s %5s %5s %8s | %-26s | %s\n' profile runs won lost timeout "single / b-double / long won" "b-double runs with damage at coupling (max)"
    for p in $profiles; do
        awk -v p="$p" -v kinds="$(for key in "${!kind[@]}"; do printf '%s=%s ' "$key" "${kind[$key]}"; done)" '
            BEGIN { n = split(kinds, a, " "); for (i = 1; i <= n; i++) { split(a[i], kv, "="); kind[kv[1]] = kv[2] } }
            $1 == p {
                json = $0; sub(/^[^{]*/, "", json)
                r = json; sub(/.*"result":"/, "", r); sub(/".*/, "", r)
                c = json; if (c ~ /"couplingDamage":/) { sub(/.*"couplingDamage":/, "", c); sub(/[,}].*/, "", c) } else c = 0
                t = kind[$2 "/" $3]; runs++; res[r]++; all[t]++; if (r == "won") won[t]++
                if (t == "b-double") { bd++; if (c + 0 > 0) { hurt++; if (c + 0 > worst) worst = c + 0 } }
            }
            END {
                printf "%-9s %5d %5d %5d %8d | %5d/%-3d %5d/%-3d %5d/%-3d | %d of %d (max %s)\n", p, runs, res["won"], res["lost"], res["timeout"] + res["crash"],
                    won["single"], all["single"], won["b-double"], all["b-double"], won["long"], all["long"], hurt, bd, worst + 0
            }' "$work/results"
    done
} | if [ -n "$out" ]; then tee "$out"; else cat; fi
