#!/usr/bin/env bash
# Builds and starts the game in a window.
set -euo pipefail
cd "$(dirname "$0")"
dotnet run --project src/Corvane.Desktop -c Release -- "$@"
