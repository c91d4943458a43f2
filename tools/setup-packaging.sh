#!/usr/bin/env bash
# Installs what tools/package.sh and tools/package-check.sh need beyond tools/setup.sh (Debian/Ubuntu): clang and
# zlib for the Native AOT build, dpkg-buildpackage and debhelper for the .deb, help2man for its man page,
# rsvg-convert, icotool and png2icns for the icons, llvm-lipo to keep the macOS libraries' arm64 code, zip, and the checkers of the packages (python3 reads the
# macOS code signatures and minimum versions, pefile the Windows program's resources, fontTools the font's name table, Debian's wine64 runs the
# Windows build).
set -euo pipefail
. "$(dirname "$0")/install-missing.sh"
install_missing build-essential clang lld zlib1g-dev dpkg-dev debhelper help2man librsvg2-bin icoutils icnsutils zip unzip lintian \
  desktop-file-utils appstream binutils time python3 python3-pefile python3-fonttools wine64 llvm
