#!/usr/bin/env bash
# Video benchmarks: libvlc start-up; open to first frame (course video from the exam server on loopback, local
# file); dropped frames and CPU share playing 720p and of an idle window; seek to new frame; memory of 200 pictures
# opened and closed in the app's viewer (--pictures: that one alone). Runs under the current DISPLAY, or under a
# private Xvfb when there is none. Prints the figures.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
bash "$root/tools/setup/install-packages.sh"
dotnet build "$root/bench/Lantoria.Media.Bench" -c Release -nologo -v quiet -clp:ErrorsOnly
bench="$root/bench/Lantoria.Media.Bench/bin/Release/net10.0/Lantoria.Media.Bench"
export ALSOFT_DRIVERS="${ALSOFT_DRIVERS:-null}"
# As tools/run-app.sh runs the app: a 4 MB first-generation budget.
export DOTNET_GCgen0size="${DOTNET_GCgen0size:-0x400000}"
export DOTNET_TC_CallCounting="${DOTNET_TC_CallCounting:-0}"
export LANTORIA_HOME="$(mktemp -d)"
trap 'rm -rf "$LANTORIA_HOME"' EXIT
if [ -n "${DISPLAY:-}" ]; then
  "$bench" "$@"
else
  xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp" "$bench" "$@"
fi
