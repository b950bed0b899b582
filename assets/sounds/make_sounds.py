#!/usr/bin/env python3
"""Synthesises the app's interface sounds: 16-bit mono 44100 Hz WAV files, written next to this script."""
import math
import os
import random
import struct
import wave

RATE = 44100
PEAK = 10 ** (-6 / 20)  # -6 dBFS
HERE = os.path.dirname(os.path.abspath(__file__))
rng = random.Random(20240611)


def silence(seconds):
    return [0.0] * int(RATE * seconds)


def envelope(n, attack, release):
    """Raised-cosine fade in and out, so no file starts or ends with a click."""
    a = max(1, int(RATE * attack))
    r = max(1, int(RATE * release))
    out = []
    for i in range(n):
        g = 1.0
        if i < a:
            g = 0.5 - 0.5 * math.cos(math.pi * i / a)
        if i >= n - r:
            g *= 0.5 - 0.5 * math.cos(math.pi * (n - 1 - i) / r)
        out.append(g)
    return out


def bell(freq, seconds, decay, start=0.0):
    """A soft bell: a sine with a quieter octave and fifth, decaying exponentially."""
    n = int(RATE * seconds)
    out = []
    for i in range(n):
        t = i / RATE
        amp = math.exp(-t / decay) * min(1.0, t / 0.004)
        s = math.sin(2 * math.pi * freq * t + start)
        s += 0.25 * math.sin(2 * math.pi * freq * 2 * t)
        s += 0.08 * math.sin(2 * math.pi * freq * 3 * t)
        out.append(amp * s)
    return out


def lowpass(samples, cutoff):
    k = 1 - math.exp(-2 * math.pi * cutoff / RATE)
    y = 0.0
    out = []
    for s in samples:
        y += k * (s - y)
        out.append(y)
    return out


def highpass(samples, cutoff):
    low = lowpass(samples, cutoff)
    return [s - l for s, l in zip(samples, low)]


def mix(*tracks):
    n = max(len(t) for t in tracks)
    return [sum(t[i] for t in tracks if i < len(t)) for i in range(n)]


def delayed(samples, seconds):
    return silence(seconds) + samples


def finish(samples, attack=0.002, release=0.02):
    """Removes DC, fades the ends and scales the peak to -6 dBFS."""
    mean = sum(samples) / len(samples)
    samples = [s - mean for s in samples]
    env = envelope(len(samples), attack, release)
    samples = [s * g for s, g in zip(samples, env)]
    peak = max(abs(s) for s in samples) or 1.0
    return [s * PEAK / peak for s in samples]


def write(name, samples):
    path = os.path.join(HERE, name)
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(round(max(-1.0, min(1.0, s)) * 32767))) for s in samples))
    print(f"{name}: {len(samples) / RATE * 1000:.0f} ms")


def tick():
    # A short woody click: a fast-decaying 1.8 kHz tone over a breath of filtered noise.
    n = int(RATE * 0.04)
    tone = [math.exp(-i / RATE / 0.006) * math.sin(2 * math.pi * 1800 * i / RATE) for i in range(n)]
    noise = lowpass([rng.uniform(-1, 1) * math.exp(-i / RATE / 0.003) for i in range(n)], 4000)
    return finish(mix(tone, [0.5 * s for s in noise]), attack=0.001, release=0.012)


def cam():
    # Shutter: two bright noise clacks (curtain opening, then closing) with a low body thump.
    def clack(seconds, decay, tone_freq):
        n = int(RATE * seconds)
        noise = highpass([rng.uniform(-1, 1) for _ in range(n)], 1500)
        body = [0.6 * math.sin(2 * math.pi * tone_freq * i / RATE) for i in range(n)]
        return [(a + b) * math.exp(-i / RATE / decay) for i, (a, b) in enumerate(zip(noise, body))]

    first = clack(0.09, 0.014, 320)
    second = clack(0.12, 0.02, 240)
    whir = [0.12 * rng.uniform(-1, 1) * math.sin(math.pi * i / (RATE * 0.1)) for i in range(int(RATE * 0.1))]
    whir = lowpass(whir, 2500)
    return finish(mix(first, delayed(whir, 0.02), delayed(second, 0.11), silence(0.25)), attack=0.0015, release=0.03)


def like():
    # A bright rising major third, C6 then E6.
    first = bell(1046.5, 0.3, 0.09)
    second = bell(1318.5, 0.22, 0.1)
    return finish(mix([0.8 * s for s in first], delayed(second, 0.08), silence(0.3)), release=0.04)


def trash():
    # Paper crumple: bursts of band-passed noise of random lengths under a falling whoosh.
    n = int(RATE * 0.3)
    crackle = [0.0] * n
    i = 0
    while i < n:
        length = rng.randint(int(RATE * 0.003), int(RATE * 0.012))
        level = rng.uniform(0.3, 1.0)
        for k in range(length):
            if i + k < n:
                crackle[i + k] = level * rng.uniform(-1, 1) * math.exp(-k / length * 3)
        i += length + rng.randint(0, int(RATE * 0.008))
    crackle = lowpass(highpass(crackle, 1200), 6000)
    whoosh = []
    state = 0.0
    for j in range(n):
        t = j / n
        cutoff = 3000 * (1 - t) + 300
        k = 1 - math.exp(-2 * math.pi * cutoff / RATE)
        state += k * (rng.uniform(-1, 1) - state)
        whoosh.append(state * math.sin(math.pi * t) * 1.6)
    shape = [math.sin(math.pi * min(1.0, j / (n * 0.9))) ** 0.7 for j in range(n)]
    return finish([(c * 0.8 + w) * s for c, w, s in zip(crackle, whoosh, shape)], attack=0.01, release=0.05)


def unfavorite():
    # A soft falling fourth, G5 to D5, mellow and short.
    first = bell(783.99, 0.2, 0.07)
    second = bell(587.33, 0.17, 0.08)
    return finish(lowpass(mix([0.9 * s for s in first], delayed(second, 0.08), silence(0.25)), 3000), release=0.04)


if __name__ == "__main__":
    write("tick.wav", tick())
    write("cam.wav", cam())
    write("like.wav", like())
    write("trash.wav", trash())
    write("unfavorite.wav", unfavorite())
