#!/usr/bin/env bash
# The program itself on the virtual desk: a picture captured with a cat on it, then N seeded jumps
# of the camera from straight over it to 1.5 m away at 60° (turned up to ±30° about the picture),
# each after 45 still frames. Every frame after a jump the scene is dumped; a jump is found on the
# first frame whose dump shows the cat drawn. Prints, per jump, the frame it was found on (-1: not
# within the frames watched) and how many were found within 30 frames (1 s).
# Run from the repository's root after a Release build:
#   dotnet build -c Release src/Lumawisp.Desktop && bash bench/far-steep-jumps.sh [N] [SEED] [FRAMES]
set -euo pipefail
jumps="${1:-12}"
seed="${2:-1}"
frames="${3:-45}"
work="$(mktemp -d)"
trap '[ -n "${KEEP:-}" ] || rm -rf "$work"' EXIT
program=src/Lumawisp.Desktop/bin/Release/net10.0/Lumawisp.Desktop

{
  printf 'wait 5\ntap CloseModal\ntap DismissHint\n'
  printf 'camera picture 1\nwait 10\ntap OpenAddScreen\nwait 20\ntap TakePicture\nwait 45\ntap cat\nwait 3\ntap DoneButtonDown\nwait 10\n'
  # The first picture lies at (0, 0) on the desk; the camera orbits it at 1.5 m, tilted 60°.
  awk -v n="$jumps" -v seed="$seed" -v frames="$frames" -v dir="$work" 'BEGIN {
    srand(seed); pi = atan2(0, -1); t = 60 * pi / 180
    for (j = 0; j < n; j++) {
      az = rand() * 60 - 30; a = az * pi / 180
      printf "camera picture 1\nwait 45\n"
      printf "camera pose %.4f %.4f %.4f %.2f 60 0\n", 1.5 * sin(t) * sin(a), -1.5 * sin(t) * cos(a), 1.5 * cos(t), az
      for (f = 0; f < frames; f++) printf "dump %s/%02d-%02d.json\nwait 1\n", dir, j, f
    }
    print "quit"
  }'
} >"$work/jumps.script"

xvfb-run -a -s "-screen 0 1280x1024x24" "$program" --data-dir "$work/data" --config-dir "$work/config" \
  --camera desk --desk-still --mic none --script "$work/jumps.script" >"$work/out.txt" 2>&1 || { cat "$work/out.txt"; exit 1; }

# The cat drawn on the far view: its node and every one above it active, its sprite not switched
# off, and the picture it sits on placed more than twice as far as it was over it (before the jump
# the view still shows the near picture, with the cat on it).
drawn='def drawn(up; far): (up and .active) as $on | (far or ((.position[2] // 0) > 2 * $near)) as $far
  | (if .name == "cat" and any(.components[]; .type == "SpriteRenderer")
  then $on and $far and all(.components[] | select(.type == "SpriteRenderer"); .enabled != false) else false end), (.children[] | drawn($on; $far));
  [.[] | drawn(true; false)] | any'
# How far the picture is placed with the camera over it: its node's distance on the jump's first frame.
nearest='[.. | objects | select(.children? and any(.children[]; .name == "Content")) | .position[2]] | max // 0'
within=0
for ((j = 0; j < jumps; j++)); do
  found=-1
  near="$(jq "$nearest" "$(printf '%s/%02d-00.json' "$work" "$j")")"
  for ((f = 0; f < frames; f++)); do
    if [ "$(jq --argjson near "$near" "$drawn" "$(printf '%s/%02d-%02d.json' "$work" "$j" "$f")")" = true ]; then found=$f; break; fi
  done
  echo "jump $j: found on frame $found"
  if ((found >= 0 && found < 30)); then within=$((within + 1)); fi
done
echo "found within 30 frames: $within of $jumps (load: $(cut -d' ' -f1-3 /proc/loadavg))"
