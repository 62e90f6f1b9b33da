#!/usr/bin/env bash
# Start-up time with current content: from process start to the open login window, measured by the
# real executable under Xvfb against the DevServer, side by side with the floor: the window library
# alone opening a window and drawing three frames (bench/EmptyWindow). The two run in turn, five
# times each by default; the medians and the median of the per-run ratios are printed. The client
# folder is made current first (the built bundles, the server's resource version), so no run
# downloads anything. The DevServer gets free ports of its own for every service and its own
# accounts file and data folder, so it neither collides with a server already running nor touches
# the user's accounts. A Release build on Linux x64 already compiles both programs ahead of time
# (ReadyToRun, see ReadyToRunOnBuild.targets); with READY_TO_RUN=1 both are first published that way
# instead (the route for other machines), and those builds are timed.
# Usage: [READY_TO_RUN=1] bash bench/startup/startup-time.sh [runs]
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-5}
dotnet build GameClient.slnx -c Release -v q -nologo >/dev/null
dotnet run --project tools/ContentBuilder -c Release --no-build -- content data >/dev/null
work=$(mktemp -d)
server=
trap '[ -n "$server" ] && kill "$server" 2>/dev/null; rm -rf "$work"' EXIT

# Three consecutive login ports (the server takes N, N+1, N+2), the gate's and the update server's.
read -r login gate http < <(python3 - <<'EOF'
import random, socket
def free(p):
    s = socket.socket()
    try:
        s.bind(("127.0.0.1", p)); return s
    except OSError:
        s.close(); return None
held = []
for _ in range(1000):
    base = random.randrange(20000, 60000, 8)
    socks = [free(base + k) for k in range(5)]
    if all(socks):
        print(base, base + 3, base + 4)
        break
    for s in socks:
        if s: s.close()
EOF
)
[ -n "${http:-}" ] || { echo "no free ports found" >&2; exit 1; }

dotnet tools/DevServer/bin/Release/net10.0/DevServer.dll --port "$login" --gate-port "$gate" --http-port "$http" \
  --accounts "$work/accounts.xml" --data "$work/server-data" --res-version 1 >"$work/server.log" 2>&1 &
server=$!
for _ in $(seq 100); do grep -q "update server" "$work/server.log" && break; sleep 0.1; done
grep -q "update server" "$work/server.log" || { echo "the DevServer did not start:" >&2; cat "$work/server.log" >&2; exit 1; }

mkdir -p "$work/client/launcher" "$work/client/config"
cp -r data "$work/client/data"
printf 1 >"$work/client/launcher/android_version.txt"
cat >"$work/client/config/launcher.xml" <<EOF
<root><item name="WebAddress" value="http://127.0.0.1:$http"/></root>
EOF
cat >"$work/client/launcher/serverinfo.xml" <<EOF
<?xml version="1.0" encoding="utf-8"?>
<root>
  <item server="East" line="East 1" rank="2" state="20" ip="127.0.0.1" port="$login" recommend="1" recorank="1" id="1"/>
  <item server="East" line="East 2" rank="1" state="60" ip="127.0.0.1" port="$((login + 1))" recommend="0" recorank="2" id="2"/>
  <item server="West" line="West 1" rank="1" state="85" ip="127.0.0.1" port="$((login + 2))" recommend="0" recorank="3" id="3"/>
</root>
EOF

exe=src/Client.Desktop/bin/Release/net10.0/Client.Desktop.dll
floor=bench/EmptyWindow/bin/Release/net10.0/EmptyWindow.dll
if [ "${READY_TO_RUN:-0}" = 1 ]; then
  for p in src/Client.Desktop/Client.Desktop.csproj bench/EmptyWindow/EmptyWindow.csproj; do
    dotnet publish "$p" -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
      -o "$work/r2r/$(basename "$p" .csproj)" -v q -nologo >/dev/null
  done
  exe=$work/r2r/Client.Desktop/Client.Desktop.dll
  floor=$work/r2r/EmptyWindow/EmptyWindow.dll
fi
xrun() { LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-noreset -screen 0 1280x720x24" "$@" 2>/dev/null | grep -o "open, [0-9]* ms" || true; }
times=() floors=() ratios=()
for i in $(seq "$runs"); do
  line=$(xrun dotnet "$exe" --data "$work/client" --quit-at-login)
  ms=${line//[^0-9]/}
  [ -n "$ms" ] || { echo "run $i: the login window did not open" >&2; exit 1; }
  line=$(xrun dotnet "$floor")
  fl=${line//[^0-9]/}
  [ -n "$fl" ] || { echo "run $i: the empty window did not open" >&2; exit 1; }
  ratio=$(awk -v a="$ms" -v b="$fl" 'BEGIN { printf "%.2f", a / b }')
  echo "run $i: $ms ms, empty window $fl ms, ratio $ratio"
  times+=("$ms") floors+=("$fl") ratios+=("$ratio")
done
median() { printf '%s\n' "$@" | sort -g | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
echo "median: $(median "${times[@]}") ms (process start to login window, $runs runs)"
echo "median: $(median "${floors[@]}") ms (process start to an empty window drawn three times)"
echo "median ratio: $(median "${ratios[@]}")"
