#!/usr/bin/env bash
# Measures what the still title costs: the CPU and the wake-ups a second of all the game's threads (their context
# switches), with a private sound server running (a PulseAudio null sink, where pulseaudio is installed) as on a
# desktop. The game runs in a window (a virtual display when there is none) with no script, as a player has it.
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-10}
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x1024x24" bash "$0" "$@"; fi
dotnet build src/SundownShop -c Release -v q >/dev/null
data=$(mktemp -d)
pid=
pulse=
trap '[ -n "$pid" ] && kill "$pid" 2>/dev/null; [ -n "$pulse" ] && kill "$pulse" 2>/dev/null; wait 2>/dev/null; rm -rf "$data"' EXIT
server="no sound server"
if command -v pulseaudio >/dev/null; then
  printf 'load-module module-null-sink sink_name=capture\nset-default-sink capture\nload-module module-native-protocol-unix socket=%s/native auth-anonymous=1\n' "$data" >"$data/null.pa"
  HOME=$data XDG_RUNTIME_DIR=$data pulseaudio -n -F "$data/null.pa" --exit-idle-time=-1 --daemonize=no --use-pid-file=no >/dev/null 2>&1 &
  pulse=$!
  for _ in $(seq 100); do [ -S "$data/native" ] && break; sleep 0.1; done
  export PULSE_SERVER="unix:$data/native"
  server="a sound server running"
fi
dotnet src/SundownShop/bin/Release/net10.0/linux-x64/SundownShop.dll --data-dir "$data/game" >/dev/null 2>&1 &
pid=$!
# The splash, the title's fade and the audio device's grace are over by then.
sleep 8
# Each thread's context switches, "TID COUNT": a thread that ends meanwhile is left out, one that starts counts
# from nothing.
switches() {
  for t in /proc/"$pid"/task/*; do
    awk -v tid="${t##*/}" '/^(non)?voluntary_ctxt_switches/ { n += $2 } END { print tid, n }' "$t/status" 2>/dev/null || true
  done
}
tick=$(getconf CLK_TCK)
t0=$(awk '{print $14+$15}' "/proc/$pid/stat")
switches >"$data/before"
sleep "$seconds"
t1=$(awk '{print $14+$15}' "/proc/$pid/stat")
switches >"$data/after"
woke=$(awk 'NR == FNR { was[$1] = $2; next } { n += $2 - was[$1] } END { print n + 0 }' "$data/before" "$data/after")
awk -v a="$t0" -v b="$t1" -v t="$tick" -v s="$seconds" -v w="$woke" -v srv="$server" \
  'BEGIN { printf "still title, %s: %.2f %% of one core, %.1f wake-ups a second (all threads), over %d s\n", srv, 100*(b-a)/t/s, w/s, s }'
