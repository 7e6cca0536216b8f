#!/usr/bin/env bash
# Runs the client in a window against the local content and game server.
#   ./run.sh                        window, local server on 127.0.0.1
#   ./run.sh --headless --frames N  no window, stop after N frames
# The sample content is packed into .data/content and served by Kv.DevServer on 127.0.0.1 (free ports
# unless KV_HTTP_PORT / KV_TCP_PORT are set). The client finds the server through:
#   KV_CONTENT_URL   http://127.0.0.1:PORT/              the content server
#   KV_VERSION_URL   http://127.0.0.1:PORT/version.json  the version file
#   KV_PACKAGES_URL  http://127.0.0.1:PORT/packages/     catalogue and bundles
#   KV_GAME_SERVER   127.0.0.1:PORT                      the TCP game server
# Each of them set before run.sh wins over the local server, and the client takes each over the version file.
# The server stops when the client exits.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
cd "$root"
"$root/scripts/require-dotnet.sh" || exit 1
"$root/scripts/bootstrap.sh"
dotnet build src/Kv.Desktop/Kv.Desktop.csproj -c Release --nologo -v q --no-restore
dotnet build tools/Kv.Packer/Kv.Packer.csproj -c Release --nologo -v q --no-restore
dotnet build tools/Kv.DevServer/Kv.DevServer.csproj -c Release --nologo -v q --no-restore

content_out="$root/.data/content"
dotnet "$root/tools/Kv.Packer/bin/Release/net10.0/Kv.Packer.dll" --content "$root/content" --out "$content_out" >/dev/null

ports="$(mktemp -u "${TMPDIR:-/tmp}/kv-devserver.XXXXXX")"
dotnet "$root/tools/Kv.DevServer/bin/Release/net10.0/Kv.DevServer.dll" --content "$content_out" --host 127.0.0.1 \
  --http-port "${KV_HTTP_PORT:-0}" --tcp-port "${KV_TCP_PORT:-0}" --ports-file "$ports" &
server_pid=$!
stop_server() {
  kill "$server_pid" 2>/dev/null || true
  for _ in $(seq 1 100); do
    kill -0 "$server_pid" 2>/dev/null || break
    sleep 0.1
  done
  kill -9 "$server_pid" 2>/dev/null || true
  wait "$server_pid" 2>/dev/null || true
  rm -f "$ports"
}
trap stop_server EXIT

for _ in $(seq 1 300); do
  [[ -s "$ports" ]] && break
  kill -0 "$server_pid" 2>/dev/null || { echo "run.sh: the dev server did not start" >&2; exit 1; }
  sleep 0.1
done
[[ -s "$ports" ]] || { echo "run.sh: the dev server did not report its ports" >&2; exit 1; }
http_url="$(sed -n 's/^http=//p' "$ports")"
# An address the caller set already wins over the local server's.
export KV_CONTENT_URL="${KV_CONTENT_URL:-$http_url/}"
export KV_VERSION_URL="${KV_VERSION_URL:-$http_url/version.json}"
export KV_PACKAGES_URL="${KV_PACKAGES_URL:-$http_url/packages/}"
export KV_GAME_SERVER="${KV_GAME_SERVER:-$(sed -n 's/^tcp=//p' "$ports")}"

status=0
dotnet "$root/src/Kv.Desktop/bin/Release/net10.0/kvclient.dll" "$@" || status=$?
exit $status
