#!/usr/bin/env python3
"""Draws the tutorial's UI textures (white shapes the game tints) into content/ui/tutorial.

Run from the repository root: python3 tools/TutorialArt/make_art.py
Shapes are signed distance fields, so every edge is anti-aliased; only the standard library is used.
"""
import math
import os
import struct
import zlib

OUT = os.path.join("src", "Verdigo.Game", "content", "ui", "tutorial")
INK = (34, 37, 56)


def write_png(path, w, h, pixels):
    raw = bytearray()
    for y in range(h):
        raw.append(0)
        raw.extend(pixels[y * w * 4:(y + 1) * w * 4])

    def chunk(tag, data):
        c = struct.pack(">I", len(data)) + tag + data
        return c + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def coverage(d):
    """Distance (negative inside) to pixel coverage."""
    return max(0.0, min(1.0, 0.5 - d))


def capsule(px, py, ax, ay, bx, by, r):
    pax, pay, bax, bay = px - ax, py - ay, bx - ax, by - ay
    h = max(0.0, min(1.0, (pax * bax + pay * bay) / (bax * bax + bay * bay)))
    return math.hypot(pax - bax * h, pay - bay * h) - r


def rounded_box(px, py, cx, cy, hw, hh, r):
    qx, qy = abs(px - cx) - hw + r, abs(py - cy) - hh + r
    return math.hypot(max(qx, 0.0), max(qy, 0.0)) + min(max(qx, qy), 0.0) - r


def triangle(px, py, a, b, c):
    # Exact distance to a triangle (negative inside).
    def seg(p, q):
        ex, ey = q[0] - p[0], q[1] - p[1]
        wx, wy = px - p[0], py - p[1]
        h = max(0.0, min(1.0, (wx * ex + wy * ey) / (ex * ex + ey * ey)))
        return math.hypot(wx - ex * h, wy - ey * h), ex * wy - ey * wx

    d1, s1 = seg(a, b)
    d2, s2 = seg(b, c)
    d3, s3 = seg(c, a)
    d = min(d1, d2, d3)
    inside = (s1 >= 0 and s2 >= 0 and s3 >= 0) or (s1 <= 0 and s2 <= 0 and s3 <= 0)
    return -d if inside else d


def render(w, h, shade):
    """shade(x, y) -> (r, g, b, a) floats 0..1 at pixel centres."""
    pixels = bytearray(w * h * 4)
    for y in range(h):
        for x in range(w):
            r, g, b, a = shade(x + 0.5, y + 0.5)
            i = (y * w + x) * 4
            pixels[i:i + 4] = bytes((round(r * 255), round(g * 255), round(b * 255), round(a * 255)))
    return pixels


def over(top, bottom):
    tr, tg, tb, ta = top
    br, bg, bb, ba = bottom
    a = ta + ba * (1 - ta)
    if a <= 0:
        return (1.0, 1.0, 1.0, 0.0)
    return ((tr * ta + br * ba * (1 - ta)) / a, (tg * ta + bg * ba * (1 - ta)) / a, (tb * ta + bb * ba * (1 - ta)) / a, a)


def hand_sdf(x, y):
    # A hand pointing up, fingertip at (120, 24), drawn in a 256 square at 0.88 of its design size.
    x, y = 120 + (x - 120) / 0.88, 24 + (y - 24) / 0.88
    return hand_design(x, y) * 0.88


def hand_design(x, y):
    index = capsule(x, y, 120, 44, 120, 150, 24)
    middle = capsule(x, y, 158, 128, 158, 160, 22)
    ring = capsule(x, y, 192, 140, 192, 168, 20)
    little = capsule(x, y, 222, 156, 222, 178, 17)
    palm = rounded_box(x, y, 166, 192, 62, 44, 34)
    thumb = capsule(x, y, 96, 190, 64, 146, 21)
    wrist = rounded_box(x, y, 172, 236, 44, 30, 16)
    return min(index, middle, ring, little, palm, thumb, wrist)


def hand(x, y):
    d = hand_sdf(x, y)
    ink = INK + (coverage(d - 8) * 1.0,)
    fill = (1.0, 1.0, 1.0, coverage(d))
    shadow = (0, 0, 0, 0.25 * coverage(hand_sdf(x - 6, y - 8) - 8))
    return over(over(fill, (ink[0] / 255, ink[1] / 255, ink[2] / 255, ink[3])), shadow)


def ring(x, y):
    d = abs(math.hypot(x - 128, y - 128) - 112) - 10
    return (1.0, 1.0, 1.0, coverage(d))


def disc(x, y):
    d = math.hypot(x - 128, y - 128) - 124
    return (1.0, 1.0, 1.0, coverage(d))


def arrow_sdf(x, y, clockwise):
    # An arc of 150 degrees around the centre with a head at its end, turning clockwise on screen.
    if not clockwise:
        x = 256 - x
    cx, cy, radius, half = 128.0, 128.0, 92.0, 11.0
    start, end = math.radians(-160), math.radians(-40)
    angle = math.atan2(y - cy, x - cx)
    if start <= angle <= end:
        body = abs(math.hypot(x - cx, y - cy) - radius) - half
    else:
        sx, sy = cx + radius * math.cos(start), cy + radius * math.sin(start)
        ex, ey = cx + radius * math.cos(end), cy + radius * math.sin(end)
        body = min(math.hypot(x - sx, y - sy), math.hypot(x - ex, y - ey)) - half
    # The head points along the tangent at the end (clockwise on screen is increasing angle here).
    ex, ey = cx + radius * math.cos(end), cy + radius * math.sin(end)
    tx, ty = -math.sin(end), math.cos(end)
    nx, ny = math.cos(end), math.sin(end)
    tip = (ex + tx * 44, ey + ty * 44)
    left = (ex + nx * 34, ey + ny * 34)
    right = (ex - nx * 34, ey - ny * 34)
    head = triangle(x, y, tip, left, right) - 3
    return min(body, head)


def arrow(clockwise):
    def shade(x, y):
        d = arrow_sdf(x, y, clockwise)
        return (1.0, 1.0, 1.0, coverage(d))
    return shade


def card(w, h, radius, shadow):
    def shade(x, y):
        d = rounded_box(x, y, w / 2, (h - shadow) / 2, w / 2 - shadow, (h - shadow) / 2 - shadow / 2, radius)
        s = rounded_box(x, y, w / 2, (h - shadow) / 2 + shadow * 0.6, w / 2 - shadow, (h - shadow) / 2 - shadow / 2, radius)
        soft = max(0.0, min(1.0, 0.5 - s / shadow))
        return over((1.0, 1.0, 1.0, coverage(d)), (0, 0, 0, 0.28 * soft * soft))
    return shade


def fade(x, y):
    # Transparent at the top, full at the bottom, eased.
    t = y / 256
    return (1.0, 1.0, 1.0, t * t)


def main():
    os.makedirs(OUT, exist_ok=True)
    items = [
        ("hand", 256, 256, hand),
        ("ring", 256, 256, ring),
        ("disc", 256, 256, disc),
        ("arrow_cw", 256, 256, arrow(True)),
        ("arrow_ccw", 256, 256, arrow(False)),
        ("tip", 920, 340, card(920, 340, 64, 24)),
        ("fade", 8, 256, fade),
    ]
    for name, w, h, shade in items:
        write_png(os.path.join(OUT, name + ".png"), w, h, render(w, h, shade))
        print("wrote", name)


if __name__ == "__main__":
    main()
