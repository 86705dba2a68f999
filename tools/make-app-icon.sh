#!/usr/bin/env bash
# Draws the game's own icon: the logo's vanadium tile (V, 23) in front of a second tile, tilted
# behind it as if about to merge. It is the window's icon (content/pictures/icon.png) and the
# desktop's (packaging/linux/icons: the sizes the hicolor theme uses, and a scalable SVG).
# Letters are DejaVu Sans Bold (Debian: fonts-dejavu-core); drawn as SVG and rendered by
# rsvg-convert (Debian: librsvg2-bin); ImageMagick strips the PNGs so every run writes the same bytes.
set -euo pipefail
root="$(dirname "$0")/.."
pictures="$root/src/Vorkana.Game/content/pictures"
icons="$root/packaging/linux/icons"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

# icon KIND: the drawing in a 128-unit box. The smallest ("alone") leave out the tile behind and
# the number, the middle ones ("plain") the number: at a few pixels they would only blur the V.
icon() {
    local behind='' number='' rim='x="6" y="22" width="100" height="100" rx="25"'
    local face='x="10" y="26" width="92" height="92" rx="22"' shine='x="16" y="30" width="80" height="42" rx="18"'
    local v='x="56" y="106" font-size="70"'
    if [ "$1" = alone ]; then
        rim='x="4" y="4" width="120" height="120" rx="28"'
        face='x="9" y="9" width="110" height="110" rx="24"' shine='x="16" y="13" width="96" height="48" rx="20"'
        v='x="64" y="101" font-size="88"'
    else
        behind='<g transform="rotate(12 86 42)">
    <rect x="50" y="8" width="72" height="72" rx="18" fill="#0b0f1d"/>
    <rect x="53" y="11" width="66" height="66" rx="16" fill="url(#back)"/>
    <rect x="58" y="14" width="56" height="28" rx="12" fill="url(#gloss)"/>
  </g>'
        [ "$1" = full ] && number='<text x="18" y="50" font-family="DejaVu Sans" font-weight="bold" font-size="17" fill="white">23</text>'
    fi
    cat <<SVG
<svg xmlns="http://www.w3.org/2000/svg" width="128" height="128" viewBox="0 0 128 128">
  <defs>
    <linearGradient id="tile" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#42a5f5"/><stop offset="1" stop-color="#1565c0"/></linearGradient>
    <linearGradient id="back" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#ffd54f"/><stop offset="1" stop-color="#ad7f00"/></linearGradient>
    <linearGradient id="gloss" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="white" stop-opacity="0.5"/><stop offset="1" stop-color="white" stop-opacity="0.05"/></linearGradient>
  </defs>
  $behind
  <rect $rim fill="#0b0f1d"/>
  <rect $face fill="url(#tile)"/>
  <rect $shine fill="url(#gloss)"/>
  $number
  <text $v text-anchor="middle" font-family="DejaVu Sans" font-weight="bold" fill="white">V</text>
</svg>
SVG
}

# The same bytes on every run: no dates, always 8-bit RGBA.
save() { convert "$1" -strip -depth 8 -define png:color-type=6 -define png:exclude-chunks=date,time "PNG32:$2"; }

icon full > "$tmp/full.svg"
icon plain > "$tmp/plain.svg"
icon alone > "$tmp/alone.svg"
for size in 16 22 24 32 48 64 128 256 512; do
    svg="$tmp/full.svg"
    [ "$size" -le 32 ] && svg="$tmp/plain.svg"
    [ "$size" -le 24 ] && svg="$tmp/alone.svg"
    mkdir -p "$icons/${size}x${size}/apps"
    rsvg-convert -w "$size" -h "$size" "$svg" -o "$tmp/$size.png"
    save "$tmp/$size.png" "$icons/${size}x${size}/apps/vorkana.png"
done
# The scalable one with its letters turned to outlines, so it looks the same without the font.
mkdir -p "$icons/scalable/apps"
rsvg-convert -f svg "$tmp/full.svg" -o "$icons/scalable/apps/vorkana.svg"
# The window's: one size, large enough for a task switcher, small enough to cost the window nothing.
save "$tmp/128.png" "$pictures/icon.png"
echo "icons written to $icons and $pictures/icon.png"
