#!/usr/bin/env python3
"""Draws the common atlas of the sample content (button, dialog panel, coin, close mark):
content/Assets/UI/Atlas/Common.png and Common.atlas. Same bytes on every run."""
import json, os
from atlas_png import pack, write

CELL, COLS = 32, 2

def button(x, y):
    edge = x < 4 or y < 4 or x > 27 or y > 27
    return (20, 120, 40, 255) if edge else (60, 190, 90, 255)

def panel(x, y):
    # Opaque: a dialog hides what lies behind it. A light frame inside a dark rim, sliced by its border.
    if x < 2 or y < 2 or x > 29 or y > 29: return (12, 16, 34, 255)
    if x < 5 or y < 5 or x > 26 or y > 26: return (90, 110, 170, 255)
    return (25, 35, 70, 255)

def coin(x, y):
    return (240, 200, 40, 255) if (x - 15.5) ** 2 + (y - 15.5) ** 2 <= 14.2 ** 2 else None

def close(x, y):
    return (220, 40, 40, 255) if abs(x - y) < 3 or abs(x - (31 - y)) < 3 else None

sprites = [
    ("button", button, [4, 4, 4, 4]),
    ("panel", panel, [8, 8, 8, 8]),
    ("coin", coin, [0, 0, 0, 0]),
    ("close", close, [0, 0, 0, 0]),
]
W, H, px, entries = pack(sprites, CELL, COLS)

out = os.path.join(os.path.dirname(__file__), "..", "..", "content", "Assets", "UI", "Atlas")
write(os.path.join(out, "Common.png"), W, H, px)
with open(os.path.join(out, "Common.atlas"), "w") as f:
    f.write(json.dumps({"texture": "Assets/UI/Atlas/Common.png", "sprites": entries}, indent=2) + "\n")
