#!/usr/bin/env bash
# Runs the frame harness headless, then in a window under Xvfb with software GL (as CI machines have):
# start-up against a bare raylib window, and every phase's frame against its replay by raylib alone.
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build bench/FrameHarness -c Release -nologo -v q -clp:ErrorsOnly
dotnet build bench/FrameReplay -c Release -nologo -v q -clp:ErrorsOnly
h=bench/FrameHarness/bin/Release/net10.0/FrameHarness.dll
dotnet "$h" "$@"
echo
if command -v xvfb-run >/dev/null 2>&1; then
  LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$h" --window "$@"
else
  echo "xvfb-run not installed: window figures skipped"
fi
