#!/usr/bin/env python3
"""Draws the small generated pictures of the slot machine, the scratch card, the crash curve's axes, the
mahjong table and the cock fight's HP bars into content/.
Plain shapes in flat colours; run again after changing a colour here (the tests read the same colours
from the templates)."""
import math, os, struct, zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "Assets", "Minigames")

def png(path, w, h, pixel):
    rows = b"".join(b"\x00" + b"".join(bytes(pixel(x, y)) for x in range(w)) for y in range(h))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xffffffff)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)

def hexrgb(s):
    return tuple(int(s[i:i + 2], 16) for i in (1, 3, 5))

# Symbol shapes: each covers the middle of its 64 x 64 cell, so the centre pixel is the symbol's colour.
def disc(x, y): return (x - 31.5) ** 2 + (y - 31.5) ** 2 <= 24 ** 2
def diamond(x, y): return abs(x - 31.5) + abs(y - 31.5) <= 28
def square(x, y): return abs(x - 31.5) <= 20 and abs(y - 31.5) <= 20
def bar(x, y): return abs(x - 31.5) <= 27 and abs(y - 31.5) <= 12
def star(x, y):
    a = math.atan2(y - 31.5, x - 31.5); r = math.hypot(x - 31.5, y - 31.5)
    return r <= 14 + 12 * (0.5 + 0.5 * math.cos(5 * a))
def ring(x, y): return 10 <= math.hypot(x - 31.5, y - 31.5) <= 26 or math.hypot(x - 31.5, y - 31.5) <= 6
def cross(x, y): return abs(x - 31.5) <= 8 or abs(y - 31.5) <= 8 if abs(x - 31.5) <= 26 and abs(y - 31.5) <= 26 else False
def bell(x, y): return (y >= 14 and y <= 48 and abs(x - 31.5) <= 8 + (y - 14) * 0.5) or (x - 31.5) ** 2 + (y - 52) ** 2 <= 25

SYMBOLS = [
    ("Seven", "#E02828", diamond), ("Bar", "#E0B020", bar), ("Bell", "#F0E040", bell), ("Cherry", "#C01870", disc),
    ("Lemon", "#B0E030", square), ("Plum", "#8030C0", ring), ("Clover", "#20A040", cross), ("Star", "#2080F0", star),
]
TILE = hexrgb("#101830")

def main():
    slots = os.path.join(ROOT, "Slots", "Textures")
    # One atlas, four symbols a row, so every cell of the machine is drawn in one batch.
    def atlas(x, y):
        name, colour, shape = SYMBOLS[(y // 64) * 4 + x // 64]
        return (*hexrgb(colour), 255) if shape(x % 64, y % 64) else (*TILE, 255)
    png(os.path.join(slots, "Symbols.png"), 256, 128, atlas)
    png(os.path.join(slots, "White.png"), 4, 4, lambda x, y: (255, 255, 255, 255))
    # The crash curve's axes are this white square tinted.
    png(os.path.join(ROOT, "Crash", "Textures", "White.png"), 4, 4, lambda x, y: (255, 255, 255, 255))
    scratch = os.path.join(ROOT, "Scratch", "Textures")
    # The foil: silver with faint diagonal stripes; the prize under it: gold with a red disc.
    png(os.path.join(scratch, "Foil.png"), 128, 128,
        lambda x, y: (176, 180, 188, 255) if (x + y) % 16 < 12 else (150, 154, 162, 255))
    png(os.path.join(scratch, "Prize.png"), 128, 128,
        lambda x, y: (220, 40, 40, 255) if (x - 63.5) ** 2 + (y - 63.5) ** 2 <= 30 ** 2 else (232, 184, 40, 255))

# Die pips on a 3 x 3 grid of a 64 x 64 face (columns and rows at 16, 32, 48 from the top-left).
PIPS = {
    1: [(1, 1)], 2: [(0, 0), (2, 2)], 3: [(0, 0), (1, 1), (2, 2)], 4: [(0, 0), (2, 0), (0, 2), (2, 2)],
    5: [(0, 0), (2, 0), (1, 1), (0, 2), (2, 2)], 6: [(0, 0), (2, 0), (0, 1), (2, 1), (0, 2), (2, 2)],
}
DIE_FACE, DIE_PIP = hexrgb("#F4F0E6"), hexrgb("#C02020")

def mahjong():
    folder = os.path.join(ROOT, "Mahjong", "Textures")
    # The six faces side by side, one 64 x 64 cell each, face 1 first: the dice skeleton's atlas page, beside it.
    def faces(x, y):
        face, cx = x // 64 + 1, x % 64
        pip = any((cx - (16 + 16 * i)) ** 2 + (y - (16 + 16 * j)) ** 2 <= 7 ** 2 for i, j in PIPS[face])
        return (*(DIE_PIP if pip else DIE_FACE), 255)
    png(os.path.join(ROOT, "Mahjong", "Skeletons", "Dice.png"), 384, 64, faces)
    png(os.path.join(folder, "Felt.png"), 4, 4, lambda x, y: (255, 255, 255, 255))
    # A tile: ivory with a green back edge along its bottom.
    png(os.path.join(folder, "Tile.png"), 24, 32, lambda x, y: (32, 128, 72, 255) if y >= 26 else (240, 232, 208, 255))

def cockfight():
    # The HP bars' widgets are this white square tinted by their colours.
    png(os.path.join(ROOT, "..", "CockFight", "Textures", "White.png"), 4, 4, lambda x, y: (255, 255, 255, 255))

if __name__ == "__main__":
    cockfight()
    mahjong()
    main()
