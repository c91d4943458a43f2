#!/usr/bin/env bash
# Quick preview of one SVG as a PNG (needs rsvg-convert from librsvg2-bin). The game itself renders with Svg.Skia.
set -euo pipefail
[ $# -eq 2 ] || { echo "usage: $0 IN.svg OUT.png" >&2; exit 2; }
rsvg-convert -b '#1b1f3b' -o "$2" "$1"
