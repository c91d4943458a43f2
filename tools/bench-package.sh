#!/usr/bin/env bash
# Start-to-first-frame and memory of the packaged Linux build against `dotnet run`, side by side in one virtual
# display: each variant opens its window, draws the splash's first frame and exits (a script of `frames 1`), five
# times; then each plays a walk through the shop for its peak memory. Prints medians. Needs dist/ from
# tools/package.sh linux (built here when missing), Xvfb and GNU time.
set -euo pipefail
cd "$(dirname "$0")/.."
VERSION=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props)
TGZ=dist/sundown-shop-$VERSION-linux-x64.tar.gz
# A build to measure, never handed out: without a packager named, it says so (like the package check's).
[ -f "$TGZ" ] || DEBFULLNAME="${DEBFULLNAME:-Sundown Shop benchmark}" DEBEMAIL="${DEBEMAIL:-bench@sundown-shop.invalid}" \
  bash tools/package.sh linux >/dev/null
T=$(mktemp -d)
trap 'rm -rf "$T"; [ -n "${XPID:-}" ] && kill "$XPID" 2>/dev/null || true' EXIT
tar -xzf "$TGZ" -C "$T"
AOT=$T/sundown-shop-$VERSION-linux-x64/sundown-shop
dotnet build src/SundownShop -c Release >/dev/null
JIT_DLL=$PWD/src/SundownShop/bin/Release/net10.0/linux-x64/SundownShop.dll

display=:$((90 + RANDOM % 50))
Xvfb "$display" -screen 0 1280x1400x24 >/dev/null 2>&1 &
XPID=$!
sleep 1
export DISPLAY=$display

printf 'frames 1\n' >"$T/first.txt"
{
  printf 'wait 4\npress PushStartButton\nwait 1\ntap start\nwait 1\n'
  for move in shelf back pantry back right table back right left left left right; do printf 'tap %s\nframes 2\n' "$move"; done
} >"$T/walk.txt"

measure() { # NAME SCRIPT command...: "seconds peak-KiB" of one run; a run that fails stops the bench
  local name=$1 script=$2
  shift 2
  rm -rf "$T/data"
  /usr/bin/time -f '%e %M %x' -o "$T/time.txt" "$@" --data-dir "$T/data" --lang en --script "$script" >"$T/out.txt" 2>&1 || true
  local s m x
  read -r s m x < <(tail -1 "$T/time.txt")
  if [ "$x" != 0 ]; then
    echo "$name failed ($(head -1 "$T/time.txt")):" >&2
    tail -5 "$T/out.txt" >&2
    exit 1
  fi
  echo "$s $m"
}
median() { sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }

printf '%-34s %18s %18s %16s\n' variant "first frame (s)" "peak at first (MiB)" "peak walk (MiB)"
for variant in "dotnet run" "dotnet SundownShop.dll" "packaged (Native AOT)"; do
  case $variant in
    "dotnet run") cmd=(dotnet run --no-launch-profile -c Release --project src/SundownShop --) ;;
    "dotnet SundownShop.dll") cmd=(dotnet "$JIT_DLL") ;;
    *) cmd=("$AOT") ;;
  esac
  : >"$T/s.txt"; : >"$T/m.txt"
  for _ in 1 2 3 4 5; do
    read -r s m < <(measure "$variant" "$T/first.txt" "${cmd[@]}")
    echo "$s" >>"$T/s.txt"; echo "$m" >>"$T/m.txt"
  done
  read -r _ walk < <(measure "$variant" "$T/walk.txt" "${cmd[@]}")
  printf '%-34s %18s %18s %16s\n' "$variant" "$(median <"$T/s.txt")" \
    "$(( $(median <"$T/m.txt") / 1024 ))" "$(( walk / 1024 ))"
done
echo "(dotnet run's peak memory is that of its largest process, the game or the build it runs first)"
