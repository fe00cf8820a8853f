"""Draws target.png beside this script: the sample's target picture, a 128x128 bullseye of red
and white rings on a transparent ground, with four white notches in its outer red ring that show
it turning. Standard library only: python3 make_target_png.py"""
import math
import os
import struct
import zlib

SIZE = 128
SAMPLES = 4  # per axis, for smooth edges
RED = (228, 87, 46)
WHITE = (250, 246, 240)
DARK = (120, 36, 20)
# Outer radius of each ring, in pixels from the centre, outermost first.
RINGS = [(63.5, DARK), (61.0, RED), (49.0, WHITE), (37.0, RED), (25.0, WHITE), (13.0, RED)]
# The notches: in the outer red ring, this many degrees either side of each quarter turn.
NOTCH_DEGREES = 7


def colour_at(x, y):
    r = math.hypot(x - SIZE / 2, y - SIZE / 2)
    colour = None
    for radius, ring in RINGS:
        if r <= radius:
            colour = ring
    degrees = math.degrees(math.atan2(y - SIZE / 2, x - SIZE / 2)) % 90
    if 49.0 < r <= 58.0 and min(degrees, 90 - degrees) <= NOTCH_DEGREES:
        colour = WHITE
    return colour


def pixel(px, py):
    total, rgb = 0, [0, 0, 0]
    for sy in range(SAMPLES):
        for sx in range(SAMPLES):
            c = colour_at(px + (sx + 0.5) / SAMPLES, py + (sy + 0.5) / SAMPLES)
            if c:
                total += 1
                rgb = [a + b for a, b in zip(rgb, c)]
    if total == 0:
        return bytes(4)
    return bytes([v // total for v in rgb] + [255 * total // (SAMPLES * SAMPLES)])


def chunk(kind, data):
    body = kind + data
    return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body))


rows = b"".join(b"\0" + b"".join(pixel(x, y) for x in range(SIZE)) for y in range(SIZE))
png = (b"\x89PNG\r\n\x1a\n"
       + chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0))
       + chunk(b"IDAT", zlib.compress(rows, 9))
       + chunk(b"IEND", b""))
with open(os.path.join(os.path.dirname(os.path.abspath(__file__)), "target.png"), "wb") as f:
    f.write(png)
