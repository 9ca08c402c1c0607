#!/usr/bin/env bash
# Window screenshots of how each group looks: the starts of stages 1, 11 and 21 (and a side-by-side
# strip of the three), a bridge crossing per group and a speed bump, taken with the built-in driver.
#
#   tools/look-shots.sh OUTDIR [DISPLAY_NUMBER]
#
# Needs a Release build, xvfb-run and ImageMagick (only for the strip). The crossing times suit the
# B-double (configuration 3) on the current courses; after a course changes, move them with
# SHOT_TIMES="start=3 bridge3=86.7 bridge11=66.2 bridge21=62.9 bump2=59.4".
set -euo pipefail
out=${1:?usage: tools/look-shots.sh OUTDIR [DISPLAY_NUMBER]}
disp=${2:-99}
here=$(cd "$(dirname "$0")/.." && pwd)
dll=$here/src/Ferrovane.Desktop/bin/Release/net10.0/Ferrovane.Desktop.dll
[ -f "$dll" ] || { echo "build first: dotnet build Ferrovane.sln -c Release" >&2; exit 1; }
mkdir -p "$out"

declare -A t=([start]=3 [bridge3]=86.7 [bridge11]=66.2 [bridge21]=62.9 [bump2]=59.4)
for kv in ${SHOT_TIMES:-}; do t[${kv%%=*}]=${kv#*=}; done

shot() { # name stage seconds [options...]
    local name=$1 stage=$2 after=$3; shift 3
    local data; data=$(mktemp -d)
    xvfb-run -n "$disp" -s "-screen 0 1280x720x24" dotnet "$dll" --data-dir "$data" --stage "$stage" \
        --screenshot "$out/$name.png" --after "$after" "$@" >"$data/out.log" 2>&1 \
        || { echo "$name: failed (log in $data)" >&2; return 1; }
    rm -rf "$data"
    echo "$out/$name.png"
}

shot start1 1 "${t[start]}"
shot start11 11 "${t[start]}"
shot start21 21 "${t[start]}"
shot bridge3 3 "${t[bridge3]}" --autopilot --config 3
shot bridge11 11 "${t[bridge11]}" --autopilot --config 3
shot bridge21 21 "${t[bridge21]}" --autopilot --config 3
shot bump2 2 "${t[bump2]}" --autopilot

if command -v montage >/dev/null; then
    montage "$out/start1.png" "$out/start11.png" "$out/start21.png" -tile 3x1 -geometry 640x360+4+4 \
        -background '#202020' "$out/starts-side-by-side.png"
    echo "$out/starts-side-by-side.png"
fi
