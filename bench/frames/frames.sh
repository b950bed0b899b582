#!/usr/bin/env bash
# Per-frame figures of the program itself (its --frame-log), for each program named, one run each:
# twenty stored pictures in view with recording off and on, and stored drawings of 100, 10,000 and
# 100,000 points in the AR view and on the edit screen. Frames 175-474 of each run are counted.
# Run from the repository's root, under a display:
#   xvfb-run -a -s "-screen 0 1280x1024x24" bash bench/frames/frames.sh PROGRAM.dll [PROGRAM.dll ...]
# (a program built with: dotnet build src/Lumawisp.Desktop -c Release -o DIR; PROGRAM.dll = DIR/Lumawisp.Desktop.dll).
# Extra options for every run can be given in FRAMES_OPTIONS (e.g. "--msaa 0"); FRAMES_CASES picks
# cases (default "off on 100 10000 100000"). With FRAMES_LOGS=DIR each run's frame log is kept there
# as CASE-PROGRAM.csv (bench/frames/passes.py gives where the frames' work went).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
dotnet run -c Release --no-build --project bench/Lumawisp.Tracking.Bench -- --write-pictures "$work/desk" 20 > /dev/null
mkdir -p "$work/desk1" && cp "$work/desk/$(ls "$work/desk" | head -1)" "$work/desk1/"

# Twenty stored pictures, each its own desk picture as its photo, a cat on each.
mkdir -p "$work/twenty"
python3 - "$work/desk" "$work/twenty" <<'PY'
import json, os, shutil, sys
desk, data = sys.argv[1], sys.argv[2]
records = []
for i, name in enumerate(sorted(os.listdir(desk))):
    photo = f"photo{638700000000000000 + i}.png"
    shutil.copy(os.path.join(desk, name), os.path.join(data, photo))
    records.append({"largeFileName": photo, "targetFileName": photo, "layers": [],
                    "items": [{"name": "cat", "position": {"x": 0, "y": 0, "z": -0.01}, "size": {"x": 300, "y": 300}, "rotation": {"x": 0, "y": 0, "z": 0, "w": 1}}]})
json.dump({"storedTargets": records}, open(os.path.join(data, "storage.txt"), "w"), separators=(",", ":"))
PY
for points in 100 10000 100000; do
  lines=$(( points == 100 ? 1 : points == 10000 ? 100 : 10 ))
  mkdir -p "$work/draw-$points"
  cp "$work/desk1/"* "$work/draw-$points/photo638700000000000001.png"
  python3 "$here/drawing.py" "$work/draw-$points" "$points" "$lines"
done

start='wait 5\ntap DismissHint\n'
# The camera above the middle of the desk's twenty pictures (as twenty-pictures.sh places it).
pose='camera pose 0.3000 -0.5850 1.2933 0 0 0\n'
printf "${start}${pose}wait 470\nquit\n" > "$work/off.txt"
printf "${start}${pose}wait 90\ntap RecordButton\nwait 3\ntap AllowPermission\nwait 375\ntap RecordButton\nwait 60\nquit\n" > "$work/on.txt"
printf "${start}camera picture 1\nwait 470\nquit\n" > "$work/ar.txt"
printf "${start}tap OpenList\nwait 15\ntap EditTarget\nwait 455\nquit\n" > "$work/edit.txt"

run() { # program data desk script
  local dir; dir="$(mktemp -d -p "$work")"
  local kept="${FRAMES_LOGS:+$FRAMES_LOGS/${4%.txt}-$2-$(basename "$(dirname "$1")").csv}"
  cp -r "$work/$2" "$dir/data"
  XDG_VIDEOS_DIR="$dir/videos" XDG_CACHE_HOME="$dir/cache" OPENCV_LOG_LEVEL=OFF dotnet "$1" --data-dir "$dir/data" --config-dir "$dir/config" \
    --camera "desk:$work/$3" --desk-still --mic none --frame-log "$dir/frames.csv" ${FRAMES_OPTIONS:-} --script "$work/$4" > "$dir/out.txt" 2>&1 ||
    { echo "run failed: $(tail -2 "$dir/out.txt" | tr '\n' ' ')"; return; }
  [ -z "$kept" ] || { cp "$dir/frames.csv" "$kept"; cp "$dir/data/lumawisp.log" "${kept%.csv}.log"; }
  echo "$(python3 "$here/figures.py" "$dir/frames.csv" 175 474) | $(grep -hoE 'RECORDING FINISHED: [^;]*|RECORDING FINISHED AT QUIT: [^;]*; [^;]*' "$dir/data/lumawisp.log" | head -1 | sed -E 's/^RECORDING FINISHED: //; s/^RECORDING FINISHED AT QUIT: [^;]*; (.*)/\1, finished at quit/')"
}
echo "| case | program | work mean (of it the recording's copy) | swap mean | wall mean | p95 | p99 | worst | frames > 34.3 ms | recording |"
echo "|---|---|---|---|---|---|---|---|---|---|"
for program in "$@"; do
  name="$(basename "$(dirname "$program")")"
  for c in ${FRAMES_CASES:-off on 100 10000 100000}; do
    case "$c" in
      off) echo "| 20 pictures, recording off | $name | $(run "$program" twenty desk off.txt)" ;;
      on) echo "| 20 pictures, recording on | $name | $(run "$program" twenty desk on.txt)" ;;
      *)
        echo "| $c points, AR view | $name | $(run "$program" "draw-$c" desk1 ar.txt)"
        echo "| $c points, edit screen | $name | $(run "$program" "draw-$c" desk1 edit.txt)"
        ;;
    esac
  done
done
