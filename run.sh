#!/usr/bin/env bash
# Installs what is missing and opens the game. Extra arguments go to the game, e.g. ./run.sh --size 1280x800
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/prereqs.sh
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  echo "No screen found: running under a virtual screen (xvfb-run)."
  exec xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run --project src/Game -c Release -- "$@"
fi
exec dotnet run --project src/Game -c Release -- "$@"
