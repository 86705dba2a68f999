#!/usr/bin/env bash
# Draws the interface's icons. Our own drawings are SVG written here and rendered by rsvg-convert
# (Debian: librsvg2-bin); the tutorial's hand and the reminders' bell come from Font Awesome 4.7
# (Debian: fonts-font-awesome, SIL OFL 1.1); letters are DejaVu Sans Bold (Debian: fonts-dejavu-core).
# White pictures are tinted by the layouts; coloured ones are drawn in their own colours.
# Every picture is drawn at twice the size it shows on the 1080x1920 canvas or more, so the
# host's scaling keeps it sharp. Needs ImageMagick and rsvg-convert.
set -euo pipefail
out="$(dirname "$0")/../src/Vorkana.Game/content/pictures"
fa=/usr/share/fonts/truetype/font-awesome/fontawesome-webfont.ttf
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

# The same bytes on every run: no dates, always 8-bit RGBA.
save() { convert "$1" -strip -depth 8 -define png:color-type=6 -define png:exclude-chunks=date,time "PNG32:$out/$2.png"; }

# svg NAME SIZE BODY: BODY drawn in a 128x128 box, rendered SIZE pixels square.
svg() {
    cat > "$tmp/$1.svg" <<EOF
<svg xmlns="http://www.w3.org/2000/svg" width="$2" height="$2" viewBox="0 0 128 128">
$3
</svg>
EOF
    rsvg-convert -w "$2" -h "$2" "$tmp/$1.svg" -o "$tmp/$1.png"
    save "$tmp/$1.png" "$1"
}

# ---- The boosters: one set, white, the same 14-unit round stroke and rounded fills. ----
line='fill="none" stroke="white" stroke-width="14" stroke-linecap="round" stroke-linejoin="round"'
svg hammer 256 "<g transform=\"rotate(-40 64 64)\">
  <path d=\"M64 52 V112\" $line/>
  <rect x=\"30\" y=\"18\" width=\"68\" height=\"34\" rx=\"8\" fill=\"white\"/>
  <rect x=\"94\" y=\"24\" width=\"12\" height=\"22\" rx=\"4\" fill=\"white\"/>
</g>"
svg swipe 256 "<path d=\"M22 44 H100 M82 26 L100 44 L82 62\" $line/>
<path d=\"M106 86 H28 M46 68 L28 86 L46 104\" $line/>"
svg back 256 "<path d=\"M30 46 H78 A28 28 0 0 1 78 102 H50\" $line/>
<path d=\"M50 24 L28 46 L50 68\" $line/>"
svg forward 256 "<path d=\"M28 30 L82 64 L28 98 Z\" fill=\"white\" stroke=\"white\" stroke-width=\"10\" stroke-linejoin=\"round\"/>
<path d=\"M102 30 V98\" $line/>"

# ---- The showcase's arrows: chevrons, a touch off centre so they look centred in their circle. ----
chev='fill="none" stroke="white" stroke-width="16" stroke-linecap="round" stroke-linejoin="round"'
svg chevron-left 160 "<path d=\"M76 26 L38 64 L76 102\" $chev/>"
svg chevron-right 160 "<path d=\"M52 26 L90 64 L52 102\" $chev/>"

# ---- The video offers' icon: a screen with a play button. ----
svg video 128 "<rect x=\"10\" y=\"22\" width=\"108\" height=\"84\" rx=\"18\" fill=\"none\" stroke=\"white\" stroke-width=\"12\"/>
<path d=\"M54 46 L82 64 L54 82 Z\" fill=\"white\" stroke=\"white\" stroke-width=\"8\" stroke-linejoin=\"round\"/>"

# ---- The rating's stars: an outline to tint, and a gold star that covers it once picked. ----
star='M64 10 L79.3 42.9 L115.4 47.3 L88.8 72.1 L95.7 107.7 L64 90.2 L32.3 107.7 L39.2 72.1 L12.6 47.3 L48.7 42.9 Z'
svg star-empty 256 "<path d=\"$star\" fill=\"none\" stroke=\"white\" stroke-width=\"9\" stroke-linejoin=\"round\"/>"
svg star-full 256 "<defs><linearGradient id=\"g\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\">
  <stop offset=\"0\" stop-color=\"#ffe27a\"/><stop offset=\"1\" stop-color=\"#e39b12\"/></linearGradient></defs>
<path d=\"$star\" fill=\"url(#g)\" stroke=\"#b8740b\" stroke-width=\"7\" stroke-linejoin=\"round\"/>
<path d=\"M64 24 L74 46 L98 49 L64 60 Z\" fill=\"white\" opacity=\"0.35\"/>"

# ---- The coin: a gold disc with its rim, an inner ring and an element tile struck in the middle. ----
svg coin 256 "<defs>
  <linearGradient id=\"face\" x1=\"0\" y1=\"0\" x2=\"1\" y2=\"1\"><stop offset=\"0\" stop-color=\"#ffe082\"/><stop offset=\"1\" stop-color=\"#d99a0e\"/></linearGradient>
  <linearGradient id=\"inner\" x1=\"0\" y1=\"0\" x2=\"1\" y2=\"1\"><stop offset=\"0\" stop-color=\"#e3a814\"/><stop offset=\"1\" stop-color=\"#f7cf45\"/></linearGradient>
</defs>
<circle cx=\"64\" cy=\"64\" r=\"60\" fill=\"#a8740a\"/>
<circle cx=\"64\" cy=\"62\" r=\"57\" fill=\"url(#face)\"/>
<circle cx=\"64\" cy=\"62\" r=\"43\" fill=\"url(#inner)\" stroke=\"#b8860b\" stroke-width=\"4\"/>
<rect x=\"44\" y=\"42\" width=\"40\" height=\"40\" rx=\"11\" fill=\"none\" stroke=\"#9c6f06\" stroke-width=\"7\"/>
<rect x=\"44\" y=\"40\" width=\"40\" height=\"40\" rx=\"11\" fill=\"none\" stroke=\"#fff1b8\" stroke-width=\"4\"/>
<path d=\"M24 44 A44 44 0 0 1 60 17\" fill=\"none\" stroke=\"white\" stroke-width=\"6\" stroke-linecap=\"round\" opacity=\"0.55\"/>"

# ---- The achievements: a medal each, shown at 72 on the achievements panel. ----
medal() { # medal ID BODY: a gold ring round a dark face, BODY on the face
    svg "ach-$1" 192 "<defs><linearGradient id=\"ring\" x1=\"0\" y1=\"0\" x2=\"1\" y2=\"1\">
  <stop offset=\"0\" stop-color=\"#ffe082\"/><stop offset=\"1\" stop-color=\"#c98a0c\"/></linearGradient></defs>
<circle cx=\"64\" cy=\"64\" r=\"62\" fill=\"url(#ring)\"/>
<circle cx=\"64\" cy=\"64\" r=\"52\" fill=\"#1c2440\"/>
$2"
}
# An element reached: its tile in its colour (colors.json, by elements.json), symbol and number.
tile() { # tile ID SYMBOL NUMBER COLOUR
    medal "$1" "<rect x=\"30\" y=\"30\" width=\"68\" height=\"68\" rx=\"16\" fill=\"$4\"/>
<rect x=\"34\" y=\"33\" width=\"60\" height=\"28\" rx=\"12\" fill=\"white\" opacity=\"0.18\"/>
<text x=\"37\" y=\"48\" font-family=\"DejaVu Sans\" font-weight=\"bold\" font-size=\"13\" fill=\"white\">$3</text>
<text x=\"64\" y=\"86\" text-anchor=\"middle\" font-family=\"DejaVu Sans\" font-weight=\"bold\" font-size=\"32\" fill=\"white\">$2</text>"
}
# A best score: a cup with the score under it.
cup() { # cup ID LABEL
    medal "$1" "<path d=\"M44 30 H84 V52 A20 20 0 0 1 44 52 Z\" fill=\"#f2c230\"/>
<path d=\"M44 36 H32 A12 12 0 0 0 46 58 M84 36 H96 A12 12 0 0 1 82 58\" fill=\"none\" stroke=\"#f2c230\" stroke-width=\"6\"/>
<rect x=\"59\" y=\"68\" width=\"10\" height=\"10\" fill=\"#f2c230\"/>
<rect x=\"48\" y=\"76\" width=\"32\" height=\"7\" rx=\"3\" fill=\"#f2c230\"/>
<rect x=\"30\" y=\"86\" width=\"68\" height=\"22\" rx=\"11\" fill=\"#2fa86b\"/>
<text x=\"64\" y=\"103\" text-anchor=\"middle\" font-family=\"DejaVu Sans\" font-weight=\"bold\" font-size=\"17\" fill=\"white\">$2</text>"
}
tile 1 Ne 10 '#008C9E'
medal 2 "<path d=\"M64 44 C54 36 40 36 30 40 V90 C40 86 54 86 64 94 C74 86 88 86 98 90 V40 C88 36 74 36 64 44 Z\" fill=\"#c5cbe6\"/>
<path d=\"M64 44 V94\" stroke=\"#1c2440\" stroke-width=\"4\"/>
<path d=\"M38 52 C44 50 52 50 56 53 M38 62 C44 60 52 60 56 63 M38 72 C44 70 52 70 56 73 M72 53 C76 50 84 50 90 52 M72 63 C76 60 84 60 90 62\" fill=\"none\" stroke=\"#263056\" stroke-width=\"3\" stroke-linecap=\"round\"/>
<text x=\"84\" y=\"82\" text-anchor=\"middle\" font-family=\"DejaVu Sans\" font-weight=\"bold\" font-size=\"16\" fill=\"#e8b923\">5</text>"
cup 3 2K
tile 4 Mn 25 '#6E8B00'
cup 5 5K
tile 6 Sn 50 '#00875A'
cup 7 250K
cup 8 500K
tile 9 Fm 100 '#8E24AA'
tile 10 Og 118 '#00897B'

# ---- From Font Awesome: the reminders question's bell, and the tutorial's pointing hand. ----
convert -size 128x128 xc:none -font "$fa" -pointsize 96 -fill white -gravity center \
    -annotate +0+0 "$(printf '\uf0f3')" "$tmp/bell.png"
save "$tmp/bell.png" bell
# The hand: Font Awesome's outline hand (f25a) filled white inside, with a dark rim so it reads
# on the dimmed board as well as on a lit cell. Drawn large, then scaled down.
convert -size 256x256 xc:black -font "$fa" -pointsize 200 -fill white -gravity center \
    -annotate +0+0 "$(printf '\uf25a')" "$tmp/rim.png"
# Everything the flood from the corner cannot reach is the hand: its rim and its inside.
convert "$tmp/rim.png" -fill red -fuzz 45% -draw 'color 0,0 floodfill' -fill white +opaque red \
    -fill black -opaque red -alpha off -colorspace gray "$tmp/inside.png"
convert -size 256x256 xc:white \( "$tmp/inside.png" -blur 0x0.6 \) -alpha off -compose CopyOpacity -composite "$tmp/white.png"
convert -size 256x256 xc:'#1c2440' "$tmp/rim.png" -alpha off -compose CopyOpacity -composite "$tmp/dark.png"
convert "$tmp/white.png" "$tmp/dark.png" -compose Over -composite -resize 128x128 "$tmp/hand.png"
save "$tmp/hand.png" hand
cp /usr/share/doc/fonts-font-awesome/copyright "$out/LICENSE-FontAwesome.txt"
echo "icons written to $out"
