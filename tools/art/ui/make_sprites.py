#!/usr/bin/env python3
"""Draws the sample game's UI sprites and scene backdrops (our own art, no downloads;
the sounds come from tools/art/make-sounds.py).

Run from the repository root: python3 tools/art/ui/make_sprites.py
Writes PNG files under content/Assets/Export/. Deterministic: the same run gives the same bytes.
"""
import math
import os
import random
import struct
import zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "..", "content", "Assets", "Export")


def write_png(path, w, h, pixels):
    """pixels: function (x, y) -> (r, g, b, a) with y = 0 at the top row."""
    raw = bytearray()
    for y in range(h):
        raw.append(0)
        for x in range(w):
            r, g, b, a = pixels(x, y)
            raw += bytes((clamp(r), clamp(g), clamp(b), clamp(a)))

    def chunk(kind, data):
        c = kind + data
        return struct.pack(">I", len(data)) + c + struct.pack(">I", zlib.crc32(c) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
    full = os.path.join(ROOT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "wb") as f:
        f.write(png)


def clamp(v):
    return max(0, min(255, int(round(v))))


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))


def rounded(x, y, w, h, r):
    """Signed distance-ish coverage of a rounded rectangle: 1 inside, 0 outside, soft edge."""
    cx = min(max(x, r), w - 1 - r)
    cy = min(max(y, r), h - 1 - r)
    d = math.hypot(x - cx, y - cy) - r
    return max(0.0, min(1.0, 0.5 - d))


def panel(w, h, top, bottom, rim, radius):
    def px(x, y):
        cover = rounded(x, y, w, h, radius)
        inner = rounded(x - 4, y - 4, w - 8, h - 8, max(1, radius - 4)) if 4 <= x < w - 4 and 4 <= y < h - 4 else 0
        body = mix(top, bottom, y / (h - 1))
        c = mix(rim, body, inner)
        return (*c, 255 * cover)
    return px


def backdrop(w, h, sky_top, sky_bottom, layers, seed, lanterns=False, ground=None):
    rnd = random.Random(seed)
    ridges = []
    for colour, base, amp in layers:
        phase = [rnd.uniform(0, 6.28) for _ in range(3)]
        ridges.append((colour, [base + amp * (0.5 * math.sin(x / 37 + phase[0]) + 0.3 * math.sin(x / 13 + phase[1])
                                                 + 0.2 * math.sin(x / 5.3 + phase[2])) for x in range(w)]))
    lights = [(rnd.randrange(w), rnd.randrange(int(h * 0.55), int(h * 0.8))) for _ in range(14)] if lanterns else []

    def px(x, y):
        c = mix(sky_top, sky_bottom, y / (h - 1))
        for colour, line in ridges:
            if y >= h - line[x]:
                c = colour
        if ground and y > h * 0.78:
            c = mix(ground[0], ground[1], (y - h * 0.78) / (h * 0.22))
            if (x // 24 + y // 12) % 2 == 0:
                c = mix(c, (0, 0, 0), 0.08)
        for lx, ly in lights:
            d = math.hypot(x - lx, (y - ly) * 1.3)
            if d < 9:
                c = mix(c, (250, 120, 60), max(0, 1 - d / 9))
        return (*c, 255)
    return px


def spinner(size, frame, frames):
    def px(x, y):
        cx = cy = (size - 1) / 2
        d = math.hypot(x - cx, y - cy)
        a = 0
        for i in range(8):
            ang = 2 * math.pi * i / 8
            dx, dy = cx + math.cos(ang) * size * 0.34, cy + math.sin(ang) * size * 0.34
            dot = max(0, min(1, size * 0.09 - math.hypot(x - dx, y - dy) + 0.5))
            age = (frame - i) % frames
            a = max(a, dot * (1 - age / frames * 0.85))
        return (245, 220, 160, 255 * a)
    return px


def atlas_strip(path, size, frames):
    w = size * frames

    def px(x, y):
        return spinner(size, x // size, frames)(x % size, y)
    write_png(path, w, size, px)


def main():
    write_png("Sprites/UI/Panel.png", 640, 400, panel(640, 400, (58, 44, 36), (28, 22, 20), (196, 160, 96), 22))
    write_png("Sprites/UI/Button.png", 160, 56, panel(160, 56, (170, 48, 40), (110, 26, 22), (232, 196, 120), 14))
    write_png("Sprites/UI/TopBar.png", 64, 32, lambda x, y: (*mix((24, 26, 36), (12, 12, 18), y / 31), 235))
    write_png("Sprites/Scenes/Home.png", 480, 270, backdrop(480, 270, (60, 92, 140), (214, 170, 120),
        [((84, 96, 120), 150, 30), ((52, 62, 80), 110, 24), ((30, 34, 44), 60, 12)], seed=7))
    write_png("Sprites/Scenes/TownSquare.png", 480, 270, backdrop(480, 270, (28, 24, 56), (120, 70, 80),
        [((48, 36, 52), 130, 18), ((34, 26, 36), 95, 40)], seed=11, lanterns=True, ground=((92, 78, 66), (60, 50, 44))))
    atlas_strip("SpriteAtlas/Loading.png", 64, 8)


if __name__ == "__main__":
    main()
