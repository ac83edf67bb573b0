#!/usr/bin/env bash
# Runs every test: ./test.sh [extra dotnet test arguments]
set -euo pipefail
cd "$(dirname "$0")"
source scripts/prerequisites.sh
ensure_prerequisites
# GL tests render offscreen through Mesa; no display is needed.
if [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ]; then
  export SDL_VIDEODRIVER=offscreen
fi
exec dotnet test Kestrune.slnx -c Release -nologo "$@"
