#!/usr/bin/env python3
"""Draws the unit viewer's button sprites into src/Oradel.Shell/Resources/modelView.

Each icon is drawn from distance functions at four times its size and averaged down, so the strokes
stay smooth when the canvas scales the menu (a 96 px icon shows at about 60 px on a 110 dpi screen
and at about 90 px on a 160 dpi one). Run it again after changing a shape.
"""
import math, os, struct, zlib

SIZE, SS = 96, 4
GREY, GREEN, WHITE = (50, 50, 50), (27, 171, 126), (255, 255, 255)
STROKE = 7.0
OUT = os.path.join(os.path.dirname(__file__), "..", "src", "Oradel.Shell", "Resources", "modelView")

def seg(px, py, ax, ay, bx, by):
    dx, dy, ex, ey = px - ax, py - ay, bx - ax, by - ay
    t = max(0.0, min(1.0, (dx * ex + dy * ey) / (ex * ex + ey * ey)))
    return math.hypot(dx - ex * t, dy - ey * t)

def lines(points, closed=False):
    pairs = list(zip(points, points[1:])) + ([(points[-1], points[0])] if closed else [])
    return lambda x, y: min(seg(x, y, a[0], a[1], b[0], b[1]) for a, b in pairs) - STROKE / 2

def ring(cx, cy, r, width=STROKE):
    return lambda x, y: abs(math.hypot(x - cx, y - cy) - r) - width / 2

def disc(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) - r

def arc(cx, cy, r, start, end):
    def d(x, y):
        a = math.degrees(math.atan2(y - cy, x - cx)) % 360
        inside = (start <= a <= end) if start <= end else (a >= start or a <= end)
        if inside:
            return abs(math.hypot(x - cx, y - cy) - r) - STROKE / 2
        ends = [(cx + r * math.cos(math.radians(t)), cy + r * math.sin(math.radians(t))) for t in (start, end)]
        return min(math.hypot(x - ex, y - ey) for ex, ey in ends) - STROKE / 2
    return d

def union(*shapes):
    return lambda x, y: min(s(x, y) for s in shapes)

# Shapes on a 96 x 96 grid, y down.
CUBE = union(lines([(48, 14), (80, 30), (80, 66), (48, 82), (16, 66), (16, 30)], closed=True),
             lines([(16, 30), (48, 46), (80, 30)]), lines([(48, 46), (48, 82)]))
PLAN = union(lines([(16, 16), (80, 16), (80, 80), (16, 80)], closed=True),
             lines([(48, 16), (48, 40)]), lines([(48, 56), (48, 80)]), lines([(16, 50), (36, 50)]), lines([(60, 50), (80, 50)]))
WALKER = union(disc(50, 18, 8), lines([(50, 32), (44, 56)]), lines([(44, 56), (32, 82)]), lines([(44, 56), (58, 66), (60, 82)]),
               lines([(48, 38), (34, 50)]), lines([(49, 38), (64, 48)]))
TOUR = union(arc(48, 50, 30, 325, 285), lines([(60, 24), (72, 33), (80, 20)]), disc(48, 50, 6))
CLOSE = union(lines([(24, 24), (72, 72)]), lines([(72, 24), (24, 72)]))
JOYSTICK = ring(48, 48, 42, 6)
KNOB = disc(48, 48, 20)

def paint(shape, colour, alpha=1.0):
    rows = []
    for y in range(SIZE):
        row = bytearray()
        for x in range(SIZE):
            cover = 0
            for sy in range(SS):
                for sx in range(SS):
                    if shape(x + (sx + 0.5) / SS, y + (sy + 0.5) / SS) <= 0:
                        cover += 1
            row += bytes(colour) + bytes([round(255 * alpha * cover / (SS * SS))])
        rows.append(bytes(row))
    return rows

def png(rows):
    raw = b"".join(b"\x00" + r for r in rows)
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0)) \
        + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")

def write(name, rows):
    with open(os.path.join(OUT, name + ".png"), "wb") as f:
        f.write(png(rows))

os.makedirs(OUT, exist_ok=True)
for group, shape in (("3d", CUBE), ("2d", PLAN), ("vr", WALKER), ("ivt", TOUR)):
    write("btn-" + group, paint(shape, GREY))
    write("btn-" + group + "-selected", paint(shape, GREEN))
write("btn-close", paint(CLOSE, GREY))
write("joystick", paint(JOYSTICK, WHITE, 0.7))
write("joystick-knob", paint(KNOB, WHITE, 0.85))
