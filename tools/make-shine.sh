#!/usr/bin/env bash
# Draws the tiles' gloss: white fading to almost clear from top to bottom, with rounded corners.
# The game tints it with the tile's colour. Needs ImageMagick.
set -euo pipefail
out="$(dirname "$0")/../src/Vorkana.Game/content/pictures"
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
convert -size 256x128 gradient:'rgba(255,255,255,1)-rgba(255,255,255,0.05)' "$tmp/grad.png"
convert -size 256x128 xc:none -fill white -draw "roundrectangle 0,0 255,127 60,60" "$tmp/mask.png"
convert "$tmp/grad.png" "$tmp/mask.png" -compose DstIn -composite -define png:color-type=6 "$out/shine.png"
