#!/usr/bin/env bash
# Runs every test; the window tests get a virtual display of their own. With no arguments it then runs the
# short fault trials (kill -9 during play, a full disk, random play), the soft-lock explorer (every saved game
# reachable from late in the item chain can still reach the end; the early game searched for faults), and builds
# and checks the packages.
# Arguments go to `dotnet test` (e.g. --filter NAME) and run the tests alone.
set -euo pipefail
cd "$(dirname "$0")/.."
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test SundownShop.slnx -c Release "$@"
if [ $# -eq 0 ]; then
  bash tools/trials.sh --short
  dotnet run --project tools/Explorer -c Release -- --from table-lid
  dotnet run --project tools/Explorer -c Release -- --limit 20000
  bash tools/package-check.sh
fi
