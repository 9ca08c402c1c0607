#!/usr/bin/env bash
# Bridge tears: runs the built-in driver headless over the stages with destructible bridges and
# names every run that tore a bridge (bridgeTears in the outcome line: torn hinges and hangers).
# Usage:
#   tools/bridge-sweep.sh [profile] [configs] [seeds] [stages]
#   tools/bridge-sweep.sh reckless "1 3 5" "1 2 3"        (B-doubles; the default stages are
#                                                          those whose bridge is destructible)
set -uo pipefail
cd "$(dirname "$0")/.."
PROFILE=${1:-reckless}
CONFIGS=${2:-1 3 5}
SEEDS=${3:-1 2 3}
DLL=${DLL:-src/Ferrovane.Desktop/bin/Release/net10.0/Ferrovane.Desktop.dll}
OUT=${BRIDGE_SWEEP_OUT:-/tmp/ferrovane-bridge-sweep.jsonl}
JOBS=${JOBS:-6}
STAGES=${4:-$(python3 -c 'import json; print(" ".join(str(s["stage"]) for s in json.load(open("src/Ferrovane/content/stages.json"))["stages"] if s.get("bridge", {}).get("destructible")))')}
: >"$OUT"
for s in $STAGES; do for c in $CONFIGS; do for seed in $SEEDS; do echo "$s $c $seed"; done; done; done |
  xargs -P "$JOBS" -L 1 bash -c 'd=$(mktemp -d /tmp/ferrovane-bridge.XXXXXX); dotnet '"$DLL"' --data-dir "$d" --headless --autopilot '"$PROFILE"' --stage $0 --config $1 --seed $2 | sed "s/^{/{\"seed\":$2,/"; rm -rf "$d"' >>"$OUT"
python3 - "$OUT" "$PROFILE" <<'PY'
import json, sys, collections
runs = sorted((json.loads(l) for l in open(sys.argv[1]) if l.startswith("{")), key=lambda r: (r["stage"], r["config"], r["seed"]))
torn = [r for r in runs if r.get("bridgeTears", 0) > 0]
print(f"profile {sys.argv[2]}: runs {len(runs)}, runs that tore a bridge {len(torn)}")
print("| stage | config | seed | torn hinges + hangers | result | message | delivered |")
print("|---|---|---|---|---|---|---|")
for r in torn:
    print(f"| {r['stage']} | {r['config']} | {r['seed']} | {r['bridgeTears']} | {r['result']} | {r['message']} | {r['delivered']}/{r['spawned']} |")
per = collections.Counter(r["stage"] for r in torn)
print("tearing runs per stage: " + ", ".join(f"{s}: {per.get(s, 0)}" for s in sorted({r['stage'] for r in runs})))
PY
