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
switches() { cat /proc/"$pid"/task/*/status 2>/dev/null | awk '/^(non)?voluntary_ctxt_switches/ { n += $2 } END { print n }'; }
tick=$(getconf CLK_TCK)
t0=$(awk '{print $14+$15}' "/proc/$pid/stat")
s0=$(switches)
sleep "$seconds"
t1=$(awk '{print $14+$15}' "/proc/$pid/stat")
s1=$(switches)
awk -v a="$t0" -v b="$t1" -v t="$tick" -v s="$seconds" -v w0="$s0" -v w1="$s1" -v srv="$server" \
  'BEGIN { printf "still title, %s: %.2f %% of one core, %.1f wake-ups a second (all threads), over %d s\n", srv, 100*(b-a)/t/s, (w1-w0)/s, s }'
