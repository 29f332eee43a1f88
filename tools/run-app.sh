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
# A 4 MB first-generation budget keeps the app about 10 MB smaller; the runtime reads it only from the environment.
export DOTNET_GCgen0size="${DOTNET_GCgen0size:-0x400000}"
exec dotnet run --project src/Lantoria.Desktop -c Release -- "$@"
