#!/usr/bin/env bash
# Developer tool (not run by CI): rebuilds assets/fonts/WenQuanYiMicroHei-UI.ttf, the UI font, as a subset of
# WenQuanYi Micro Hei (Apache-2.0) holding printable ASCII, common punctuation and every character that a
# shipped language table uses. Run it after adding texts; the font coverage test says when it is needed.
# Needs Debian's fonts-wqy-microhei and python3-fonttools:
#   sudo apt-get install -y fonts-wqy-microhei python3-fonttools
set -euo pipefail
cd "$(dirname "$0")/.."

src="${WQY_TTC:-/usr/share/fonts/truetype/wqy/wqy-microhei.ttc}"
out="assets/fonts/WenQuanYiMicroHei-UI.ttf"
py="${PYTHON:-/usr/bin/python3}"
[ -f "$src" ] || { echo "missing $src (apt-get install fonts-wqy-microhei)" >&2; exit 1; }
"$py" -c "import fontTools" 2>/dev/null || { echo "fontTools missing for $py (apt-get install python3-fonttools)" >&2; exit 1; }

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

"$py" - "$src" "$work/face0.ttf" "$work/chars.txt" <<'PY'
import glob, sys
from fontTools.ttLib import TTCollection

src, face, chars_out = sys.argv[1:4]
# raylib reads no font collections: keep the first face (the proportional "Micro Hei").
TTCollection(src).fonts[0].save(face)

chars = set(chr(c) for c in range(32, 127))
chars |= set("，。！？、：；“”‘’（）《》【】…—·～「」『』¥%＋－×÷＝")
chars |= set("中文")  # the language picker shows the language names themselves
for path in sorted(glob.glob("assets/**/*.csv", recursive=True)):
    with open(path, encoding="utf-8-sig") as f:
        chars |= set(f.read())
chars = sorted(c for c in chars if ord(c) >= 32)
with open(chars_out, "w", encoding="utf-8") as f:
    f.write("".join(chars))
print(len(chars), "characters")
PY

mkdir -p "$(dirname "$out")"
"$py" -m fontTools.subset "$work/face0.ttf" --text-file="$work/chars.txt" \
  --output-file="$out" --layout-features='*' --name-IDs='*' --name-languages='*' --notdef-outline --recalc-bounds
ls -l "$out"
