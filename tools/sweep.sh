#!/usr/bin/env bash
# Runs the built-in driver headless over stages × configurations × seeds in parallel and prints one
# JSON line per run, then a summary. Usage: tools/sweep.sh [stages] [configs] [seeds] [profile]
#   tools/sweep.sh "$(seq 1 30)" "0 1 2 3 4 5 6" "1 2 3"        (the default)
# A profile (careful|novice|reckless) is passed to --autopilot when the game knows it.
set -uo pipefail
cd "$(dirname "$0")/.."
STAGES=${1:-$(seq 1 30)}
CONFIGS=${2:-0 1 2 3 4 5 6}
SEEDS=${3:-1 2 3}
PROFILE=${4:-}
DLL=src/Ferrovane.Desktop/bin/Release/net10.0/Ferrovane.Desktop.dll
OUT=${SWEEP_OUT:-/tmp/ferrovane-sweep.jsonl}
JOBS=${JOBS:-$(nproc)}
: >"$OUT"
for s in $STAGES; do for c in $CONFIGS; do for seed in $SEEDS; do echo "$s $c $seed"; done; done; done |
  xargs -P "$JOBS" -L 1 bash -c 'd=$(mktemp -d /tmp/ferrovane-sweep.XXXXXX); dotnet '"$DLL"' --data-dir "$d" --headless --autopilot '"$PROFILE"' --stage $0 --config $1 --seed $2 | sed "s/^{/{\"seed\":$2,/"; rm -rf "$d"' >>"$OUT"
python3 - "$OUT" <<'PY'
import json, sys, collections
runs = [json.loads(l) for l in open(sys.argv[1]) if l.startswith("{")]
ok = lambda r: r["result"] == "won" and r["delivered"] == r["spawned"] and r["payout"] == r["reward"] - r["loss"] + r["bonus"]
bad = [r for r in runs if not ok(r)]
print(f"runs {len(runs)}  clean wins {len(runs) - len(bad)}")
for r in sorted(bad, key=lambda r: (r["stage"], r["config"], r["seed"])):
    print(f"  not clean: stage {r['stage']} config {r['config']} seed {r['seed']}: {r['result']} msg {r['message']} delivered {r['delivered']}/{r['spawned']} damage {r['damage']} t {r['time']}")
t = collections.defaultdict(list)
for r in runs:
    if ok(r): t[r["stage"]].append(r["time"])
print("stage  wins  min-time  max-time  max-wall")
for s in sorted({r["stage"] for r in runs}):
    rs = [r for r in runs if r["stage"] == s]
    w = max(r["wallSeconds"] for r in rs)
    ts = t.get(s, [0])
    print(f"{s:5d}  {len(t.get(s, [])):2d}/{len(rs):<2d}  {min(ts):8.1f}  {max(ts):8.1f}  {w:7.2f}")
PY
