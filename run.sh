#!/usr/bin/env bash
# Runs the showcase: ./run.sh [kestrune run options], e.g. ./run.sh --headless --frames 60 --capture out.png
set -euo pipefail
exec "$(cd "$(dirname "$0")" && pwd)/kestrune" run "$@"
