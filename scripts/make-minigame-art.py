#!/usr/bin/env python3
"""Draws the small generated pictures of the slot machine, the scratch card, the crash curve's axes, the
mahjong table and the cock fight's HP bars into content/.
Plain shapes in flat colours; run again after changing a colour here (the tests read the same colours
from the templates)."""
import math, os, sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "tools", "art"))
import png_file
from pixel_font import text_mask, text_width

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "Assets", "Minigames")

png = png_file.write

def hexrgb(s):
    return tuple(int(s[i:i + 2], 16) for i in (1, 3, 5))

# Symbols: each is its body (in the symbol's colour, which covers the middle of its 64 x 64 cell, so the centre
# pixel is the symbol's colour), details drawn over it, and a dark edge round the body.
C = 31.5

def ellipse(cx, cy, a, b, turn=0.0):
    cos, sin = math.cos(turn), math.sin(turn)
    def inside(x, y):
        dx, dy = x - cx, y - cy
        u, v = dx * cos + dy * sin, -dx * sin + dy * cos
        return (u / a) ** 2 + (v / b) ** 2 <= 1
    return inside

def disc(cx, cy, r): return ellipse(cx, cy, r, r)

def stroke(x0, y0, x1, y1, half):
    """A thick line from (x0, y0) to (x1, y1)."""
    def inside(x, y):
        dx, dy = x1 - x0, y1 - y0
        t = max(0.0, min(1.0, ((x - x0) * dx + (y - y0) * dy) / (dx * dx + dy * dy)))
        return math.hypot(x - x0 - t * dx, y - y0 - t * dy) <= half
    return inside

def box(x0, y0, x1, y1): return lambda x, y: x0 <= x <= x1 and y0 <= y <= y1

def union(*parts): return lambda x, y: any(p(x, y) for p in parts)

def polygon(points):
    def inside(x, y):
        hit = False
        for (ax, ay), (bx, by) in zip(points, points[1:] + points[:1]):
            if (ay > y) != (by > y) and x < ax + (y - ay) * (bx - ax) / (by - ay): hit = not hit
        return hit
    return inside

GREEN_STEM, LEAF, BROWN, NAVY, WHITE = hexrgb("#2A8A30"), hexrgb("#38B040"), hexrgb("#6A4020"), hexrgb("#202840"), (250, 250, 250)
SHINE = lambda cx, cy, r: (disc(cx, cy, r), WHITE)

seven = union(box(10, 8, 52, 19), stroke(46, 14, 22, 57, 8))
bar_plate = box(3, 17, 60, 50)
bell = union(disc(C, 17, 10), lambda x, y: 14 <= y <= 44 and abs(x - C) <= 10 + ((y - 14) / 30) ** 2 * 14,
             box(4, 43, 59, 48), disc(C, 6, 3))
cherries = union(disc(21, 37, 14), disc(42, 37, 14))
lemon = union(ellipse(C, 33, 25, 18, -0.35), ellipse(8.5, 41, 4, 4), ellipse(54.5, 25, 4, 4))
plum = ellipse(C, 35, 21, 23)
clover = union(disc(C, 19, 11), disc(44, C, 11), disc(C, 44, 11), disc(19, C, 11), disc(C, C, 7))
star = polygon([(C + (28 if k % 2 == 0 else 11.5) * math.sin(k * math.pi / 5), C - (28 if k % 2 == 0 else 11.5) * math.cos(k * math.pi / 5))
                for k in range(10)])
SYMBOLS = [
    ("Seven", "#E02828", seven, []),
    # A silver plate with the word on it; the middle falls in the A's open counter.
    ("Bar", "#C8C8D0", bar_plate, [(text_mask("BAR", 3, (64 - text_width("BAR", 3)) // 2, 26), NAVY)]),
    ("Bell", "#E0B020", bell, [(disc(C, 52, 5), BROWN), SHINE(24, 22, 3)]),
    ("Cherry", "#C01870", cherries, [(union(stroke(21, 24, 36, 5, 1.6), stroke(42, 24, 36, 5, 1.6)), GREEN_STEM),
                                      (ellipse(44, 8, 8, 3.5, -0.4), LEAF), SHINE(16, 29, 2.5), SHINE(38, 27, 2.5)]),
    ("Lemon", "#F0E040", lemon, [SHINE(22, 27, 4)]),
    ("Plum", "#8030C0", plum, [(stroke(C, 12, C, 4, 1.6), BROWN), (ellipse(40, 8, 8, 3.5, -0.5), LEAF),
                               (lambda x, y: 15 <= y <= 55 and abs(x - (23 + ((y - 35) / 20) ** 2 * 4)) <= 1, hexrgb("#602090")), SHINE(39, 24, 3)]),
    ("Clover", "#20A040", union(clover, stroke(36, 50, 44, 61, 2)), []),
    ("Star", "#2080F0", star, [SHINE(26, 24, 2.5)]),
]

def symbol_painter(colour, body, details):
    edge = tuple(int(c * 0.45) for c in hexrgb(colour))
    def paint(x, y):
        if body(x, y):
            for part, tint in details:
                if part(x, y): return tint
            return hexrgb(colour)
        for part, tint in details:
            if part(x, y): return tint
        if any(body(x + dx, y + dy) for dx in (-2, 0, 2) for dy in (-2, 0, 2)): return edge
        return None
    return paint

TILE = hexrgb("#101830")

def main():
    slots = os.path.join(ROOT, "Slots", "Textures")
    # One atlas, four symbols a row, so every cell of the machine is drawn in one batch.
    painters = [symbol_painter(colour, body, details) for _, colour, body, details in SYMBOLS]
    def atlas(x, y):
        colour = painters[(y // 64) * 4 + x // 64](x % 64, y % 64)
        return (*(colour or TILE), 255)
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

TILE_IVORY, TILE_BACK = hexrgb("#F0E8D0"), hexrgb("#208048")
DOT_BLUE, DOT_RED, BAMBOO, BAMBOO_NODE, DRAGON_RED = hexrgb("#2050B0"), hexrgb("#C02828"), hexrgb("#1E8A3C"), hexrgb("#0E5A24"), hexrgb("#D02020")

def dot(cx, cy, r, colour):
    # A ring with a centre spot, the dots suit's coin.
    return [(lambda x, y: disc(cx, cy, r)(x, y) and not disc(cx, cy, r * 0.6)(x, y), colour), (disc(cx, cy, r * 0.3), colour)]

def bamboo(cx, cy):
    # A green stick with a darker node at its ends and in its middle.
    node = lambda x, y: abs(x - cx) <= 4 and any(abs(y - (cy + k)) <= 1 for k in (-9, 0, 9))
    return [(node, BAMBOO_NODE), (box(cx - 2.5, cy - 9, cx + 2.5, cy + 9), BAMBOO)]

TILE_FACES = [
    dot(23.5, 26, 15, DOT_BLUE) + [(disc(23.5, 26, 3), DOT_RED)],
    bamboo(23.5, 14) + bamboo(23.5, 38),
    dot(12, 12, 7.5, DOT_BLUE) + dot(23.5, 26, 7.5, DOT_RED) + dot(35, 40, 7.5, BAMBOO),
    [(lambda x, y: (box(9, 15, 38, 33)(x, y) and not box(13, 19, 34, 29)(x, y)) or box(21, 6, 26, 45)(x, y), DRAGON_RED)],
    bamboo(14, 14) + bamboo(33, 14) + bamboo(14, 38) + bamboo(33, 38),
    [(lambda x, y: box(8, 6, 39, 46)(x, y) and not box(11, 9, 36, 43)(x, y), DOT_BLUE)],
]

def tile_face(parts):
    def paint(x, y):
        for part, colour in parts:
            if part(x, y): return colour
        return None
    return paint

def mahjong():
    folder = os.path.join(ROOT, "Mahjong", "Textures")
    # The six faces side by side, one 64 x 64 cell each, face 1 first: the dice skeleton's atlas page, beside it.
    def faces(x, y):
        face, cx = x // 64 + 1, x % 64
        pip = any((cx - (16 + 16 * i)) ** 2 + (y - (16 + 16 * j)) ** 2 <= 7 ** 2 for i, j in PIPS[face])
        return (*(DIE_PIP if pip else DIE_FACE), 255)
    png(os.path.join(ROOT, "Mahjong", "Skeletons", "Dice.png"), 384, 64, faces)
    png(os.path.join(folder, "Felt.png"), 4, 4, lambda x, y: (255, 255, 255, 255))
    # The six tiles side by side, 48 x 64 each: ivory with a green back edge along the bottom and a face
    # inside a margin of ivory. One dot, two bamboo, three dots, the red dragon, four bamboo, the white dragon.
    faces = [tile_face(face) for face in TILE_FACES]
    def tiles(x, y):
        if y >= 52: return (*TILE_BACK, 255)
        return (*(faces[x // 48](x % 48, y) or TILE_IVORY), 255)
    png(os.path.join(folder, "Tiles.png"), 48 * len(TILE_FACES), 64, tiles)

def cockfight():
    # The HP bars' widgets are this white square tinted by their colours.
    png(os.path.join(ROOT, "..", "CockFight", "Textures", "White.png"), 4, 4, lambda x, y: (255, 255, 255, 255))

if __name__ == "__main__":
    cockfight()
    mahjong()
    main()
