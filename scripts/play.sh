#!/usr/bin/env bash
# The play command: installs what is missing, builds the content, starts the local development
# server and opens the client window against it.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build GameClient.slnx -c Release -v q -nologo
dotnet run --project tools/ContentBuilder -c Release --no-build -- content data
dotnet run --project tools/DevServer -c Release --no-build &
server=$!
trap 'kill $server 2>/dev/null || true' EXIT
dotnet run --project src/Client.Desktop -c Release --no-build -- "$@"
