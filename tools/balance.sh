#!/usr/bin/env bash
# The money ladder: what winning each stage once in its default configuration earns (cargo value
# delivered whole, from --list; with --play the autopilot's real payout instead, bonus bags included),
# the running total, and when the garage's milestones come within reach on that path:
# the second truck, then a full set of upgrades for one truck, then the dearest truck.
# Usage: tools/balance.sh [--play]   (build Release first)
set -euo pipefail
cd "$(dirname "$0")/.."
DLL=src/Ferrovane.Desktop/bin/Release/net10.0/Ferrovane.Desktop.dll
PLAY=${1:-}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet "$DLL" --list > "$work/list.jsonl"
if [ "$PLAY" = "--play" ]; then
  for n in $(seq 1 30); do
    dotnet "$DLL" --headless --autopilot --stage "$n" --seed 1 --data-dir "$work/d$n" >> "$work/play.jsonl" || echo '{}' >> "$work/play.jsonl"
  done
fi
python3 - "$work" src/Ferrovane/content/garagem.json "$PLAY" <<'PY'
import json, sys, os
work, garage, play = sys.argv[1], sys.argv[2], sys.argv[3] == "--play"
stages = [json.loads(l) for l in open(os.path.join(work, "list.jsonl"))]
g = json.load(open(garage))
trucks = [t["price"] for t in g["trucks"]]
upgrades = sum(sum(v) for v in g["upgrades"].values())
plays = [json.loads(l) for l in open(os.path.join(work, "play.jsonl"))] if play else []
# The path: buy the second truck first, then a full set of upgrades, then the dearest truck.
goals = [("second truck", trucks[1]), ("full upgrade set (one truck)", upgrades), ("dearest truck", trucks[-1])]
print(f"prices: trucks {trucks}; one truck's eight tracks in full {upgrades:,}")
print(f"{'stage':>5} {'group':<9} {'config':<9} {'earned':>8} {'total':>9}  reached")
total, spent, k = 0, 0, 0
for i, s in enumerate(stages):
    c = s["configs"][s["defaultConfig"]]
    earned = plays[i].get("payout", 0) if play else c["reward"]
    if play and plays[i].get("result") != "won": earned = 0
    total += earned
    reached = []
    while k < len(goals) and total - spent >= goals[k][1]:
        spent += goals[k][1]; reached.append(goals[k][0]); k += 1
    print(f"{s['stage']:>5} {s['group']:<9} {c['trailer']:<9} {earned:>8,} {total:>9,}  {', '.join(reached)}")
PY
