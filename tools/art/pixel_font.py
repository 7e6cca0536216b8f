"""A 5 x 7 pixel font for the words drawn into the generated pictures (the lobby banner, the slots' BAR)."""

GLYPHS = {
    "A": [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
    "B": ["####.", "#...#", "#...#", "####.", "#...#", "#...#", "####."],
    "C": [".###.", "#...#", "#....", "#....", "#....", "#...#", ".###."],
    "K": ["#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#"],
    "R": ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
    "e": [".....", ".....", ".###.", "#...#", "#####", "#....", ".###."],
    "i": ["..#..", ".....", ".##..", "..#..", "..#..", "..#..", ".###."],
    "l": [".##..", "..#..", "..#..", "..#..", "..#..", "..#..", ".###."],
    "n": [".....", ".....", "####.", "#...#", "#...#", "#...#", "#...#"],
    "t": ["..#..", "..#..", "#####", "..#..", "..#..", "..#..", "...##"],
    "v": [".....", ".....", "#...#", "#...#", "#...#", ".#.#.", "..#.."],
}
WIDTH, HEIGHT, GAP = 5, 7, 1


def text_width(text, scale):
    return (len(text) * (WIDTH + GAP) - GAP) * scale


def text_mask(text, scale, left, top):
    """A test of (x, y): true on the strokes of the text drawn with its top-left corner at (left, top)."""
    def inside(x, y):
        col, row = (x - left) // scale, (y - top) // scale
        if x < left or y < top or row >= HEIGHT: return False
        letter, dx = divmod(col, WIDTH + GAP)
        if letter >= len(text) or dx >= WIDTH: return False
        return GLYPHS[text[letter]][row][dx] == "#"
    return inside
