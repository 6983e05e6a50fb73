#!/usr/bin/env python3
"""Draws the prompts' and the HUD's white icons (tinted by the UI), the gold coin of rewards and the gold star of
bursts into src/Verdigo.Game/content/ui/icons as PNG, the game's icon (a swing with its red and blue sides on the
game's teal) into src/Verdigo.Game/content/icon.png, and the icons of the cross-promoted games (their house
adverts) into src/Verdigo.Game/content/ui/promo.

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


def seg(px, py, ax, ay, bx, by, w):
    return segment_distance(px, py, ax, ay, bx, by) < w


def ring(px, py, cx, cy, r, w, a0=-math.pi, a1=math.pi):
    d = math.hypot(px - cx, py - cy)
    a = math.atan2(py - cy, px - cx)
    return abs(d - r) < w and a0 <= a <= a1


def gear(px, py):
    d = math.hypot(px - 0.5, py - 0.5)
    a = math.atan2(py - 0.5, px - 0.5)
    # Eight square teeth around a ring with a hole.
    tooth = (math.cos(a * 8) > 0.35)
    outer = 0.44 if tooth else 0.34
    return 0.14 < d < outer


def speaker_body(px, py):
    box = 0.16 < px < 0.32 and 0.38 < py < 0.62
    # The cone widens from the box to the right.
    t = (px - 0.30) / 0.22
    cone = 0 <= t <= 1 and abs(py - 0.5) < 0.12 + 0.16 * t
    return box or cone


def sound_on(px, py):
    return (speaker_body(px, py) or ring(px, py, 0.5, 0.5, 0.16, 0.04, -0.9, 0.9)
            or ring(px, py, 0.5, 0.5, 0.30, 0.04, -0.9, 0.9))


def sound_off(px, py):
    return (speaker_body(px, py) or seg(px, py, 0.62, 0.38, 0.86, 0.62, 0.045)
            or seg(px, py, 0.86, 0.38, 0.62, 0.62, 0.045))


def note(px, py):
    heads = (math.hypot((px - 0.32) / 1.25, py - 0.72) < 0.1) or (math.hypot((px - 0.70) / 1.25, py - 0.64) < 0.1)
    stems = (0.39 < px < 0.45 and 0.24 < py < 0.72) or (0.77 < px < 0.83 and 0.16 < py < 0.64)
    beam = 0.39 < px < 0.83 and abs(py - (0.27 - (px - 0.39) * 0.18)) < 0.06
    return heads or stems or beam


def slash(px, py):
    return seg(px, py, 0.16, 0.16, 0.84, 0.84, 0.05)


def slashed(shape):
    # The shape with a gap along the slash, then the slash itself.
    def f(px, py):
        if segment_distance(px, py, 0.16, 0.16, 0.84, 0.84) < 0.1:
            return slash(px, py)
        return shape(px, py)
    return f


def phone(px, py):
    frame = 0.34 < px < 0.66 and 0.2 < py < 0.8
    screen = 0.39 < px < 0.61 and 0.27 < py < 0.68
    return frame and not screen


def vibrate_on(px, py):
    waves = False
    for side in (-1, 1):
        x0 = 0.5 + side * 0.26
        x1 = 0.5 + side * 0.36
        waves = waves or seg(px, py, x0, 0.34, x1, 0.42, 0.03) or seg(px, py, x1, 0.42, x0, 0.5, 0.03)
        waves = waves or seg(px, py, x0, 0.5, x1, 0.58, 0.03) or seg(px, py, x1, 0.58, x0, 0.66, 0.03)
    return phone(px, py) or waves


def shield(px, py):
    # A shield: straight top, sides curving to a point, with a keyhole.
    if py < 0.16 or py > 0.86:
        return False
    half = 0.32 if py < 0.5 else 0.32 * math.sqrt(max(0.0, 1 - ((py - 0.5) / 0.36) ** 2))
    inside = abs(px - 0.5) < half
    hole = math.hypot(px - 0.5, py - 0.42) < 0.07 or (abs(px - 0.5) < 0.03 and 0.42 < py < 0.62)
    return inside and not hole


def pencil(px, py):
    # Along the diagonal from the lower left tip to the upper right.
    ux, uy = (px - 0.22) , (0.78 - py)
    along = (ux + uy) / math.sqrt(2)
    across = (ux - uy) / math.sqrt(2)
    if 0.14 < along < 0.72 and abs(across) < 0.09:
        return not (0.6 < along < 0.63)
    # The tip: a triangle narrowing to the point.
    return 0.0 <= along <= 0.14 and abs(across) < 0.09 * along / 0.14


def pill_shape(w, h):
    def f(px, py):
        x, y = px * w, py * h
        r = h / 2
        cx = min(max(x, r), w - r)
        return math.hypot(x - cx, y - r) < r
    return f


def rounded_rect(w, h, r):
    def f(px, py):
        x, y = px * w, py * h
        cx = min(max(x, r), w - r)
        cy = min(max(y, r), h - r)
        return math.hypot(x - cx, y - cy) < r
    return f


def png_sized(path, w, h, inside):
    ss = 3

    def cov(x, y):
        n = 0
        for sy in range(ss):
            for sx in range(ss):
                n += inside((x + (sx + 0.5) / ss) / w, (y + (sy + 0.5) / ss) / h)
        return n / (ss * ss)
    rows = []
    for y in range(h):
        row = bytearray([0])
        for x in range(w):
            row += bytes([255, 255, 255, int(round(cov(x, y) * 255))])
        rows.append(bytes(row))

    def chunk(kind, data):
        c = struct.pack(">I", len(data)) + kind + data
        return c + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(b"".join(rows), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


HUD = os.path.join("src", "Verdigo.Game", "content", "ui", "hud")


def hud():
    os.makedirs(HUD, exist_ok=True)
    shapes = (("gear", gear), ("soundOn", sound_on), ("soundOff", sound_off), ("musicOn", note),
              ("musicOff", slashed(note)), ("vibrateOn", vibrate_on), ("vibrateOff", slashed(phone)),
              ("privacy", shield), ("edit", pencil))
    for name, shape in shapes:
        png(os.path.join(HUD, name + ".png"), SIZE, sampled(shape))
    # The progress bar's track and fill, and the settings menu's backing: whole rounded shapes at the size
    # they are drawn, since the UI stretches textures without slicing them.
    png_sized(os.path.join(HUD, "bar.png"), 640, 64, pill_shape(640, 64))
    png_sized(os.path.join(HUD, "menu.png"), 200, 720, rounded_rect(200, 720, 100))
    png_sized(os.path.join(HUD, "backing.png"), 680, 100, pill_shape(680, 100))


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


def pendulo_colour(x, y):
    # A gold bob on a rod swung to the right from a pivot, on violet.
    px, py = (x + 0.5) / SIZE, (y + 0.5) / SIZE
    bx, by = 0.5 + 0.42 * math.sin(0.5), 0.2 + 0.42 * math.cos(0.5)
    if math.hypot(px - bx, py - by) < 0.13:
        return (250, 196, 62) if math.hypot(px - bx + 0.04, py - by + 0.04) > 0.05 else (255, 232, 160)
    if segment_distance(px, py, 0.5, 0.2, bx, by) < 0.025 or math.hypot(px - 0.5, py - 0.2) < 0.045:
        return (240, 236, 250)
    if abs(py - 0.2) < 0.02 and 0.3 < px < 0.7:
        return (240, 236, 250)
    return (94, 66, 166)


def stackroll_colour(x, y):
    # Three rounded slabs stacked in green, yellow and coral on deep green.
    px, py = (x + 0.5) / SIZE, (y + 0.5) / SIZE
    for top, width, rgb in ((0.62, 0.62, (86, 204, 130)), (0.45, 0.5, (255, 209, 80)), (0.28, 0.38, (255, 128, 102))):
        half_w, half_h = width / 2, 0.07
        cx, cy = 0.5, top + half_h
        r = 0.06
        qx = min(max(px, cx - half_w + r), cx + half_w - r)
        qy = min(max(py, cy - half_h + r), cy + half_h - r)
        if math.hypot(px - qx, py - qy) < r:
            return rgb
    return (24, 92, 76)


def main():
    os.makedirs(OUT, exist_ok=True)
    for name, shape in (("star", star), ("tick", tick), ("cross", cross), ("circle", circle), ("rounded", rounded)):
        png(os.path.join(OUT, name + ".png"), SIZE, sampled(shape))
    png(os.path.join(OUT, "coins.png"), SIZE, sampled(circle), coin_colour)
    png(os.path.join(OUT, "gold_star.png"), SIZE, sampled(star), gold_star_colour)
    png(os.path.join(OUT, "..", "..", "icon.png"), SIZE, sampled(rounded), icon_colour)
    hud()
    promo = os.path.join(OUT, "..", "promo")
    os.makedirs(promo, exist_ok=True)
    png(os.path.join(promo, "pendulo.png"), SIZE, sampled(rounded), pendulo_colour)
    png(os.path.join(promo, "stackroll.png"), SIZE, sampled(rounded), stackroll_colour)


if __name__ == "__main__":
    main()
