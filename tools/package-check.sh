#!/usr/bin/env bash
# Builds every package (tools/package.sh) and proves them: the .deb passes lintian (--pedantic too),
# desktop-file-validate and appstreamcli, carries md5sums, changelog, copyright and a man page made from --help, and
# depends on what its programs link and what the game loads at run time, no more; unpacked into a temporary root,
# its command plays a new game, a move and a continue headless with no .NET anywhere on its PATH, saving where XDG
# says; the AOT build plays the same scripted walk as the JIT build, state for state and pixel for pixel; the
# tarball's launcher starts; the Windows and macOS archives hold a complete self-contained game for their system,
# the Windows program its icon and version resource. Every package carries notices for each library in it, none
# a debugging file or a placeholder address; a second build from a clone in another folder gives the same .deb
# and tarball, byte for byte. Needs tools/setup.sh and tools/setup-packaging.sh first.
set -euo pipefail
cd "$(dirname "$0")/.."
fail() { echo "package check: $*" >&2; exit 1; }
step() { echo "== $*"; }

# Without a packager named, these test packages say so, at an address that can never be real (RFC 2606).
export DEBFULLNAME="${DEBFULLNAME:-Sundown Shop package check}" DEBEMAIL="${DEBEMAIL:-package-check@sundown-shop.invalid}"
step "build the packages"
bash tools/package.sh all
VERSION=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props)
COPYRIGHT=$(sed -n 's:.*<Copyright>\(.*\)</Copyright>.*:\1:p' Directory.Build.props)
DEB=dist/sundown-shop_${VERSION}_amd64.deb
TGZ=dist/sundown-shop-$VERSION-linux-x64.tar.gz
WIN=dist/sundown-shop-$VERSION-windows-x64.zip
MAC=dist/sundown-shop-$VERSION-macos-arm64.zip
for f in "$DEB" "$TGZ" "$WIN" "$MAC"; do [ -s "$f" ] || fail "$f was not built"; done

T=$(mktemp -d)
trap 'rm -rf "$T"' EXIT

step "lint the .deb, its menu entry and its metainfo"
# lintian prints nothing when the package is clean: no error, warning or pedantic remark (the overrides in
# debian/ say why each is there).
lintian --pedantic --allow-root "$DEB" >"$T/lintian.txt" 2>&1 || true
[ -s "$T/lintian.txt" ] && { cat "$T/lintian.txt"; fail "lintian --pedantic is not clean on $DEB"; }
ROOT=$T/root
dpkg-deb -x "$DEB" "$ROOT"
dpkg-deb -e "$DEB" "$T/control"
desktop-file-validate "$ROOT"/usr/share/applications/*.desktop || fail "desktop-file-validate"
appstreamcli validate --no-net "$ROOT"/usr/share/metainfo/*.metainfo.xml >"$T/appstream.txt" 2>&1 \
  || { cat "$T/appstream.txt"; fail "appstreamcli validate"; }
grep -q "<release .*version=\"$VERSION\"" "$ROOT"/usr/share/metainfo/*.metainfo.xml || fail "the metainfo has no notes for $VERSION"
grep -q "<li>" "$ROOT"/usr/share/metainfo/*.metainfo.xml || fail "the metainfo's release has no notes from NEWS"

step "the packaged builds were trimmed and compiled ahead without a warning"
# Any trimming or AOT warning stops the build (warnings are errors); the log says none was even raised.
grep -E "warning IL[0-9]+" debian/build/publish.log && fail "the Native AOT build raised trimming or AOT warnings"
grep -q "Generating native code" debian/build/publish.log || fail "the .deb's program was not compiled ahead"

step "the .deb's control files, changelog, copyright and man page"
(cd "$ROOT" && md5sum --quiet -c "$T/control/md5sums") || fail "md5sums do not match the files"
[ "$(wc -l <"$T/control/md5sums")" -eq "$(find "$ROOT" -type f | wc -l)" ] || fail "md5sums does not list every file"
DOC=$ROOT/usr/share/doc/sundown-shop
zcat "$DOC/changelog.gz" | head -1 | grep -q "^sundown-shop ($VERSION) " || fail "the changelog does not start with $VERSION"
# Its first line after the heading is an entry of the release, not the words that lead into the list.
first=$(zcat "$DOC/changelog.gz" | sed -n '3p')
[[ $first == "  * "* && $first != *: ]] || fail "the changelog's first line is not an entry: '$first'"
# Debian compresses what it ships in /usr/share/doc, the notices too (a quarter of a megabyte as text).
[ -f "$DOC/THIRD-PARTY-NOTICES.txt.gz" ] && [ ! -e "$DOC/THIRD-PARTY-NOTICES.txt" ] || fail "the .deb's notices are not compressed"
zcat "$DOC/THIRD-PARTY-NOTICES.txt.gz" >"$T/deb-notices.txt"
grep -q '^Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/' "$DOC/copyright" || fail "copyright"
grep -qx "Maintainer: $DEBFULLNAME <$DEBEMAIL>" "$T/control/control" || fail "the maintainer is not the packager named"
MAN=$ROOT/usr/share/man/man6/sundown-shop.6.gz
# The man page is --help: every option and file --help names is in it, under the installed command's name.
"$ROOT/usr/lib/games/sundown-shop/SundownShop" --help >"$T/help.txt"
grep -q '^Usage: sundown-shop ' "$T/help.txt" || fail "--help does not give the installed command's usage"
man -l "$MAN" 2>"$T/man.err" | col -b >"$T/man.txt"
[ -s "$T/man.err" ] && { cat "$T/man.err"; fail "the man page does not format cleanly"; }
grep -q '^SYNOPSIS' "$T/man.txt" && grep -A1 '^SYNOPSIS' "$T/man.txt" | grep -q 'sundown-shop' || fail "the man page has no synopsis"
for word in $(grep -oE -- '--[a-z-]+|[a-z-]+\.(json|log)' "$T/help.txt" | sort -u); do
  grep -qF -- "$word" "$T/man.txt" || fail "the man page lacks $word, which --help names"
done
# The exit codes --help gives are the man page's EXIT STATUS section, each of them.
codes=$(sed -n '/^Exit status:/,/^$/p' "$T/help.txt" | grep -oE '^ +[0-9]+ ' | tr -d ' ')
[ "$(echo $codes)" = "0 1 2 3 4" ] || fail "--help does not give the exit codes 0 to 4 (it gives: $(echo $codes))"
sed -n '/^EXIT STATUS/,/^[A-Z]/p' "$T/man.txt" >"$T/man-exit.txt"
for code in $codes; do
  grep -qE "^ +$code( |$)" "$T/man-exit.txt" || fail "the man page's EXIT STATUS lacks $code"
done

step "the .deb depends on what the game links and loads, no more"
# Libraries the programs link: computed by dpkg-shlibdeps when the package was built. What is opened at run time
# (the window's X11 and OpenGL, the sound libraries) is named in debian/control: the game, run in a window below,
# must load nothing that those do not bring, and each of them must be loaded. xdg-open (the store link's program)
# is recommended, not depended on: the game plays without it.
grep -q '\bxdg-utils\b' <(sed -n 's/^Depends: //p' "$T/control/control") && fail "the .deb depends on xdg-utils"
grep -q '\bxdg-utils\b' <(sed -n 's/^Recommends: //p' "$T/control/control") || fail "the .deb does not recommend xdg-utils"
has_string() { # PROGRAM TEXT: the program holds TEXT (Native AOT keeps its strings as UTF-16)
  /usr/bin/python3 -c 'import sys; d = open(sys.argv[1], "rb").read(); t = sys.argv[2]; sys.exit(0 if t.encode() in d or t.encode("utf-16-le")[:-1] in d else 1)' "$1" "$2"
}
# The store link goes through SDL_OpenURL, which starts xdg-open from SDL's library.
has_string "$ROOT/usr/lib/games/sundown-shop/SundownShop" xdg-open || has_string "$ROOT/usr/lib/games/sundown-shop/libSDL3.so" xdg-open \
  || fail "xdg-utils is recommended, but neither the program nor SDL starts xdg-open"
DEPENDS=$(sed -n 's/^Depends: //p' "$T/control/control")
RECOMMENDS=$(sed -n 's/^Recommends: //p' "$T/control/control")
RUNTIME=$(sed -n '/^Package: sundown-shop/,$p' debian/control | sed -n '/^Depends:/,/^[A-Z]/p' | grep -v '^[A-Z]' | tr -d ' ,' | grep -v '^\$' || true)
[ -n "$RUNTIME" ] || fail "debian/control names no run-time dependency (the window library opens X11 and OpenGL)"
for size in 16 22 24 32 48 64 128 256 512; do
  png="$ROOT/usr/share/icons/hicolor/${size}x${size}/apps/sundown-shop.png"
  file "$png" | grep -q "PNG image data, $size x $size" || fail "icon $size missing or of the wrong size"
done
[ -f "$ROOT/usr/share/icons/hicolor/scalable/apps/sundown-shop.svg" ] || fail "scalable icon missing"
[ -x "$ROOT/usr/lib/games/sundown-shop/SundownShop" ] || fail "/usr/lib/games/sundown-shop/SundownShop missing"
[ "$(readlink -f "$ROOT/usr/games/sundown-shop")" = "$(readlink -f "$ROOT/usr/lib/games/sundown-shop/SundownShop")" ] \
  || fail "the sundown-shop command does not start the game"
grep -qx 'Exec=sundown-shop' "$ROOT"/usr/share/applications/*.desktop || fail "the menu entry does not start sundown-shop"
find "$ROOT" -name 'libcoreclr.so' -o -name '*.dll' | grep . && fail "the Native AOT package carries a .NET runtime"

step "play the installed command with no .NET on its PATH"
# The installed command is a link into /usr/lib/games; in the temporary root, follow it there.
CMD=$(readlink -f "$ROOT/usr/games/sundown-shop")
BIN=$T/bin
mkdir -p "$BIN" "$T/home"
ln -s "$CMD" "$BIN/sundown-shop"
run_installed() { # runs the installed command as a player's session would, with no .NET to find
  env -i HOME="$T/home" PATH="$BIN" LANG=en_US.UTF-8 DOTNET_ROOT=/nonexistent sundown-shop "$@"
}
env -i PATH="$BIN" sh -c 'command -v dotnet' >/dev/null 2>&1 && fail "dotnet is on the test PATH"
run_installed --version | grep -qE "^Sundown Shop $VERSION( |$)" || fail "--version"
cat >"$T/new.txt" <<EOF
# splash, title, new game, the opening letter, the shop; one move
wait 4
press PushStartButton
wait 1
tap start
wait 1
tap right
state $T/new.json
EOF
run_installed --headless --script "$T/new.txt" || fail "the new game script failed"
grep -q '"view":"room2"' "$T/new.json" || fail "the move did not reach room2: $(cat "$T/new.json")"
SAVE=$T/home/.local/share/sundown-shop
STATE=$T/home/.local/state/sundown-shop
grep -q '"presentScene": *"room2"' "$SAVE/prefs.json" || fail "no save in the XDG data folder"
[ -s "$STATE/sundown-shop.log" ] || fail "no log in the XDG state folder"
printf 'wait 4\npress OnLoadBtn\nframes 2\nstate -\n' >"$T/continue.txt"
run_installed --headless --script "$T/continue.txt" >"$T/continue.out" || fail "the continue script failed"
tail -1 "$T/continue.out" | grep -q '"view":"room2"' || fail "continue did not return to room2"

step "in a window, the installed game takes 40 quick clicks as 40 taps"
xvfb-run -a -s "-screen 0 1280x1024x24" sh -c \
  'env -i HOME="$1" PATH="$2:/usr/bin:/bin" LANG=en_US.UTF-8 DOTNET_ROOT=/nonexistent DISPLAY="$DISPLAY" XAUTHORITY="${XAUTHORITY:-}" bash tools/quick-clicks.sh 40 "$3/data" "$3" sundown-shop' \
  sh "$T/home" "$BIN" "$T/clicks" || fail "the installed game lost quick clicks"

step "without OpenGL 3.3, or without a GPU renderer, the installed game still plays in its window"
printf 'wait 4\npress PushStartButton\nwait 1\ntap start\nwait 1\ntap right\nstate %s\n' "$T/gl.json" >"$T/gl.txt"
for setting in MESA_GL_VERSION_OVERRIDE=2.1 SDL_RENDER_DRIVER=software; do
  rm -rf "$T/gl" "$T/gl.json"
  code=0
  xvfb-run -a -s "-screen 0 1280x1024x24" sh -c \
    'env -i HOME="$1" PATH="$2" LANG=en_US.UTF-8 DISPLAY="$DISPLAY" XAUTHORITY="${XAUTHORITY:-}" "$3" sundown-shop --data-dir "$4" --script "$5"' \
    sh "$T/home" "$BIN" "$setting" "$T/gl" "$T/gl.txt" >"$T/gl.out" 2>&1 || code=$?
  # The game, or, where nothing can draw, the message and the exit code the README gives.
  if [ $code -eq 4 ]; then
    grep -q "cannot open the window" "$T/gl.out" || fail "$setting: exit 4 without saying why"
    echo "$setting: the window could not be opened, and the game said so"
  else
    [ $code -eq 0 ] && grep -q '"view":"room2"' "$T/gl.json" || fail "$setting: the game did not play (exit $code): $(tail -3 "$T/gl.out")"
    echo "$setting: played, $(grep -o 'drawn by [a-z0-9]*' "$T/gl/sundown-shop.log" | head -1)"
  fi
done

step "in a window, the installed game loads only what its dependencies bring"
printf 'frames 2\n' >"$T/window.txt"
# The dynamic loader names every library it initialises, linked or opened later.
xvfb-run -a -s "-screen 0 1280x1024x24" sh -c \
  'env -i HOME="$1" PATH="$2" LANG=en_US.UTF-8 DOTNET_ROOT=/nonexistent DISPLAY="$DISPLAY" XAUTHORITY="${XAUTHORITY:-}" LD_DEBUG=libs LD_DEBUG_OUTPUT="$4" sundown-shop --script "$3"' \
  sh "$T/home" "$BIN" "$T/window.txt" "$T/ld" >"$T/window.out" 2>&1 || fail "the game did not run in a window: $(tail -5 "$T/window.out")"

sed -n 's/.*calling init: //p' "$T"/ld.* | sort -u >"$T/loaded.txt"
/usr/bin/python3 - "$T/loaded.txt" "$ROOT" "$DEPENDS" "$RECOMMENDS" "$RUNTIME" <<'PY' || fail "the .deb's dependencies do not match what the game uses"
import os, re, subprocess, sys
loaded_file, root, depends, recommends, runtime = sys.argv[1:]
def names(field):
    return {re.sub(r"[ (:].*", "", alt.strip()) for part in field.split(",") for alt in part.split("|") if alt.strip()}
installed = {}
out = subprocess.run(["dpkg-query", "-W", "-f=${Package}\t${Provides}\t${Depends}, ${Pre-Depends}\n"], capture_output=True, text=True).stdout
for line in out.splitlines():
    pkg, provides, deps = line.split("\t")
    installed[pkg] = names(deps)
    for virtual in names(provides):
        installed.setdefault("virtual:" + virtual, set()).add(pkg)
declared = names(depends) | names(recommends)
closure, todo = set(), list(declared)
while todo:
    p = todo.pop()
    if p in closure:
        continue
    closure.add(p)
    todo += installed.get(p, set()) | installed.get("virtual:" + p, set())
owner_of = {}
bad = []
plugins = []
for path in open(loaded_file).read().split():
    if path.startswith(root):
        continue  # the game's own libraries
    if re.match(r"^(/usr)?/lib/[^/]+-linux-gnu/.+/", path):
        plugins.append(path)  # a module a system library loads from its own folder (its drivers, its plugins)
        continue
    real = os.path.realpath(path)
    for candidate in (path, real, real.replace("/usr/lib/", "/lib/", 1), real.replace("/lib/", "/usr/lib/", 1)):
        r = subprocess.run(["dpkg-query", "-S", candidate], capture_output=True, text=True)
        if r.returncode == 0:
            pkg = r.stdout.split(":")[0].split(",")[0].strip()
            owner_of[path] = pkg
            break
    else:
        bad.append(f"{path}: loaded, but no package holds it")
        continue
    if pkg not in closure:
        bad.append(f"{path} (from {pkg}): loaded, but nothing the .deb depends on or recommends brings it")
used = set(owner_of.values())
for alternatives in sorted(set(runtime.split()) - {""}):
    if not set(alternatives.split("|")) & used:
        bad.append(f"{alternatives}: depended on for run time, but the game loaded none of it")
print(f"{len(owner_of)} libraries from {len(used)} packages loaded, and {len(plugins)} modules the system's libraries"
      f" loaded themselves")
for b in bad:
    print("  " + b)
sys.exit(1 if bad else 0)
PY

step "the AOT build plays the same walk as the JIT build"
dotnet build src/SundownShop -c Release >"$T/build.log" 2>&1 || { tail -20 "$T/build.log"; fail "JIT build"; }
JIT_DLL=src/SundownShop/bin/Release/net10.0/linux-x64/SundownShop.dll
walk() { # OUT-DIR: one walk through the shop, a state after each move and two screenshots
  local out=$1
  mkdir -p "$out"
  {
    printf 'wait 4\npress PushStartButton\nwait 1\ntap start\nwait 1\nscreenshot %s/room1.png\n' "$out"
    local i=0
    for move in shelf back pantry back right table back right left left left right; do
      i=$((i + 1))
      printf 'tap %s\nframes 3\nstate %s/%02d.json\n' "$move" "$out" "$i"
    done
    printf 'screenshot %s/last.png\n' "$out"
  } >"$out.txt"
}
walk "$T/jit"; walk "$T/aot"
(cd "$T" && env -i HOME="$T/home" PATH=/usr/bin:/bin LANG=en_US.UTF-8 dotnet "$OLDPWD/$JIT_DLL" --headless --data-dir d --script jit.txt) \
  || fail "the JIT walk failed"
(cd "$T" && rm -rf d && run_installed --headless --data-dir d --script aot.txt) || fail "the AOT walk failed"
for f in "$T"/jit/*; do
  name=$(basename "$f")
  # The log names the data folder and the run; everything else must be equal.
  if [[ $name == *.json ]]; then
    diff <(sed 's/"log":\[[^]]*\]//' "$f") <(sed 's/"log":\[[^]]*\]//' "$T/aot/$name") >/dev/null || fail "state $name differs between JIT and AOT"
  else
    cmp -s "$f" "$T/aot/$name" || fail "screenshot $name differs between JIT and AOT"
  fi
done
echo "same $(ls "$T/jit" | wc -l) states and screenshots"

# A package holds the content a player needs: every file but the notes for its makers and the SVG sources, whose
# compiled pictures the game draws (the .deb's build lints that they are current).
content_list() { (cd "$1" && find . -type f ! -name '*.md' ! -name '*.svg' | LC_ALL=C sort); }
content_list content >"$T/content.txt"
grep -q '^\./compiled/.*\.skp$' "$T/content.txt" || fail "the content has no compiled pictures"
same_content() {
  diff -q "$T/content.txt" <(content_list "$1") >/dev/null || fail "$2 does not hold the whole content folder: $(diff "$T/content.txt" <(content_list "$1") | head -5)"
  local svg
  svg=$(cd "$1" && find . -name '*.svg' | head -5)
  [ -z "$svg" ] || fail "$2 carries SVG sources beside their compiled pictures: $svg"
}

step "the tarball"
tar -xzf "$TGZ" -C "$T"
TD=$T/sundown-shop-$VERSION-linux-x64
env -i HOME="$T/home" PATH=/usr/bin:/bin "$TD/sundown-shop" --version | grep -q "^Sundown Shop $VERSION" || fail "the tarball's launcher"
same_content "$TD/content" "the tarball"
notices() { # NOTICES FOLDER WHAT ASSETS: every program and library in FOLDER has its entry, with its own licence
  [ -s "$1" ] || fail "$3 carries no third-party notices"
  python3 tools/third-party-notices.py --check "$1" --assets "$4" "$2" || fail "$3: the notices are not complete"
  # SDL carries HIDAPI inside its library, under a licence of its own.
  sdl=$(find "$2" -maxdepth 1 -name '*SDL3.*' ! -name '*-CS.dll' | head -1)
  [ -n "$sdl" ] || fail "$3: no SDL library"
  if grep -qai hidapi "$sdl"; then
    grep -q 'HIDAPI' "$1" && grep -q 'Alan Ott, Signal 11 Software' "$1" || fail "$3: SDL's HIDAPI is not in the notices"
  fi
}
# Each font's licence is the font's own: the copyright its name table gives, under the SIL Open Font License
# (not a distribution's copyright file for its font package).
/usr/bin/python3 - content/fonts <<'PY' || fail "a font's licence file is not its own"
import glob, os, sys
from fontTools.ttLib import TTFont
folder, bad = sys.argv[1], []
licences = {f: open(f, encoding="utf-8").read() for f in glob.glob(os.path.join(folder, "LICENSE-*.txt"))}
for font in sorted(glob.glob(os.path.join(folder, "*.otf")) + glob.glob(os.path.join(folder, "*.ttf"))):
    owner = TTFont(font)["name"].getDebugName(0)
    mine = [f for f, text in licences.items() if owner and owner in text]
    if not mine:
        bad.append(f"{font}: no licence file gives its copyright {owner!r}")
    for f in mine:
        text = licences[f]
        if "SIL OPEN FONT LICENSE Version 1.1" not in text:
            bad.append(f"{f}: not the SIL Open Font License 1.1")
        if "\nFiles:" in text or "GPL" in text:
            bad.append(f"{f}: a packaging's copyright file, not the font's licence")
for b in bad:
    print("  " + b)
sys.exit(1 if bad else 0)
PY
notices "$T/deb-notices.txt" "$ROOT/usr/lib/games/sundown-shop" "the .deb" debian/build/artifacts/obj/SundownShop/project.assets.json
notices "$TD/THIRD-PARTY-NOTICES.txt" "$TD" "the tarball" debian/build/artifacts/obj/SundownShop/project.assets.json
cmp -s "$TD/THIRD-PARTY-NOTICES.txt" "$T/deb-notices.txt" || fail "the tarball's notices are not the .deb's"

step "the Windows archive"
mkdir "$T/win" && unzip -q "$WIN" -d "$T/win"
WD=$T/win/sundown-shop-$VERSION-windows-x64
file "$WD/SundownShop.exe" | grep -q 'PE32+ executable (GUI) x86-64' || fail "SundownShop.exe is not a Windows x64 program"
for f in SundownShop.dll coreclr.dll hostfxr.dll hostpolicy.dll clrjit.dll System.Private.CoreLib.dll SDL3-CS.dll SDL3.dll \
  SkiaSharp.dll libSkiaSharp.dll SundownShop.runtimeconfig.json; do
  [ -f "$WD/$f" ] || fail "the Windows archive lacks $f"
done
for f in SDL3.dll libSkiaSharp.dll coreclr.dll; do
  file "$WD/$f" | grep -q 'PE32+ executable (DLL).* x86-64' || fail "$f is not a Windows x64 library"
done
grep -q '"includedFrameworks"' "$WD/SundownShop.runtimeconfig.json" || fail "the Windows build is not self-contained"
# The packages draw the compiled pictures: the SVG reader, its CSS parser, HarfBuzz (which only it used) and the
# web client it makes were trimmed away.
SVG_READER='^(Svg\..*|ExCSS|ShimSkiaSharp|HarfBuzzSharp|libHarfBuzzSharp|System\.Net\..*|System\.Private\.Xml.*)\.(dll|dylib)$'
ls "$WD" | grep -E "$SVG_READER" && fail "the Windows archive carries the SVG reader or the web client it brings"
same_content "$WD/content" "the Windows archive"
notices "$WD/THIRD-PARTY-NOTICES.txt" "$WD" "the Windows archive" dist/.build/assets-win-x64.json
# Explorer, Start and the taskbar show the program's icon; Task Manager its description.
/usr/bin/python3 - "$WD/SundownShop.exe" "$TD/sundown-shop.png" "$VERSION" "$COPYRIGHT" <<'PY' || fail "SundownShop.exe's icon or version resource"
import sys, pefile
exe, png, version, copyright = sys.argv[1:]
pe = pefile.PE(exe)
strings = {k.decode(): v.decode() for fi in pe.FileInfo[0] if fi.Key == b"StringFileInfo" for t in fi.StringTable for k, v in t.entries.items()}
want = {"FileDescription": "Sundown Shop", "ProductName": "Sundown Shop", "LegalCopyright": copyright, "CompanyName": "Sundown Shop developers",
        "InternalName": "SundownShop.exe", "OriginalFilename": "SundownShop.exe"}
bad = [f"{k} is {strings.get(k)!r}, not {v!r}" for k, v in want.items() if strings.get(k) != v]
if not strings.get("FileVersion", "").startswith(version):
    bad.append(f"FileVersion is {strings.get('FileVersion')!r}")
icons = {}
for kind in pe.DIRECTORY_ENTRY_RESOURCE.entries:
    for entry in kind.directory.entries:
        for lang in entry.directory.entries:
            data = pe.get_data(lang.data.struct.OffsetToData, lang.data.struct.Size)
            icons.setdefault(kind.id, []).append(data)
# The application manifest names the game, not the SDK's default identity.
manifests = icons.get(pefile.RESOURCE_TYPE["RT_MANIFEST"], [])
if len(manifests) != 1 or b'name="SundownShop"' not in manifests[0] or b"MyApplication" in manifests[0]:
    bad.append(f"the manifest does not name the game: {manifests[0][:300] if manifests else 'none'}")
if not icons.get(pefile.RESOURCE_TYPE["RT_GROUP_ICON"]):
    bad.append("no icon group")
elif open(png, "rb").read() not in icons.get(pefile.RESOURCE_TYPE["RT_ICON"], []):
    bad.append("the 256 px icon is not the game's")
elif len(icons[pefile.RESOURCE_TYPE["RT_ICON"]]) < 7:
    bad.append(f"only {len(icons[pefile.RESOURCE_TYPE['RT_ICON']])} icon sizes")
for b in bad:
    print("  " + b)
sys.exit(1 if bad else 0)
PY

step "the Windows build under Wine: its version, a scripted new game that saves, 40 quick clicks in its window"
export WINEPREFIX=$T/wine WINEDEBUG=-all
WINE=/usr/lib/wine/wine64
[ -x $WINE ] || fail "Debian's wine64 is needed (tools/setup-packaging.sh)"
winpath() { printf 'Z:%s' "$1" | tr / '\\'; }
under_wine() { xvfb-run -a -s "-screen 0 1280x1024x24" "$@"; }
# The first boot of a fresh prefix has failed now and then on a busy machine: once more, then say why.
under_wine $WINE wineboot -i >"$T/wineboot.log" 2>&1 || under_wine $WINE wineboot -i >>"$T/wineboot.log" 2>&1 \
  || fail "wineboot could not make a Wine prefix: $(tail -5 "$T/wineboot.log")"
under_wine $WINE "$WD/SundownShop.exe" --version >"$T/wine-version.txt" 2>&1 || true
grep -q "^Sundown Shop $VERSION" "$T/wine-version.txt" || fail "the Windows build under Wine does not report its version: $(head -3 "$T/wine-version.txt")"
mkdir -p "$T/wine-data"
{ grep -v '^state ' "$T/new.txt"; printf 'state %s\n' "$(winpath "$T/wine-new.json")"; } >"$T/wine-new.txt"
under_wine $WINE "$WD/SundownShop.exe" --headless --data-dir "$(winpath "$T/wine-data")" --script "$(winpath "$T/wine-new.txt")" >"$T/wine-new.out" 2>&1 \
  || fail "the new game script failed under Wine: $(tail -5 "$T/wine-new.out")"
grep -q '"view":"room2"' "$T/wine-new.json" || fail "under Wine the move did not reach room2"
grep -q '"presentScene": *"room2"' "$T/wine-data/prefs.json" || fail "under Wine the game did not save"
# What the game loads while it plays in its window: every file of the archive the Wine process maps.
{ grep -v '^state ' "$T/new.txt"; printf 'tap left\nframes 3\nstate %s\n' "$(winpath "$T/wine-window.json")"; } >"$T/wine-window.txt"
under_wine $WINE "$WD/SundownShop.exe" --data-dir "$(winpath "$T/wine-window-data")" --script "$(winpath "$T/wine-window.txt")" >"$T/wine-window.out" 2>&1 &
player=$!
while kill -0 $player 2>/dev/null; do
  for pid in $(pgrep -f 'SundownShop\.exe' || true); do cat "/proc/$pid/maps" 2>/dev/null || true; done
  sleep 0.2
done | awk '{print $6}' | grep -F "$WD/" | sed "s|^$WD/||" | sort -u >"$T/wine-loaded.txt"
wait $player || fail "the game did not play in its window under Wine: $(tail -5 "$T/wine-window.out")"
grep -q '"view":"room1"' "$T/wine-window.json" || fail "under Wine the windowed play did not return to room1"
for f in SundownShop.exe coreclr.dll SDL3.dll libSkiaSharp.dll SundownShop.dll content/fonts/game-font.otf; do
  grep -qx "$f" "$T/wine-loaded.txt" || fail "the record of what the game loaded under Wine misses $f: the record is broken"
done
# Files the runtime loads only when told to (another garbage collector, the debugger, crash dumps, QUIC): the
# game never does, so they stay out of the archive.
never='^(clrgc|clrgcexp|mscordbi|mscordaccore.*|createdump|msquic|Microsoft\.DiaSymReader.*)\.(dll|exe)$'
unused=$(cd "$WD" && ls | grep -E "$never" || true)
[ -z "$unused" ] || fail "the Windows archive carries what the game never loads: $unused"
(cd "$WD" && find . -type f \( -name '*.dll' -o -name '*.exe' \) | sed 's|^\./||' | LC_ALL=C sort) >"$T/wine-shipped.txt"
echo "under Wine the game loaded $(comm -12 "$T/wine-shipped.txt" "$T/wine-loaded.txt" | wc -l) of the archive's $(wc -l <"$T/wine-shipped.txt") programs and libraries while it played"
# What ships and that play did not load is loaded only on a path it does not take, each named here with that
# path (found from the assemblies' references); anything else not loaded is something the game never loads.
declare -A UNLOADED_WHY=(
  [clretwrc.dll]="the runtime's messages for its own failures"
  [mscorrc.dll]="the runtime's messages for its own failures"
  [System.Diagnostics.StackTrace.dll]="the source lines of a stack trace in the log, after an error"
  [System.Reflection.Metadata.dll]="read by System.Diagnostics.StackTrace for a stack trace's lines"
  [System.Collections.Immutable.dll]="used by System.Reflection.Metadata, for a stack trace's lines"
  [System.IO.MemoryMappedFiles.dll]="used by System.Reflection.Metadata, for a stack trace's lines"
  [System.IO.Compression.dll]="used by System.Reflection.Metadata, for a stack trace's lines"
  [System.IO.Compression.Native.dll]="System.IO.Compression's native half"
  [System.Diagnostics.Process.dll]="the save's lock: whether the copy of the game that holds it still runs"
  [Microsoft.Win32.Registry.dll]="used by System.Diagnostics.Process"
  [System.Collections.NonGeneric.dll]="used by System.Diagnostics.Process"
  [System.ComponentModel.Primitives.dll]="used by System.Diagnostics.Process and System.IO.FileSystem.Watcher"
  [System.ObjectModel.dll]="used by System.ComponentModel.Primitives"
  [System.IO.FileSystem.Watcher.dll]="--dev: an edited content file re-makes the view"
  [System.Text.RegularExpressions.dll]="--lint: the words the texts may use"
  [System.Private.Uri.dll]="the store link's address check (the link is hidden in this release)"
  [System.Diagnostics.DiagnosticSource.dll]="the runtime's metrics, for a diagnostics tool that asks for them"
  [System.Security.Cryptography.dll]="referenced by System.Text.Json and the runtime, for hashing the game never asks for"
  [System.dll]="the facade of the old framework's type names: loaded only for a type asked for by such a name"
  [System.ComponentModel.TypeConverter.dll]="forwarded to by the System facade"
)
unexplained=""
while read -r f; do
  if [ -n "${UNLOADED_WHY[$f]:-}" ]; then echo "  not loaded in that play: $f: ${UNLOADED_WHY[$f]}"; else unexplained+=" $f"; fi
done < <(comm -23 "$T/wine-shipped.txt" "$T/wine-loaded.txt")
[ -z "$unexplained" ] || fail "the Windows archive carries what the game did not load and nothing explains:$unexplained"
under_wine bash tools/quick-clicks.sh 40 "$(winpath "$T/wine-clicks/data")" "$(winpath "$T/wine-clicks")" $WINE "$WD/SundownShop.exe" \
  || fail "the Windows build lost quick clicks under Wine"
/usr/lib/wine/wineserver64 -k || true
unset WINEPREFIX WINEDEBUG

step "the macOS archive"
mkdir "$T/mac" && unzip -q "$MAC" -d "$T/mac"
APP="$T/mac/Sundown Shop.app/Contents"
for key in CFBundleExecutable CFBundleIdentifier CFBundleIconFile CFBundleShortVersionString CFBundlePackageType; do
  grep -q "<key>$key</key>" "$APP/Info.plist" || fail "Info.plist lacks $key"
done
grep -q '<key>CFBundleExecutable</key><string>SundownShop</string>' "$APP/Info.plist" || fail "Info.plist names another program"
file "$APP/Resources/sundown-shop.icns" | grep -q 'Mac OS X icon' || fail "the .app has no icon"
[ -x "$APP/MacOS/SundownShop" ] || fail "the .app's program is not executable"
file "$APP/MacOS/SundownShop" | grep -q 'Mach-O 64-bit arm64 executable' || fail "the .app's program is not for arm64"
# Laid out as Apple documents a bundle: Contents/MacOS holds code alone (the program, with the managed
# assemblies and the runtime's settings inside it, and the native libraries), Contents/Resources the rest, and
# nothing else is in Contents but Info.plist (and the seal, _CodeSignature).
extra=$(cd "$APP" && ls -A | grep -vxE 'Info\.plist|MacOS|Resources|_CodeSignature' || true)
# Sealed over the whole bundle: the seal's every hash is recomputed from the files (tools/macos-seal.py), and a
# copy with one resource changed, or with Info.plist changed, must fail that check.
[ -f "$APP/_CodeSignature/CodeResources" ] || fail "the .app is not sealed: no _CodeSignature/CodeResources"
python3 tools/macos-seal.py verify "$T/mac/Sundown Shop.app" || fail "the .app's seal does not hold"
for change in 'echo >>Resources/content/game.json' 'sed -i s/Sundown/Sunup/ Info.plist'; do
  rm -rf "$T/tampered.app" && cp -a "$T/mac/Sundown Shop.app" "$T/tampered.app"
  (cd "$T/tampered.app/Contents" && eval "$change")
  python3 tools/macos-seal.py verify "$T/tampered.app" >/dev/null 2>&1 && fail "the seal's check passed a bundle changed by: $change"
done
rm -rf "$T/tampered.app"
[ -z "$extra" ] || fail "the .app's Contents holds more than Info.plist, MacOS, Resources and its seal: $extra"
for f in "$APP"/MacOS/* "$APP"/MacOS/.[!.]*; do
  [ -e "$f" ] || continue
  [ -f "$f" ] && file -b "$f" | grep -q '^Mach-O' || fail "Contents/MacOS holds what is not code: $(basename "$f") ($(file -b "$f" | cut -c1-60))"
done
code=$(find "$APP/Resources" -type f \( -name '*.dll' -o -name '*.dylib' -o -name '*.so' -o -name '*.json' ! -path '*/Resources/content/*' \) | head -5)
[ -z "$code" ] || fail "Contents/Resources holds the program's files: $code"
for f in libSDL3.dylib libSkiaSharp.dylib; do
  [ -f "$APP/MacOS/$f" ] || fail "the .app lacks $f in Contents/MacOS"
done
python3 tools/dotnet_bundle.py "$APP/MacOS/SundownShop" >"$T/mac-bundled.txt" || fail "the .app's program carries no assemblies"
for f in SundownShop.dll SundownShop.Game.dll Sundown.Engine.dll System.Private.CoreLib.dll SDL3-CS.dll SkiaSharp.dll \
  SundownShop.runtimeconfig.json SundownShop.deps.json; do
  grep -qx "$f" "$T/mac-bundled.txt" || fail "the .app's program does not carry $f"
done
# Self-contained: the runtime's settings inside the program name the runtime it carries.
(ls "$APP/MacOS"; cat "$T/mac-bundled.txt") | grep -E "$SVG_READER" && fail "the .app carries the SVG reader or the web client it brings"
python3 - "$APP/MacOS/SundownShop" <<'PY' || fail "the macOS build is not self-contained"
import sys
sys.path.insert(0, "tools")
import dotnet_bundle
data = open(sys.argv[1], "rb").read()
config = next(data[o:o + n] for name, o, n in dotnet_bundle.entries(data) if name.endswith(".runtimeconfig.json"))
sys.exit(0 if b'"includedFrameworks"' in config else 1)
PY
# The game finds its content in Contents/Resources when it runs from Contents/MacOS: the Linux build, laid out
# the same way, plays from there.
FAKE="$T/fake/Sundown Shop.app/Contents"
mkdir -p "$FAKE/MacOS" "$FAKE/Resources"
cp -a "$ROOT/usr/lib/games/sundown-shop/." "$FAKE/MacOS/"
mv "$FAKE/MacOS/content" "$FAKE/Resources/content"
{ grep -v '^state ' "$T/new.txt"; printf 'state %s\n' "$T/bundled.json"; } >"$T/bundled.txt"
env -i HOME="$T/home" PATH=/usr/bin:/bin LANG=en_US.UTF-8 "$FAKE/MacOS/SundownShop" --headless --data-dir "$T/bundled" \
  --script "$T/bundled.txt" >"$T/bundled.out" 2>&1 || fail "the game in a bundle's Contents/MacOS did not find its content: $(tail -3 "$T/bundled.out")"
grep -q '"view":"room2"' "$T/bundled.json" || fail "the game in a bundle's Contents/MacOS did not play"
# An app for Apple silicon: every program and library is arm64 code alone, no universal file with x86_64 in it.
for f in "$APP"/MacOS/SundownShop "$APP"/MacOS/*.dylib; do
  file "$f" | grep -q 'Mach-O 64-bit .*arm64' && ! file "$f" | grep -qE 'universal|x86_64' || fail "$(basename "$f") is not arm64 code alone: $(file -b "$f")"
done
# Finder shows the Japanese name on a Japanese system.
grep -q '<string>ja</string>' "$APP/Info.plist" || fail "Info.plist names no Japanese localisation"
grep -qx '"CFBundleDisplayName" = "サンダウン商店";' "$APP/Resources/ja.lproj/InfoPlist.strings" || fail "the .app has no Japanese display name"
grep -qx '"CFBundleDisplayName" = "Sundown Shop";' "$APP/Resources/en.lproj/InfoPlist.strings" || fail "the .app has no English display name"
# Apple silicon runs no code without a signature: every arm64 program and library needs its LC_CODE_SIGNATURE.
python3 - "$APP"/MacOS/SundownShop "$APP"/MacOS/*.dylib <<'PY' || fail "the .app holds code Apple silicon will not run"
import struct, sys
def arm64_slices(d):
    if struct.unpack(">I", d[:4])[0] == 0xCAFEBABE:  # universal: a table of slices
        for i in range(struct.unpack(">I", d[4:8])[0]):
            cpu, _, off, size, _ = struct.unpack(">iiIII", d[8 + i * 20:28 + i * 20])
            if cpu == 0x0100000C:
                yield d[off:off + size]
    elif struct.unpack("<i", d[4:8])[0] == 0x0100000C:
        yield d
bad = 0
for path in sys.argv[1:]:
    slices = list(arm64_slices(open(path, "rb").read()))
    for s in slices:
        off, signed = 32, False
        for _ in range(struct.unpack("<I", s[16:20])[0]):
            cmd, size = struct.unpack("<II", s[off:off + 8])
            signed |= cmd == 0x1D
            off += size
        if not signed:
            print("unsigned:", path)
            bad += 1
    if not slices:
        print("no arm64 code:", path)
        bad += 1
sys.exit(1 if bad else 0)
PY
same_content "$APP/Resources/content" "the .app"
notices "$APP/Resources/THIRD-PARTY-NOTICES.txt" "$APP/MacOS" "the .app" dist/.build/assets-osx-arm64.json
# No library may ask for a newer macOS than Info.plist promises: the oldest system named there would not load it.
python3 - "$APP/Info.plist" "$APP"/MacOS/SundownShop "$APP"/MacOS/*.dylib <<'PY' || fail "the .app holds code that needs a newer macOS than it promises"
import re, struct, sys
promised = tuple(int(p) for p in re.search(r"<key>LSMinimumSystemVersion</key>\s*<string>([0-9.]+)</string>", open(sys.argv[1]).read()).group(1).split("."))
# .NET 10 is supported on macOS 14 and later: promising an older one promises what the runtime does not.
if promised < (14, 0):
    sys.exit(f"Info.plist promises macOS {'.'.join(map(str, promised))}, older than .NET 10 supports (14)")
def slices(d):
    if struct.unpack(">I", d[:4])[0] == 0xCAFEBABE:
        for i in range(struct.unpack(">I", d[4:8])[0]):
            _, _, off, size, _ = struct.unpack(">iiIII", d[8 + i * 20:28 + i * 20])
            yield d[off:off + size]
    else:
        yield d
def minimum(s):  # LC_BUILD_VERSION or LC_VERSION_MIN_MACOSX
    off = 32
    for _ in range(struct.unpack("<I", s[16:20])[0]):
        cmd, size = struct.unpack("<II", s[off:off + 8])
        if cmd in (0x32, 0x24):
            v = struct.unpack("<I", s[off + (12 if cmd == 0x32 else 8):off + (16 if cmd == 0x32 else 12)])[0]
            return (v >> 16, (v >> 8) & 0xFF)
        off += size
    return None
bad = 0
for path in sys.argv[2:]:
    for s in slices(open(path, "rb").read()):
        need = minimum(s)
        if need and need > promised:
            print(f"{path.split('/')[-1]} needs macOS {need[0]}.{need[1]}, Info.plist promises {'.'.join(map(str, promised))}")
            bad += 1
sys.exit(1 if bad else 0)
PY

step "one app id everywhere"
# SDL's app id (the Wayland app id and X11 class), the menu entry's name and window class, the metainfo's id and
# the macOS bundle's identifier are the same name, so changing it is one change.
APP_ID=$(sed -n 's/.*const string AppId = "\(.*\)";/\1/p' src/SundownShop/GameHost.cs)
[ -n "$APP_ID" ] || fail "the game names no app id"
[ -f "$ROOT/usr/share/applications/$APP_ID.desktop" ] || fail "the menu entry is not $APP_ID.desktop"
grep -qx "StartupWMClass=$APP_ID" "$ROOT/usr/share/applications/$APP_ID.desktop" || fail "the menu entry's window class is not $APP_ID"
grep -q "<id>$APP_ID</id>" "$ROOT/usr/share/metainfo/$APP_ID.metainfo.xml" || fail "the metainfo's id is not $APP_ID"
grep -q "<key>CFBundleIdentifier</key><string>$APP_ID</string>" "$APP/Info.plist" || fail "the macOS bundle's identifier is not $APP_ID"
has_string "$ROOT/usr/lib/games/sundown-shop/SundownShop" "$APP_ID" || fail "the program does not give SDL the app id $APP_ID"
# The one placeholder excused, by name and with its reason printed every run: the app id waits for a name the
# project controls (docs/PACKAGING.md, "The app id"). Only this exact id, and only where an app id belongs.
WAITING_APP_ID=com.example.SundownShop
WAITING_WHY="the project has no domain or code-hosting namespace of its own yet, and an app id should change only once"
case "$APP_ID" in
  "$WAITING_APP_ID") echo "EXCEPTION: the app id is the placeholder $APP_ID: $WAITING_WHY" ;;
  *example*|*invalid*|*localhost*) fail "the app id $APP_ID is a placeholder" ;;
esac

step "no debugging file and no placeholder in any package"
# Nor the stand-alone garbage collectors, which the runtime loads only when told to.
found=$(find "$ROOT" "$TD" "$WD" "$T/mac" -name '*clrgc*' || true)
[ -z "$found" ] || fail "the packages carry garbage collectors the game never loads: $found"
# No SVG in any package but the .deb's scalable menu icon (the desktop's icon standard asks for one).
found=$(find "$ROOT" "$TD" "$WD" "$T/mac" -iname '*.svg' ! -path "$ROOT/usr/share/icons/hicolor/scalable/apps/sundown-shop.svg" | head -5)
[ -z "$found" ] || fail "SVG files in the packages: $found"
DEBUGGING='(\.pdb|\.dbg|\.dSYM|createdump(\.exe)?|mscordbi\..*|mscordaccore.*|Microsoft\.DiaSymReader.*|msquic\.dll|libmsquic\..*)$'
found=$(find "$ROOT" "$TD" "$WD" "$T/mac" | grep -E "/$DEBUGGING" || true)
[ -z "$found" ] || fail "debugging files in the packages: $found"
# Addresses that only stand in for real ones (RFC 2606), and words that mark unfinished text, in everything a
# player or a software centre reads about the packages: the metadata, the man page and the readme files.
PLACEHOLDER='([a-z0-9.-]+\.)?example\.(com|org|net)|\.example\b|\b(TODO|FIXME|XXX)\b|lorem ipsum'
# One name a line: the app's folder has a space in its name.
mapfile -t texts < <(find "$ROOT" "$TD" "$WD" "$T/mac" -type f \( -name '*.desktop' -o -name '*.xml' -o -name '*.txt' -o -name '*.json' \
  -o -name '*.plist' -o -name '*.strings' -o -name copyright \) ! -name 'THIRD-PARTY-NOTICES.txt' ! -name '*.deps.json' \
  ! -name '*.runtimeconfig.json'; echo "$T/control/control"; echo "$T/man.txt")
grep -q '/Contents/Info\.plist$' <(printf '%s\n' "${texts[@]}") || fail "the placeholder scan does not reach the .app's Info.plist"
zcat "$DOC/changelog.gz" >"$T/changelog.txt"
grep -nHiE "$PLACEHOLDER" "${texts[@]}" "$T/changelog.txt" >"$T/placeholders.txt" || true
# The waiting app id is excused in the files that carry an app id (the menu entry, the metainfo, Info.plist), on
# lines with no other placeholder; anywhere else, or beside another, it fails like any placeholder.
excused=0
if [ "$APP_ID" = "$WAITING_APP_ID" ]; then
  id_lines='^[^:]*(\.desktop|\.metainfo\.xml|/Info\.plist):[0-9]+:'
  grep -E "$id_lines" "$T/placeholders.txt" >"$T/id-lines.txt" || true
  others=$(sed -E "s/^[^:]*:[0-9]+://; s/${WAITING_APP_ID//./\\.}//g" "$T/id-lines.txt" | grep -iE "$PLACEHOLDER" || true)
  [ -z "$others" ] || fail "beside the app id, a placeholder: $others"
  excused=$(wc -l <"$T/id-lines.txt")
  grep -vE "$id_lines" "$T/placeholders.txt" >"$T/placeholders-left.txt" || true
  mv "$T/placeholders-left.txt" "$T/placeholders.txt"
fi
[ -s "$T/placeholders.txt" ] && fail "placeholders reach the player: $(head -5 "$T/placeholders.txt")"
echo "no placeholder reaches the player$([ "$excused" -gt 0 ] && echo ", but for the app id excused above on $excused lines of the menu entries, the metainfo and Info.plist")"

step "a second build from a clone in another folder, time zone and umask gives the same bytes"
# The same sources (this checkout's commit and any change not yet committed) in a folder of another name and
# depth, checked out and built under umask 077 (files only their owner may read) and the clock of Tokyo: all at
# once, so one more build covers them all.
OTHER=$T/elsewhere/deeper/sundown-shop
(
  umask 077
  git clone -q --no-hardlinks . "$OTHER"
  git ls-files -z -co --exclude-standard | tar --null -cf - -T - | tar --no-same-permissions -xf - -C "$OTHER"
)
[ "$(stat -c %a "$OTHER/content/game.json")" = 600 ] || fail "the second clone is not under umask 077"
(cd "$OTHER" && umask 077 && TZ=Asia/Tokyo bash tools/package.sh all >"$T/second.log" 2>&1) \
  || { tail -20 "$T/second.log"; fail "the second build failed"; }
for f in "$DEB" "$TGZ" "$WIN" "$MAC"; do
  if ! cmp -s "$f" "$OTHER/$f"; then
    mkdir -p "$T/cmp/a" "$T/cmp/b"
    case "$f" in
      *.deb) dpkg-deb -R "$f" "$T/cmp/a/x"; dpkg-deb -R "$OTHER/$f" "$T/cmp/b/x" ;;
      *.zip) unzip -q "$f" -d "$T/cmp/a"; unzip -q "$OTHER/$f" -d "$T/cmp/b"
             # head closes the pipe early: that is no failure of the check itself.
             { zipinfo -T "$f" | head -5 >&2; zipinfo -T "$OTHER/$f" | head -5 >&2; } || true ;;
      *) tar -xzf "$f" -C "$T/cmp/a"; tar -xzf "$OTHER/$f" -C "$T/cmp/b" ;;
    esac
    fail "$f differs between the two builds: $(diff -rq "$T/cmp/a" "$T/cmp/b" | head -5 || true)"
  fi
done
echo "the .deb, the tarball and both zips are the same, byte for byte"

step "sizes"
for f in "$DEB" "$TGZ" "$WIN" "$MAC"; do printf '%6s KiB  %s\n' "$(( $(stat -c %s "$f") / 1024 ))" "$(basename "$f")"; done
echo "package check: all packages hold a working game"
