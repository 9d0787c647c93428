#!/usr/bin/env bash
# Contact sheet of sprites, drawn through Svg.Skia like the game draws them.
#   tools/art/preview.sh SHEET SIZE name...   -> /tmp/art/SHEET.png (each sprite's longer side SIZE px)
# Names may be globs of sprite names, e.g. 'tile_*'. Needs ImageMagick's montage.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
sprites="$here/../../assets/sprites"
sheet=$1; size=$2; shift 2
bin=/tmp/art/skiarender
if [ ! -x "$bin/SkiaRender" ] || [ "$here/SkiaRender/Program.cs" -nt "$bin/SkiaRender" ]; then
  dotnet build "$here/SkiaRender/SkiaRender.csproj" -c Release -o "$bin" -v q -nologo >/dev/null
fi
files=()
for pat in "$@"; do
  for fpath in $sprites/$pat.svg; do [ -f "$fpath" ] && files+=("$fpath"); done
done
out=/tmp/art/png/$sheet; rm -rf "$out"; mkdir -p "$out"
"$bin/SkiaRender" "$out" "$size" "${files[@]}"
pngs=()
for fpath in "${files[@]}"; do pngs+=("$out/$(basename "${fpath%.svg}").png"); done
montage -background '#9a958c' -fill white -pointsize 12 -label '%t' "${pngs[@]}" \
  -geometry "${size}x${size}>+6+6" -tile "${COLS:-8}x" "/tmp/art/$sheet.png"
echo "/tmp/art/$sheet.png"
