#!/usr/bin/env bash
# Statistics benchmark: the statistics page with a year of history in the real window, exam server on loopback.
# Runs under the current DISPLAY, or under a private Xvfb when there is none. Prints the figures;
# LANTORIA_BENCH_REPORT=FILE also writes them to FILE. Arguments: [opens] [screenshot.png].
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
dotnet build "$root/bench/Lantoria.Statistics.Bench" -c Release -nologo -v quiet -clp:ErrorsOnly
bench="$root/bench/Lantoria.Statistics.Bench/bin/Release/net10.0/Lantoria.Statistics.Bench"
export ALSOFT_DRIVERS="${ALSOFT_DRIVERS:-null}"
if [ -n "${DISPLAY:-}" ]; then
  "$bench" "$@"
else
  xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp" "$bench" "$@"
fi
