#!/usr/bin/env bash
# Draws the language button's flags, one per language table, as 96x64 (3:2) pictures. The game
# shows them at 78x52 with a white tint, so the colours come through unchanged. Simplified on
# purpose: no coats of arms, and the Union Jack's red saltire is centred, not counterchanged.
# Needs ImageMagick.
set -euo pipefail
out="$(dirname "$0")/../src/Vorkana.Game/content/pictures"
mkdir -p "$out"
W=96
H=64

# Same bytes on every run: no timestamps or other metadata, always 8-bit RGB.
save() { convert "$@" -strip -depth 8 -define png:color-type=2 -define png:exclude-chunks=date,time "PNG24:$out/$flag.png"; }

# Three equal vertical bands, hoist to fly.
vertical() {
    save -size ${W}x${H} xc:"$3" \
        -fill "$1" -draw "rectangle 0,0 $((W / 3 - 1)),$((H - 1))" \
        -fill "$2" -draw "rectangle $((W / 3)),0 $((2 * W / 3 - 1)),$((H - 1))"
}

flag=fr; vertical '#0055A4' '#FFFFFF' '#EF4135'
flag=it; vertical '#009246' '#FFFFFF' '#CE2B37'

# Germany: black, red, gold in equal horizontal bands (64 rows: 21, 22, 21).
flag=de
save -size ${W}x${H} xc:'#FFCE00' \
    -fill '#000000' -draw "rectangle 0,0 $((W - 1)),20" \
    -fill '#DD0000' -draw "rectangle 0,21 $((W - 1)),42"

# Spain: red, yellow, red at 1:2:1.
flag=es
save -size ${W}x${H} xc:'#AA151B' \
    -fill '#F1BF00' -draw "rectangle 0,$((H / 4)) $((W - 1)),$((3 * H / 4 - 1))"

# Portugal: green hoist two fifths, red fly three fifths, a yellow disc on the boundary.
# ImageMagick puts pixel centres on whole numbers, so edges and the true middle sit on .5.
flag=pt
b=$((W * 2 / 5))   # 38: the first red column
r=13
save -size ${W}x${H} xc:'#DA291C' \
    -fill '#046A38' -draw "rectangle 0,0 $((b - 1)),$((H - 1))" \
    -fill '#FFE900' -draw "circle $((b - 1)).5,$((H / 2 - 1)).5 $((b - 1 + r)).5,$((H / 2 - 1)).5"

# United Kingdom: blue field, white saltire with a thinner red one, white cross with a red one.
# Widths follow the flag's proportions (white saltire 1/5, red cross 1/5, white cross 1/3 of the
# height); the diagonals run corner to corner (-0.5 to W-0.5) and on past them, so the strokes'
# ends fall outside the picture.
flag=en
save -size ${W}x${H} xc:'#012169' \
    -stroke '#FFFFFF' -strokewidth 13 -draw "line -12.5,-8.5 $((W + 11)).5,$((H + 7)).5" -draw "line -12.5,$((H + 7)).5 $((W + 11)).5,-8.5" \
    -stroke '#C8102E' -strokewidth 4 -draw "line -12.5,-8.5 $((W + 11)).5,$((H + 7)).5" -draw "line -12.5,$((H + 7)).5 $((W + 11)).5,-8.5" \
    -stroke none \
    -fill '#FFFFFF' -draw "rectangle $((W / 2 - 11)),0 $((W / 2 + 10)),$((H - 1))" -draw "rectangle 0,$((H / 2 - 11)) $((W - 1)),$((H / 2 + 10))" \
    -fill '#C8102E' -draw "rectangle $((W / 2 - 7)),0 $((W / 2 + 6)),$((H - 1))" -draw "rectangle 0,$((H / 2 - 7)) $((W - 1)),$((H / 2 + 6))"

echo "flags written to $out"
