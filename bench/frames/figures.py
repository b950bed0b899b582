"""Figures of a frame log (frame,work_ms,swap_ms,wall_ms): frames FIRST..LAST of it, as one table row."""
import csv
import math
import sys

FRAME_MS = 1000 / 30
LATE_MS = FRAME_MS + 1


def pct(sorted_values, p):
    return sorted_values[max(0, min(len(sorted_values) - 1, math.ceil(p / 100 * len(sorted_values)) - 1))]


def main(path, first, last):
    rows = [r for r in csv.DictReader(open(path)) if first <= int(r["frame"]) <= last]
    wall = sorted(float(r["wall_ms"]) for r in rows)
    work = [float(r["work_ms"]) for r in rows]
    swap = [float(r["swap_ms"]) for r in rows]
    record = [float(r.get("record_ms") or 0) for r in rows]
    late = sum(1 for w in wall if w > LATE_MS) / len(wall) * 100
    print(f"{sum(work) / len(work):.1f} ({sum(record) / len(record):.1f}) | {sum(swap) / len(swap):.1f} | {sum(wall) / len(wall):.1f} | {pct(wall, 95):.1f} | "
          f"{pct(wall, 99):.1f} | {wall[-1]:.1f} | {late:.1f} %")


main(sys.argv[1], int(sys.argv[2]), int(sys.argv[3]))
