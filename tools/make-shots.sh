#!/usr/bin/env bash
# Draws every picture the README shows into DIR (default docs/shots): the stills, the contact
# sheets of themes, gradients and distances, a turn frame by frame and the looping animation.
# Needs Xvfb (xvfb-run) and ImageMagick (montage, convert). Usage: [BEFORE=DIR] tools/make-shots.sh [DIR]
set -euo pipefail
cd "$(dirname "$0")/.."
out=$(realpath -m "${1:-docs/shots}")
mkdir -p "$out"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build -c Release tools/Shots/Bettascape.Shots.csproj -v q -nologo >/dev/null
shots=$(ls tools/Shots/bin/Release/net*/bettascape-shots.dll | head -n 1)

themes=("Royal blue" "Red veiltail" "Koi" "Black orchid" "Mustard gas" "Turquoise" "White platinum"
  "Copper" "Lavender" "Galaxy" "Dragon scale")
gradients=("Spectrum" "Rainbow night" "Ember" "Sunrise" "Aurora" "Flame" "Dusk" "Violet ember"
  "Coral reef" "Nebula" "Carnival" "Tropic glow" "Deep sea" "Opal" "Moonlight" "Jungle" "Lagoon"
  "Firefly" "Autumn" "Twilight")

# One job per line: output file, then the Shots options. Each runs on a private X server.
jobs="$work/jobs"
{
  echo "$out/default.png"
  echo "$out/distance-0.png --distance 0"
  echo "$out/distance-3.png --distance 3"
  echo "$out/theme-red-veiltail.png --theme 1"
  echo "$out/theme-mustard-gas.png --theme 4"
  echo "$out/theme-dragon-scale.png --theme 10"
  echo "$out/gradient-7.png --gradient 7"
  echo "$out/gradient-10.png --gradient 10"
  echo "$out/touch-marker.png --touch 400,220"
  echo "$out/light-background.png --theme 3 --background B8D4E0"
  echo "$out/portrait.png --size 360x640"
  echo "$out/landscape-wide.png --size 640x280"
  echo "$out/hit-effect.png --frames 96"
  for i in "${!themes[@]}"; do echo "$work/theme-$i.png --theme $i"; done
  for i in "${!gradients[@]}"; do echo "$work/gradient-$i.png --gradient $i"; done
  for d in 0 1 2 3; do echo "$work/distance-$d.png --distance $d"; done
  echo "$work/turn.png --frames 148 --sequence 48"
  echo "$work/swim.png --frames 420 --sequence 149"
} >"$jobs"
total=$(wc -l <"$jobs")
echo "drawing $total pictures into $out"
# shellcheck disable=SC2016
xargs -P "${SHOTS_JOBS:-4}" -L 1 sh -c 'f=$0
  xvfb-run -a -s "-screen 0 1920x1080x24" dotnet "'"$shots"'" --out "$f" "$@" >/dev/null 2>"$f.log" \
    && rm -f "$f.log" && echo "  $(basename "$f")" || { echo "failed: $f"; cat "$f.log"; exit 255; }' <"$jobs"

sheet() { # OUT COLUMNS then label=file pairs
  local file=$1 cols=$2; shift 2
  local args=()
  for pair in "$@"; do args+=(-label "${pair%%=*}" "${pair#*=}"); done
  montage "${args[@]}" -tile "${cols}x" -geometry 320x180+2+2 -background '#202020' -fill white \
    -font DejaVu-Sans -pointsize 14 -depth 8 "$file"
}
pairs=(); for i in "${!themes[@]}"; do pairs+=("$i ${themes[$i]}=$work/theme-$i.png"); done
sheet "$out/themes.png" 4 "${pairs[@]}"
pairs=(); for i in "${!gradients[@]}"; do pairs+=("$i ${gradients[$i]}=$work/gradient-$i.png"); done
sheet "$out/gradients.png" 4 "${pairs[@]}"
pairs=(); for d in 0 1 2 3; do pairs+=("distance $d=$work/distance-$d.png"); done
sheet "$out/distances.png" 2 "${pairs[@]}"
# A turn after a catch: every sixth frame of the 48 before frame 148, without labels.
montage $(ls "$work"/turn-0*.png | awk 'NR % 6 == 0') -tile 4x -geometry 320x180+2+2 \
  -background '#202020' -depth 8 "$out/turn.png"
# Two and a half seconds of the scene (drawn at 60 frames a second), every other frame, scaled down.
convert -delay 3.33 -loop 0 $(ls "$work"/swim-0*.png | awk 'NR % 2 == 1') "$work/swim.png" \
  -resize 400x225 -fuzz 2% -layers Optimize "$out/swim.gif"
# With BEFORE=DIR (this script's output from an earlier build): before and after side by side.
if [ -n "${BEFORE:-}" ]; then
  montage -label 'before: default' "$BEFORE/default.png" -label 'after: default' "$out/default.png" \
    -label 'before: light background' "$BEFORE/light-background.png" \
    -label 'after: light background' "$out/light-background.png" \
    -label 'before: distance 3' "$BEFORE/distance-3.png" -label 'after: distance 3' "$out/distance-3.png" \
    -tile 2x -geometry 480x270+2+2 -background '#202020' -fill white -font DejaVu-Sans -pointsize 14 \
    -depth 8 "$out/before-after.png"
fi
echo "done: $out"
