#!/usr/bin/env bash
# Measures the CPU the game uses while the screen stands still: starts it in a window (a virtual display when
# there is none), lets the title settle, then reads the process's CPU time over a quiet stretch.
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-10}
dotnet build src/SundownShop -c Release -v q >/dev/null
data=$(mktemp -d)
script="$data/idle.txt"
printf 'wait %s\n' "$((seconds + 8))" > "$script"
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x1024x24" bash "$0" "$@"; fi
dotnet src/SundownShop/bin/Release/net10.0/linux-x64/SundownShop.dll --data-dir "$data" --script "$script" >/dev/null 2>&1 &
pid=$!
sleep 6
tick=$(getconf CLK_TCK)
t0=$(awk '{print $14+$15}' "/proc/$pid/stat")
sleep "$seconds"
t1=$(awk '{print $14+$15}' "/proc/$pid/stat")
wait "$pid" || true
rm -rf "$data"
awk -v a="$t0" -v b="$t1" -v t="$tick" -v s="$seconds" 'BEGIN { printf "idle on the title: %.1f %% of one core over %d s\n", 100*(b-a)/t/s, s }'
