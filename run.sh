#!/usr/bin/env bash
# Runs the game in a window. Extra arguments go to the game (--lang tr, --fullscreen, --profile NAME).
set -euo pipefail
cd "$(dirname "$0")"
bash scripts/setup.sh
exec dotnet run --project src/Quarn -c Release -- "$@"
