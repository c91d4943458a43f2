#!/usr/bin/env bash
# Builds the player packages into dist/:
#   sundown-shop_VERSION_amd64.deb          by dpkg-buildpackage from debian/: the Native AOT build in
#                                           /usr/lib/games/sundown-shop, menu entry, icons, metainfo, man page
#   sundown-shop-VERSION-linux-x64.tar.gz   the same files with a launcher, for any x64 Linux
#   sundown-shop-VERSION-windows-x64.zip    self-contained, trimmed ReadyToRun build
#   sundown-shop-VERSION-macos-arm64.zip    "Sundown Shop.app", self-contained, trimmed ReadyToRun single-file
#                                           build, laid out and sealed ad hoc as a bundle
# Every package carries THIRD-PARTY-NOTICES.txt and the compiled pictures, not their SVG sources. Usage: tools/package.sh [all|linux] (linux: only the two Linux
# packages). DEBFULLNAME and DEBEMAIL name who answers for the .deb, as Debian's own tools expect.
# Needs the tools tools/setup-packaging.sh installs. Reaches no network beyond the package registries (restore).
set -euo pipefail
cd "$(dirname "$0")/.."
# The same bytes from any machine: zip stores local times (so the packaging's clock is UTC), and the modes of
# what is packed are set below, whatever the umask of the checkout or of this run.
export TZ=UTC
umask 022
what="${1:-all}"
case "$what" in all|linux) ;; *) echo "usage: $0 [all|linux]" >&2; exit 2 ;; esac
[ -n "${DEBEMAIL:-}" ] || { echo "$0: set DEBEMAIL (and DEBFULLNAME) to who answers for the packages" >&2; exit 2; }
export DEBEMAIL DEBFULLNAME="${DEBFULLNAME:-Sundown Shop developers}"

VERSION=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props)
COPYRIGHT=$(sed -n 's:.*<Copyright>\(.*\)</Copyright>.*:\1:p' Directory.Build.props)
DIST=dist
WORK=$DIST/.work
rm -rf "$WORK"
mkdir -p "$WORK" "$DIST"

echo "== release notes from NEWS"
# The newest release in NEWS is this version; the Debian changelog is written from NEWS (the metainfo's releases
# too, in debian/rules), so the notes live in one place.
appstreamcli news-to-metainfo NEWS - >"$WORK/releases.xml"
python3 - "$WORK/releases.xml" "$VERSION" "$DEBFULLNAME <$DEBEMAIL>" >debian/changelog <<'PY'
import sys, textwrap, datetime, xml.etree.ElementTree as ET
releases = ET.parse(sys.argv[1]).getroot().findall("release")
if not releases or releases[0].get("version") != sys.argv[2]:
    sys.exit(f"NEWS: its newest release is {releases[0].get('version') if releases else 'missing'}, the game is {sys.argv[2]}")
for r in releases:
    print(f"sundown-shop ({r.get('version')}) unstable; urgency=medium\n")
    for el in r.find("description"):
        items = [el] if el.tag == "p" else el.findall("li")
        for item in items:
            # A paragraph that only leads into the list ("This release adds the following features:") is no entry.
            if el.tag == "p" and "".join(item.itertext()).strip().endswith(":"):
                continue
            text = " ".join("".join(item.itertext()).split())
            print(textwrap.fill(text, 78, initial_indent="  * ", subsequent_indent="    "))
    when = datetime.datetime.fromisoformat(r.get("date").replace("Z", "+00:00"))
    print(f"\n -- {sys.argv[3]}  {when.strftime('%a, %d %b %Y %H:%M:%S +0000')}\n")
PY
# Every archive's files are dated by the release, as dpkg-buildpackage dates the .deb's.
STAMP=$(dpkg-parsechangelog -STimestamp)
export SOURCE_DATE_EPOCH=$STAMP

echo "== Linux x64 (Native AOT, .deb by dpkg-buildpackage)"
DEB_OUT=$WORK/deb
mkdir -p "$DEB_OUT"
DEB_DESTDIR=$DEB_OUT dpkg-buildpackage -b -uc -us \
  --buildinfo-file="$DEB_OUT/sundown-shop.buildinfo" --changes-file="$DEB_OUT/sundown-shop.changes" \
  --buildinfo-option=-u"$DEB_OUT" --changes-option=-u"$DEB_OUT" >"$WORK/deb.log" 2>&1 \
  || { tail -40 "$WORK/deb.log" >&2; echo "dpkg-buildpackage failed (log: $WORK/deb.log)" >&2; exit 1; }
DEB_NAME=sundown-shop_${VERSION}_amd64
mv "$DEB_OUT/$DEB_NAME.deb" "$DIST/"
INSTALLED=debian/sundown-shop
NOTICES=debian/build/THIRD-PARTY-NOTICES.txt
ICONS=debian/build/icons

# The tarball: the files the .deb installs, with a launcher that finds them wherever they were unpacked.
TAR_NAME=sundown-shop-$VERSION-linux-x64
T=$WORK/linux/$TAR_NAME
mkdir -p "$T"
cp -a "$INSTALLED/usr/lib/games/sundown-shop/." "$T/"
cp "$NOTICES" "$T/"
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
archive_dates() { find "$1" -exec touch -h -d "@$STAMP" {} +; }
# Folders and programs 755, everything else 644, as a checkout under any umask would have them.
archive_modes() {
  find "$1" -type d -exec chmod 755 {} +
  find "$1" -type f -perm /u+x -exec chmod 755 {} +
  find "$1" -type f ! -perm /u+x -exec chmod 644 {} +
}
archive_modes "$T"
archive_dates "$T"
tar -cf - --sort=name --mtime="@$STAMP" --owner=0 --group=0 --numeric-owner --mode=go-w -C "$WORK/linux" "$TAR_NAME" \
  | gzip -9n >"$DIST/$TAR_NAME.tar.gz"

publish() { # RID OUT extra-msbuild-args...: a self-contained build, its notices beside it
  local rid=$1 out=$2
  shift 2
  # Intermediate files of their own (dist/.build), so the packaged builds never mix with the everyday build's.
  dotnet publish src/SundownShop -c Release -r "$rid" --self-contained --artifacts-path "$DIST/.build" -o "$out" \
    -p:DebugType=none -p:ContinuousIntegrationBuild=true "$@" >"$WORK/publish-$rid.log" 2>&1 \
    || { tail -30 "$WORK/publish-$rid.log" >&2; echo "publish for $rid failed (log: $WORK/publish-$rid.log)" >&2; exit 1; }
  python3 tools/drop-unused-natives.py "$out"
  # Each system's restore replaces the last one's: keep its packages' list for the package check.
  cp "$DIST/.build/obj/SundownShop/project.assets.json" "$DIST/.build/assets-$rid.json"
  python3 tools/third-party-notices.py --assets "$DIST/.build/assets-$rid.json" --sources src \
    --out "$WORK/THIRD-PARTY-NOTICES-$rid.txt" "$out"
}
zip_dir() { # FOLDER-PARENT NAME ZIP: files sorted and dated by the release, so the bytes are the same every time
  (cd "$1" && archive_modes "$2" && archive_dates "$2" && rm -f "$3" && find "$2" -print | LC_ALL=C sort | zip -X -q -9 "$3" -@)
}

# Native AOT compiles only for the system it runs on; for the others, precompiled code and a runtime, trimmed to
# what the game reaches like the AOT build (a trimming warning is an error, see SundownShop.csproj).
TRIMMED_R2R="-p:PublishReadyToRun=true -p:PublishTrimmed=true"
# The oldest macOS the bundled .NET 10 runtime is supported on (its libraries are built to load on 12, but .NET 10
# was released for macOS 14 and later).
MACOS_MINIMUM=14.0
if [ "$what" = all ]; then
  echo "== Windows x64 (ReadyToRun)"
  WIN=$WORK/windows
  WIN_NAME=sundown-shop-$VERSION-windows-x64
  # The program's icon, from the same art as every other icon.
  sizes=()
  for size in 16 24 32 48 64 128; do sizes+=("$ICONS/hicolor/${size}x${size}/apps/sundown-shop.png"); done
  icotool -c -o "$WORK/sundown-shop.ico" "${sizes[@]}" --raw="$ICONS/hicolor/256x256/apps/sundown-shop.png"
  # The manifest names the game (the SDK's default names "MyApplication.app") and the Windows it was tested on.
  cat >"$WORK/SundownShop.manifest" <<MANIFEST
<?xml version="1.0" encoding="utf-8"?>
<assembly manifestVersion="1.0" xmlns="urn:schemas-microsoft-com:asm.v1">
  <assemblyIdentity version="$VERSION.0" name="SundownShop" type="win32" processorArchitecture="amd64" />
  <description>Sundown Shop</description>
  <trustInfo xmlns="urn:schemas-microsoft-com:asm.v2">
    <security>
      <requestedPrivileges xmlns="urn:schemas-microsoft-com:asm.v3">
        <requestedExecutionLevel level="asInvoker" uiAccess="false" />
      </requestedPrivileges>
    </security>
  </trustInfo>
  <compatibility xmlns="urn:schemas-microsoft-com:compatibility.v1">
    <application>
      <!-- Windows 10 and 11 -->
      <supportedOS Id="{8e0f7a12-bfb3-4fe8-b9a5-48fd50a15a9a}" />
    </application>
  </compatibility>
</assembly>
MANIFEST
  # A window program: it writes to the console it was started from, if any (see Program.cs).
  publish win-x64 "$WIN/$WIN_NAME" $TRIMMED_R2R -p:WindowsGui=true -p:GameIcon="$PWD/$WORK/sundown-shop.ico" \
    -p:ApplicationManifest="$PWD/$WORK/SundownShop.manifest"
  # The compiler made the version resource for SundownShop.dll; the file a player sees and starts is
  # SundownShop.exe (a name of the same length, so the resource is rewritten in place).
  /usr/bin/python3 - "$WIN/$WIN_NAME/SundownShop.exe" <<'PY'
import sys, pefile
exe = sys.argv[1]
pe = pefile.PE(exe)
data = bytearray(pe.__data__)
old, new = "SundownShop.dll\0".encode("utf-16-le"), "SundownShop.exe\0".encode("utf-16-le")
found = 0
for kind in pe.DIRECTORY_ENTRY_RESOURCE.entries:
    if kind.id != pefile.RESOURCE_TYPE["RT_VERSION"]:
        continue
    for entry in kind.directory.entries:
        for lang in entry.directory.entries:
            start = pe.get_offset_from_rva(lang.data.struct.OffsetToData)
            end = start + lang.data.struct.Size
            block = bytes(data[start:end])
            found += block.count(old)
            data[start:end] = block.replace(old, new)
pe.close()
if found != 2:
    sys.exit(f"{exe}: InternalName and OriginalFilename should name SundownShop.dll; found {found} such names")
open(exe, "wb").write(data)
PY
  mv "$WORK/THIRD-PARTY-NOTICES-win-x64.txt" "$WIN/$WIN_NAME/THIRD-PARTY-NOTICES.txt"
  cat >"$WIN/$WIN_NAME/README.txt" <<EOF
Sundown Shop $VERSION for Windows x64

Start the game with SundownShop.exe (no .NET is needed). The save lives in %APPDATA%\\SundownShop, the log
in %LOCALAPPDATA%\\SundownShop. THIRD-PARTY-NOTICES.txt gives the licences of the libraries the game carries.
EOF
  zip_dir "$WIN" "$WIN_NAME" "$PWD/$DIST/$WIN_NAME.zip"

  echo "== macOS arm64 (ReadyToRun, .app)"
  MAC=$WORK/macos
  MAC_NAME=sundown-shop-$VERSION-macos-arm64
  APP="$MAC/Sundown Shop.app"
  # Laid out as Apple documents a bundle: code in Contents/MacOS, everything else in Contents/Resources. The
  # program is one file (the .NET host with the managed assemblies and the runtime's settings inside it, so its
  # signature covers them); the native libraries stay beside it, where the runtime looks for them; the content
  # goes to Resources, where the game looks when it runs from Contents/MacOS.
  publish osx-arm64 "$MAC/publish" $TRIMMED_R2R -p:PublishSingleFile=true
  mkdir -p "$APP/Contents/MacOS" "$APP/Contents/Resources"
  mv "$MAC/publish/content" "$APP/Contents/Resources/content"
  mv "$MAC/publish"/* "$APP/Contents/MacOS/"
  # The native libraries come as universal files; the app is for Apple silicon only, so only their arm64 code
  # ships (each slice carries its own signature, which thinning keeps).
  LIPO=$(command -v llvm-lipo || ls /usr/bin/llvm-lipo-* 2>/dev/null | sort -V | tail -1)
  [ -n "$LIPO" ] || { echo "llvm-lipo is needed (tools/setup-packaging.sh)" >&2; exit 1; }
  for lib in "$APP"/Contents/MacOS/*.dylib "$APP/Contents/MacOS/SundownShop"; do
    archs=$("$LIPO" -archs "$lib")
    if [ "$(echo $archs)" != arm64 ]; then
      "$LIPO" "$lib" -thin arm64 -output "$lib.arm64"
      mv "$lib.arm64" "$lib"
    fi
  done
  mkdir -p "$MAC/iconset"
  # Finder and the Dock name the app in the system's language.
  mkdir -p "$APP/Contents/Resources/en.lproj" "$APP/Contents/Resources/ja.lproj"
  printf '"CFBundleDisplayName" = "Sundown Shop";\n"CFBundleName" = "Sundown Shop";\n' >"$APP/Contents/Resources/en.lproj/InfoPlist.strings"
  printf '"CFBundleDisplayName" = "サンダウン商店";\n"CFBundleName" = "サンダウン商店";\n' >"$APP/Contents/Resources/ja.lproj/InfoPlist.strings"
  mv "$WORK/THIRD-PARTY-NOTICES-osx-arm64.txt" "$APP/Contents/Resources/THIRD-PARTY-NOTICES.txt"
  for size in 16 32 48 128 256 512; do cp "$ICONS/hicolor/${size}x${size}/apps/sundown-shop.png" "$MAC/iconset/$size.png"; done
  rsvg-convert -w 1024 -h 1024 -o "$MAC/iconset/1024.png" content/art/front/logo.svg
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
  <key>CFBundleIdentifier</key><string>com.example.SundownShop</string>
  <key>CFBundleInfoDictionaryVersion</key><string>6.0</string>
  <key>CFBundlePackageType</key><string>APPL</string>
  <key>CFBundleShortVersionString</key><string>$VERSION</string>
  <key>CFBundleVersion</key><string>$VERSION</string>
  <key>NSHumanReadableCopyright</key><string>$COPYRIGHT</string>
  <key>LSApplicationCategoryType</key><string>public.app-category.adventure-games</string>
  <key>LSArchitecturePriority</key><array><string>arm64</string></array>
  <key>LSMinimumSystemVersion</key><string>$MACOS_MINIMUM</string>
  <key>NSHighResolutionCapable</key><true/>
</dict>
</plist>
EOF
  rmdir "$MAC/publish"
  # Sealed as codesign seals a bundle ad hoc: CodeResources hashes every file, and the program's signature binds
  # it and Info.plist (macOS refuses a bundle whose seal is broken, and runs an unsealed one less willingly).
  python3 tools/macos-seal.py seal "$APP"
  python3 tools/macos-seal.py verify "$APP" >/dev/null
  zip_dir "$MAC" "Sundown Shop.app" "$PWD/$DIST/$MAC_NAME.zip"
fi

rm -rf "$WORK"
echo "== built:"
ls -l "$DIST" | grep -v '^total'
