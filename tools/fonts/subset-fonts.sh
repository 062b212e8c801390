#!/bin/sh
# Regenerates the Latin/Greek/Cyrillic UI fonts under assets/Resources/Fonts from the Noto Sans
# files of the Debian package fonts-noto-core, subset with fontTools (Debian python3-fonttools).
#   apt-get install fonts-noto-core python3-fonttools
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

# Thai (the Thai block plus the few Latin marks the face carries), for Thai text and as the second
# file of a multi-file font set.
"$py" -m fontTools.subset "$src/NotoSansThai-Regular.ttf" \
    --unicodes='U+0E00-0E7F,U+200B-200D,U+25CC' \
    --layout-features='*' \
    --no-hinting \
    --name-IDs='*' --name-languages='*' \
    --drop-tables+=DSIG \
    --output-file="$out/NotoSansThai-Regular.ttf"

# The licence travels with the fonts: the SIL Open Font License text of the package's copyright file.
"$py" - "$out/OFL.txt" <<'PY'
import re, sys
text = open('/usr/share/doc/fonts-noto-core/copyright', encoding='utf-8').read()
# The stand-alone licence paragraph: the "License: OFL-1.1" line followed by indented text.
block = re.search(r'^License: OFL-1\.1\n((?: .*\n)+)', text, re.M).group(1)
lines = [l[1:] for l in block.splitlines()]
lines = ['' if l == '.' else l for l in lines]
header = ['Noto Sans, Noto Sans Thai: Copyright 2010, 2012-2020 Google Inc., 2015-2020 Google LLC.',
          'Subset for this game by tools/fonts/subset-fonts.sh.',
          '',
          'SIL OPEN FONT LICENSE Version 1.1', '']
open(sys.argv[1], 'w', encoding='utf-8').write('\n'.join(header + lines).rstrip() + '\n')
PY
ls -l "$out"
