"""Draws the social screens' images into Assets/allres/ui/social (python3 tools/tidematch-art/social.py; no packages needed).

Shapes are signed distance functions, so every edge is anti-aliased; the PNGs are written with zlib.
"""
import math
import os
import struct
import zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "tidematch", "Assets", "allres", "ui", "social")


def hexc(text, alpha=1.0):
    text = text.lstrip("#")
    return [int(text[i:i + 2], 16) / 255 for i in (0, 2, 4)] + [alpha]


class Canvas:
    def __init__(self, width, height):
        self.w, self.h = width, height
        self.px = [[0.0, 0.0, 0.0, 0.0] for _ in range(width * height)]

    def blend(self, x, y, colour, cover):
        if cover <= 0:
            return
        p = self.px[y * self.w + x]
        a = colour[3] * min(1.0, cover)
        out = a + p[3] * (1 - a)
        if out <= 0:
            return
        for i in range(3):
            p[i] = (colour[i] * a + p[i] * p[3] * (1 - a)) / out
        p[3] = out

    def shape(self, sdf, paint, box=None):
        """Fills where sdf(x, y) < 0; paint(x, y) gives the colour (a list or a function)."""
        x0, y0, x1, y1 = box or (0, 0, self.w, self.h)
        for y in range(max(0, int(y0)), min(self.h, int(math.ceil(y1)))):
            for x in range(max(0, int(x0)), min(self.w, int(math.ceil(x1)))):
                d = sdf(x + 0.5, y + 0.5)
                if d < 0.5:
                    self.blend(x, y, paint(x + 0.5, y + 0.5) if callable(paint) else paint, 0.5 - d)

    def save(self, name):
        rows = b"".join(b"\x00" + bytes(
            v for p in self.px[y * self.w:(y + 1) * self.w]
            for v in (round(p[0] * 255), round(p[1] * 255), round(p[2] * 255), round(p[3] * 255)))
            for y in range(self.h))

        def chunk(kind, data):
            return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

        png = (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", self.w, self.h, 8, 6, 0, 0, 0))
               + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b""))
        with open(os.path.join(OUT, name), "wb") as f:
            f.write(png)


def circle(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) - r


def ellipse(cx, cy, rx, ry):
    # Not exact away from the edge, good enough for anti-aliasing.
    return lambda x, y: (math.hypot((x - cx) / rx, (y - cy) / ry) - 1) * min(rx, ry)


def rounded(x0, y0, x1, y1, r):
    cx, cy, hx, hy = (x0 + x1) / 2, (y0 + y1) / 2, (x1 - x0) / 2 - r, (y1 - y0) / 2 - r

    def sdf(x, y):
        qx, qy = abs(x - cx) - hx, abs(y - cy) - hy
        return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r
    return sdf


def polygon(points):
    def sdf(x, y):
        inside, best = False, 1e9
        n = len(points)
        for i in range(n):
            ax, ay = points[i]
            bx, by = points[(i + 1) % n]
            if (ay > y) != (by > y) and x < (bx - ax) * (y - ay) / (by - ay) + ax:
                inside = not inside
            ex, ey = bx - ax, by - ay
            t = max(0, min(1, ((x - ax) * ex + (y - ay) * ey) / (ex * ex + ey * ey)))
            best = min(best, math.hypot(x - ax - t * ex, y - ay - t * ey))
        return -best if inside else best
    return sdf


def union(*sdfs):
    return lambda x, y: min(s(x, y) for s in sdfs)


def intersect(a, b):
    return lambda x, y: max(a(x, y), b(x, y))


def minus(a, b):
    return lambda x, y: max(a(x, y), -b(x, y))


def vertical(top, bottom, y0, y1):
    def paint(x, y):
        t = max(0, min(1, (y - y0) / (y1 - y0)))
        return [top[i] + (bottom[i] - top[i]) * t for i in range(4)]
    return paint


def star_points(cx, cy, outer, inner, count=5, turn=-math.pi / 2):
    return [(cx + (outer if i % 2 == 0 else inner) * math.cos(turn + i * math.pi / count),
             cy + (outer if i % 2 == 0 else inner) * math.sin(turn + i * math.pi / count)) for i in range(2 * count)]


def background():
    c = Canvas(180, 320)
    c.shape(lambda x, y: -1, vertical(hexc("#2A86C2"), hexc("#061B33"), 0, 320))
    # Light from the surface, in soft slanted bands.
    for i, (x, w) in enumerate([(20, 14), (62, 22), (110, 12), (150, 18)]):
        band = polygon([(x, 0), (x + w, 0), (x + w + 40, 260), (x + 40, 260)])
        c.shape(band, vertical(hexc("#BFE9FF", 0.14), hexc("#BFE9FF", 0.0), 0, 260))
    for (x, y, r) in [(24, 250, 5), (32, 228, 3), (28, 206, 2), (150, 290, 6), (158, 262, 3.5), (140, 120, 4), (146, 98, 2.5)]:
        c.shape(minus(circle(x, y, r), circle(x, y, r - 1.2)), hexc("#D8F4FF", 0.5))
        c.shape(circle(x - r * 0.35, y - r * 0.35, max(0.8, r * 0.25)), hexc("#FFFFFF", 0.6))
    # Sand and weed along the bottom.
    c.shape(lambda x, y: 300 + 6 * math.sin(x / 17) - y, vertical(hexc("#2C5C6E"), hexc("#173947"), 294, 320))
    c.save("bg.png")


def panel():
    c = Canvas(96, 96)
    c.shape(rounded(0, 0, 96, 96, 28), hexc("#FFFFFF"))
    c.save("panel.png")


def button(name, top, bottom, rim):
    c = Canvas(96, 96)
    c.shape(rounded(0, 4, 96, 96, 40), hexc(rim))
    c.shape(rounded(0, 0, 96, 90, 40), vertical(hexc(top), hexc(bottom), 0, 90))
    c.shape(rounded(10, 6, 86, 36, 16), hexc("#FFFFFF", 0.22))
    c.save(name)


def flat_circle():
    c = Canvas(64, 64)
    c.shape(circle(32, 32, 31), hexc("#FFFFFF"))
    c.save("circle.png")


def smile(frame):
    c = Canvas(48, 48)
    bounce = [0, -1.5, -2.5, -1.5][frame]
    cy = 24 + bounce
    c.shape(circle(24, cy, 21), vertical(hexc("#FFE27A"), hexc("#F5A623"), cy - 21, cy + 21))
    c.shape(circle(17, cy - 11, 5), hexc("#FFFFFF", 0.35))
    blink = frame == 2
    for ex in (16, 32):
        if blink:
            c.shape(rounded(ex - 4, cy - 6, ex + 4, cy - 3.5, 1.2), hexc("#5A3200"))
        else:
            c.shape(ellipse(ex, cy - 5, 3, 4), hexc("#5A3200"))
    mouth = intersect(circle(24, cy + 2, 11), lambda x, y: cy + 5 - y)
    c.shape(mouth, hexc("#7A3A00"))
    c.shape(intersect(circle(24, cy + 15, 6), circle(24, cy + 2, 10)), hexc("#FF6F7F"))
    c.shape(circle(11, cy + 5, 3.2), hexc("#FF7A7A", 0.45))
    c.shape(circle(37, cy + 5, 3.2), hexc("#FF7A7A", 0.45))
    c.save(f"smile{frame}.png")


def fish():
    c = Canvas(48, 48)
    c.shape(polygon([(6, 12), (18, 24), (6, 36), (10, 24)]), hexc("#FF9F43"))
    c.shape(ellipse(27, 24, 16, 11), vertical(hexc("#FFB86B"), hexc("#F0652F"), 13, 35))
    for sx in (22, 28):
        c.shape(minus(ellipse(sx, 24, 3, 9), ellipse(sx - 1.8, 24, 3, 9)), hexc("#FFFFFF", 0.7))
    c.shape(circle(35, 21, 3.2), hexc("#FFFFFF"))
    c.shape(circle(35.6, 21, 1.7), hexc("#10233A"))
    c.save("fish.png")


def shell():
    c = Canvas(48, 48)
    fan = union(circle(24, 30, 19), polygon([(24, 44), (17, 46), (31, 46)]))
    fan = intersect(fan, lambda x, y: y - 42)
    c.shape(fan, vertical(hexc("#FFD1DC"), hexc("#F38BA8"), 10, 42))
    for i in range(-2, 3):
        a = math.pi / 2 + i * 0.45
        ray = polygon([(24, 42), (24 + 19 * math.cos(a) * -1 + 1, 42 - 30 * math.sin(a)), (24 + 19 * math.cos(a) * -1 - 1, 42 - 30 * math.sin(a))])
        c.shape(ray, hexc("#C2557A", 0.55))
    c.shape(rounded(14, 40, 34, 46, 3), hexc("#E57393"))
    c.save("shell.png")


def heart():
    c = Canvas(48, 48)
    shape = union(circle(16, 18, 10), circle(32, 18, 10), polygon([(7.5, 23), (40.5, 23), (24, 41)]))
    c.shape(shape, vertical(hexc("#FF7A8A"), hexc("#E0294A"), 8, 41))
    c.shape(circle(14, 15, 3.5), hexc("#FFFFFF", 0.5))
    c.save("heart.png")


def star():
    c = Canvas(48, 48)
    c.shape(polygon(star_points(24, 25, 22, 9.5)), vertical(hexc("#FFF08A"), hexc("#F7B500"), 3, 46))
    c.shape(polygon(star_points(24, 25, 12, 5)), hexc("#FFFFFF", 0.25))
    c.save("star.png")


def coin():
    c = Canvas(48, 48)
    c.shape(circle(24, 25, 21), hexc("#C98400"))
    c.shape(circle(24, 23, 21), vertical(hexc("#FFE066"), hexc("#F2A900"), 2, 44))
    c.shape(minus(circle(24, 23, 15), circle(24, 23, 13)), hexc("#C98400", 0.8))
    c.shape(polygon(star_points(24, 23, 8, 3.5)), hexc("#FFF6C2"))
    c.save("coin.png")


def envelope_icon():
    c = Canvas(64, 48)
    c.shape(rounded(2, 4, 62, 46, 6), hexc("#F4E9D0"))
    c.shape(polygon([(2, 8), (62, 8), (32, 30)]), hexc("#D9C7A0"))
    c.shape(circle(32, 28, 6), hexc("#E0294A"))
    c.save("mailicon.png")


def dot():
    c = Canvas(32, 32)
    c.shape(circle(16, 16, 15), hexc("#FF5A5F"))
    c.save("dot.png")


def page_edge(name, left):
    c = Canvas(32, 64)
    c.shape(lambda x, y: -1, lambda x, y: hexc("#000000", 0.35 * ((32 - x) / 32 if left else x / 32) ** 2))
    c.save(name)


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    background()
    panel()
    button("button.png", "#6FE0EC", "#1E9CC4", "#0E5F80")
    button("buttongold.png", "#FFE27A", "#F2A900", "#A86A00")
    button("buttoncoral.png", "#FF9A8A", "#E8505B", "#9A2530")
    flat_circle()
    for f in range(4):
        smile(f)
    fish()
    shell()
    heart()
    star()
    coin()
    envelope_icon()
    dot()
    page_edge("shadowl.png", True)
    page_edge("shadowr.png", False)
