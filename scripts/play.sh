#!/usr/bin/env bash
# The play command: installs what is missing, builds the content, starts the local development
# server and opens the client window against it. The client keeps its own data folder
# (artifacts/play): the first start patches it from the server, later starts find it current.
# Extra arguments go to the client (e.g. --frames 600 --screenshot shot.png, --data DIR);
# DEVSERVER_ARGS goes to the server (e.g. "--add-account second --add-password second123").
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build GameClient.slnx -c Release -v q -nologo
dotnet run --project tools/ContentBuilder -c Release --no-build -- content data
# shellcheck disable=SC2086
dotnet run --project tools/DevServer -c Release --no-build -- ${DEVSERVER_ARGS:-} &
server=$!
trap 'kill $server 2>/dev/null || true' EXIT
data=(--data artifacts/play)
for a in "$@"; do [ "$a" = "--data" ] && data=(); done
client=(dotnet run --project src/Client.Desktop -c Release --no-build -- "${data[@]}" "$@")
if [ -z "${DISPLAY:-}" ]; then
  # No screen here: run on a virtual display so the client still starts; nothing is visible.
  echo "play: DISPLAY is not set; running the client on a virtual display (xvfb-run). Pass --frames N to stop it."
  LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-noreset -screen 0 1280x720x24" "${client[@]}"
else
  "${client[@]}"
fi
