#!/usr/bin/env bash
# Builds the solution and runs every test project; all of them run under a virtual X display
# so the few drawing tests get a real window.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
cd "$root"
"$root/scripts/require-dotnet.sh" || exit 1
"$root/scripts/bootstrap.sh"
dotnet build KvClient.sln -c Release --nologo -v q --no-restore

results="$(mktemp -d)"
trap 'rm -rf "$results"' EXIT
status=0
passed=0; failed=0; skipped=0
progress_seconds=10
started=$(date +%s)

# The normal console logger writes one line per finished test.
done_so_far() { grep -cE '^\s+(Passed|Failed|Skipped) ' "$1" || true; }

# True once the process has ended; false after the given seconds while it still runs.
wait_for() {
  local deadline=$(( SECONDS + $2 ))
  while kill -0 "$1" 2>/dev/null; do
    (( SECONDS < deadline )) || return 1
    sleep 0.5
  done
  return 0
}
for proj in tests/*/*.csproj; do
  dir="$(dirname "$proj")"
  # A test project with no sources yet has nothing to run.
  if [[ -z "$(find "$dir" -name '*.cs' -not -path '*/obj/*' -not -path '*/bin/*' -print -quit)" ]]; then continue; fi
  name="$(basename "$dir")"
  log="$results/$name.log"
  echo "== $name"
  xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet test "$proj" -c Release --no-build --nologo -v q --logger "console;verbosity=normal" >"$log" 2>&1 &
  test_pid=$!
  # A project can run for minutes: say how far it is every few seconds while it runs.
  while ! wait_for "$test_pid" "$progress_seconds"; do
    now="$(done_so_far "$log")"
    echo "   $name: $now tests done ($((passed + failed + skipped + now)) in all), $(( $(date +%s) - started )) s"
  done
  if ! wait "$test_pid"; then
    status=1
    # The failed tests' names first: logged traces of expected failures can fill the detail below.
    grep -E '\[FAIL\]' "$log" || true
    grep -E -A12 '^\s*Failed ' "$log" | head -200 || true
  fi
  count() { grep -E "^\s*$1: [0-9]+\s*$" "$log" | tail -1 | grep -oE '[0-9]+' || true; }
  total="$(count 'Total tests')"
  if [[ -z "$total" ]]; then echo "no test summary:"; tail -40 "$log"; status=1; continue; fi
  p="$(count Passed)"; f="$(count Failed)"; s="$(count Skipped)"
  echo "$name: ${p:-0} passed, ${f:-0} failed, ${s:-0} skipped"
  passed=$((passed + ${p:-0})); failed=$((failed + ${f:-0})); skipped=$((skipped + ${s:-0}))
done
echo
echo "Total: $passed passed, $failed failed, $skipped skipped"
exit $status
