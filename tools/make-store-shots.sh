#!/usr/bin/env bash
# The screenshots a software centre shows of the game: the bench's shots of the built game, full
# screen on a 16:9 display as a desktop player sees it, and four of them chosen (the menu, a
# game, a new element, the themes) kept in packaging/linux/screenshots. Needs what the bench's
# shots need (Xvfb, xdotool, ImageMagick).
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="$root/packaging/linux/screenshots"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT
dotnet run -c Release --project "$root/bench/Vorkana.Bench" -- shots "$tmp" --fullscreen 1280x720 --lang "${1:-en}"
mkdir -p "$out"
for shot in 02-menu 07-game 09-unlock 04-skins; do
    convert "$tmp/$shot.png" -strip -define png:exclude-chunks=date,time "$out/${shot#*-}.png"
done
echo "screenshots written to $out"
