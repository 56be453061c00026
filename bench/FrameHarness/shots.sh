#!/usr/bin/env bash
# Takes the same screenshots with two builds of the game and compares them pixel by pixel (the look must
# not change when the drawing path does):
#   bench/FrameHarness/shots.sh BASE_TILEPATH_DLL OUT_DIR [DEVICE...]
# BASE_TILEPATH_DLL is another build's tilepath.dll (say of main, built from `git archive main`); both
# builds read this tree's assets, or the base build those of BASE_ASSETS when it names a folder (a change
# of the art itself). Writes OUT_DIR/base/*.png and OUT_DIR/new/*.png and compares them.
set -euo pipefail
cd "$(dirname "$0")/../.."
base=$1; out=$2; shift 2
devices=("$@"); [ ${#devices[@]} -eq 0 ] && devices=(phone tablet)
dotnet build src/App -c Release -nologo -v q -clp:ErrorsOnly >/dev/null
dotnet build bench/FrameReplay -c Release -nologo -v q -clp:ErrorsOnly >/dev/null
new=src/App/bin/Release/net10.0/tilepath.dll
export TILEPATH_ASSETS="$PWD/assets" LIBGL_ALWAYS_SOFTWARE=1
mkdir -p "$out/base" "$out/new" "$out/input"
# level 1: PLAY, slide the loose tile home; the ball walks and the complete screen opens
cp bench/DepthBench/level1-solve.input "$out/input/solve.input"
printf '4.2 click 0.5 0.64\n6.0 click 0.9 0.045\n' > "$out/input/levels.input"
five=$(python3 -c "import json;print(next(m['level'] for m in json.load(open('assets/Data/Map.json'))['maps'] if m['type']==1))")
shot() { # name device frames args...
  local name=$1 dev=$2 frames=$3; shift 3
  for which in base new; do
    local dll=$base assets=${BASE_ASSETS:-$PWD/assets}; [ $which = new ] && { dll=$new; assets=$PWD/assets; }
    local data; data=$(mktemp -d)
    TILEPATH_ASSETS=$assets xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$dll" --device "$dev" --fixed-step --data-dir "$data" \
      --frames "$frames" --screenshot "$out/$which/$dev-$name.png" "$@" >/dev/null 2>&1 \
      || echo "$which $dev-$name failed" >&2
    rm -rf "$data"
  done
}
for dev in "${devices[@]}"; do
  shot loading "$dev" 60
  shot start "$dev" 500
  for f in 696 738 780 960 1020 1140 1800; do shot "solve-$f" "$dev" $f --input "$out/input/solve.input"; done
  shot levels "$dev" 900 --debug --unlock 40 --input "$out/input/levels.input"
  shot five "$dev" 700 --debug --unlock "$five" --level "$five"
done
dotnet bench/FrameReplay/bin/Release/net10.0/FrameReplay.dll compare "$out/base" "$out/new"
