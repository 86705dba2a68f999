#!/usr/bin/env bash
# Draws the tiles' gloss: white fading to almost clear from top to bottom, with rounded corners.
# The game tints it with the tile's colour. Needs ImageMagick.
set -euo pipefail
out="$(dirname "$0")/../src/Vorkana.Game/content/pictures"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
convert -size 512x256 gradient:'rgba(255,255,255,1)-rgba(255,255,255,0.05)' "$tmp/grad.png"
convert -size 512x256 xc:none -fill white -draw "roundrectangle 0,0 511,255 120,120" "$tmp/mask.png"
convert "$tmp/grad.png" "$tmp/mask.png" -compose DstIn -composite -strip -define png:color-type=6 -define png:exclude-chunks=date,time "$out/shine.png"

# The unlock popup's light behind the new tile, both white for the layout to tint: a soft round
# glow, and rays that fade out from the middle and turn slowly. Drawn as SVG, rendered by
# rsvg-convert (Debian: librsvg2-bin).
save() { convert "$1" -strip -depth 8 -define png:color-type=6 -define png:exclude-chunks=date,time "PNG32:$out/$2.png"; }
cat > "$tmp/glow.svg" <<'SVG'
<svg xmlns="http://www.w3.org/2000/svg" width="512" height="512" viewBox="0 0 512 512">
  <defs><radialGradient id="g"><stop offset="0" stop-color="white" stop-opacity="1"/><stop offset="0.45" stop-color="white" stop-opacity="0.55"/><stop offset="1" stop-color="white" stop-opacity="0"/></radialGradient></defs>
  <circle cx="256" cy="256" r="256" fill="url(#g)"/>
</svg>
SVG
rsvg-convert "$tmp/glow.svg" -o "$tmp/glow.png"
save "$tmp/glow.png" glow
# Sixteen rays, each a narrow wedge from the middle, under a mask that fades them to nothing.
rays=""
for i in $(seq 0 15); do
    rays="$rays<path d=\"M512 512 L478 0 L546 0 Z\" transform=\"rotate($((i * 45 / 2)).$((i * 45 % 2 * 5)) 512 512)\"/>"
done
cat > "$tmp/rays.svg" <<SVG
<svg xmlns="http://www.w3.org/2000/svg" width="1024" height="1024" viewBox="0 0 1024 1024">
  <defs>
    <radialGradient id="fade"><stop offset="0.12" stop-color="white" stop-opacity="0"/><stop offset="0.3" stop-color="white" stop-opacity="0.9"/><stop offset="1" stop-color="white" stop-opacity="0"/></radialGradient>
    <mask id="m"><circle cx="512" cy="512" r="512" fill="url(#fade)"/></mask>
  </defs>
  <g fill="white" mask="url(#m)">$rays</g>
</svg>
SVG
rsvg-convert "$tmp/rays.svg" -o "$tmp/rays.png"
save "$tmp/rays.png" rays
