#!/usr/bin/env bash
# Makes the PNG fixtures with ImageMagick, an encoder independent of ours, and the raw RGBA
# pixels each should decode to (row by row from the top). Run once; the outputs are committed.
set -euo pipefail
cd "$(dirname "$0")"
src=$(mktemp --suffix=.png)
gsrc=$(mktemp --suffix=.png)
trap 'rm -f "$src" "$gsrc"' EXIT
# A 7x5 picture (odd sizes exercise every interlace pass) with colours, and one half-transparent pixel.
convert -size 7x5 xc:none \
  -fill '#ff0000' -draw 'point 0,0' -fill '#00ff00' -draw 'point 1,0' -fill '#0000ff' -draw 'point 2,0' \
  -fill '#123456' -draw 'point 6,4' -fill '#80808080' -draw 'point 3,2' -fill '#ffffff' -draw 'point 5,1' \
  -fill '#fedcba' -draw 'rectangle 0,3 2,4' "$src"
convert -size 7x5 gradient:black-white -colorspace Gray "$gsrc"

convert "$src" -define png:color-type=6 -define png:bit-depth=8 rgba8.png
convert "$src" -define png:color-type=6 -define png:bit-depth=8 -interlace PNG rgba8-interlaced.png
convert "$src" -define png:color-type=6 -define png:bit-depth=16 rgba16.png
convert "$src" -background '#336699' -flatten -define png:color-type=2 -define png:bit-depth=8 rgb8.png
convert "$src" -background '#336699' -flatten -define png:color-type=2 -define png:bit-depth=16 -interlace PNG rgb16-interlaced.png
convert "$src" -define png:color-type=3 -define png:bit-depth=8 palette8.png
convert "$gsrc" -define png:color-type=0 -define png:bit-depth=8 gray8.png
convert "$gsrc" -define png:color-type=0 -define png:bit-depth=16 gray16.png
convert "$gsrc" -depth 4 -define png:color-type=0 -define png:bit-depth=4 gray4.png
convert "$gsrc" -depth 2 -define png:color-type=0 -define png:bit-depth=2 gray2.png
convert "$gsrc" -depth 1 -define png:color-type=0 -define png:bit-depth=1 gray1.png
convert "$gsrc" -alpha set -channel A -evaluate set 50% +channel -define png:color-type=4 -define png:bit-depth=8 graya8.png
for f in *.png; do
  convert "$f" -depth 8 rgba:"${f%.png}.rgba"
done
