#!/usr/bin/env bash
# Installs what tools/package.sh and tools/package-check.sh need beyond tools/setup.sh (Debian/Ubuntu): clang and
# zlib for the Native AOT build, dpkg-buildpackage and debhelper for the .deb, help2man for its man page,
# rsvg-convert, icotool and png2icns for the icons, zip, and the checkers of the packages (python3 reads the
# macOS code signatures and minimum versions, pefile the Windows program's resources, Debian's wine64 runs the
# Windows build).
set -euo pipefail
need=()
for pkg in build-essential clang lld zlib1g-dev dpkg-dev debhelper help2man librsvg2-bin icoutils icnsutils zip unzip lintian \
  desktop-file-utils appstream binutils time python3 python3-pefile wine64; do
  dpkg -s "$pkg" >/dev/null 2>&1 || need+=("$pkg")
done
if [ ${#need[@]} -gt 0 ]; then
  SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi
