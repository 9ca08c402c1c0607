#!/usr/bin/env bash
# The course table: runs the built-in driver headless over stages × configurations × seeds in
# parallel, keeps every outcome line, and prints the runs that are not clean wins (every piece
# delivered and payout = reward − loss + bonus) and per stage the wins, the fastest and slowest
# winning time and the slowest wall time. Usage:
#   tools/course-table.sh [stages] [configs] [seeds] [profile]
#   tools/course-table.sh "$(seq 1 30)" "0 1 2 3 4 5 6" "1 2 3" careful      (the defaults)
set -uo pipefail
cd "$(dirname "$0")/.."
STAGES=${1:-$(seq 1 30)}
CONFIGS=${2:-0 1 2 3 4 5 6}
SEEDS=${3:-1 2 3}
PROFILE=${4:-careful}
DLL=${DLL:-src/Ferrovane.Desktop/bin/Release/net10.0/Ferrovane.Desktop.dll}
OUT=${COURSE_TABLE_OUT:-/tmp/ferrovane-course-table.jsonl}
JOBS=${JOBS:-$(nproc)}
: >"$OUT"
for s in $STAGES; do for c in $CONFIGS; do for seed in $SEEDS; do echo "$s $c $seed"; done; done; done |
  xargs -P "$JOBS" -L 1 bash -c 'd=$(mktemp -d /tmp/ferrovane-table.XXXXXX); dotnet '"$DLL"' --data-dir "$d" --headless --autopilot '"$PROFILE"' --stage $0 --config $1 --seed $2 | sed "s/^{/{\"seed\":$2,/"; rm -rf "$d"' >>"$OUT"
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
print("| stage | clean wins | fastest win s | slowest win s | slowest wall s |")
print("|---|---|---|---|---|")
for s in sorted({r["stage"] for r in runs}):
    rs = [r for r in runs if r["stage"] == s]
    w = max(r["wallSeconds"] for r in rs)
    ts = t.get(s, [0])
    print(f"| {s} | {len(t.get(s, []))}/{len(rs)} | {min(ts):.1f} | {max(ts):.1f} | {w:.2f} |")
PY
