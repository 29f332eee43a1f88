#!/usr/bin/env bash
# Screen recording benchmark ("upload" as the first argument: a 3-minute recording sent to the loopback exam server
# by the app's upload queue instead): app frame time while recording, recorded frames against wall time, ffmpeg's speed
# and CPU share, stop to the finished file's announcement. Arguments: [seconds per recording (20)] [recordings (3)].
# Runs under the current DISPLAY, or under a private Xvfb when there is none. LANTORIA_BENCH_REPORT=FILE also
# writes the figures to FILE.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
bash "$root/tools/setup/install-packages.sh"
dotnet build "$root/bench/Lantoria.Recording.Bench" -c Release -nologo -v quiet -clp:ErrorsOnly
bench="$root/bench/Lantoria.Recording.Bench/bin/Release/net10.0/Lantoria.Recording.Bench"
export ALSOFT_DRIVERS="${ALSOFT_DRIVERS:-null}"
export LANTORIA_HOME="$(mktemp -d)"
trap 'rm -rf "$LANTORIA_HOME"' EXIT
if [ -n "${DISPLAY:-}" ]; then
  "$bench" "$@"
else
  xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp" "$bench" "$@"
fi
