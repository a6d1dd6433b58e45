#!/usr/bin/env python3
"""Draws the sample game's item icons into one atlas.

Writes content/Assets/Export/SpriteAtlas/Items.png and Items.spriteatlas (16 item icons, a
slot background and a selected frame, 64 x 64 each); what the bag holds is the game server's.
Standard library only; the output is deterministic,
so running it again changes nothing. Run from the repository root: python3 tools/art/make-list-icons.py
"""
import json, math, os, struct, zlib

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
EXPORT = os.path.join(ROOT, "content", "Assets", "Export")
CELL, COLS, ROWS = 64, 4, 5
W, H = CELL * COLS, CELL * ROWS

def inside_poly(x, y, pts):
    c = False
    j = len(pts) - 1
    for i in range(len(pts)):
        xi, yi = pts[i]; xj, yj = pts[j]
        if (yi > y) != (yj > y) and x < (xj - xi) * (y - yi) / (yj - yi) + xi:
            c = not c
        j = i
    return c

def seg_dist(x, y, a, b):
    (ax, ay), (bx, by) = a, b
    dx, dy = bx - ax, by - ay
    t = max(0.0, min(1.0, ((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy)))
    return math.hypot(x - (ax + t * dx), y - (ay + t * dy))

# Each shape: a list of (test(x, y) -> bool, colour); later parts paint over earlier ones.
def circle(cx, cy, r): return lambda x, y: (x - cx) ** 2 + (y - cy) ** 2 <= r * r
def ring(cx, cy, r0, r1): return lambda x, y: r0 * r0 <= (x - cx) ** 2 + (y - cy) ** 2 <= r1 * r1
def box(x0, y0, x1, y1): return lambda x, y: x0 <= x <= x1 and y0 <= y <= y1
def poly(*pts): return lambda x, y: inside_poly(x, y, pts)
def line(a, b, w): return lambda x, y: seg_dist(x, y, a, b) <= w / 2
def ellipse(cx, cy, rx, ry): return lambda x, y: ((x - cx) / rx) ** 2 + ((y - cy) / ry) ** 2 <= 1

STEEL, DARK, GOLD, WOOD = (205, 214, 226), (70, 74, 84), (232, 188, 72), (140, 92, 48)
RED, BLUE, GREEN, PAPER = (206, 52, 48), (64, 120, 220), (86, 170, 80), (236, 222, 186)

ICONS = [
    ("sword", [(line((14, 50), (50, 14), 7), STEEL), (line((12, 40), (24, 52), 5), GOLD), (line((8, 56), (16, 48), 5), WOOD)]),
    ("blade", [(poly((12, 46), (50, 10), (56, 16), (22, 50)), STEEL), (line((8, 54), (18, 46), 6), WOOD), (line((14, 40), (24, 50), 4), GOLD)]),
    ("spear", [(line((10, 56), (46, 18), 4), WOOD), (poly((44, 10), (56, 8), (54, 20), (42, 24)), STEEL), (circle(42, 22, 4), RED)]),
    ("shield", [(poly((32, 6), (54, 14), (50, 40), (32, 58), (14, 40), (10, 14)), (150, 60, 44)), (ring(32, 30, 8, 12), GOLD)]),
    ("helmet", [(ellipse(32, 36, 22, 18), STEEL), (box(8, 36, 56, 56), (0, 0, 0, 0)), (box(10, 36, 54, 42), GOLD), (line((32, 14), (32, 36), 3), DARK)]),
    ("boots", [(poly((16, 8), (30, 8), (30, 42), (52, 46), (52, 56), (16, 56)), WOOD), (box(16, 48, 52, 56), DARK)]),
    ("potion_red", [(circle(32, 40, 16), RED), (box(26, 12, 38, 26), (220, 230, 240)), (box(24, 8, 40, 14), WOOD)]),
    ("potion_blue", [(circle(32, 40, 16), BLUE), (box(26, 12, 38, 26), (220, 230, 240)), (box(24, 8, 40, 14), WOOD)]),
    ("scroll", [(box(14, 12, 50, 52), PAPER), (box(10, 8, 54, 14), WOOD), (box(10, 50, 54, 56), WOOD), (box(20, 22, 44, 24), DARK), (box(20, 30, 44, 32), DARK), (box(20, 38, 38, 40), DARK)]),
    ("coin", [(circle(32, 32, 22), GOLD), (box(26, 26, 38, 38), (0, 0, 0, 0)), (ring(32, 32, 18, 20), (190, 140, 40))]),
    ("gem", [(poly((32, 8), (54, 26), (32, 56), (10, 26)), (80, 200, 210)), (poly((32, 8), (42, 26), (32, 56), (22, 26)), (150, 235, 240))]),
    ("ring", [(ring(32, 36, 12, 18), GOLD), (circle(32, 16, 7), RED)]),
    ("herb", [(poly((32, 8), (46, 26), (32, 50), (18, 26)), GREEN), (line((32, 14), (32, 58), 3), (50, 110, 40))]),
    ("meat", [(ellipse(30, 30, 18, 14), (178, 86, 54)), (line((42, 40), (56, 54), 6), PAPER), (circle(56, 54, 4), PAPER)]),
    ("key", [(ring(20, 22, 6, 12), GOLD), (line((28, 30), (52, 54), 5), GOLD), (line((44, 46), (50, 40), 4), GOLD)]),
    ("pearl", [(circle(32, 32, 18), (238, 236, 244)), (circle(26, 26, 6), (255, 255, 255)), (ring(32, 32, 17, 19), (180, 176, 200))]),
    ("slot", [(box(1, 1, 62, 62), (58, 52, 48)), (box(4, 4, 59, 59), (36, 32, 30))]),
    ("frame", [(box(0, 0, 63, 63), (250, 210, 90)), (box(5, 5, 58, 58), (0, 0, 0, 0))]),
]

def render():
    px = bytearray(W * H * 4)
    sprites = []
    for n, (name, parts) in enumerate(ICONS):
        ox, oy = n % COLS * CELL, n // COLS * CELL
        sprites.append({"name": name, "rect": [ox, oy, CELL, CELL], "pivot": [0.5, 0.5]})
        for y in range(CELL):
            for x in range(CELL):
                colour = None
                for test, c in parts:
                    if test(x + 0.5, y + 0.5):
                        colour = c
                if colour is None:
                    continue
                rgba = colour if len(colour) == 4 else (*colour, 255)
                i = ((oy + y) * W + ox + x) * 4
                px[i:i + 4] = bytes(rgba)
    return px, sprites

def png(px):
    raw = b"".join(b"\x00" + bytes(px[y * W * 4:(y + 1) * W * 4]) for y in range(H))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))

def write(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    if os.path.exists(path) and open(path, "rb").read() == data:
        return
    with open(path, "wb") as f:
        f.write(data)
    print("wrote", os.path.relpath(path, ROOT))

if __name__ == "__main__":
    px, sprites = render()
    write(os.path.join(EXPORT, "SpriteAtlas", "Items.png"), png(px))
    atlas = {"texture": "Assets/Export/SpriteAtlas/Items.png", "pixelsPerUnit": 100, "sprites": sprites}
    write(os.path.join(EXPORT, "SpriteAtlas", "Items.spriteatlas"), (json.dumps(atlas, indent=2) + "\n").encode("utf-8"))
