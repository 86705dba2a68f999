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
# The reminders question's badge.
icon bell f0f3
# A gold coin with a darker rim and an inner ring.
convert -size 128x128 xc:none \
    -fill '#c9960f' -draw 'circle 64,64 64,4' \
    -fill '#f2c230' -draw 'circle 64,64 64,12' \
    -fill none -stroke '#c9960f' -strokewidth 6 -draw 'circle 64,64 64,30' \
    -define png:color-type=6 "$out/coin.png"
# The tutorial's pointing hand: Font Awesome's outline hand (f25a) filled white inside, with a
# dark rim so it reads on the dimmed board as well as on a lit cell. Drawn large, then scaled down.
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
convert -size 256x256 xc:black -font "$fa" -pointsize 200 -fill white -gravity center \
    -annotate +0+0 "$(printf '\uf25a')" "$tmp/rim.png"
# Everything the flood from the corner cannot reach is the hand: its rim and its inside.
convert "$tmp/rim.png" -fill red -fuzz 45% -draw 'color 0,0 floodfill' -fill white +opaque red \
    -fill black -opaque red -alpha off -colorspace gray "$tmp/inside.png"
convert -size 256x256 xc:white \( "$tmp/inside.png" -blur 0x0.6 \) -alpha off -compose CopyOpacity -composite "$tmp/white.png"
convert -size 256x256 xc:'#1c2440' "$tmp/rim.png" -alpha off -compose CopyOpacity -composite "$tmp/dark.png"
convert "$tmp/white.png" "$tmp/dark.png" -compose Over -composite -resize 128x128 \
    -define png:color-type=6 -define png:exclude-chunks=date,time "$out/hand.png"
cp /usr/share/doc/fonts-font-awesome/copyright "$out/LICENSE-FontAwesome.txt"
