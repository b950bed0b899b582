"""Writes storage.txt for one stored picture (photo.png) with POINTS line points in LINES lines:
wandering strokes a few canvas units apart, as a pointer sampled once a frame leaves them."""
import json
import math
import random
import sys

data, points, lines = sys.argv[1], int(sys.argv[2]), int(sys.argv[3])
rng = random.Random(26)
drawn = []
for n in range(lines):
    x, y, heading = rng.uniform(-400, 400), rng.uniform(-700, 700), rng.uniform(0, 2 * math.pi)
    pts = []
    for _ in range(points // lines):
        heading += rng.uniform(-0.3, 0.3)
        x = max(-500, min(500, x + 4 * math.cos(heading)))
        y = max(-900, min(900, y + 4 * math.sin(heading)))
        pts.append({"x": x, "y": y, "z": -0.01})
    drawn.append({"points": pts, "lineColor": {"r": 1, "g": 0.3, "b": 0.2, "a": 1}})
record = {"largeFileName": "photo638700000000000001.png", "targetFileName": "photo638700000000000001.png", "items": [], "layers": [{"lines": drawn}]}
json.dump({"storedTargets": [record]}, open(f"{data}/storage.txt", "w"), separators=(",", ":"))
