"""Textbook OpenCV image-target recognition, the peer the benchmark compares against.

ORB features, brute-force Hamming matching against every target, Lowe's ratio test and a RANSAC
homography. Reads the targets and frames the benchmark wrote, prints one JSON object.
Usage: /usr/bin/python3 reference_pipeline.py TARGET_DIR FRAME_DIR
"""
import glob
import json
import os
import sys
import time

import cv2
import numpy as np


def main():
    target_dir, frame_dir = sys.argv[1], sys.argv[2]
    orb = cv2.ORB_create(nfeatures=1500)
    matcher = cv2.BFMatcher(cv2.NORM_HAMMING)
    targets = []
    for path in sorted(glob.glob(os.path.join(target_dir, "*.png"))):
        image = cv2.imread(path, cv2.IMREAD_GRAYSCALE)
        keypoints, descriptors = orb.detectAndCompute(image, None)
        h, w = image.shape
        corners = np.float32([[0, 0], [w, 0], [w, h], [0, h]]).reshape(-1, 1, 2)
        targets.append((os.path.splitext(os.path.basename(path))[0], keypoints, descriptors, corners))

    frames = []
    for path in sorted(glob.glob(os.path.join(frame_dir, "*.png"))):
        gray = cv2.imread(path, cv2.IMREAD_GRAYSCALE)
        start = time.perf_counter()
        keypoints, descriptors = orb.detectAndCompute(gray, None)
        found = {}
        if descriptors is not None:
            for name, t_keypoints, t_descriptors, corners in targets:
                if t_descriptors is None:
                    continue
                matches = matcher.knnMatch(descriptors, t_descriptors, k=2)
                good = [m[0] for m in matches if len(m) == 2 and m[0].distance < 0.75 * m[1].distance]
                if len(good) < 10:
                    continue
                src = np.float32([t_keypoints[m.trainIdx].pt for m in good]).reshape(-1, 1, 2)
                dst = np.float32([keypoints[m.queryIdx].pt for m in good]).reshape(-1, 1, 2)
                h, mask = cv2.findHomography(src, dst, cv2.RANSAC, 5.0)
                if h is None or int(mask.sum()) < 10:
                    continue
                found[name] = cv2.perspectiveTransform(corners, h).reshape(-1, 2).tolist()
        ms = (time.perf_counter() - start) * 1000.0
        frames.append({"frame": os.path.basename(path), "ms": ms, "found": found})

    print(json.dumps({"opencv": cv2.__version__, "frames": frames}))


if __name__ == "__main__":
    main()
