#!/usr/bin/env bash
# Rebuilds the fallback fonts in assets/fonts from Debian's font packages:
#   apt-get install fonts-noto-core fonts-noto-cjk fonts-noto-color-emoji python3-fonttools
# Script fonts keep every character and layout feature and lose only their hinting (the game rasterises unhinted,
# with its own coverage rasteriser). The CJK face is the simplified-Chinese one of the collection, cut to the
# blocks that CJK names use: all of them are kept whole, so no ideograph, kana or Hangul syllable is dropped.
set -euo pipefail
out="$(cd "$(dirname "$0")/.." && pwd)/assets/fonts"
noto=/usr/share/fonts/truetype/noto
cjk=/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc
py=/usr/bin/python3

scripts=(Arabic Hebrew Devanagari Bengali Gurmukhi Gujarati Oriya Tamil Telugu Kannada Malayalam Sinhala Thai Lao Khmer Myanmar Ethiopic)
for s in "${scripts[@]}"; do
  "$py" -m fontTools.subset "$noto/NotoSans$s-Regular.ttf" --unicodes='*' --layout-features='*' --no-hinting \
    --name-IDs='*' --notdef-outline --output-file="$out/NotoSans$s-Regular.ttf"
done

cjk_blocks="U+1100-11FF,U+2E80-2FFF,U+3000-33FF,U+3400-4DBF,U+4E00-9FFF,U+A960-A97F,U+AC00-D7FF,U+F900-FAFF,\
U+FE10-FE1F,U+FE30-FE4F,U+FF00-FFEF,U+1F200-1F2FF,U+20000-3FFFF"
"$py" -m fontTools.subset "$cjk" --font-number=2 --unicodes="$cjk_blocks" --layout-features='*' --no-hinting \
  --name-IDs='*' --notdef-outline --output-file="$out/NotoSansCJKsc-Regular.otf"

cp "$noto/NotoColorEmoji.ttf" "$out/NotoColorEmoji.ttf"
ls -l "$out"
