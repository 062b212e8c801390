#!/bin/sh
# Regenerates the UI fonts (Latin, Greek, Cyrillic, Thai, Arabic, Hebrew, Devanagari, Bengali, CJK) under assets/Resources/Fonts from the Noto Sans
# files of the Debian package fonts-noto-core, subset with fontTools (Debian python3-fonttools).
#   apt-get install fonts-noto-core fonts-noto-cjk python3-fonttools
# The output is byte-for-byte the same on every run: the timestamp is not recalculated and the
# glyph order follows the source font.
set -eu

here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
src=${NOTO_DIR:-/usr/share/fonts/truetype/noto}
out="$root/assets/Resources/Fonts"
py=${PYTHON:-/usr/bin/python3}

# Basic Latin, Latin-1, Latin Extended-A/B, IPA-free spacing modifiers, combining diacritics,
# Greek and Coptic, Cyrillic and its supplement, Latin Extended Additional (Vietnamese),
# Greek Extended, general punctuation, super/subscripts, currency, letterlike symbols,
# number forms, arrows, a few maths operators and shapes, and the replacement character.
unicodes="U+0020-007E,U+00A0-024F,U+02B0-02FF,U+0300-036F,U+0370-03FF,U+0400-052F,U+1E00-1EFF,U+1F00-1FFF,U+2000-206F,U+2070-209F,U+20A0-20CF,U+2100-218F,U+2190-21FF,U+2212,U+2215,U+221E,U+2248,U+2260,U+2264,U+2265,U+25A0-25FF,U+2605,U+2606,U+2713,U+2715,U+FFFD"

mkdir -p "$out"
for face in Regular Bold; do
    "$py" -m fontTools.subset "$src/NotoSans-$face.ttf" \
        --unicodes="$unicodes" \
        --layout-features='kern,liga,mark,mkmk,ccmp,locl' \
        --no-hinting \
        --name-IDs='*' --name-languages='*' \
        --drop-tables+=DSIG \
        --output-file="$out/NotoSans-$face.ttf"
done

# One file per further script, regular and bold: the script's block plus the joiners and the dotted
# circle its shaping may insert. These come after Noto Sans in the game's font sets.
sub() { # source, output, unicodes
    "$py" -m fontTools.subset "$src/$1" \
        --unicodes="$3" \
        --layout-features='*' \
        --no-hinting \
        --name-IDs='*' --name-languages='*' \
        --drop-tables+=DSIG \
        --output-file="$out/$2"
}
joiners='U+0020,U+00A0,U+200B-200F,U+2010-2011,U+25CC'
for face in Regular Bold; do
    sub "NotoSansThai-$face.ttf" "NotoSansThai-$face.ttf" "U+0E00-0E7F,$joiners"
    sub "NotoSansArabic-$face.ttf" "NotoSansArabic-$face.ttf" "U+0600-06FF,U+0750-077F,U+FB50-FDFF,U+FE70-FEFF,$joiners"
    sub "NotoSansHebrew-$face.ttf" "NotoSansHebrew-$face.ttf" "U+0590-05FF,U+FB1D-FB4F,$joiners"
    sub "NotoSansDevanagari-$face.ttf" "NotoSansDevanagari-$face.ttf" "U+0900-097F,U+A8E0-A8FF,U+1CD0-1CFF,U+20B9,$joiners"
    sub "NotoSansBengali-$face.ttf" "NotoSansBengali-$face.ttf" "U+0980-09FF,U+0964-0965,U+20B9,$joiners"
done

# Chinese, Japanese and Korean from one face of the Noto Sans CJK collection (the simplified
# Chinese one; the traditional, Japanese and Korean forms of shared characters stay reachable
# through its 'locl' feature): CJK punctuation, kana, full-width forms, every modern Hangul
# syllable, the commonly used Han characters (the first levels of GB 2312, Big5 and JIS X 0208,
# read from Python's own codecs) and every character of the language table.
cjk=${NOTO_CJK_DIR:-/usr/share/fonts/opentype/noto}
table="$root/assets/Resources/Localization/Language/languages.txt"
"$py" - "$out/cjk-chars.txt" "$table" <<'PY'
import sys, os
chars = set()
def level(codec, rows, cols):
    for b1 in rows:
        for b2 in cols:
            try: chars.add(bytes([b1, b2]).decode(codec))
            except UnicodeDecodeError: pass
level('gb2312', range(0xB0, 0xD8), range(0xA1, 0xFF))                                   # GB 2312 level 1
level('big5', range(0xA4, 0xC7), list(range(0x40, 0x7F)) + list(range(0xA1, 0xFF)))   # Big5 frequent characters
level('euc_jp', range(0xB0, 0xD0), range(0xA1, 0xFF))                                  # JIS X 0208 level 1
if os.path.exists(sys.argv[2]):
    for ch in open(sys.argv[2], encoding='utf-8').read():
        if ord(ch) >= 0x2E80: chars.add(ch)
chars = sorted(c for c in chars if len(c) == 1)
open(sys.argv[1], 'w', encoding='utf-8').write(''.join(chars))
PY
for face in Regular Bold; do
    "$py" -m fontTools.subset "$cjk/NotoSansCJK-$face.ttc" --font-number=2 \
        --unicodes='U+3000-303F,U+3040-30FF,U+31F0-31FF,U+3130-318F,U+AC00-D7A3,U+FF01-FF60,U+FF61-FF9F,U+FFE0-FFE6' \
        --text-file="$out/cjk-chars.txt" \
        --layout-features='ccmp,locl,kern,palt,vert' \
        --no-hinting \
        --name-IDs='*' --name-languages='*' \
        --drop-tables+=DSIG,VORG,vmtx,vhea \
        --output-file="$out/NotoSansCJK-$face.otf"
done
rm -f "$out/cjk-chars.txt"

# The licence travels with the fonts: the SIL Open Font License text of the package's copyright file.
"$py" - "$out/OFL.txt" <<'PY'
import re, sys
text = open('/usr/share/doc/fonts-noto-core/copyright', encoding='utf-8').read()
# The stand-alone licence paragraph: the "License: OFL-1.1" line followed by indented text.
block = re.search(r'^License: OFL-1\.1\n((?: .*\n)+)', text, re.M).group(1)
lines = [l[1:] for l in block.splitlines()]
lines = ['' if l == '.' else l for l in lines]
header = ['Noto Sans, Noto Sans Thai, Arabic, Hebrew, Devanagari, Bengali: Copyright 2010, 2012-2022 Google Inc., 2015-2022 Google LLC.',
          'Noto Sans CJK: Copyright 2014-2021 Adobe (http://www.adobe.com/), with Reserved Font Name \'Source\'.',
          'Subset for this game by tools/fonts/subset-fonts.sh.',
          '',
          'SIL OPEN FONT LICENSE Version 1.1', '']
open(sys.argv[1], 'w', encoding='utf-8').write('\n'.join(header + lines).rstrip() + '\n')
PY
ls -l "$out"
