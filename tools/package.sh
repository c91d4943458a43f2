#!/usr/bin/env bash
# Builds the player packages into dist/:
#   sundown-shop-VERSION-linux-x64.tar.gz   self-contained Native AOT build with a launcher
#   sundown-shop_VERSION_amd64.deb          the same under /opt/sundown-shop, with menu entry, icons, metainfo
#   sundown-shop-VERSION-windows-x64.zip    self-contained, trimmed ReadyToRun build
#   sundown-shop-VERSION-macos-arm64.zip    "Sundown Shop.app", self-contained, trimmed ReadyToRun build
# Usage: tools/package.sh [all|linux]   (linux: only the two Linux packages, as the package check needs)
# Needs the tools tools/setup-packaging.sh installs. Reaches no network beyond the package registries (restore).
set -euo pipefail
cd "$(dirname "$0")/.."
what="${1:-all}"
case "$what" in all|linux) ;; *) echo "usage: $0 [all|linux]" >&2; exit 2 ;; esac

VERSION=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props)
APP_ID=com.example.SundownShop
DIST=dist
WORK=$DIST/.work
rm -rf "$WORK"
mkdir -p "$WORK" "$DIST"
# Reproducible archives: every file dated by the last commit.
STAMP=$(git log -1 --format=%ct 2>/dev/null || date +%s)
export SOURCE_DATE_EPOCH=$STAMP

publish() { # RID OUT extra-msbuild-args...
  local rid=$1 out=$2
  shift 2
  # Intermediate files of their own (dist/.build), so the packaged builds never mix with the everyday build's.
  dotnet publish src/SundownShop -c Release -r "$rid" --self-contained --artifacts-path "$DIST/.build" -o "$out" -p:DebugType=none "$@" >"$WORK/publish-$rid.log" 2>&1 \
    || { tail -30 "$WORK/publish-$rid.log" >&2; echo "publish for $rid failed (log: $WORK/publish-$rid.log)" >&2; exit 1; }
  # Native symbol files that come with the Skia and HarfBuzz packages, and the AOT build's own.
  find "$out" \( -name '*.pdb' -o -name '*.dbg' \) -delete
}

echo "== icons and screenshots from the game's art"
ICONS=$WORK/icons
for size in 16 22 24 32 48 64 128 256 512; do
  mkdir -p "$ICONS/hicolor/${size}x${size}/apps"
  rsvg-convert -w $size -h $size -o "$ICONS/hicolor/${size}x${size}/apps/sundown-shop.png" content/art/front/logo.svg
done
mkdir -p "$ICONS/hicolor/scalable/apps"
cp content/art/front/logo.svg "$ICONS/hicolor/scalable/apps/sundown-shop.svg"
rsvg-convert -w 1024 -h 1024 -o "$ICONS/1024.png" content/art/front/logo.svg
dotnet run --project tools/Gallery -c Release -- "$WORK/gallery" en >"$WORK/gallery.log" 2>&1 \
  || { tail -20 "$WORK/gallery.log" >&2; exit 1; }
mkdir -p "$DIST/screenshots"
cp "$WORK/gallery/scene_Title.png" "$DIST/screenshots/title.png"
cp "$WORK/gallery/view_room1.png" "$DIST/screenshots/room1.png"

echo "== Linux x64 (Native AOT)"
# Text is laid out by HarfBuzz and the language comes from the locale variables, so ICU is not needed.
LIN=$WORK/linux
publish linux-x64 "$LIN/app" -p:PublishAot=true -p:EnableTrimAnalyzer=false -p:EnableAotAnalyzer=false -p:InvariantGlobalization=true
for so in "$LIN"/app/*.so; do strip --strip-unneeded "$so"; done
"$LIN/app/SundownShop" --version | grep -qE "^Sundown Shop $VERSION( |$)" \
  || { echo "the Linux build does not report version $VERSION" >&2; exit 1; }

# The tarball: the game and a launcher that finds it wherever it was unpacked.
TAR_NAME=sundown-shop-$VERSION-linux-x64
T=$LIN/$TAR_NAME
mkdir -p "$T"
cp -a "$LIN/app/." "$T/"
cat >"$T/sundown-shop" <<'EOF'
#!/bin/sh
# Starts Sundown Shop from the folder this launcher is in (arguments go to the game: --help lists them).
here=$(dirname "$(readlink -f "$0")")
exec "$here/SundownShop" "$@"
EOF
chmod 755 "$T/sundown-shop"
cp "$ICONS/hicolor/256x256/apps/sundown-shop.png" "$T/sundown-shop.png"
cat >"$T/README.txt" <<EOF
Sundown Shop $VERSION for Linux x64

Start the game with ./sundown-shop (needs an X11 or Wayland desktop; no .NET is needed).
./sundown-shop --help lists the options and where the save and the log are kept.
EOF
tar --sort=name --mtime="@$STAMP" --owner=0 --group=0 --numeric-owner -C "$LIN" -czf "$DIST/$TAR_NAME.tar.gz" "$TAR_NAME"

# The .deb.
DEB_NAME=sundown-shop_${VERSION}_amd64
R=$LIN/deb
mkdir -p "$R/DEBIAN" "$R/opt/sundown-shop" "$R/usr/games" "$R/usr/share/applications" "$R/usr/share/metainfo" \
  "$R/usr/share/icons" "$R/usr/share/doc/sundown-shop" "$R/usr/share/man/man6" "$R/usr/share/lintian/overrides"
cp -a "$LIN/app/." "$R/opt/sundown-shop/"
# The command, where Debian puts games (on every user's PATH); the game finds its content beside the real file.
ln -s /opt/sundown-shop/SundownShop "$R/usr/games/sundown-shop"
cp -a "$ICONS/hicolor" "$R/usr/share/icons/"
cat >"$R/usr/share/applications/$APP_ID.desktop" <<EOF
[Desktop Entry]
Type=Application
Name=Sundown Shop
Name[ja]=サンダウン・ショップ
GenericName=Escape Game
GenericName[ja]=脱出ゲーム
Comment=Find your way out of a closed shop before the night is over
Comment[ja]=夜が明ける前に、閉店後のお店から脱出しよう
Exec=sundown-shop
Icon=sundown-shop
Terminal=false
Categories=Game;AdventureGame;
Keywords=escape;puzzle;point-and-click;
StartupWMClass=$APP_ID
EOF
cat >"$R/usr/share/metainfo/$APP_ID.metainfo.xml" <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<component type="desktop-application">
  <id>$APP_ID</id>
  <metadata_license>CC0-1.0</metadata_license>
  <project_license>LicenseRef-proprietary</project_license>
  <name>Sundown Shop</name>
  <name xml:lang="ja">サンダウン・ショップ</name>
  <summary>Escape from a closed shop before the night is over</summary>
  <summary xml:lang="ja">夜が明ける前に、閉店後のお店から脱出しよう</summary>
  <developer id="com.example">
    <name>Sundown Shop developers</name>
  </developer>
  <description>
    <p>
      An old shopkeeper who hates sunsets leaves his shop unlocked for one night. Explore its rooms and close-ups,
      pick up items, use and combine them, open a chain of locks and leave through the entrance door.
    </p>
    <p>
      The game saves itself after every step and can be continued from the title. Texts are in Japanese or English.
    </p>
  </description>
  <launchable type="desktop-id">$APP_ID.desktop</launchable>
  <url type="homepage">https://sundown-shop.example.com/</url>
  <provides>
    <binary>sundown-shop</binary>
  </provides>
  <categories>
    <category>Game</category>
    <category>AdventureGame</category>
  </categories>
  <supports>
    <control>pointing</control>
    <control>touch</control>
  </supports>
  <screenshots>
    <screenshot type="default">
      <caption>The shop's entrance room at night</caption>
      <image type="source" width="720" height="1280">https://sundown-shop.example.com/screenshots/room1.png</image>
    </screenshot>
    <screenshot>
      <caption>The title screen</caption>
      <image type="source" width="720" height="1280">https://sundown-shop.example.com/screenshots/title.png</image>
    </screenshot>
  </screenshots>
  <content_rating type="oars-1.1" />
  <releases>
    <release version="$VERSION" date="$(date -u -d "@$STAMP" +%Y-%m-%d)" />
  </releases>
</component>
EOF
cat >"$R/usr/share/doc/sundown-shop/copyright" <<EOF
Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/
Upstream-Name: sundown-shop
Source: https://sundown-shop.example.com/

Files: *
Copyright: 2026 Sundown Shop developers
License: proprietary
 All rights reserved.

Files: opt/sundown-shop/content/fonts/*
Copyright: 2014-2021 Adobe (http://www.adobe.com/)
License: OFL-1.1
 This Font Software is licensed under the SIL Open Font License, Version 1.1,
 given in full in /opt/sundown-shop/content/fonts/LICENSE-NotoSansCJK.txt.
EOF
printf 'sundown-shop (%s) unstable; urgency=medium\n\n  * Release %s.\n\n -- Sundown Shop developers <games@sundown-shop.example.com>  %s\n' \
  "$VERSION" "$VERSION" "$(date -u -R -d "@$STAMP")" | gzip -9n >"$R/usr/share/doc/sundown-shop/changelog.gz"
cat <<EOF | gzip -9n >"$R/usr/share/man/man6/sundown-shop.6.gz"
.TH SUNDOWN-SHOP 6 "$(date -u -d "@$STAMP" +%Y-%m-%d)" "$VERSION" "Games"
.SH NAME
sundown-shop \- a point-and-click escape game
.SH SYNOPSIS
.B sundown-shop
[\fB\-\-headless\fR] [\fB\-\-data\-dir\fR \fIDIR\fR] [\fB\-\-lang\fR \fBja\fR|\fBen\fR] [\fB\-\-dev\fR] [\fB\-\-script\fR \fIFILE\fR|\fB\-\fR] [\fB\-\-version\fR] [\fB\-\-help\fR]
.SH DESCRIPTION
Explore a closed shop, pick up and use items, open its locks and leave through the entrance door.
The game saves after every step. Without options it opens its window; \fB\-\-help\fR describes the options.
.SH FILES
.TP
.I \$XDG_DATA_HOME/sundown-shop/prefs.json
the saved game (else under \fI~/.local/share/sundown-shop\fR), beside the log \fIsundown-shop.log\fR.
EOF
# Debian's rules keep packages out of /opt and ask for shared system libraries; this is a self-contained game
# that lives in /opt and carries SDL3, Skia (with its own FreeType and libjpeg) and the .NET runtime (with zlib).
cat >"$R/usr/share/lintian/overrides/sundown-shop" <<'EOF'
sundown-shop: dir-or-file-in-opt
sundown-shop: embedded-library
EOF
SIZE=$(du -sk --exclude=DEBIAN "$R" | cut -f1)
cat >"$R/DEBIAN/control" <<EOF
Package: sundown-shop
Version: $VERSION
Architecture: amd64
Maintainer: Sundown Shop developers <games@sundown-shop.example.com>
Installed-Size: $SIZE
Depends: libc6 (>= 2.35), libstdc++6, libgcc-s1, libgl1, libx11-6, libxext6
Recommends: libpulse0 | libasound2, libwayland-client0, libwayland-cursor0, libwayland-egl1, libxkbcommon0, libdecor-0-0, libxcursor1, libxi6, libxrandr2, libxfixes3, libxss1
Section: games
Priority: optional
Homepage: https://sundown-shop.example.com/
Description: point-and-click escape game in a closed shop
 An old shopkeeper who hates sunsets leaves his shop unlocked for one night.
 Explore its rooms and close-ups, pick up and combine items, open a chain of
 locks and leave through the entrance door. Texts in Japanese or English; the
 game saves after every step.
EOF
find "$R" -type d -exec chmod 755 {} +
find "$R" -type f -exec chmod 644 {} +
chmod 755 "$R/opt/sundown-shop/SundownShop"
find "$R" -newermt "@$STAMP" -exec touch -h -d "@$STAMP" {} +
dpkg-deb --root-owner-group -Zxz --build "$R" "$DIST/$DEB_NAME.deb" >/dev/null

# Native AOT compiles only for the system it runs on; for the others, precompiled code and a runtime trimmed to
# what the game reaches (the game's and the engine's own assemblies are kept whole, see SundownShop.csproj).
TRIMMED_R2R="-p:PublishReadyToRun=true -p:PublishTrimmed=true -p:EnableTrimAnalyzer=false"
if [ "$what" = all ]; then
  echo "== Windows x64 (ReadyToRun)"
  WIN=$WORK/windows
  WIN_NAME=sundown-shop-$VERSION-windows-x64
  # A window of its own, no console beside it.
  publish win-x64 "$WIN/$WIN_NAME" $TRIMMED_R2R -p:WindowsGui=true
  cat >"$WIN/$WIN_NAME/README.txt" <<EOF
Sundown Shop $VERSION for Windows x64

Start the game with SundownShop.exe (no .NET is needed). The save lives in %APPDATA%\\SundownShop, the log
in %LOCALAPPDATA%\\SundownShop.
EOF
  (cd "$WIN" && find "$WIN_NAME" -exec touch -h -d "@$STAMP" {} + && rm -f "../../$WIN_NAME.zip" \
    && find "$WIN_NAME" -print | LC_ALL=C sort | zip -X -q -9 "../../$WIN_NAME.zip" -@)

  echo "== macOS arm64 (ReadyToRun, .app)"
  MAC=$WORK/macos
  MAC_NAME=sundown-shop-$VERSION-macos-arm64
  APP="$MAC/Sundown Shop.app"
  publish osx-arm64 "$APP/Contents/MacOS" $TRIMMED_R2R
  mkdir -p "$APP/Contents/Resources" "$MAC/iconset"
  for size in 16 32 48 128 256 512; do cp "$ICONS/hicolor/${size}x${size}/apps/sundown-shop.png" "$MAC/iconset/$size.png"; done
  cp "$ICONS/1024.png" "$MAC/iconset/1024.png"
  png2icns "$APP/Contents/Resources/sundown-shop.icns" "$MAC"/iconset/*.png >/dev/null
  cat >"$APP/Contents/Info.plist" <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
  <key>CFBundleDevelopmentRegion</key><string>en</string>
  <key>CFBundleLocalizations</key><array><string>en</string><string>ja</string></array>
  <key>CFBundleDisplayName</key><string>Sundown Shop</string>
  <key>CFBundleName</key><string>Sundown Shop</string>
  <key>CFBundleExecutable</key><string>SundownShop</string>
  <key>CFBundleIconFile</key><string>sundown-shop.icns</string>
  <key>CFBundleIdentifier</key><string>$APP_ID</string>
  <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleShortVersionString</key><string>$VERSION</string>
  <key>CFBundleVersion</key><string>$VERSION</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.adventure-games</string>
  <key>LSArchitecturePriority</key><array><string>arm64</string></array>
  <key>LSMinimumSystemVersion</key><string>13.0</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
EOF
  (cd "$MAC" && find "Sundown Shop.app" -exec touch -h -d "@$STAMP" {} + && rm -f "../../$MAC_NAME.zip" \
    && find "Sundown Shop.app" -print | LC_ALL=C sort | zip -X -q -9 "../../$MAC_NAME.zip" -@)
fi

rm -rf "$WORK"
echo "== built:"
ls -l "$DIST" | grep -v '^total'
