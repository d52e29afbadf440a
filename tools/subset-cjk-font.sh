#!/usr/bin/env bash
# Builds assets/fonts/NotoSansCJK-Subset.otf: the Japanese face of the system's Noto Sans CJK cut down
# to the CJK characters found in the given files (sample texts, language files) plus all kana and
# the usual CJK punctuation. The game prefers the full system font and falls back to this subset, so
# rerun the script whenever a language file gains new Japanese or Korean characters:
#
#   tools/subset-cjk-font.sh src/Game/frame/LanguageSamples.cs src/Game/home/LanguageNames.cs assets/lang/*
#
# Needs Debian's fonttools (pyftsubset) and fonts-noto-cjk.
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
source_font="${CJK_SOURCE_FONT:-/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc}"
out="${CJK_SUBSET_OUT:-$root/assets/fonts/NotoSansCJK-Subset.otf}"
python=/usr/bin/python3

if [ "$#" -eq 0 ]; then
    echo "usage: $0 FILE... (files whose CJK characters the subset must cover)" >&2
    exit 2
fi
for f in "$@"; do
    [ -f "$f" ] || { echo "$0: no such file: $f" >&2; exit 2; }
done
[ -f "$source_font" ] || { echo "$0: source font missing: $source_font (apt-get install fonts-noto-cjk)" >&2; exit 1; }
command -v pyftsubset >/dev/null || { echo "$0: pyftsubset missing (apt-get install fonttools)" >&2; exit 1; }

chars_file="$(mktemp)"
tmp_out="$out.tmp.$$"
trap 'rm -f "$chars_file" "$tmp_out"' EXIT

"$python" - "$chars_file" "$@" <<'PY'
import sys

RANGES = [
    (0x1100, 0x11FF), (0x2E80, 0x2FDF), (0x3000, 0x303F), (0x3040, 0x30FF), (0x3130, 0x318F),
    (0x31F0, 0x31FF), (0x3200, 0x33FF), (0x3400, 0x4DBF), (0x4E00, 0x9FFF), (0xA960, 0xA97F),
    (0xAC00, 0xD7FF), (0xF900, 0xFAFF), (0xFE30, 0xFE4F), (0xFF00, 0xFFEF), (0x20000, 0x2FFFF),
]
chars = set()
for cp in list(range(0x3041, 0x3097)) + list(range(0x30A1, 0x30FB)) + [0x30FC]:
    chars.add(cp)  # all kana: small, and new Japanese strings mostly need them
chars.update(map(ord, "\u3000、。〃〜・ー「」『』【】（）！？：；，．…々"))
for path in sys.argv[2:]:
    with open(path, encoding="utf-8", errors="ignore") as f:
        for ch in f.read():
            cp = ord(ch)
            if any(lo <= cp <= hi for lo, hi in RANGES):
                chars.add(cp)
with open(sys.argv[1], "w", encoding="utf-8") as f:
    f.write(",".join("U+%04X" % cp for cp in sorted(chars)))
print("%d characters" % len(chars))
PY

# A fixed timestamp keeps the output identical from run to run.
SOURCE_DATE_EPOCH=0 pyftsubset "$source_font" --font-number=0 \
    --unicodes-file="$chars_file" --layout-features='*' --output-file="$tmp_out"
mv "$tmp_out" "$out"
echo "wrote $out ($(stat -c %s "$out") bytes)"
