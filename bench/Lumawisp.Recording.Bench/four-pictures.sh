#!/usr/bin/env bash
# The program's frame loop with four tracked pictures in view, recording and not: captures pictures
# 1, 2, 4 and 5 of the virtual desk (a cat on each) once, then runs the same view twice on copies of
# that data, once idle and once recording 10 s with a spoken sentence as the microphone.
# Run from the repository's root: bash bench/Lumawisp.Recording.Bench/four-pictures.sh
set -euo pipefail
work="$(mktemp -d)"
espeak-ng -w "$work/s.wav" "Hello, I am a cat. I like to talk while the camera records me." 2>/dev/null
sox "$work/s.wav" -r 44100 -c 1 -b 16 "$work/speech.wav" pad 0 1
{
  printf 'wait 5\ntap AllowPermission\nwait 3\ntap CloseModal\ntap DismissHint\n'
  for n in 1 2 4 5; do
    printf 'camera picture %s\nwait 10\ntap OpenAddScreen\nwait 20\ntap TakePicture\nwait 45\ntap cat\nwait 3\ntap DoneButtonDown\nwait 20\n' "$n"
  done
  printf 'quit\n'
} > "$work/make.txt"
view='wait 5\ncamera pose 0.15 -0.0975 0.8 0 0 0\nwait 90\n'
printf "${view}wait 339\nquit\n" > "$work/idle.txt"
printf "${view}tap RecordButton\nwait 3\ntap AllowPermission\nwait 3\ntap RecordButton\nwait 300\ntap RecordButton\nwait 30\nquit\n" > "$work/record.txt"
run() { XDG_VIDEOS_DIR="$work/videos" ./lumawisp --camera desk --desk-still --mic "wav:$work/speech.wav" "$@"; }
run --data-dir "$work/data" --config-dir "$work/config" --script "$work/make.txt" > "$work/make.log"
for mode in idle record; do
  cp -r "$work/data" "$work/data-$mode"
  cp -r "$work/config" "$work/config-$mode"
  rm -f "$work/data-$mode/lumawisp.log"
  echo "== $mode"
  run --data-dir "$work/data-$mode" --config-dir "$work/config-$mode" --script "$work/$mode.txt" >/dev/null
  grep -hE "Frame work|RECORDING FINISHED" "$work/data-$mode/lumawisp.log"
done
rm -rf "$work"
