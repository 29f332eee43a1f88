#!/usr/bin/env bash
# Exam-server benchmarks: wrk against "/ZhangJieLianXi/GetQuestionID" and a trivial endpoint of the
# same server at 64 and 256 connections, then 500 simulated students taking a 165-question mock exam.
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
echo "== review queue of a student with 2,000 reviewed questions"
dotnet "$DLL" review --students 2
