#!/usr/bin/env bash
# Runs every test; the window tests get a virtual display of their own. With no arguments it then runs the
# short fault trials (kill -9 during play, a full disk, random play), the soft-lock explorer (from a new game,
# every saved game it reaches can still reach the end, with moves that commute taken in one order and checked;
# then every saved game from late in the item chain, without that reduction), 20 s of each fuzzer, and builds and
# checks the packages.
# Arguments go to `dotnet test` (e.g. --filter NAME) and run the tests alone.
set -euo pipefail
cd "$(dirname "$0")/.."
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test SundownShop.slnx -c Release "$@"
if [ $# -eq 0 ]; then
  bash tools/trials.sh --short
  bash tools/fuzz.sh all 20
  dotnet run --project tools/Explorer -c Release
  dotnet run --project tools/Explorer -c Release -- --from table-lid --full
  bash tools/package-check.sh
fi
