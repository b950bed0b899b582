#!/bin/sh
# Makes docs/custom-menu.png and docs/picture-browser.png (run from the repository's root; needs
# Debian's python3-opencv). A temporary Pictures folder gets three drawn pictures, so that the
# program never shows anyone's own folder.
set -e
pictures="$(mktemp -d)"
/usr/bin/python3 - "$pictures" <<'PY'
import sys, cv2, numpy as np
out = sys.argv[1]
def save(name, img): cv2.imwrite(f"{out}/{name}", img)
a = np.zeros((600, 800, 4), np.uint8)
cv2.circle(a, (400, 300), 260, (80, 200, 255, 255), -1)
cv2.circle(a, (320, 240), 40, (40, 40, 40, 255), -1); cv2.circle(a, (480, 240), 40, (40, 40, 40, 255), -1)
cv2.ellipse(a, (400, 360), (130, 80), 0, 10, 170, (40, 40, 160, 255), 18)
save("smiley.png", a)
b = np.full((900, 600, 3), (250, 240, 230), np.uint8)
for i, c in enumerate([(90, 90, 230), (60, 180, 250), (80, 200, 120), (230, 160, 60)]):
    cv2.rectangle(b, (60, 60 + i * 200), (540, 220 + i * 200), c, -1)
cv2.putText(b, "HELLO", (110, 500), cv2.FONT_HERSHEY_DUPLEX, 4, (255, 255, 255), 10)
save("stripes.png", b)
c = np.zeros((500, 500, 4), np.uint8)
pts = np.array([[250, 30], [310, 190], [480, 190], [340, 290], [390, 460], [250, 360], [110, 460], [160, 290], [20, 190], [190, 190]], np.int32)
cv2.fillPoly(c, [pts], (60, 200, 255, 255)); cv2.polylines(c, [pts], True, (20, 120, 200, 255), 14)
save("star.png", c)
PY
mkdir -p "$pictures/Holidays"
cp "$pictures/star.png" "$pictures/Holidays/beach.png"
XDG_PICTURES_DIR="$pictures" ./lumawisp --data-dir "$(mktemp -d)" --config-dir "$(mktemp -d)" --camera desk --desk-still --mic none \
  --script docs/custom-stickers.script
rm -r "$pictures"
