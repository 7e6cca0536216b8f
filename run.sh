#!/usr/bin/env bash
# Runs the client in a window against the local content and game server.
#   ./run.sh                       window, local server on 127.0.0.1
#   ./run.sh --headless --frames N  no window, stop after N frames
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
cd "$root"
"$root/scripts/bootstrap.sh"
dotnet build src/Kv.Desktop/Kv.Desktop.csproj -c Release --nologo -v q --no-restore
exec dotnet "$root/src/Kv.Desktop/bin/Release/net10.0/kvclient.dll" "$@"
