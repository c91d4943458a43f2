#!/usr/bin/env bash
# Plays a build of the game in a window and clicks one keypad key N times, press and release together, and checks
# that every click was a tap (each one sounds the key). Runs under the display it is given (xvfb-run around it).
# Usage: tools/quick-clicks.sh N DATA-DIR SCRIPT-DIR GAME-COMMAND...   (the command gets --data-dir and --script)
# SCRIPT-DIR is where the script and its answers go, as the game names them (for Wine: its Z: path).
set -euo pipefail
n=$1 data=$2 dir=$3
shift 3
[ -n "${DISPLAY:-}" ] || { echo "quick clicks: no display" >&2; exit 1; }
local_dir=$dir
# Under Wine the game names the folder Z:\...; this script reads it from the Linux side.
case "$dir" in Z:*) local_dir=$(printf '%s' "${dir#Z:}" | tr '\\' /) ;; esac
mkdir -p "$local_dir"
rm -f "$local_dir"/open.json "$local_dir"/after.json
sep=/
case "$dir" in Z:*) sep='\' ;; esac
cat >"$local_dir/clicks.txt" <<EOF
wait 4
press PushStartButton
wait 1
tap start
wait 1
tap pantry
frames 2
tap closedoor
frames 2
state $dir${sep}open.json
wait $((n / 10 + 8))
state $dir${sep}after.json
EOF
"$@" --data-dir "$data" --script "$dir${sep}clicks.txt" >"$local_dir/game.out" 2>&1 &
game=$!
for _ in $(seq 1 600); do [ -s "$local_dir/open.json" ] && break; kill -0 $game 2>/dev/null || break; sleep 0.1; done
[ -s "$local_dir/open.json" ] || { echo "quick clicks: the keypad never opened: $(tail -5 "$local_dir/game.out")" >&2; exit 1; }
wid=$(xdotool search --onlyvisible --name '^Sundown Shop$' | head -1)
[ -n "$wid" ] || { echo "quick clicks: no window" >&2; exit 1; }
eval "$(xdotool getwindowgeometry --shell "$wid")"
# The keypad's 5, at canvas point (360, 458) of the 720x1280 canvas letterboxed into the window.
read -r x y < <(awk -v w="$WIDTH" -v h="$HEIGHT" 'BEGIN { s = (w / 720 < h / 1280) ? w / 720 : h / 1280;
  printf "%d %d\n", (w - 720 * s) / 2 + 360 * s, (h - 1280 * s) / 2 + 458 * s }')
xdotool mousemove --window "$wid" "$x" "$y"
sleep 0.3
xdotool click --repeat "$n" --delay 10 1
wait $game || { echo "quick clicks: the game failed: $(tail -5 "$local_dir/game.out")" >&2; exit 1; }
taps=$(grep -o '"sounds":\[[^]]*\]' "$local_dir/after.json" | grep -o '[0-9]\+' | wc -l)
[ "$taps" -eq "$n" ] || { echo "quick clicks: $taps of $n clicks were taps" >&2; exit 1; }
echo "quick clicks: $taps of $n clicks were taps"
