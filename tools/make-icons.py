#!/usr/bin/env python3
"""Draws the game's UI icons (coin, diamond, speed, box) as 64x64 PNGs into src/ParcelYard/Resources/Icons.

The icons are the game's own, drawn here from plain shapes; they need nothing beyond Python's standard library.
Run it again after changing a shape: python3 tools/make-icons.py
"""
import math
import os
import struct
import zlib

SIZE = 64
SAMPLES = 4  # per axis, for smooth edges
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "src", "ParcelYard", "Resources", "Icons")


def hex_rgb(h):
    return tuple(int(h[i:i + 2], 16) for i in (1, 3, 5))


def circle(cx, cy, r):
    return lambda x, y: (x - cx) ** 2 + (y - cy) ** 2 <= r * r


def polygon(points):
    def inside(x, y):
        hit = False
        j = len(points) - 1
        for i in range(len(points)):
            xi, yi = points[i]
            xj, yj = points[j]
            if (yi > y) != (yj > y) and x < (xj - xi) * (y - yi) / (yj - yi) + xi:
                hit = not hit
            j = i
        return hit
    return inside


def render(layers):
    """layers: (test, colour) painted in order, later on top. Answers RGBA rows."""
    rows = []
    step = 1.0 / SAMPLES
    for py in range(SIZE):
        row = bytearray()
        for px in range(SIZE):
            r = g = b = a = 0.0
            for sy in range(SAMPLES):
                for sx in range(SAMPLES):
                    x = px + (sx + 0.5) * step
                    y = py + (sy + 0.5) * step
                    colour = None
                    for test, c in layers:
                        if test(x, y):
                            colour = c
                    if colour is not None:
                        r += colour[0]
                        g += colour[1]
                        b += colour[2]
                        a += 255
            n = SAMPLES * SAMPLES
            cover = a / (255 * n)
            if cover > 0:
                # Colour averaged over the covered samples only: straight alpha, no dark fringe.
                k = n * cover
                row += bytes((round(r / k), round(g / k), round(b / k), round(cover * 255)))
            else:
                row += bytes(4)
        rows.append(bytes(row))
    return rows


def write_png(path, rows):
    raw = b"".join(b"\x00" + row for row in rows)

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n")
        f.write(chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0)))
        f.write(chunk(b"IDAT", zlib.compress(raw, 9)))
        f.write(chunk(b"IEND", b""))


def coin():
    return [
        (circle(32, 32, 30), hex_rgb("#C98A12")),
        (circle(32, 32, 25), hex_rgb("#F4C430")),
        (circle(32, 32, 19), hex_rgb("#E2A91F")),
        (circle(32, 32, 15), hex_rgb("#FFD95A")),
        (polygon([(22, 14), (30, 10), (18, 30), (12, 28)]), hex_rgb("#FFF1B0")),
    ]


def diamond():
    return [
        (polygon([(16, 10), (48, 10), (60, 24), (32, 58), (4, 24)]), hex_rgb("#1E88C8")),
        (polygon([(20, 12), (44, 12), (54, 24), (10, 24)]), hex_rgb("#7FD8FF")),
        (polygon([(10, 24), (54, 24), (32, 54)]), hex_rgb("#3FB4EE")),
        (polygon([(22, 24), (42, 24), (32, 54)]), hex_rgb("#A8E8FF")),
        (polygon([(24, 14), (30, 14), (26, 22), (18, 22)]), hex_rgb("#E8FAFF")),
    ]


def speed():
    bolt = [(38, 2), (12, 36), (28, 36), (22, 62), (52, 24), (35, 24), (44, 2)]
    inner = [(37, 8), (18, 33), (31, 33), (27, 52), (46, 27), (31, 27), (40, 8)]
    return [
        (polygon(bolt), hex_rgb("#D9480F")),
        (polygon(inner), hex_rgb("#FFB01F")),
    ]


def box():
    return [
        (polygon([(8, 22), (32, 12), (56, 22), (32, 32)]), hex_rgb("#E0A467")),
        (polygon([(8, 22), (32, 32), (32, 60), (8, 50)]), hex_rgb("#B5763A")),
        (polygon([(32, 32), (56, 22), (56, 50), (32, 60)]), hex_rgb("#C98A4B")),
        (polygon([(17, 18.5), (41, 28.5), (46, 26.5), (22, 16.5)]), hex_rgb("#F2E1B9")),
        (polygon([(41, 28.5), (46, 26.5), (46, 38), (41, 40)]), hex_rgb("#E8D2A2")),
    ]


def main():
    os.makedirs(OUT, exist_ok=True)
    for name, layers in (("coin", coin()), ("diamond", diamond()), ("speed", speed()), ("box", box())):
        path = os.path.join(OUT, name + ".png")
        write_png(path, render(layers))
        print("wrote", os.path.normpath(path))


if __name__ == "__main__":
    main()
