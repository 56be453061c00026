#!/usr/bin/env bash
# Runs the frame harness headless, then in a window under Xvfb with software GL (as CI machines have):
# the peak resident set of a whole run against a bare raylib window drawing one picture (and the texture
# bytes the game uploaded at its peak), start-up against a bare raylib window, and every phase's frame
# against its replay by raylib alone; headless, the peak resident set over many levels' walks.
# In the window table each game frame is followed at once by the replay of the very steps it drew, in the
# same window, and both are timed as wall, process CPU (software GL's threads included) and main-thread
# CPU; ratios are given as the mean and the median of the rounds' ratios and the median of half-second
# turns, so a slow stretch of the shared machine moves one turn, not the figure. The harness prints what
# every column is above the table. --rounds R repeats the runs (3 or more for figures worth quoting).
set -euo pipefail
cd "$(dirname "$0")/../.."
# Both compiled ahead of time, as ./play runs the game (ReadyToRun.props): the start-ups compared are
# the game's and the bare window's, built the same way.
dotnet publish bench/FrameHarness -c Release -nologo -v q -clp:ErrorsOnly -o bench/FrameHarness/bin/Release/r2r
dotnet publish bench/FrameReplay -c Release -nologo -v q -clp:ErrorsOnly -o bench/FrameReplay/bin/Release/r2r
h=bench/FrameHarness/bin/Release/r2r/FrameHarness.dll
dotnet "$h" "$@"
echo
if command -v xvfb-run >/dev/null 2>&1; then
  LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$h" --window "$@"
else
  echo "xvfb-run not installed: window figures skipped"
fi
