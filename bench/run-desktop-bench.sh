#!/usr/bin/env bash
# Desktop benchmarks: start time, scroll-list frame time (1,000 rows vs 10; a virtual list of 200,000 items vs 10,
# with one row height and with a height per item),
# first frame of new Chinese glyphs, and (in a process of its own) the app's resident memory through login and a
# 165-question mock exam, the wrong questions, favourites and 40 questions of chapter practice with the embedded exam server (LANTORIA_BENCH_SERVER=separate: the server as a program of
# its own; LANTORIA_BENCH_MAPPINGS=N: the N largest mappings at each moment).
# Runs under the current DISPLAY, or under a private Xvfb when there is none. Prints the figures;
# LANTORIA_BENCH_REPORT=FILE also writes them to FILE.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
bash "$root/tools/setup/install-packages.sh"
dotnet build "$root/bench/Lantoria.Desktop.Bench" -c Release -nologo -v quiet -clp:ErrorsOnly
bench="$root/bench/Lantoria.Desktop.Bench/bin/Release/net10.0/Lantoria.Desktop.Bench"
export ALSOFT_DRIVERS="${ALSOFT_DRIVERS:-null}"
# As tools/run-app.sh runs the app: a 4 MB first-generation budget.
export DOTNET_GCgen0size="${DOTNET_GCgen0size:-0x400000}"
export DOTNET_TC_CallCounting="${DOTNET_TC_CallCounting:-0}"
export LANTORIA_HOME="$(mktemp -d)"
trap 'rm -rf "$LANTORIA_HOME"' EXIT
run() {
  if [ -n "${DISPLAY:-}" ]; then "$bench" "$@"; else xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp" "$bench" "$@"; fi
}
run
echo
run --memory
