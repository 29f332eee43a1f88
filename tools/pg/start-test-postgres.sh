#!/usr/bin/env bash
# Starts (or finds running) a throwaway PostgreSQL 15 cluster on 127.0.0.1 for the server tests.
# Prints one line to stdout:   export LANTORIA_TEST_PG='Host=...;...'
# so a caller can do:          eval "$(tools/pg/start-test-postgres.sh)"
# Environment: LANTORIA_PG_PORT (default 55432), LANTORIA_PG_DIR (default /tmp/lantoria-pg-PORT),
#              LANTORIA_PG_DURABLE=1 keeps fsync, synchronous commit and full-page writes on (benchmarks;
#              the test cluster turns them off for speed).
# Stop it with: tools/pg/start-test-postgres.sh --stop
set -euo pipefail

PORT="${LANTORIA_PG_PORT:-55432}"
DIR="${LANTORIA_PG_DIR:-/tmp/lantoria-pg-$PORT}"
DB=lantoria_test
ROLE=lantoria
log() { echo "start-test-postgres: $*" >&2; }

find_bindir() {
  for d in /usr/lib/postgresql/15/bin /usr/lib/postgresql/*/bin; do
    [ -x "$d/initdb" ] && { echo "$d"; return 0; }
  done
  return 1
}

BINDIR="$(find_bindir || true)"
if [ -z "$BINDIR" ]; then
  if [ "$(id -u)" -ne 0 ]; then log "PostgreSQL is not installed and this user cannot install it"; exit 1; fi
  log "installing postgresql"
  export DEBIAN_FRONTEND=noninteractive
  apt-get install -y -q postgresql >&2 || { apt-get update -q >&2 && apt-get install -y -q postgresql >&2; }
  BINDIR="$(find_bindir)"
fi

# initdb and the server refuse to run as root: use a dedicated unprivileged account.
if [ "$(id -u)" -eq 0 ]; then
  RUNAS=lantoria-pg
  id "$RUNAS" >/dev/null 2>&1 || useradd --system --no-create-home --shell /usr/sbin/nologin "$RUNAS"
  as_user() { runuser -u "$RUNAS" -- "$@"; }
else
  as_user() { "$@"; }
fi

if [ "${1:-}" = "--stop" ]; then
  [ -f "$DIR/data/postmaster.pid" ] && as_user "$BINDIR/pg_ctl" -D "$DIR/data" -m fast -w stop >&2 || true
  exit 0
fi

PWFILE="$DIR/password"
if [ ! -f "$DIR/data/PG_VERSION" ]; then
  log "creating cluster in $DIR"
  rm -rf "$DIR"
  mkdir -p "$DIR"
  head -c 18 /dev/urandom | base64 | tr -d '/+=' > "$PWFILE"
  [ "$(id -u)" -eq 0 ] && chown -R "$RUNAS" "$DIR"
  chmod 700 "$DIR"
  chmod 600 "$PWFILE"
  as_user "$BINDIR/initdb" -D "$DIR/data" -U "$ROLE" --pwfile="$PWFILE" --auth=scram-sha-256 \
    --encoding=UTF8 --no-locale >"$DIR/initdb.log" 2>&1 || { cat "$DIR/initdb.log" >&2; exit 1; }
fi
PASSWORD="$(cat "$PWFILE")"

if [ "${LANTORIA_PG_DURABLE:-}" = "1" ]; then
  speed=""
else
  speed="-c fsync=off -c synchronous_commit=off -c full_page_writes=off"
fi
if ! as_user "$BINDIR/pg_ctl" -D "$DIR/data" status >/dev/null 2>&1; then
  log "starting on 127.0.0.1:$PORT"
  as_user "$BINDIR/pg_ctl" -D "$DIR/data" -l "$DIR/server.log" -w -t 60 \
    -o "-c listen_addresses=127.0.0.1 -p $PORT -k $DIR -c max_connections=400 $speed" \
    start >&2 || { tail -20 "$DIR/server.log" >&2; exit 1; }
fi

export PGPASSWORD="$PASSWORD"
if ! "$BINDIR/psql" -h 127.0.0.1 -p "$PORT" -U "$ROLE" -d postgres -tAc "SELECT 1 FROM pg_database WHERE datname = '$DB'" | grep -q 1; then
  "$BINDIR/psql" -h 127.0.0.1 -p "$PORT" -U "$ROLE" -d postgres -qc "CREATE DATABASE $DB" >&2
fi

echo "export LANTORIA_TEST_PG='Host=127.0.0.1;Port=$PORT;Username=$ROLE;Password=$PASSWORD;Database=$DB'"
