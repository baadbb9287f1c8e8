#!/usr/bin/env bash
# Cuts the bundled font (assets/fonts/unifont.otf, 5 MB) down to the characters the game's code holds: printable
# ASCII and every other character in the sources under src/ (a little more than the texts use, never less).
# The game reads the cut font (assets/fonts/unifont-game.otf, a few tens of KB) and falls back to the whole one
# when it lacks a glyph a text needs; a test says when the cut font is out of date. Run this after changing texts.
# Needs Python's fontTools (Debian: python3-fonttools, installed here when run as root).
set -euo pipefail
cd "$(dirname "$0")/.."
py=/usr/bin/python3
[ -x "$py" ] || py=python3
if ! "$py" -c 'import fontTools' 2>/dev/null; then
    if [ "$(id -u)" = "0" ] && command -v apt-get >/dev/null 2>&1; then
        DEBIAN_FRONTEND=noninteractive apt-get install -y -qq python3-fonttools >/dev/null
    else
        echo "subset-font.sh: needs fontTools (apt-get install python3-fonttools)" >&2; exit 1
    fi
fi
list="$(mktemp)"
trap 'rm -f "$list"' EXIT
"$py" - "$list" <<'PY'
import pathlib, sys
codepoints = set(range(0x20, 0x7F))
for source in sorted(pathlib.Path("src").rglob("*.cs")):
    if "/bin/" in str(source) or "/obj/" in str(source):
        continue
    codepoints.update(ord(c) for c in source.read_text(encoding="utf-8") if ord(c) >= 0xA0)
pathlib.Path(sys.argv[1]).write_text("\n".join("U+%04X" % c for c in sorted(codepoints)) + "\n")
print(f"{len(codepoints)} characters", file=sys.stderr)
PY
"$py" -m fontTools.subset assets/fonts/unifont.otf --unicodes-file="$list" --output-file=assets/fonts/unifont-game.otf \
    --notdef-outline --no-prune-unicode-ranges --name-IDs='*' --name-languages='*' --layout-features='*'
ls -l assets/fonts/unifont-game.otf
