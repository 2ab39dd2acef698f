#!/usr/bin/env bash
# Draws the game's icon (src/Desktop/assets/icon.png) with ImageMagick: the first ship, the skiff, on a teal sea
# with its rod out, in the game's own colours. Run it again after changing a colour; the PNG is kept in the tree.
set -euo pipefail
out="${1:-$(dirname "$0")/../../src/Desktop/assets/icon.png}"
convert -size 256x256 xc:none \
  \( -size 256x256 gradient:'#8FDDE6'-'#1E7F99' \
     \( -size 256x256 xc:black -fill white -draw 'roundrectangle 8,8 247,247 44,44' \) \
     -alpha off -compose copy_opacity -composite \) -compose over -composite \
  -fill '#F3EBDD' -draw 'circle 58,56 58,38' \
  -stroke '#2A2A2E' -strokewidth 6 -draw 'line 150,148 206,66' \
  -stroke '#F4F4F4' -strokewidth 2 -draw 'line 206,66 214,186' -stroke none \
  -fill '#6E4A2A' -draw 'rectangle 70,90 134,102' \
  -fill '#E9DCC3' -draw 'rectangle 78,102 126,150' \
  -fill '#9ED8EC' -draw 'rectangle 88,112 116,130' \
  -fill '#D9A82B' -draw 'rectangle 100,76 104,90' -draw 'circle 102,74 102,69' \
  -fill '#8B5A2B' -draw 'polygon 34,148 222,148 196,200 62,200' \
  -fill '#D9A66B' -draw 'polygon 34,148 222,148 218,158 38,158' \
  -fill '#E8412C' -draw 'circle 214,192 214,184' \
  -fill '#2E9FB5' -draw 'path "M 8,196 C 40,184 64,208 96,196 S 152,184 184,196 S 232,208 248,194 L 248,204 L 248,203 C 248,230 230,247 204,247 L 52,247 C 26,247 8,230 8,204 Z"' \
  -fill none -stroke '#F4F4F4' -strokewidth 5 -draw 'path "M 14,194 C 40,184 64,208 96,196 S 152,184 184,196 S 230,206 242,195"' \
  -stroke '#BFEAF5' -strokewidth 3 -draw 'path "M 40,224 C 60,216 76,230 96,222 S 136,216 156,224"' \
  -strip "PNG32:$out"
