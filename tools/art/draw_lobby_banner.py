#!/usr/bin/env python3
"""Draws the lobby's banner: the game's name in gold, edged dark, over a blue-to-magenta gradient:
content/Assets/Lobby/Textures/Banner.png (512 x 128, drawn at its own size). Same bytes on every run."""
import os

import png_file
from pixel_font import text_mask, text_width

NAME = "KvClient"
W, H, SCALE = 512, 128, 9
GOLD, EDGE, SHADOW = (250, 210, 60), (40, 30, 90), (24, 18, 60)

left, top = (W - text_width(NAME, SCALE)) // 2, (H - 7 * SCALE) // 2
letters = text_mask(NAME, SCALE, left, top)
shadow = text_mask(NAME, SCALE, left + 4, top + 4)
EDGE_WIDTH = 3


def edged(x, y):
    return any(letters(x + dx, y + dy) for dx in (-EDGE_WIDTH, 0, EDGE_WIDTH) for dy in (-EDGE_WIDTH, 0, EDGE_WIDTH))


def pixel(x, y):
    if letters(x, y): return (*GOLD, 255)
    if edged(x, y): return (*EDGE, 255)
    if shadow(x, y): return (*SHADOW, 255)
    return (30 + 127 * x // (W - 1), 60 + 93 * y // (H - 1), 160, 255)


png_file.write(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "Assets", "Lobby", "Textures", "Banner.png"), W, H, pixel)
