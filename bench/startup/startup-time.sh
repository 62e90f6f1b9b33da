#!/usr/bin/env bash
# Start-up time with current content: from process start to the open login window, measured by the
# real executable under Xvfb against the DevServer, five runs, median. The client folder is made
# current first (the built bundles, the server's resource version), so no run downloads anything.
# Usage: bash bench/startup/startup-time.sh [runs]
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-5}
dotnet build GameClient.slnx -c Release -v q -nologo >/dev/null
dotnet run --project tools/ContentBuilder -c Release --no-build -- content data >/dev/null
work=$(mktemp -d)
trap 'kill $server 2>/dev/null || true; rm -rf "$work"' EXIT
dotnet tools/DevServer/bin/Release/net10.0/DevServer.dll --port 17000 --res-version 1 >"$work/server.log" 2>&1 &
server=$!
for _ in $(seq 50); do grep -q "update server" "$work/server.log" && break; sleep 0.1; done
mkdir -p "$work/client/launcher"
cp -r data "$work/client/data"
printf 1 >"$work/client/launcher/android_version.txt"
exe=src/Client.Desktop/bin/Release/net10.0/Client.Desktop.dll
times=()
for i in $(seq "$runs"); do
  line=$(LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-noreset -screen 0 1280x720x24" \
    dotnet "$exe" --data "$work/client" --quit-at-login 2>/dev/null | grep -o "open, [0-9]* ms" || true)
  ms=${line//[^0-9]/}
  [ -n "$ms" ] || { echo "run $i: the login window did not open" >&2; exit 1; }
  echo "run $i: $ms ms"
  times+=("$ms")
done
median=$(printf '%s\n' "${times[@]}" | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}')
echo "median: $median ms (process start to login window, $runs runs)"
