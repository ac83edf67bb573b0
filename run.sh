#!/usr/bin/env bash
# Runs the showcase: ./run.sh [kestrune run options], e.g. ./run.sh --headless --frames 60 --capture out.png
set -euo pipefail
cd "$(dirname "$0")"
source scripts/prerequisites.sh
ensure_prerequisites
dotnet build src/Kestrune.Showcase -c Release -v q -nologo -clp:ErrorsOnly >&2
exec dotnet src/Kestrune.Showcase/bin/Release/net10.0/kestrune.dll run "$@"
