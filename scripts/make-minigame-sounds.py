#!/usr/bin/env python3
"""Makes the short generated sounds of the cock fight into content/: 16-bit mono WAVE files of plain
tones and noise bursts with a fading envelope. Run again after changing one here."""
import math, os, random, struct

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "Assets", "CockFight", "Audio")
RATE = 22050

def wav(name, samples):
    data = b"".join(struct.pack("<h", max(-32767, min(32767, int(s * 32767)))) for s in samples)
    header = b"RIFF" + struct.pack("<I", 36 + len(data)) + b"WAVE" \
        + b"fmt " + struct.pack("<IHHIIHH", 16, 1, 1, RATE, RATE * 2, 2, 16) + b"data" + struct.pack("<I", len(data))
    os.makedirs(ROOT, exist_ok=True)
    with open(os.path.join(ROOT, name + ".wav"), "wb") as f:
        f.write(header + data)

def tone(seconds, start_hz, end_hz, volume=0.5):
    n, phase = int(seconds * RATE), 0.0
    for i in range(n):
        t = i / n
        phase += 2 * math.pi * (start_hz + (end_hz - start_hz) * t) / RATE
        yield volume * math.sin(phase) * (1 - t) ** 2

def noise(seconds, volume, seed, smooth=0.0):
    rnd, n, last = random.Random(seed), int(seconds * RATE), 0.0
    for i in range(n):
        last = smooth * last + (1 - smooth) * rnd.uniform(-1, 1)
        yield volume * last * (1 - i / n) ** 3

def main():
    wav("CluckLow", tone(0.18, 520, 380))
    wav("CluckHigh", tone(0.15, 760, 600))
    wav("StrikePeck", noise(0.08, 0.6, 1))
    wav("StrikeSpur", noise(0.12, 0.6, 2, smooth=0.5))
    wav("Hit", [a + b for a, b in zip(tone(0.2, 180, 90, 0.5), noise(0.2, 0.3, 3, smooth=0.7))])
    wav("Thud", [a + b for a, b in zip(tone(0.35, 90, 45, 0.7), noise(0.35, 0.3, 4, smooth=0.9))])

if __name__ == "__main__":
    main()
