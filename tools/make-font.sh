#!/usr/bin/env bash
# Rebuilds content/fonts/game-font.otf: Noto Sans CJK JP cut down to the characters the game's texts use
# (every string in content/**/*.json but the spoken words of speech.json (its views' words, which title notebook pages, are in) and of the things' states, plus printable
# ASCII). Installs what it
# needs when it is missing (Debian/Ubuntu: the Noto CJK fonts, hb-subset, Python), as tools/setup.sh does.
# Run it after changing any text; the font test fails when a text has a character the font lacks.
set -euo pipefail
cd "$(dirname "$0")/.."
. tools/install-missing.sh
pkgs=(libharfbuzz-bin python3); [ -n "${NOTO_CJK:-}" ] || pkgs+=(fonts-noto-cjk)  # NOTO_CJK: a font of your own
install_missing "${pkgs[@]}"
src=${NOTO_CJK:-/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc}
[ -f "$src" ] || { echo "missing $src: install fonts-noto-cjk, or name the font in NOTO_CJK" >&2; exit 1; }
command -v hb-subset >/dev/null || { echo "hb-subset is missing: install libharfbuzz-bin" >&2; exit 1; }
chars=$(mktemp)
python3 - "$chars" <<'PY'
import json, pathlib, sys
seen = {chr(c) for c in range(0x20, 0x7f)} | set("’‘“”…—–・「」『』〇×")
def walk(v):
    if isinstance(v, str): seen.update(v)
    elif isinstance(v, dict): [walk(x) for x in v.values()]
    elif isinstance(v, list): [walk(x) for x in v]
for f in pathlib.Path("content").rglob("*.json"):
    if f.name == "speech.json":
        walk(json.loads(f.read_text(encoding="utf-8")).get("views", {}))  # a view's name titles a notebook page; the rest is spoken, never drawn
        continue
    data = json.loads(f.read_text(encoding="utf-8"))
    if f.name == "things.json":
        # A state's words are spoken; the lines said on screen are its "said" and the thing's "answer".
        for t in data.get("things", {}).values():
            walk(t.get("answer", ""))
            [walk(s.get("said", "")) for s in t.get("states", [])]
        continue
    walk(data)
seen.discard("\n"); seen.discard("\r")
pathlib.Path(sys.argv[1]).write_text("".join(sorted(seen)), encoding="utf-8")
print(len(seen), "characters")
PY
mkdir -p content/fonts
hb-subset --font-file="$src" --face-index=0 --text-file="$chars" --output-file=content/fonts/game-font.otf
rm -f "$chars"
ls -l content/fonts/game-font.otf
