#!/usr/bin/env bash
# Exam-server benchmarks: wrk against "/ZhangJieLianXi/GetQuestionID" and a trivial endpoint of the
# same server at 64 and 256 connections, then 500 simulated students taking a 165-question mock exam,
# then 256 concurrent writers on SQLite and on PostgreSQL with fsync on (a cluster of its own on
# LANTORIA_BENCH_PG_PORT, default 55499: the test cluster runs with fsync off and says nothing about writes).
# Usage: bench/run-server-bench.sh [seconds-per-wrk-run]   (needs wrk: apt-get install wrk)
set -euo pipefail
cd "$(dirname "$0")/.."
DURATION="${1:-10}"
PROJECT=bench/Lantoria.ExamServer.Bench
command -v wrk >/dev/null || { echo "wrk is missing (apt-get install wrk)" >&2; exit 1; }

dotnet build -c Release "$PROJECT" -v q -nologo >/dev/null
DLL="$PROJECT/bin/Release/net10.0/Lantoria.ExamServer.Bench.dll"

FIFO="$(mktemp -u)"; mkfifo "$FIFO"
OUT="$(mktemp)"
dotnet "$DLL" serve --students 10 <"$FIFO" >"$OUT" &
SERVER=$!
exec 3>"$FIFO"   # keeps the server's stdin open; closing it stops the server
cleanup() { exec 3>&- || true; wait "$SERVER" 2>/dev/null || true; rm -f "$FIFO" "$OUT"; }
trap cleanup EXIT

for _ in $(seq 1 120); do grep -q '^QID=' "$OUT" && break; sleep 0.5; done
BASE="$(sed -n 's/^BASE=//p' "$OUT")"
export BENCH_COOKIE="$(sed -n 's/^COOKIE=//p' "$OUT")"
QID="$(sed -n 's/^QID=//p' "$OUT")"
[ -n "$BASE" ] || { echo "server did not start" >&2; cat "$OUT" >&2; exit 1; }

run() { # name path body connections
  export BENCH_BODY="$3"
  local line
  line="$(wrk -t 8 -c "$4" -d "${DURATION}s" --latency -s "$PROJECT/post-form.lua" "${BASE}$2" | grep '^BENCH')"
  echo "$1 c=$4 ${line#BENCH }"
  echo "$line" | sed -n 's/.*rps=\([0-9]*\).*/\1/p'
}

echo "== wrk, ${DURATION}s per run, 8 threads"
for c in 64 256; do
  trivial="$(run "ping        " "/Health/Ping" "qid=$QID" "$c")"; echo "$trivial" | head -1
  question="$(run "GetQuestionID" "/ZhangJieLianXi/GetQuestionID" "qid=$QID" "$c")"; echo "$question" | head -1
  t="$(echo "$trivial" | tail -1)"; q="$(echo "$question" | tail -1)"
  awk -v q="$q" -v t="$t" -v c="$c" 'BEGIN { printf "ratio GetQuestionID/ping at c=%d: %.2f\n", c, q / t }'
done

cleanup; trap - EXIT
echo "== 500 students, 165-question mock exam"
dotnet "$DLL" exam --students 500

echo "== 256 concurrent writers, ${DURATION}s"
dotnet "$DLL" writes --writers 256 --seconds "$DURATION"
PG_PORT="${LANTORIA_BENCH_PG_PORT:-55499}"
PG_DIR="/tmp/lantoria-pg-bench-durable-$PG_PORT"
if pg_env="$(LANTORIA_PG_DURABLE=1 LANTORIA_PG_PORT="$PG_PORT" LANTORIA_PG_DIR="$PG_DIR" bash tools/pg/start-test-postgres.sh)"; then
  pg_conn="$(echo "$pg_env" | sed "s/^export LANTORIA_TEST_PG='\(.*\)'$/\1/")"
  dotnet "$DLL" writes --writers 256 --seconds "$DURATION" --postgres "$pg_conn;Maximum Pool Size=300"
  LANTORIA_PG_PORT="$PG_PORT" LANTORIA_PG_DIR="$PG_DIR" bash tools/pg/start-test-postgres.sh --stop
else
  echo "PostgreSQL could not be started; no PostgreSQL figures" >&2
fi

echo "== review queue of a student with 2,000 reviewed questions"
dotnet "$DLL" review --students 2
