#!/usr/bin/env python3
"""Draws the pictures of the game's picture bundles into res/bundles/android/<name>/ as PNG files.

The survey bundle holds one picture per survey page: "start", "q1" to "q3" and "done". Each is a
round badge in one of the palette's hues with a simple motif, drawn from signed distances with a
one-pixel smooth edge, so every edge is anti-aliased. Run from anywhere:

    python3 tools/pictures/make_bundles.py

Standard library only; the output is the same on every run.
"""

import math
import os
import struct
import zlib

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "res", "bundles", "android")
SIZE = 300


def hexcolor(h, a=1.0):
    h = h.lstrip("#")
    return (int(h[0:2], 16) / 255, int(h[2:4], 16) / 255, int(h[4:6], 16) / 255, a)


CREAM = hexcolor("#FFF4DE")
INK = hexcolor("#24324A")
GOLD = hexcolor("#FFC94A")
ACCENT = hexcolor("#FF8A3D")
CORAL = hexcolor("#FF7A6B")
MINT = hexcolor("#8FE3B0")
SKY = hexcolor("#6FB7FF")
SHADOW = (0, 0, 0, 0.25)


# Signed distances in pixels: negative inside.
def circle(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) - r


def rbox(cx, cy, hw, hh, r):
    def d(x, y):
        qx = abs(x - cx) - hw + r
        qy = abs(y - cy) - hh + r
        return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r
    return d


def capsule(ax, ay, bx, by, r):
    def d(x, y):
        px, py = x - ax, y - ay
        vx, vy = bx - ax, by - ay
        t = max(0.0, min(1.0, (px * vx + py * vy) / (vx * vx + vy * vy)))
        return math.hypot(px - vx * t, py - vy * t) - r
    return d


def union(*fs):
    return lambda x, y: min(f(x, y) for f in fs)


def heart(cx, cy, s):
    # Two lobes and a point, joined.
    lobes = union(circle(cx - s * 0.5, cy - s * 0.2, s * 0.55), circle(cx + s * 0.5, cy - s * 0.2, s * 0.55))
    def tip(x, y):
        # A wedge under the lobes: distance to its two edges.
        px, py = abs(x - cx), y - (cy + s * 1.05)
        n = (0.74, 0.67)
        return max(px * n[0] + py * n[1], -(y - (cy + s * 0.05)))
    return union(lobes, tip)


def badge(hue, motif):
    """The layers of one picture: a soft shadow, the round badge, a lighter ring and the motif."""
    c = SIZE / 2
    return [
        (circle(c, c + 8, 128), SHADOW, 10.0),
        (circle(c, c, 128), hue, 1.0),
        (circle(c, c - 10, 112), (1, 1, 1, 0.12), 1.0),
    ] + [(f, col, 1.0) for f, col in motif]


def pictures():
    c = SIZE / 2
    return {
        "start": badge(hexcolor("#3B6FD8"), [
            (rbox(c, c + 10, 62, 80, 14), CREAM),
            (rbox(c, c - 72, 30, 14, 7), GOLD),
            (capsule(c - 32, c - 20, c + 32, c - 20, 6), INK),
            (capsule(c - 32, c + 15, c + 32, c + 15, 6), INK),
            (capsule(c - 32, c + 50, c + 10, c + 50, 6), INK),
        ]),
        "q1": badge(CORAL, [
            (heart(c, c - 8, 58), CREAM),
        ]),
        "q2": badge(hexcolor("#2AA6E8"), [
            (circle(c, c, 80), INK),
            (circle(c, c, 70), CREAM),
            (capsule(c, c, c, c - 48, 8), INK),
            (capsule(c, c, c + 36, c + 18, 8), ACCENT),
            (circle(c, c, 10), INK),
        ]),
        "q3": badge(hexcolor("#34B27D"), [
            (rbox(c - 22, c - 24, 62, 42, 22), CREAM),
            (capsule(c - 52, c + 8, c - 66, c + 36, 10), CREAM),
            (rbox(c + 30, c + 36, 54, 36, 20), GOLD),
            (capsule(c + 58, c + 64, c + 70, c + 88, 9), GOLD),
        ]),
        "done": badge(ACCENT, [
            (rbox(c, c + 24, 70, 54, 10), GOLD),
            (rbox(c, c - 40, 82, 18, 8), hexcolor("#FFD97A")),
            (rbox(c, c + 2, 12, 78, 4), CORAL),
            (circle(c - 24, c - 70, 20), CORAL),
            (circle(c + 24, c - 70, 20), CORAL),
        ]),
    }


def render(layers):
    rows = []
    for y in range(SIZE):
        row = bytearray()
        for x in range(SIZE):
            r = g = b = a = 0.0
            px, py = x + 0.5, y + 0.5
            for f, col, soft in layers:
                d = f(px, py)
                cover = max(0.0, min(1.0, 0.5 - d / soft))
                if cover <= 0:
                    continue
                ca = col[3] * cover
                out_a = ca + a * (1 - ca)
                if out_a > 0:
                    r = (col[0] * ca + r * a * (1 - ca)) / out_a
                    g = (col[1] * ca + g * a * (1 - ca)) / out_a
                    b = (col[2] * ca + b * a * (1 - ca)) / out_a
                a = out_a
            row += bytes((round(r * 255), round(g * 255), round(b * 255), round(a * 255)))
        rows.append(bytes(row))
    return rows


def write_png(path, rows):
    raw = b"".join(b"\x00" + r for r in rows)
    def chunk(kind, data):
        c = struct.pack(">I", len(data)) + kind + data
        return c + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def main():
    folder = os.path.join(OUT, "survey")
    os.makedirs(folder, exist_ok=True)
    for name, layers in pictures().items():
        write_png(os.path.join(folder, name + ".png"), render(layers))
        print("wrote", os.path.relpath(os.path.join(folder, name + ".png"), ROOT))


if __name__ == "__main__":
    main()
