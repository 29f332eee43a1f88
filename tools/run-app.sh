#!/usr/bin/env bash
# Installs what the app needs on a fresh Debian 12 machine, then starts it.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$root"
bash tools/setup/install-packages.sh
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "No display found: run this from a desktop session (or under xvfb-run)." >&2
  exit 1
fi
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Lantoria.Desktop -c Release -nologo -v quiet -clp:ErrorsOnly
# The program's own runtime settings, which the runtime reads only from the environment (not given to the build):
# a 4 MB first-generation budget keeps the app about 10 MB smaller; with call counting off, methods keep their
# first (ready-to-run or quick) code and get no optimised second copies: about 16 MB less resident for a few
# tenths of a millisecond more work a frame.
export DOTNET_GCgen0size="${DOTNET_GCgen0size:-0x400000}"
export DOTNET_TC_CallCounting="${DOTNET_TC_CallCounting:-0}"
exec dotnet src/Lantoria.Desktop/bin/Release/net10.0/Lantoria.dll "$@"
