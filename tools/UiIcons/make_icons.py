#!/usr/bin/env python3
"""Draws the prompts' white icons (tinted by the UI), the gold coin of rewards and the gold star of bursts, into src/Verdigo.Game/content/ui/icons as PNG, and the
game's icon (a swing with its red and blue sides on the game's teal) into src/Verdigo.Game/content/icon.png.

Standard library only: shapes are tested per pixel at 4x4 samples and written with zlib.
Run from the repository root: python3 tools/UiIcons/make_icons.py
"""
import math
import os
import struct
import zlib

OUT = os.path.join("src", "Verdigo.Game", "content", "ui", "icons")
SIZE = 128
SS = 4


def png(path, size, coverage, rgb=lambda x, y: (255, 255, 255)):
    rows = []
    for y in range(size):
        row = bytearray([0])
        for x in range(size):
            a = coverage(x, y)
            row += bytes(list(rgb(x, y)) + [int(round(a * 255))])
        rows.append(bytes(row))
    raw = b"".join(rows)

    def chunk(kind, data):
        c = struct.pack(">I", len(data)) + kind + data
        return c + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def sampled(inside):
    def cov(x, y):
        n = 0
        for sy in range(SS):
            for sx in range(SS):
                px = (x + (sx + 0.5) / SS) / SIZE
                py = (y + (sy + 0.5) / SS) / SIZE
                n += inside(px, py)
        return n / (SS * SS)
    return cov


def star(px, py):
    # Five-pointed star: a point is inside when it lies within the star polygon (even-odd test).
    pts = []
    for i in range(10):
        r = 0.48 if i % 2 == 0 else 0.2
        a = -math.pi / 2 + i * math.pi / 5
        pts.append((0.5 + r * math.cos(a), 0.53 + r * math.sin(a)))
    inside = False
    j = len(pts) - 1
    for i in range(len(pts)):
        xi, yi = pts[i]
        xj, yj = pts[j]
        if (yi > py) != (yj > py) and px < (xj - xi) * (py - yi) / (yj - yi) + xi:
            inside = not inside
        j = i
    return inside


def segment_distance(px, py, ax, ay, bx, by):
    dx, dy = bx - ax, by - ay
    t = max(0.0, min(1.0, ((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy)))
    return math.hypot(px - (ax + t * dx), py - (ay + t * dy))


def tick(px, py):
    w = 0.075
    return segment_distance(px, py, 0.2, 0.52, 0.42, 0.74) < w or segment_distance(px, py, 0.42, 0.74, 0.82, 0.28) < w


def cross(px, py):
    w = 0.075
    return segment_distance(px, py, 0.25, 0.25, 0.75, 0.75) < w or segment_distance(px, py, 0.75, 0.25, 0.25, 0.75) < w


def circle(px, py):
    return math.hypot(px - 0.5, py - 0.5) < 0.49


def rounded(px, py):
    r = 0.22
    cx = min(max(px, r), 1 - r)
    cy = min(max(py, r), 1 - r)
    return math.hypot(px - cx, py - cy) < r


def icon_colour(x, y):
    px, py = (x + 0.5) / SIZE, (y + 0.5) / SIZE
    if abs(py - 0.55) < 0.07 and 0.18 < px < 0.82:
        return (229, 72, 59) if px < 0.5 else (59, 107, 229)
    if abs(px - 0.5) < 0.035 and 0.25 < py < 0.55:
        return (240, 240, 236)
    return (41, 77, 92)


def coin_colour(x, y):
    # A gold coin: a darker rim, a lighter face and a star stamped in the middle.
    px, py = (x + 0.5) / SIZE, (y + 0.5) / SIZE
    r = math.hypot(px - 0.5, py - 0.5)
    if r > 0.41:
        return (201, 138, 22)
    if star(0.5 + (px - 0.5) * 1.7, 0.5 + (py - 0.5) * 1.7):
        return (214, 152, 30)
    return (247, 196, 58)


def gold_star_colour(x, y):
    # The burst's star: gold, lighter towards its upper left.
    px, py = (x + 0.5) / SIZE, (y + 0.5) / SIZE
    k = max(0.0, min(1.0, 1.2 - (px + py)))
    return (255, int(190 + 50 * k), int(40 + 120 * k))


def main():
    os.makedirs(OUT, exist_ok=True)
    for name, shape in (("star", star), ("tick", tick), ("cross", cross), ("circle", circle), ("rounded", rounded)):
        png(os.path.join(OUT, name + ".png"), SIZE, sampled(shape))
    png(os.path.join(OUT, "coins.png"), SIZE, sampled(circle), coin_colour)
    png(os.path.join(OUT, "gold_star.png"), SIZE, sampled(star), gold_star_colour)
    png(os.path.join(OUT, "..", "..", "icon.png"), SIZE, sampled(rounded), icon_colour)


if __name__ == "__main__":
    main()
