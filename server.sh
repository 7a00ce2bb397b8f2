#!/usr/bin/env bash
# Runs the dedicated room server. Extra arguments go to the server (--port 5055, --bind 0.0.0.0 for a LAN).
set -euo pipefail
cd "$(dirname "$0")"
exec dotnet run --project src/Quarn.Server -c Release -- "$@"
