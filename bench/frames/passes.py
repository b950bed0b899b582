"""Where the frames' work went: the mean of each timed part of frames FIRST..LAST of each frame log named."""
import csv
import os
import sys

PARTS = [("work", "work_ms"), ("tracker", "tracker_ms"), ("camera feed", "feed_ms"), ("update", "update_ms"), ("AR view", "ar_ms"), ("camera picture", "backdrop_ms"),
         ("stickers", "sticker_ms"), ("line layers", "line_ms"), ("UI", "ui_ms"), ("texts", "text_ms"), ("recording's copy", "record_ms"),
         ("swap", "swap_ms")]


def main(first, last, paths):
    print("| log | " + " | ".join(name for name, _ in PARTS) + " | stickers / lines / texts a frame | collections | KB allocated a frame |")
    print("|---" * (len(PARTS) + 4) + "|")
    for path in paths:
        rows = [r for r in csv.DictReader(open(path)) if first <= int(r["frame"]) <= last]
        if not rows or "tracker_ms" not in rows[0]:
            print(f"| {os.path.basename(path)} | no passes in this log |")
            continue
        mean = lambda key: sum(float(r[key]) for r in rows) / len(rows)
        counts = f"{mean('stickers'):.1f} / {mean('lines'):.1f} / {mean('texts'):.1f}"
        gcs = sum(int(r["gc"]) for r in rows)
        print(f"| {os.path.basename(path)} | " + " | ".join(f"{mean(key):.2f}" for _, key in PARTS) + f" | {counts} | {gcs} | {mean('alloc_kb'):.0f} |")


main(int(sys.argv[1]), int(sys.argv[2]), sys.argv[3:])
