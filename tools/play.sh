#!/usr/bin/env bash
# Builds and starts the game (arguments go to the game, e.g. --lang ja).
set -euo pipefail
cd "$(dirname "$0")/.."
exec dotnet run --project src/SundownShop -c Release -- "$@"
