#!/usr/bin/env bash
# Runs every test; the window tests get a virtual display of their own.
set -euo pipefail
cd "$(dirname "$0")/.."
exec xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test SundownShop.slnx -c Release "$@"
