#!/usr/bin/env bash
# The play command: installs what is missing, builds the content, starts the local development
# server, waits until it answers, and opens the client window against it. The client keeps its own
# data folder (artifacts/play): the first start patches it from the server, later starts find it current.
#   --ports N   the server's ports start at N instead of 7000: login lines N, N+1, N+2, gate N+100,
#               web (update server, /status) N+80; the client's settings in its data folder are
#               written to match (config/launcher.xml, launcher/serverinfo.xml).
# Other arguments go to the client (e.g. --frames 600 --screenshot shot.png, --data DIR);
# DEVSERVER_ARGS goes to the server (e.g. "--data other-realm").
set -euo pipefail
cd "$(dirname "$0")/.."
base=7000
client_args=()
while [ $# -gt 0 ]; do
  case "$1" in
    --ports)
      [ $# -ge 2 ] && [[ "$2" =~ ^[0-9]+$ ]] && [ "$2" -ge 1024 ] && [ "$2" -le 65000 ] \
        || { echo "play: --ports takes a number from 1024 to 65000 (the first login port)" >&2; exit 2; }
      base=$2; shift 2 ;;
    *) client_args+=("$1"); shift ;;
  esac
done
login=$base gate=$((base + 100)) http=$((base + 80))
bash scripts/setup.sh
dotnet build GameClient.slnx -c Release -v q -nologo
dotnet run --project tools/ContentBuilder -c Release --no-build -- content data
# shellcheck disable=SC2086
dotnet tools/DevServer/bin/Release/net10.0/DevServer.dll --port "$login" --gate-port "$gate" --http-port "$http" ${DEVSERVER_ARGS:-} &
server=$!
trap 'kill -TERM $server 2>/dev/null && wait $server 2>/dev/null || true' EXIT
# The update server opens last: once its status page answers, every port is the server's.
for _ in $(seq 1 600); do
  if ! kill -0 "$server" 2>/dev/null; then
    wait "$server" && rc=0 || rc=$?
    echo "play: the DevServer did not start (exit code $rc); see its line above" >&2
    trap - EXIT
    exit 2
  fi
  if (exec 3<>"/dev/tcp/127.0.0.1/$http") 2>/dev/null; then break; fi
  sleep 0.2
done
data=artifacts/play
for ((i = 0; i < ${#client_args[@]}; i++)); do
  [ "${client_args[$i]}" = "--data" ] && data=${client_args[$((i + 1))]:-$data}
done
has_data=0
for a in "${client_args[@]}"; do [ "$a" = "--data" ] && has_data=1; done
[ $has_data -eq 1 ] || client_args=(--data "$data" "${client_args[@]}")
# The client's settings name this server: its web address, and the three login lines.
mkdir -p "$data/config" "$data/launcher"
printf '<root><item name="WebAddress" value="http://127.0.0.1:%s"/></root>\n' "$http" > "$data/config/launcher.xml"
sed -e "s/port=\"7000\"/port=\"$login\"/; s/port=\"7001\"/port=\"$((login + 1))\"/; s/port=\"7002\"/port=\"$((login + 2))\"/" \
  content/launcher/serverinfo.xml > "$data/launcher/serverinfo.xml"
client=(dotnet src/Client.Desktop/bin/Release/net10.0/Client.Desktop.dll "${client_args[@]}")
if [ -z "${DISPLAY:-}" ]; then
  # No screen here: run on a virtual display so the client still starts; nothing is visible.
  echo "play: DISPLAY is not set; running the client on a virtual display (xvfb-run). Pass --frames N to stop it."
  LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-noreset -screen 0 1280x720x24" "${client[@]}"
else
  "${client[@]}"
fi
