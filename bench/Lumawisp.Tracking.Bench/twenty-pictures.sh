#!/usr/bin/env bash
# The program's frame loop with twenty tracked pictures in view: writes our pictures 1-COUNT (default
# 20) as the virtual desk, captures each of them once (a cat on each), then, on copies of that data,
# points the camera so that all of them lie in view: once dumping the scene every 3 frames to see
# when each target is tracked, once left alone to read the frame loop's figures.
# Run from the repository's root: bash bench/Lumawisp.Tracking.Bench/twenty-pictures.sh [COUNT]
set -euo pipefail
count="${1:-20}"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
dotnet run -c Release --project bench/Lumawisp.Tracking.Bench -- --write-pictures "$work/desk" "$count" > /dev/null

# The desk lays pictures out in 3 columns, 0.20 m wide (0.15 m high at 640 x 480), every 0.30 m
# across and 0.195 m down, the first centred at the origin. The camera looks straight down on the
# middle of the layout from just high enough to hold it with 2 cm to spare (60 degree vertical
# field of view on the 540 x 960 frame: fx = fy = 480 / tan 30 = 831 px), upright or turned a
# quarter (roll 90: the frame's long side across the columns), whichever shows the pictures larger.
read -r x y z roll px < <(python3 - "$count" <<'POSE'
import math, sys
n = int(sys.argv[1])
rows, cols = (n + 2) // 3, min(n, 3)
f = 480 / math.tan(math.radians(30))
half_w = ((cols - 1) * 0.30 + 0.20) / 2 + 0.02
half_h = ((rows - 1) * 0.195 + 0.15) / 2 + 0.02
upright = max(half_w * f / 270, half_h * f / 480)
turned = max(half_w * f / 480, half_h * f / 270)
z, roll = (upright, 0) if upright <= turned else (turned, 90)
print(f"{(cols - 1) * 0.15:.4f} {-(rows - 1) * 0.0975:.4f} {z:.4f} {roll} {round(f * 0.20 / z)}")
POSE
)
echo "== $count pictures; camera above x $x y $y, $z m high, roll $roll: pictures about $px px wide"

{
  printf 'wait 5\ntap CloseModal\ntap DismissHint\n'
  for n in $(seq 1 "$count"); do
    printf 'camera picture %s\nwait 10\ntap OpenAddScreen\nwait 20\ntap TakePicture\nwait 45\ntap cat\nwait 3\ntap DoneButtonDown\nwait 20\n' "$n"
  done
  printf 'dump %s\nquit\n' "$work/made.json"
} > "$work/make.txt"
# Both view runs last as long: 5 + 300 + 60 frames from the pose on.
{
  printf 'wait 5\ncamera pose %s %s %s 0 0 %s\n' "$x" "$y" "$z" "$roll"
  for i in $(seq 1 100); do printf 'wait 3\ndump %s/find-%03d.json\n' "$work" "$i"; done
  printf 'wait 60\ndump %s/find-end.json\nquit\n' "$work"
} > "$work/find.txt"
printf 'wait 5\ncamera pose %s %s %s 0 0 %s\nwait 300\nwait 60\ndump %s/hold-end.json\nquit\n' "$x" "$y" "$z" "$roll" "$work" > "$work/hold.txt"

run() { ./lumawisp --camera "desk:$work/desk" --desk-still --mic none "$@"; }
tracked() { jq '[.. | objects | select(.type? == "TargetBehavior") | select(.isTracking)] | length' "$1"; }
targets() { jq '[.. | objects | select(.type? == "TargetBehavior")] | length' "$1"; }
# Desk picture numbers of the targets not tracked: photos are named by capture time, so their order is the capture order.
untracked() { jq -r '[.. | objects | select(.type? == "TargetBehavior")] | sort_by(.targetFileName) | to_entries | map(select(.value.isTracking | not) | .key + 1) | join(" ")' "$1"; }

run --data-dir "$work/data" --config-dir "$work/config" --script "$work/make.txt" > "$work/make.log"
echo "captured targets: $(targets "$work/made.json")"
for mode in find hold; do
  cp -r "$work/data" "$work/data-$mode"
  cp -r "$work/config" "$work/config-$mode"
  rm -f "$work/data-$mode/lumawisp.log"
  run --data-dir "$work/data-$mode" --config-dir "$work/config-$mode" --script "$work/$mode.txt" > "$work/$mode.log"
  echo "== $mode: $(grep -h "Frame work" "$work/data-$mode/lumawisp.log")"
  echo "tracked at the end: $(tracked "$work/$mode-end.json") of $(targets "$work/$mode-end.json"); not tracked: pictures $(untracked "$work/$mode-end.json")"
done

# Tracked targets every 3 frames after the pose (frame 3 = 0.1 s at the fixed 30 fps step), shown where the count changes.
line=""
all=""
last=-1
for i in $(seq 1 100); do
  t="$(tracked "$(printf '%s/find-%03d.json' "$work" "$i")")"
  if [ "$t" != "$last" ]; then line+="$((i * 3)):$t "; last="$t"; fi
  if [ -z "$all" ] && [ "$t" -ge "$count" ]; then all="$((i * 3))"; fi
done
echo "tracked (frame after the pose:count): $line"
if [ -n "$all" ]; then
  echo "all $count tracked $all frames ($(python3 -c "print(f'{$all / 30:.2f}')") s) after the pose"
else
  echo "not all $count tracked within 300 frames"
fi
