#!/bin/sh
# Rebuilds the game's font: a subset of Noto Sans CJK SC (face 2 of Debian's collection) with
# printable ASCII, the Chinese characters the game shows and a few symbols, renamed so the
# derivative does not carry the original's names (as the licence asks).
# Needs: apt-get install fonts-noto-cjk python3-fonttools
set -e
cd "$(dirname "$0")"
SRC=/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc
# Every character beyond ASCII that a string in the game's code uses.
CHINESE=$(/usr/bin/python3 - <<'PY'
import glob, re
chars = set()
for f in glob.glob("../../src/**/*.cs", recursive=True):
    for s in re.findall(r'"(?:[^"\\]|\\.)*"', open(f, encoding="utf-8").read()):
        chars.update(c for c in s if ord(c) > 126)
print("".join(sorted(chars)))
PY
)
SYMBOLS="×·…←→°–—！：，。"
/usr/bin/python3 -m fontTools.subset "$SRC" --font-number=2 \
  --text="$CHINESE$SYMBOLS" --unicodes=U+0020-007E \
  --layout-features='*' --name-IDs='*' --output-file=TriformSans.otf
/usr/bin/python3 - <<'PY'
from fontTools.ttLib import TTFont
f = TTFont("TriformSans.otf")
names = {1: "Triform Sans", 2: "Regular", 3: "Triform Sans Regular", 4: "Triform Sans Regular",
         6: "TriformSans-Regular", 16: "Triform Sans", 17: "Regular"}
for rec in list(f["name"].names):
    if rec.nameID in names:
        rec.string = names[rec.nameID]
    elif rec.nameID in (18, 20, 21, 22, 25):
        f["name"].removeNames(nameID=rec.nameID)
if "CFF " in f:
    cff = f["CFF "].cff
    cff.fontNames = ["TriformSans-Regular"]
    top = cff.topDictIndex[0]
    for key in ("FullName", "FamilyName"):
        if hasattr(top, key):
            setattr(top, key, "Triform Sans")
f.save("TriformSans.otf")
PY
