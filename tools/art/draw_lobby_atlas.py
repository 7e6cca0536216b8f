#!/usr/bin/env python3
"""Draws the lobby atlas of the sample content (game icons, avatars, language flags, shop and ad icons)
as simple shapes: content/Assets/UI/Atlas/Lobby.png and Lobby.atlas. Same bytes on every run."""
import json, math, os

from atlas_png import pack, write

CELL, COLS = 64, 4

def disc(cx, cy, r):
    return lambda x, y: (x - cx) ** 2 + (y - cy) ** 2 <= r * r

def board(bg, dot):
    def paint(x, y):
        if (x - 32) ** 2 + (y - 32) ** 2 > 30 * 30 and (x < 2 or y < 2 or x > 61 or y > 61): return None
        for row in range(5):
            for k in range(row + 1):
                if disc(32 + (k * 2 - row) * 6, 10 + row * 9, 3)(x, y): return dot
        if y > 54: return dot if x % 12 < 10 else bg
        return bg
    return paint

def billiards(x, y):
    if disc(22, 36, 9)(x, y): return (250, 250, 250, 255)
    if disc(44, 26, 9)(x, y): return (240, 200, 30, 255)
    return (20, 120, 50, 255) if 4 <= x < 60 and 8 <= y < 56 else (110, 60, 20, 255)

def colour(x, y):
    for i, c in enumerate([(230, 40, 40, 255), (40, 90, 230, 255), (240, 210, 30, 255)]):
        ox = 4 + i * 20
        if ox <= x < ox + 16 and 24 <= y < 40: return c
    return (30, 30, 40, 255)

def avatar(body):
    def paint(x, y):
        if disc(32, 22, 12)(x, y): return (250, 220, 180, 255)
        if (x - 32) ** 2 / 22 ** 2 + (y - 60) ** 2 / 18 ** 2 <= 1: return body
        return (60, 60, 70, 255)
    return paint

def stripes(colours, vertical=False):
    def paint(x, y):
        v = x if vertical else y
        return colours[min(len(colours) - 1, v * len(colours) // CELL)]
    return paint

def flag_en(x, y):
    # The Union Flag, shown 64 x 48: the blue field, the white and red diagonal crosses, the white-edged red cross.
    # Distances are taken on the screen's shape, so the bands keep their widths when the cell is squeezed.
    sy = (y + 0.5) * 0.75
    sx = x + 0.5
    to_diagonal = min(abs(48 * sx - 64 * sy), abs(48 * sx - 64 * (48 - sy))) / 80
    from_middle = (abs(sx - 32), abs(sy - 24))
    if min(from_middle) < 4: return (200, 20, 40, 255)
    if min(from_middle) < 6.5: return (250, 250, 250, 255)
    if to_diagonal < 1.6: return (200, 20, 40, 255)
    if to_diagonal < 4.5: return (250, 250, 250, 255)
    return (20, 40, 130, 255)

def shop(x, y):
    if disc(32, 32, 26)(x, y):
        return (250, 210, 40, 255) if not disc(32, 32, 18)(x, y) or abs(x - 32) > 4 else (200, 150, 20, 255)
    return None

def ad(x, y):
    if disc(32, 32, 28)(x, y):
        if 22 <= x <= 46 and abs(y - 32) <= (46 - x) * 0.6: return (250, 250, 250, 255)
        return (240, 120, 30, 255)
    return None

def item(x, y):
    edge = x < 3 or y < 3 or x > 60 or y > 60
    return (90, 110, 170, 255) if edge else (36, 44, 80, 255)

def cockfight(x, y):
    # Two fighting cocks face to face, combs up, over a sand ring.
    for cx, body, comb in ((20, (230, 120, 30, 255), (220, 30, 30, 255)), (44, (240, 240, 230, 255), (220, 30, 30, 255))):
        if disc(cx, 34, 11)(x, y): return body
        if disc(cx + (6 if cx < 32 else -6), 22, 6)(x, y): return body
        if disc(cx + (6 if cx < 32 else -6), 15, 3)(x, y): return comb
        if abs(x - cx) < 2 and 44 <= y < 54: return (240, 200, 40, 255)
    if disc(32, 40, 30)(x, y): return (200, 170, 110, 255)
    return (60, 40, 30, 255)

def mahjong(x, y):
    # Two white dice with red and black pips on green felt.
    for ox, oy, pips in ((8, 16, [(1, 1)]), (34, 26, [(0, 0), (1, 1), (2, 2)])):
        if ox <= x < ox + 22 and oy <= y < oy + 22:
            for col, row in pips:
                if disc(ox + 4 + col * 7, oy + 4 + row * 7, 2)(x, y):
                    return (210, 30, 30, 255) if len(pips) == 1 else (20, 20, 20, 255)
            return (245, 245, 235, 255)
    return (20, 100, 60, 255)

def slots(x, y):
    # A red cabinet with three windows, a seven in each.
    for i in range(3):
        ox = 8 + i * 17
        if ox <= x < ox + 14 and 18 <= y < 46:
            seven = (y < 24 and ox + 2 <= x < ox + 12) or (24 <= y < 42 and abs((x - ox) - (12 - (y - 24) * 0.45)) < 2.2)
            return (224, 40, 40, 255) if seven else (250, 246, 232, 255)
    if 4 <= x < 60 and 10 <= y < 54: return (200, 154, 48, 255) if x < 6 or x > 57 or y < 12 or y > 51 else (120, 24, 40, 255)
    return None

def scratchcard(x, y):
    # A silver card scratched open along a diagonal band: gold underneath.
    if not (6 <= x < 58 and 12 <= y < 52): return None
    if abs((x - 6) - (y - 12) * 1.3) < 9: return (232, 184, 40, 255)
    return (176, 180, 188, 255) if (x + y) % 8 < 6 else (150, 154, 162, 255)

def crash(x, y):
    # A curve climbing to the top right over a dark plate.
    if not (4 <= x < 60 and 8 <= y < 56): return None
    t = (x - 6) / 50
    if 0 <= t <= 1 and abs(y - (52 - 40 * (math.exp(2.2 * t) - 1) / (math.exp(2.2) - 1))) < 2.5: return (64, 224, 112, 255)
    return (24, 32, 48, 255)

def dropball(x, y):
    # Three balls falling into a tray of five lanes, the middle lane lit.
    if not (4 <= x < 60 and 6 <= y < 58): return None
    for cx, cy in ((20, 16), (32, 26), (44, 14)):
        if disc(cx, cy, 6)(x, y): return (250, 250, 250, 255)
    if y >= 44:
        lane = (x - 4) * 5 // 56
        if (x - 4) % 11 < 2: return (200, 200, 210, 255)
        return (240, 200, 30, 255) if lane == 2 else (40, 60, 120, 255)
    return (20, 28, 60, 255)

sprites = [
    ("icon_plinko", board((26, 42, 108, 255), (232, 232, 232, 255))),
    ("icon_pinko", board((30, 90, 58, 255), (244, 244, 224, 255))),
    ("icon_luckyplinko", board((90, 26, 42, 255), (240, 208, 32, 255))),
    ("icon_billiards", billiards),
    ("icon_colorgame", colour),
    ("avatar_guest", avatar((130, 130, 140, 255))),
    ("avatar_account", avatar((40, 110, 220, 255))),
    ("lang_en", flag_en),
    ("lang_es", stripes([(200, 20, 30, 255), (250, 200, 0, 255), (250, 200, 0, 255), (200, 20, 30, 255)])),
    ("shop", shop),
    ("ad", ad),
    ("item", item),
    ("icon_locked", lambda x, y: (70, 70, 70, 255) if not disc(32, 32, 10)(x, y) else (150, 150, 150, 255)),
    ("icon_cockfight", cockfight),
    ("icon_mahjong", mahjong),
    ("icon_slots", slots),
    ("icon_scratchcard", scratchcard),
    ("icon_crash", crash),
    ("icon_dropball", dropball),
]
# New sprites go at the end: the atlas grows by rows and the cells drawn before keep their places.
W, H, px, entries = pack([(n, paint, [4, 4, 4, 4] if n == "item" else [0, 0, 0, 0]) for n, paint in sprites], CELL, COLS, rows=4)

out = os.path.join(os.path.dirname(__file__), "..", "..", "content", "Assets", "UI", "Atlas")
write(os.path.join(out, "Lobby.png"), W, H, px)
with open(os.path.join(out, "Lobby.atlas"), "w") as f:
    f.write(json.dumps({"texture": "Assets/UI/Atlas/Lobby.png", "sprites": entries}, indent=2) + "\n")
