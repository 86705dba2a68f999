#!/usr/bin/env bash
# Draws the game's logo (the word on the menu, the start-up cover and the welcome) and the
# welcome's backdrop, a soft scatter of element tiles. Letters are DejaVu Sans Bold (Debian:
# fonts-dejavu-core; the same font as content/fonts). Drawn as SVG, rendered by rsvg-convert
# (Debian: librsvg2-bin), shadowed and trimmed by ImageMagick.
set -euo pipefail
out="$(dirname "$0")/../src/Vorkana.Game/content/pictures"
colors="$(dirname "$0")/../src/Vorkana.Game/content/colors.json"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

# ---- The logo: vanadium's tile (V, 23, its colour) standing for the first letter, then "orkana"
# in gold with a dark outline. 720x200, as large as it shows on the canvas: the start-up cover
# draws it, so every pixel more is first-frame time and memory. ----
cat > "$tmp/logo.svg" <<'SVG'
<svg xmlns="http://www.w3.org/2000/svg" width="1600" height="440" viewBox="0 0 800 220">
  <defs>
    <linearGradient id="tile" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#42a5f5"/><stop offset="1" stop-color="#1565c0"/></linearGradient>
    <linearGradient id="gloss" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="white" stop-opacity="0.5"/><stop offset="1" stop-color="white" stop-opacity="0.05"/></linearGradient>
    <linearGradient id="gold" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#fff4c2"/><stop offset="0.5" stop-color="#f7cf45"/><stop offset="1" stop-color="#d9940e"/></linearGradient>
  </defs>
  <g transform="rotate(-6 100 110)">
    <rect x="24" y="24" width="168" height="168" rx="42" fill="#0b0f1d"/>
    <rect x="30" y="30" width="156" height="156" rx="38" fill="url(#tile)"/>
    <rect x="40" y="36" width="136" height="70" rx="30" fill="url(#gloss)"/>
    <text x="50" y="70" font-family="DejaVu Sans" font-weight="bold" font-size="28" fill="white">23</text>
    <text x="108" y="160" text-anchor="middle" font-family="DejaVu Sans" font-weight="bold" font-size="112" fill="white">V</text>
  </g>
  <text x="196" y="168" font-family="DejaVu Sans" font-weight="bold" font-size="136" letter-spacing="-2"
        fill="url(#gold)" stroke="#0b0f1d" stroke-width="14" stroke-linejoin="round" paint-order="stroke">orkana</text>
</svg>
SVG
rsvg-convert "$tmp/logo.svg" -o "$tmp/logo-flat.png"
# A soft shadow under it, then cut to its ink and set in a fixed frame the layouts can rely on.
convert "$tmp/logo-flat.png" \( +clone -background '#000000' -shadow 60x8+0+10 \) +swap -background none -layers merge +repage \
    -trim +repage -resize 700x190 -gravity center -background none -extent 720x200 \
    -strip -depth 8 -define png:color-type=6 -define png:exclude-chunks=date,time "PNG32:$out/logo.png"

# ---- The welcome's backdrop: the first skin's colours, element tiles scattered over a 6x10
# grid with a little jitter and tilt, the middle kept dark for the window over it. Laid out on
# the 1080x1920 canvas but kept at half that: it is blurred anyway, and the full size cost a
# first run some 25 MB while it loaded. ----
W=1080
H=1920
mapfile -t palette < <(grep -o '#[0-9A-Fa-f]\{6\}' "$colors")
symbols=(H He Li Be B C N O F Ne Na Mg Al Si P S Cl Ar K Ca Sc Ti V Cr Mn Fe Co Ni Cu Zn Ga Ge As Se Br Kr)
RANDOM=23
tiles=""
n=0
for row in $(seq 0 9); do
    for col in $(seq 0 5); do
        size=$((110 + RANDOM % 70))
        x=$((col * 180 + 10 + RANDOM % 60))
        y=$((row * 192 + 10 + RANDOM % 60))
        tilt=$((RANDOM % 31 - 15))
        c=${palette[$((RANDOM % ${#palette[@]}))]}
        s=${symbols[$((n % ${#symbols[@]}))]}
        n=$((n + 1))
        h=$((size / 2))
        tiles="$tiles<g transform=\"translate($((x + h)) $((y + h))) rotate($tilt)\" opacity=\"0.42\">
  <rect x=\"-$h\" y=\"-$h\" width=\"$size\" height=\"$size\" rx=\"$((size * 3 / 10))\" fill=\"$c\"/>
  <text y=\"$((size / 6))\" text-anchor=\"middle\" font-family=\"DejaVu Sans\" font-weight=\"bold\" font-size=\"$((size * 45 / 100))\" fill=\"white\" opacity=\"0.6\">$s</text>
</g>"
    done
done
cat > "$tmp/backdrop.svg" <<SVG
<svg xmlns="http://www.w3.org/2000/svg" width="$W" height="$H" viewBox="0 0 $W $H">
  <defs>
    <linearGradient id="sky" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#1d2747"/><stop offset="1" stop-color="#0b0f1d"/></linearGradient>
  </defs>
  <rect width="$W" height="$H" fill="url(#sky)"/>
  $tiles
</svg>
SVG
cat > "$tmp/calm.svg" <<SVG
<svg xmlns="http://www.w3.org/2000/svg" width="$W" height="$H" viewBox="0 0 $W $H">
  <defs><radialGradient id="calm" cx="0.5" cy="0.45" r="0.75"><stop offset="0" stop-color="#0b0f1d" stop-opacity="0.8"/><stop offset="0.55" stop-color="#0b0f1d" stop-opacity="0.45"/><stop offset="1" stop-color="#0b0f1d" stop-opacity="0.05"/></radialGradient></defs>
  <rect width="$W" height="$H" fill="url(#calm)"/>
</svg>
SVG
rsvg-convert -w $((W / 2)) -h $((H / 2)) "$tmp/backdrop.svg" -o "$tmp/backdrop.png"
rsvg-convert -w $((W / 2)) -h $((H / 2)) "$tmp/calm.svg" -o "$tmp/calm.png"
# Blurred so it stays a backdrop and never competes with the window's text.
convert "$tmp/backdrop.png" -blur 0x3 "$tmp/calm.png" -compose over -composite -alpha off \
    -strip -depth 8 -define png:color-type=2 -define png:exclude-chunks=date,time "PNG24:$out/welcome.png"
echo "logo and backdrop written to $out"
