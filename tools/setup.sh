#!/usr/bin/env bash
# Installs the system packages the game and its tests need (Debian/Ubuntu): a virtual display and Mesa for the
# window tests, PulseAudio and sox to prove sound comes out, speech-dispatcher with espeak-ng for the game's
# speech, xdotool and ImageMagick to click and look, afl++ for the fuzzers.
set -euo pipefail
. "$(dirname "$0")/install-missing.sh"
install_missing xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libasound2 libpulse0 pulseaudio pulseaudio-utils sox speech-dispatcher speech-dispatcher-espeak-ng xdotool imagemagick afl++
command -v dotnet >/dev/null || { echo "the .NET 10 SDK is needed: https://dot.net" >&2; exit 1; }
