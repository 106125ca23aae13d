#!/bin/sh
# Rebuilds NotoSansCJKjp-Subset.otf: ASCII 32-126 plus every character of font-characters.txt.
# Needs the Debian packages fonts-noto-cjk and python3-fonttools.
# Add new Japanese texts to font-characters.txt first; the game loads the same list at start.
set -e
cd "$(dirname "$0")"
chars=$(mktemp)
/usr/bin/python3 - "$chars" <<'PY'
import sys
s = set(chr(c) for c in range(32, 127))
s.update(ch for ch in open('font-characters.txt', encoding='utf-8').read() if ch != '\n')
open(sys.argv[1], 'w', encoding='utf-8').write(''.join(sorted(s)))
PY
/usr/bin/python3 -m fontTools.subset /usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc --font-number=0 \
  --text-file="$chars" --output-file=NotoSansCJKjp-Subset.otf --layout-features='*' --name-IDs='*'
rm -f "$chars"
