#!/usr/bin/env bash
# Sets up what the tests need on a fresh Debian 12 machine, then runs every test project.
set -uo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"

bash tools/setup/install-packages.sh || { echo "package set-up failed"; exit 1; }

work="$(mktemp -d /tmp/lantoria-test.XXXXXX)"
cleanup() {
  [ -n "${xvfb_pid:-}" ] && kill "$xvfb_pid" 2>/dev/null
  [ -n "${pg_started:-}" ] && bash tools/pg/start-test-postgres.sh --stop >/dev/null 2>&1
  rm -rf "$work"
}
trap cleanup EXIT

# No sound card here: OpenAL Soft's null driver consumes streams at real-time rate.
export ALSOFT_DRIVERS=null
export LANTORIA_HOME="$work/home"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

if [ -z "${DISPLAY:-}" ]; then
  for n in $(seq 90 99); do [ -e "/tmp/.X11-unix/X$n" ] || { disp=":$n"; break; }; done
  Xvfb "$disp" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb_pid=$!
  export DISPLAY="$disp"
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${disp#:}" ] && break; sleep 0.1; done
fi

if [ -f tools/pg/start-test-postgres.sh ]; then
  if pg_env="$(bash tools/pg/start-test-postgres.sh)"; then
    eval "$pg_env"
    pg_started=1
    # Every storage test has a PostgreSQL variant: from here on a missing database fails them instead of skipping.
    export LANTORIA_REQUIRE_PG=1
  else
    echo "PostgreSQL could not be started"; exit 1
  fi
fi

dotnet build Lantoria.sln -c Release -nologo -v q || { echo "build failed"; echo "0 passed, 1 failed"; exit 1; }

log="$work/test.log"
dotnet test Lantoria.sln -c Release --no-build -nologo 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

sum() { grep -aoE "$1: +[0-9]+" "$log" | awk '{s+=$2} END {print s+0}'; }
passed=$(sum Passed); failed=$(sum Failed); skipped=$(sum Skipped)
echo
echo "Tests: $passed passed, $failed failed, $skipped skipped"
# The PostgreSQL variants must have run (CI runs this script): a skipped one fails the run.
if grep -aq "PostgreSQL run skipped" "$log"; then
  echo "PostgreSQL variants were skipped; failing the run"
  exit 1
fi
[ "$status" -eq 0 ] && [ "$failed" -eq 0 ] && [ "$passed" -gt 0 ]
