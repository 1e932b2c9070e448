#!/usr/bin/env bash
# Makes the Japanese font subset shipped in src/Elementa.Game/Content/Fonts from Debian's fonts-noto-cjk
# (SIL Open Font License 1.1). Keeps ASCII, kana, CJK punctuation, full-width forms, the kanji in
# japanese-base.txt and every character of the language table's Japanese column (when it exists).
# Needs: apt-get install fonts-noto-cjk python3-fonttools (pyftsubset = python3 -m fontTools.subset)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$here/../.."
src=/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc
out="$root/src/Elementa.Game/Content/Fonts/NotoSansJP-Subset.otf"
chars="$(mktemp)"
cat "$here/japanese-base.txt" > "$chars"
lang="$root/src/Elementa.Game/Content/Lang/lang.csv"
[ -f "$lang" ] && cat "$lang" >> "$chars"
# Index 0 of the collection is the Japanese face.
/usr/bin/python3 -m fontTools.subset "$src" --font-number=0 --text-file="$chars" \
  --unicodes="U+0020-007E,U+00A0-00FF,U+2010-2027,U+2030-203B,U+3000-30FF,U+31F0-31FF,U+FF01-FF9F" \
  --layout-features='*' --no-hinting --desubroutinize --output-file="$out"
rm -f "$chars"
ls -la "$out"
