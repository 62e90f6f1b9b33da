#!/usr/bin/env bash
# Installs what a fresh Debian machine lacks: a virtual display and GL for the window, and the
# NuGet packages. Safe to run again; it skips what is already there.
set -euo pipefail
need=()
for p in xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libegl1 libasound2 libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1; do
  dpkg -s "$p" >/dev/null 2>&1 || need+=("$p")
done
if [ ${#need[@]} -gt 0 ]; then
  SUDO=""
  [ "$(id -u)" -ne 0 ] && command -v sudo >/dev/null && SUDO=sudo
  $SUDO apt-get update -qq || true
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${need[@]}" >/dev/null || echo "setup: could not install ${need[*]}; the window tests will be skipped"
fi
cd "$(dirname "$0")/.."
dotnet restore GameClient.slnx -v q
