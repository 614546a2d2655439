#!/bin/sh
# Draws the interface's simple icons into content/sprites/ (128 x 128, transparent corners).
# Needs ImageMagick 6 (convert). Rerun after changing a colour; commit the PNGs it writes.
set -eu
out="$(dirname "$0")/../../content/sprites"
mkdir -p "$out"
S=128

# A banknote: a green note with a darker border, a coin-like seal and two corner marks.
convert -size ${S}x${S} xc:none \
  -fill '#2f8f4e' -stroke '#1d5e33' -strokewidth 5 -draw "roundrectangle 8,30 119,97 10,10" \
  -fill '#a8e0b5' -stroke '#1d5e33' -strokewidth 3 -draw "circle 64,63 64,82" \
  -fill '#1d5e33' -stroke none -draw "rectangle 18,40 30,48" -draw "rectangle 97,79 109,87" \
  -depth 8 "PNG32:$out/banknote.png"

# A key: a golden ring with a hole, a shaft and two teeth.
convert -size ${S}x${S} xc:none \
  -fill '#e0b030' -stroke '#8a6410' -strokewidth 4 -draw "circle 40,64 40,88" \
  -fill none -stroke '#8a6410' -strokewidth 4 -draw "circle 40,64 40,74" \
  -fill '#e0b030' -stroke '#8a6410' -strokewidth 4 -draw "rectangle 62,57 116,71" \
  -draw "rectangle 92,71 102,88" -draw "rectangle 106,71 116,84" \
  -depth 8 "PNG32:$out/key.png"

# A card: a tall purple card with a white frame and a star.
convert -size ${S}x${S} xc:none \
  -fill '#6a3fb5' -stroke '#f2ecff' -strokewidth 5 -draw "roundrectangle 28,10 99,117 10,10" \
  -fill '#ffd54a' -stroke '#b08a10' -strokewidth 2 \
  -draw "polygon 64,36 71,56 92,56 75,68 81,89 64,76 47,89 53,68 36,56 57,56" \
  -depth 8 "PNG32:$out/card.png"

# The ten hero skins: a head in the skin's two colours (a band of the second at the chin), round eyes in the skin's eye colour.
# name body trim eyes (in the order the shop lists the skins)
while read -r name body trim eyes; do
  convert -size ${S}x${S} xc:none \
    -fill "$body" -stroke "$trim" -strokewidth 6 -draw "ellipse 64,66 44,52 0,360" \
    -fill "$trim" -stroke none -draw "rectangle 30,96 98,104" \
    -fill "$eyes" -stroke "$trim" -strokewidth 3 \
    -draw "circle 46,62 46,73" -draw "circle 82,62 82,73" \
    -depth 8 "PNG32:$out/skin-$name.png"
done <<'SKINS'
default-hero #1f9e89 #f28c28 #ffffff
crimson #8c0f1c #2a0509 #ffe0e0
inkblot #2b2d42 #8d99ae #f2e94e
mercenary #556b2f #c2a878 #2a2a2a
lunar #e8e8f0 #7a7a90 #2a2a60
shadow-web #202040 #a0a0c0 #d0d0ff
gold-web #e0b030 #7a5a08 #ffffff
feline #303038 #c0a0ff #ffffff
jester #e4572e #f3a712 #ffffff
pipec #ff7ab8 #2a2ad0 #ffffff
SKINS

# A line dot: a plain white disc with a soft rim, tinted by the line that places it.
convert -size 64x64 xc:none \
  -fill white -stroke '#ffffffa0' -strokewidth 3 -draw "circle 32,32 32,5" \
  -depth 8 -define png:exclude-chunks=date,time "PNG32:$out/line-dot.png"

# The game's button face, plain and pressed (280 x 96, stretched over the button and tinted by its image colour):
# light grey on a near-black rim like the advertisement stand-in's close button; the plain face stands on a
# darker lip, the pressed one has sunk onto it.
convert -size 280x96 xc:none \
  -fill '#14141c' -stroke none -draw "roundrectangle 2,8 277,93 18,18" \
  -fill '#8e8e96' -draw "roundrectangle 6,12 273,89 15,15" \
  -fill '#e6e6e6' -draw "roundrectangle 6,4 273,79 15,15" \
  -fill '#ffffff60' -draw "roundrectangle 14,9 265,30 10,10" \
  -depth 8 -define png:exclude-chunks=date,time "PNG32:$out/button.png"
convert -size 280x96 xc:none \
  -fill '#14141c' -stroke none -draw "roundrectangle 2,8 277,93 18,18" \
  -fill '#8e8e96' -draw "roundrectangle 6,12 273,89 15,15" \
  -fill '#c8c8cc' -draw "roundrectangle 6,14 273,87 15,15" \
  -depth 8 -define png:exclude-chunks=date,time "PNG32:$out/button-pressed.png"
# The goal arrow: a bold orange arrow pointing up (the arrow turns it towards the goal), with a dark rim.
convert -size ${S}x${S} xc:none \
  -fill '#ff9a1f' -stroke '#5a2a00' -strokewidth 6 \
  -draw "polygon 64,8 116,68 84,68 84,120 44,120 44,68 12,68" \
  -depth 8 -define png:exclude-chunks=date,time "PNG32:$out/arrow.png"

# The HUD's icons, white on transparent so their images tint them (pause bars, a skull for kills, a phone
# that shakes or is struck through for the vibration switch).
convert -size ${S}x${S} xc:none -fill white -draw "roundrectangle 34,24 56,104 6,6" -draw "roundrectangle 72,24 94,104 6,6" \
  -depth 8 -define png:exclude-chunks=date,time "PNG32:$out/pause.png"
convert -size ${S}x${S} xc:none -fill white -draw "ellipse 64,56 42,40 0,360" -draw "roundrectangle 40,78 88,110 8,8" \
  -fill none -stroke none -draw "rectangle 0,0 1,1" \
  -fill '#00000000' -compose copy \
  -fill black -draw "circle 48,56 48,68" -draw "circle 80,56 80,68" -draw "rectangle 54,96 58,110" -draw "rectangle 70,96 74,110" \
  -transparent black -depth 8 -define png:exclude-chunks=date,time "PNG32:$out/kill.png"
convert -size ${S}x${S} xc:none -fill none -stroke white -strokewidth 8 -draw "roundrectangle 44,18 84,110 8,8" \
  -draw "arc 12,40 40,88 110,250" -draw "arc 88,40 116,88 -70,70" \
  -depth 8 -define png:exclude-chunks=date,time "PNG32:$out/vibrate.png"
convert -size ${S}x${S} xc:none -fill none -stroke white -strokewidth 8 -draw "roundrectangle 44,18 84,110 8,8" \
  -stroke '#ff5a5a' -strokewidth 10 -draw "line 20,20 108,108" \
  -depth 8 -define png:exclude-chunks=date,time "PNG32:$out/no-vibrate.png"

# The level's end: a wide ribbon plate for the title (green for a win, red for a failure) and rays behind it.
convert -size 512x160 xc:none -fill '#14141c' -draw "roundrectangle 2,10 509,157 30,30" \
  -fill '#4caf50' -draw "roundrectangle 8,6 503,147 26,26" -fill '#ffffff50' -draw "roundrectangle 22,14 489,50 18,18" \
  -depth 8 -define png:exclude-chunks=date,time "PNG32:$out/finish-win.png"
convert -size 512x160 xc:none -fill '#14141c' -draw "roundrectangle 2,10 509,157 30,30" \
  -fill '#d9453b' -draw "roundrectangle 8,6 503,147 26,26" -fill '#ffffff50' -draw "roundrectangle 22,14 489,50 18,18" \
  -depth 8 -define png:exclude-chunks=date,time "PNG32:$out/finish-lose.png"
convert -size 256x256 xc:none -fill white \
  -draw "polygon 128,128 128,0 160,0" -draw "polygon 128,128 256,96 256,128" -draw "polygon 128,128 160,256 128,256" \
  -draw "polygon 128,128 0,160 0,128" -draw "polygon 128,128 226,10 250,30" -draw "polygon 128,128 246,226 226,246" \
  -draw "polygon 128,128 30,250 10,226" -draw "polygon 128,128 10,30 30,10" \
  -depth 8 -define png:exclude-chunks=date,time "PNG32:$out/rays.png"

# The tutorial's hand: a white pointing hand with a dark rim; its fingertip is at the top centre.
convert -size ${S}x${S} xc:none -fill white -stroke '#14141c' -strokewidth 5 \
  -draw "roundrectangle 52,6 76,70 12,12" -draw "roundrectangle 34,54 98,122 20,20" \
  -draw "roundrectangle 76,50 94,80 9,9" -draw "roundrectangle 94,56 110,86 8,8" \
  -depth 8 -define png:exclude-chunks=date,time "PNG32:$out/hand.png"

# The speech bubble: a white rounded box with a tail at the lower left.
convert -size 256x128 xc:none -fill white -stroke '#14141c' -strokewidth 5 \
  -draw "roundrectangle 4,4 251,100 24,24" -draw "polygon 40,96 34,124 76,98" \
  -stroke none -draw "rectangle 40,90 72,98" \
  -depth 8 -define png:exclude-chunks=date,time "PNG32:$out/bubble.png"

# The shop and the cases: a card frame for a skin cell (a dark plate with a light rim, stretched over the cell),
# a closed and an open case (a chest with a golden lock, its lid thrown back and a glow inside when open), and
# the golden key of the case panel's indicators, with a soft halo.
convert -size 200x300 xc:none -fill '#14141c' -draw "roundrectangle 2,6 197,297 18,18" \
  -fill '#2c3a5a' -draw "roundrectangle 6,2 193,289 16,16" -fill none -stroke '#e6e6ff' -strokewidth 4 \
  -draw "roundrectangle 10,6 189,285 13,13" \
  -depth 8 -define png:exclude-chunks=date,time "PNG32:$out/card-frame.png"
convert -size ${S}x${S} xc:none -fill '#14141c' -draw "roundrectangle 8,36 120,118 10,10" \
  -fill '#8a4b22' -draw "roundrectangle 12,40 116,112 8,8" -fill '#a8602e' -draw "roundrectangle 12,40 116,66 8,8" \
  -fill '#e0b030' -stroke '#7a5a08' -strokewidth 3 -draw "rectangle 12,62 116,70" -draw "roundrectangle 52,56 76,84 4,4" \
  -fill '#14141c' -stroke none -draw "circle 64,68 64,72" \
  -depth 8 -define png:exclude-chunks=date,time "PNG32:$out/case-closed.png"
convert -size ${S}x${S} xc:none -fill '#fff2a0a0' -draw "ellipse 64,60 50,30 0,360" \
  -fill '#14141c' -draw "roundrectangle 8,8 120,40 10,10" -fill '#a8602e' -draw "roundrectangle 12,12 116,36 8,8" \
  -fill '#14141c' -draw "roundrectangle 8,62 120,118 10,10" -fill '#8a4b22' -draw "roundrectangle 12,66 116,112 8,8" \
  -fill '#e0b030' -stroke '#7a5a08' -strokewidth 3 -draw "rectangle 12,66 116,74" \
  -depth 8 -define png:exclude-chunks=date,time "PNG32:$out/case-open.png"
convert -size ${S}x${S} xc:none -fill '#ffe9a060' -draw "circle 64,64 64,6" \
  -fill '#ffd54a' -stroke '#8a6410' -strokewidth 4 -draw "circle 40,64 40,86" \
  -fill none -stroke '#8a6410' -strokewidth 4 -draw "circle 40,64 40,73" \
  -fill '#ffd54a' -stroke '#8a6410' -strokewidth 4 -draw "rectangle 60,57 112,71" \
  -draw "rectangle 90,71 100,86" -draw "rectangle 104,71 112,82" \
  -depth 8 -define png:exclude-chunks=date,time "PNG32:$out/key-golden.png"
