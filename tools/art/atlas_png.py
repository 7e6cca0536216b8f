"""Packs painted sprites into an atlas picture and its sprite list, and writes the picture. Each sprite
sits in its cell with a gutter around it that repeats its edge pixels: a filtered sample at the sprite's
edge then reads the sprite's own colour, never a neighbour's."""
import png_file

GUTTER = 2

def pack(sprites, cell, cols, rows=None, gutter=GUTTER):
    """sprites: [(name, paint(x, y) -> (r, g, b, a) or None, border [l, b, r, t])]. Returns the picture's
    width, height, RGBA bytes and the atlas's sprite entries (pixel rectangles, top-left origin)."""
    stride = cell + 2 * gutter
    rows = max(rows or 0, -(-len(sprites) // cols))
    width, height = stride * cols, stride * rows
    px = bytearray(width * height * 4)
    entries = []
    for i, (name, paint, border) in enumerate(sprites):
        ox, oy = (i % cols) * stride + gutter, (i // cols) * stride + gutter
        own = [[paint(x, y) or (0, 0, 0, 0) for x in range(cell)] for y in range(cell)]
        for y in range(-gutter, cell + gutter):
            for x in range(-gutter, cell + gutter):
                c = own[min(max(y, 0), cell - 1)][min(max(x, 0), cell - 1)]
                at = ((oy + y) * width + ox + x) * 4
                px[at:at + 4] = bytes(c)
        entries.append({"name": name, "x": ox, "y": oy, "width": cell, "height": cell, "border": border})
    return width, height, px, entries

def write(path, width, height, rgba):
    png_file.write(path, width, height, lambda x, y: rgba[(y * width + x) * 4:(y * width + x) * 4 + 4])
