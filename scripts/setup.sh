#!/usr/bin/env bash
# Installs what a fresh Debian machine lacks: a virtual display and GL for the window, and the
# NuGet packages; it checks first that the .NET 10 SDK is there and says how to get it when it is
# not. Safe to run again; it skips what is already there.
#
# The window library carries its own windowing layer and loads the X and GL libraries at run time
# (so ldd shows none of them): X11 with its xcb, Xext, Xrender, Xrandr, Xinerama, Xi, Xcursor and
# Xxf86vm companions, and GL/GLX/EGL, here from mesa (llvmpipe serves where there is no GPU).
# Xvfb and xauth give the virtual display for the smoke test and for play without a screen;
# xdotool gives the play-through test its real pointer and key events, xprop (x11-utils) the window's properties.
# libxtst6 (XTEST) lets the play-throughs press keys bound to letters the keymap lacks (é, 你).
# libasound2 is for the sound device, which the client opens in a later step.
set -euo pipefail
# The .NET 10 SDK is not a Debian package: it must be there first.
sdk=$(dotnet --list-sdks 2>/dev/null | awk '{print $1}' | grep -E '^10\.' | tail -1 || true)
if [ -z "$sdk" ]; then
  echo "setup: the .NET 10 SDK is needed and was not found (dotnet --list-sdks)." >&2
  echo "setup: install it from Microsoft's package feed (https://learn.microsoft.com/dotnet/core/install/linux-debian)," >&2
  echo "setup: e.g. apt-get install dotnet-sdk-10.0 once that feed is added, or with dotnet-install.sh --channel 10.0." >&2
  exit 1
fi
need=()
for p in xvfb xauth x11-xkb-utils x11-utils xdotool libgl1 libglx0 libgl1-mesa-dri libglx-mesa0 libegl1 libasound2 \
         libx11-6 libx11-xcb1 libxext6 libxrender1 libxrandr2 libxi6 libxcursor1 libxinerama1 libxxf86vm1 libxtst6; do
  dpkg -s "$p" >/dev/null 2>&1 || need+=("$p")
done
if [ ${#need[@]} -gt 0 ]; then
  SUDO=""
  [ "$(id -u)" -ne 0 ] && command -v sudo >/dev/null && SUDO=sudo
  $SUDO apt-get update -qq || true
  if ! DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${need[@]}" >/dev/null; then
    # One unknown name (they differ a little between releases) must not stop the others.
    for p in "${need[@]}"; do
      DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "$p" >/dev/null 2>&1 \
        || echo "setup: could not install $p; the window tests may be skipped"
    done
  fi
fi
cd "$(dirname "$0")/.."
dotnet restore GameClient.slnx -v q
