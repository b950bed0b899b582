#!/usr/bin/env bash
# Resident memory of the program over 300 frames with a still picture file as the camera, beside
# the virtual desk's, at the desk's frame size (540 × 960). A picture file is read once and given
# at a camera's rate, so the two should lie within 10 % of each other.
# Run from the repository's root after a build: bash bench/camera-file-memory.sh
set -euo pipefail
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
ffmpeg -nostdin -v error -f lavfi -i "testsrc=size=540x960" -frames:v 1 "$work/picture.png"
program=src/Lumawisp.Desktop/bin/Debug/net10.0/Lumawisp.Desktop
peak() {
  local dir="$work/$1"
  mkdir -p "$dir"
  /usr/bin/time -v xvfb-run -a -s "-screen 0 1280x1024x24" "$program" --data-dir "$dir/data" --config-dir "$dir/config" \
    --camera "$2" --desk-still --mic none --frames 300 >"$dir/out.txt" 2>"$dir/time.txt"
  sed -nE 's/.*Maximum resident set size \(kbytes\): ([0-9]+)/\1/p' "$dir/time.txt"
}
desk=$(peak desk desk)
file=$(peak file "file:$work/picture.png")
echo "desk: $((desk / 1024)) MB, picture file: $((file / 1024)) MB, file / desk: $(awk "BEGIN { printf \"%.2f\", $file / $desk }")"
