#!/usr/bin/env bash
# Makes sure the system packages the game and its window tests need are present.
# As root it installs what is missing (Debian); otherwise it names what is missing and carries on.
# Usage: scripts/ensure-system.sh [--window]   (--window also wants Xvfb and the tools the window tests use)

want_window=0
[ "${1:-}" = "--window" ] && want_window=1

missing=()
need() { # need PACKAGE CHECK-COMMAND...
  local pkg=$1; shift
  if ! "$@" >/dev/null 2>&1; then missing+=("$pkg"); fi
}

if ! command -v dotnet >/dev/null 2>&1; then
  echo "error: the .NET SDK (dotnet) is not on PATH; install .NET 10 SDK first" >&2
  exit 1
fi

need libgl1-mesa-dri test -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so -o -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so -o -d /usr/lib/x86_64-linux-gnu/dri
need libgl1 sh -c 'ldconfig -p | grep -q "libGL.so.1"'
need libasound2 sh -c 'ldconfig -p | grep -q "libasound.so.2"'
need fonts-quicksand test -e /usr/share/fonts/truetype/quicksand/Quicksand-Bold.ttf
need fonts-dejavu-core test -e /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf
if [ $want_window = 1 ]; then
  need xvfb command -v Xvfb
  need xauth command -v xauth
  need xdotool command -v xdotool
fi

if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "installing system packages: ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    if ! apt-get install -y -q "${missing[@]}" >/tmp/tilepath-apt.log 2>&1; then
      apt-get update -q >>/tmp/tilepath-apt.log 2>&1 || true
      apt-get install -y -q "${missing[@]}" >>/tmp/tilepath-apt.log 2>&1 \
        || { echo "error: could not install ${missing[*]} (see /tmp/tilepath-apt.log)" >&2; exit 1; }
    fi
  else
    echo "warning: missing system packages: ${missing[*]} (install them with: sudo apt-get install ${missing[*]})" >&2
    [ $want_window = 1 ] && echo "warning: window tests will be skipped" >&2
  fi
fi
exit 0
