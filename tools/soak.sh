#!/usr/bin/env bash
# Memory soak: one window process restarts stage 1 fifty times, then changes stage thirty times,
# printing its resident memory (after a full collection) at the start, after the first stage and
# along the way; the last line compares the end with the first stage. Runs under a virtual display.
# Usage: tools/soak.sh [display number]   (build Release first)
set -euo pipefail
cd "$(dirname "$0")/.."
DLL=${FERROVANE_DLL:-src/Ferrovane.Desktop/bin/Release/net10.0/Ferrovane.Desktop.dll}
dir=$(mktemp -d)
trap 'rm -rf "$dir"' EXIT
if [ -n "${1:-}" ]; then run=(xvfb-run -n "$1"); else run=(xvfb-run -a); fi
"${run[@]}" -s "-screen 0 1280x720x24" dotnet "$DLL" --soak --data-dir "$dir" 2>&1 | grep '^soak'
