#!/usr/bin/env bash
# The fault trials of the saved game: kill -9 during play, a full disk, random play. Each prints its figures and
# fails when one is not zero. --short runs a quick version of each (for CI); without it, the full counts.
set -euo pipefail
cd "$(dirname "$0")/.."
short=0
[ "${1:-}" = "--short" ] && short=1
dotnet build tools/Trials -c Release -v quiet -nologo >/dev/null
trials=(dotnet tools/Trials/bin/Release/net10.0/linux-x64/Trials.dll)
seed=${TRIAL_SEED:-$(date +%s)}
if [ $short = 1 ]; then
  "${trials[@]}" kill --trials 60 --seed "$seed"
  "${trials[@]}" diskfull --rounds 8 --seed "$seed"
  "${trials[@]}" random --steps 10000 --seeds 4 --seed "$seed"
else
  "${trials[@]}" kill --trials 1000 --seed "$seed"
  "${trials[@]}" diskfull --rounds 100 --seed "$seed"
  "${trials[@]}" random --steps 100000 --seeds 20 --seed "$seed"
fi
