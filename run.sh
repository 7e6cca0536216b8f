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

usage() {
  cat <<'EOF'
usage: ./run.sh [--headless] [--frames N] [--data-dir DIR] [--platform desktop|android|ios]
                [--screenshot FILE.png] [--microphone tone|wav:FILE]
  --headless            no window (the frames still run)
  --frames N            stop after N frames (0, the default: until the window closes)
  --data-dir DIR        the client's data folder (default: the user's data directory)
  --platform P          the platform the client reports and whose stand-ins it uses (default: desktop)
  --screenshot FILE     save the window's last frame as a PNG when the client stops
  --microphone M        a stand-in microphone (none otherwise): a tone, or a WAV file played as its input
  --help, -h            this text
The variables the run reads are listed in the README, under "Settings".
EOF
}
for arg in "$@"; do
  case "$arg" in
    --help | -h) usage; exit 0 ;;
  esac
done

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

content_out="$root/.data/content"
client_dll="$root/src/Kv.Desktop/bin/Release/net10.0/kvclient.dll"
packer_dll="$root/tools/Kv.Packer/bin/Release/net10.0/Kv.Packer.dll"
server_dll="$root/tools/Kv.DevServer/bin/Release/net10.0/Kv.DevServer.dll"
# The restore, the builds and the pack ran to the end no earlier than this file's time: a run with no source,
# project, content or script newer than it (a deleted file makes its folder newer) skips them.
built_stamp="$root/.data/run-built.stamp"
inputs=(src tools content scripts Directory.Build.props Directory.Packages.props NuGet.config KvClient.sln run.sh)
up_to_date() {
  [[ -f "$built_stamp" && -f "$client_dll" && -f "$packer_dll" && -f "$server_dll" && -f "$content_out/version.json" ]] || return 1
  [[ -z "$(find "${inputs[@]}" \( -name bin -o -name obj \) -prune -o -newer "$built_stamp" -print -quit)" ]]
}
# The build servers dotnet leaves running must not hold the run lock once this run ends.
if up_to_date; then
  KV_SKIP_RESTORE=1 "$root/scripts/bootstrap.sh" {run_lock_fd}>&-
else
  # Taken before the builds, so that a file changed while they run counts as changed next time.
  touch "$built_stamp.new"
  "$root/scripts/bootstrap.sh" {run_lock_fd}>&-
  dotnet build src/Kv.Desktop/Kv.Desktop.csproj -c Release --nologo -v q --no-restore {run_lock_fd}>&-
  dotnet build tools/Kv.Packer/Kv.Packer.csproj -c Release --nologo -v q --no-restore {run_lock_fd}>&-
  dotnet build tools/Kv.DevServer/Kv.DevServer.csproj -c Release --nologo -v q --no-restore {run_lock_fd}>&-
  dotnet "$packer_dll" --content "$root/content" --out "$content_out" >/dev/null {run_lock_fd}>&-
  mv "$built_stamp.new" "$built_stamp"
fi

state_file="${KV_STATE_FILE:-$root/.data/devserver-state.json}"
pid_file="$root/.data/devserver.pid"
ports="$(mktemp -u "${TMPDIR:-/tmp}/kv-devserver.XXXXXX")"
server_pid=""
watcher_pid=""

# Starts the server on the given ports (0: free ones) and waits for the ports it bound.
start_server() {
  rm -f "$ports"
  dotnet "$server_dll" --content "$content_out" --host 127.0.0.1 \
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
# Its sleeps leave the run lock behind: one still running after the run ends would keep the next run out.
watch_server() {
  trap 'stop_pid "$server_pid"; exit 0' TERM
  while true; do
    sleep 1 {run_lock_fd}>&- & wait $!
    kill -0 "$server_pid" 2>/dev/null && continue
    echo "run.sh: the dev server stopped; starting it again on the same ports" >&2
    sleep 2 {run_lock_fd}>&- & wait $!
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
# Set but empty, KV_CONTENT_URL stays empty: the client then takes the version decision of a real update.
export KV_CONTENT_URL="${KV_CONTENT_URL-$http_url/}"
export KV_VERSION_URL="${KV_VERSION_URL:-$http_url/version.json}"
export KV_PACKAGES_URL="${KV_PACKAGES_URL:-$http_url/packages/}"
export KV_GAME_SERVER="${KV_GAME_SERVER:-$tcp_address}"
export KV_PING_URL="${KV_PING_URL:-$http_url/rq/ping}"

status=0
dotnet "$client_dll" "$@" || status=$?
exit $status
