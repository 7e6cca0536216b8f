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
#   KV_PING_URL      http://127.0.0.1:PORT/rq/ping       the telemetry collector's latency probe
# Each of them set before run.sh wins over the local server, and the client takes each over the version file.
# The server keeps its accounts and settled rounds in .data/devserver-state.json (KV_STATE_FILE elsewhere). When
# it stops while the client runs (kill "$(cat .data/devserver.pid)" shows the lost connection), it is started
# again on the same ports with the same accounts, so the client reconnects and a cut-off round is settled once.
# The server stops when the client exits. One run at a time per checkout: a second run.sh says which one is
# running (its pid, from .data/run.lock) and stops, since both would share the pid file and the state file.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
cd "$root"

mkdir -p "$root/.data"
run_lock="$root/.data/run.lock"
# Opened without truncating, so a refused run still reads the pid of the one that holds the lock. The lock
# goes with the run's processes (the server and the client inherit it).
exec {run_lock_fd}<>"$run_lock"
if ! flock -n "$run_lock_fd"; then
  echo "run.sh: already running in this checkout (pid $(head -n 1 "$run_lock" 2>/dev/null || echo unknown)); stop it first" >&2
  exit 1
fi
echo "$$" >"$run_lock"
"$root/scripts/require-dotnet.sh" || exit 1
"$root/scripts/bootstrap.sh"
dotnet build src/Kv.Desktop/Kv.Desktop.csproj -c Release --nologo -v q --no-restore
dotnet build tools/Kv.Packer/Kv.Packer.csproj -c Release --nologo -v q --no-restore
dotnet build tools/Kv.DevServer/Kv.DevServer.csproj -c Release --nologo -v q --no-restore

content_out="$root/.data/content"
dotnet "$root/tools/Kv.Packer/bin/Release/net10.0/Kv.Packer.dll" --content "$root/content" --out "$content_out" >/dev/null

state_file="${KV_STATE_FILE:-$root/.data/devserver-state.json}"
pid_file="$root/.data/devserver.pid"
ports="$(mktemp -u "${TMPDIR:-/tmp}/kv-devserver.XXXXXX")"
server_pid=""
watcher_pid=""

# Starts the server on the given ports (0: free ones) and waits for the ports it bound.
start_server() {
  rm -f "$ports"
  dotnet "$root/tools/Kv.DevServer/bin/Release/net10.0/Kv.DevServer.dll" --content "$content_out" --host 127.0.0.1 \
    --http-port "$1" --tcp-port "$2" --ports-file "$ports" --state-file "$state_file" &
  server_pid=$!
  echo "$server_pid" >"$pid_file" 2>/dev/null || true
  for _ in $(seq 1 300); do
    [[ -s "$ports" ]] && return 0
    kill -0 "$server_pid" 2>/dev/null || { echo "run.sh: the dev server did not start" >&2; return 1; }
    sleep 0.1
  done
  echo "run.sh: the dev server did not report its ports" >&2
  return 1
}

stop_pid() {
  [[ -n "$1" ]] || return 0
  kill "$1" 2>/dev/null || true
  for _ in $(seq 1 100); do
    kill -0 "$1" 2>/dev/null || return 0
    sleep 0.1
  done
  kill -9 "$1" 2>/dev/null || true
}

# A server that stops while the client runs comes back on the ports the client knows; the watcher stops the
# server it runs when it is stopped itself.
watch_server() {
  trap 'stop_pid "$server_pid"; exit 0' TERM
  while true; do
    sleep 1 & wait $!
    kill -0 "$server_pid" 2>/dev/null && continue
    echo "run.sh: the dev server stopped; starting it again on the same ports" >&2
    sleep 2 & wait $!
    start_server "${http_url##*:}" "${tcp_address##*:}" || true
  done
}

stop_server() {
  if [[ -n "$watcher_pid" ]]; then
    kill "$watcher_pid" 2>/dev/null || true
    wait "$watcher_pid" 2>/dev/null || true
  fi
  stop_pid "$server_pid"
  rm -f "$ports" "$pid_file"
}
trap stop_server EXIT

start_server "${KV_HTTP_PORT:-0}" "${KV_TCP_PORT:-0}" || exit 1
http_url="$(sed -n 's/^http=//p' "$ports")"
tcp_address="$(sed -n 's/^tcp=//p' "$ports")"
watch_server &
watcher_pid=$!

# An address the caller set already wins over the local server's.
export KV_CONTENT_URL="${KV_CONTENT_URL:-$http_url/}"
export KV_VERSION_URL="${KV_VERSION_URL:-$http_url/version.json}"
export KV_PACKAGES_URL="${KV_PACKAGES_URL:-$http_url/packages/}"
export KV_GAME_SERVER="${KV_GAME_SERVER:-$tcp_address}"
export KV_PING_URL="${KV_PING_URL:-$http_url/rq/ping}"

status=0
dotnet "$root/src/Kv.Desktop/bin/Release/net10.0/kvclient.dll" "$@" || status=$?
exit $status
