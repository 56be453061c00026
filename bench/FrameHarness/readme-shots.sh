#!/usr/bin/env bash
# Takes every picture of the README (docs/screens: each device's screens, the tutorial's, the adverts')
# with a tree's own build and assets, into a folder, so that two trees' pictures can be compared:
#   bench/FrameHarness/readme-shots.sh TREE OUT_DIR
#   dotnet bench/FrameReplay/bin/Release/net10.0/FrameReplay.dll compare OUT_A OUT_B
# TREE is a checkout (say of main, from `git archive main | tar -x -C DIR`); its docs/screens and .shots
# are written over by the tutorial's and the adverts' runs, as those runs always do.
set -uo pipefail
tree=$(cd "$1" && pwd); mkdir -p "$2"; out=$(cd "$2" && pwd)
cd "$tree"
export LIBGL_ALWAYS_SOFTWARE=1 TILEPATH_ASSETS="$tree/assets"
dotnet build tests/Tilepath.Tests -c Release -nologo -v q -clp:ErrorsOnly >/dev/null || { echo "build failed" >&2; exit 1; }
run() { xvfb-run -a dotnet test tests/Tilepath.Tests -c Release --no-build --filter "$1" >"$out/log-$2.txt" 2>&1 || echo "$2 failed (see $out/log-$2.txt)" >&2; }
for s in 1-loading 2-start 3-play 4-reset 5-success3 6-success1 7-levels 8-levels-later; do
  TILEPATH_SCREEN_SHOTS=1 TILEPATH_SCREEN_OUT="$out" TILEPATH_SCREEN_SHOT=$s run ScreenShotRuns "$s"
done
TILEPATH_SCREEN_SHOTS=1 run TheTutorialsPictures teach
for f in phone-9-tutorial tablet-10-tutorial-5x5 phone-11-tutorial-tap; do cp docs/screens/$f.png "$out/"; done
TILEPATH_ADS_SHOTS=1 run ThePicturesOfTheJourney ads
for f in ads-interstitial ads-help-spinning ads-rewarded ads-taught; do cp .shots/$f.png "$out/"; done
