#!/usr/bin/env bash
# Renders the booster icons from Font Awesome 4.7 (Debian: fonts-font-awesome, SIL OFL 1.1) and
# draws the coin, as white-on-clear pictures the game tints. Needs ImageMagick.
set -euo pipefail
out="$(dirname "$0")/../src/Vorkana.Game/content/pictures"
fa=/usr/share/fonts/truetype/font-awesome/fontawesome-webfont.ttf
icon() {
    convert -size 128x128 xc:none -font "$fa" -pointsize 96 -fill white -gravity center \
        -annotate +0+0 "$(printf "\\u$2")" -define png:color-type=6 "$out/$1.png"
}
icon hammer f0e3
icon swipe f0ec
icon back f0e2
icon forward f04e
# A gold coin with a darker rim and an inner ring.
convert -size 128x128 xc:none \
    -fill '#c9960f' -draw 'circle 64,64 64,4' \
    -fill '#f2c230' -draw 'circle 64,64 64,12' \
    -fill none -stroke '#c9960f' -strokewidth 6 -draw 'circle 64,64 64,30' \
    -define png:color-type=6 "$out/coin.png"
cp /usr/share/doc/fonts-font-awesome/copyright "$out/LICENSE-FontAwesome.txt"
