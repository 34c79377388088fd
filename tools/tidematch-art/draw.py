"""Draws the images of the Tide Match game (content/tidematch) and of its version 2 overlay.

    python3 tools/tidematch-art/draw.py

The PNGs are committed; run this only to change the art. Flat shapes in a sea-blue palette.
"""
import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from raster import (Canvas, hexcolor, mix, circle, ellipse, rbox, segment, polygon, union, subtract, ring,
                    bounds_of_circle)

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
GAME = os.path.join(ROOT, "content", "tidematch")
V2 = os.path.join(ROOT, "content", "tidematch-update", "v2")

NAVY = hexcolor("0B2545")
DEEP = hexcolor("0E3A66")
SEA = hexcolor("1B6CA8")
TEAL = hexcolor("13A89E")
AQUA = hexcolor("8DE4E8")
FOAM = hexcolor("E8FBFF")
SAND = hexcolor("F4E3C1")
SANDDARK = hexcolor("DCC08E")
CORAL = hexcolor("FF7F66")
CORALDARK = hexcolor("D9534F")
GOLD = hexcolor("FFC857")
GOLDDARK = hexcolor("E09F3E")
WHITE = (1.0, 1.0, 1.0, 1.0)
INK = hexcolor("102A43")
PINK = hexcolor("F7A1C4")
PURPLE = hexcolor("9B7EDE")
GREEN = hexcolor("57CC99")
ORANGE = hexcolor("FF9F1C")


def out(folder, *parts):
    path = os.path.join(folder, *parts)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    return path


def vgrad(top, bottom, y0, y1):
    return lambda x, y: mix(top, bottom, max(0.0, min(1.0, (y - y0) / (y1 - y0))))


def eye(c, x, y, r):
    c.paint(circle(x, y, r), WHITE, bounds_of_circle(x, y, r))
    c.paint(circle(x + r * 0.15, y + r * 0.1, r * 0.55), INK, bounds_of_circle(x, y, r))
    c.paint(circle(x - r * 0.15, y - r * 0.25, r * 0.2), WHITE, bounds_of_circle(x, y, r))


def smile(c, x, y, w, color=INK):
    pts = [(x - w + 2 * w * i / 8, y + math.sin(math.pi * i / 8) * w * 0.45) for i in range(9)]
    for a, b in zip(pts, pts[1:]):
        c.paint(segment(a[0], a[1], b[0], b[1], max(1.5, w * 0.12)), color)


# --- common UI ---------------------------------------------------------------------------------------------

def button(path):
    c = Canvas(96, 96)
    c.paint(rbox(48, 51, 44, 42, 30), (0, 0, 0, 0.25))
    c.paint(rbox(48, 47, 44, 42, 30), vgrad(WHITE, hexcolor("D5E6F0"), 6, 90))
    c.paint(rbox(48, 30, 36, 18, 18), (1, 1, 1, 0.35))
    c.save(path)


def panel(path):
    c = Canvas(96, 96)
    c.paint(rbox(48, 48, 46, 46, 32), (1, 1, 1, 0.92))
    c.paint(subtract(rbox(48, 48, 46, 46, 32), rbox(48, 48, 42, 42, 28)), hexcolor("8DE4E8", 0.9))
    c.save(path)


def coin(path, size=64):
    c = Canvas(size, size)
    m = size / 2
    c.paint(circle(m, m + 2, m - 3), GOLDDARK)
    c.paint(circle(m, m, m - 3), GOLD)
    c.paint(ring(m, m, m * 0.62, size * 0.06), GOLDDARK)
    c.paint(rbox(m, m, size * 0.07, size * 0.2, size * 0.05), GOLDDARK)
    c.paint(ellipse(m - m * 0.35, m - m * 0.4, m * 0.18, m * 0.1, -0.7), (1, 1, 1, 0.6))
    c.save(path)


def star_points(cx, cy, outer, inner, n=5, rot=-math.pi / 2):
    pts = []
    for i in range(2 * n):
        r = outer if i % 2 == 0 else inner
        a = rot + math.pi * i / n
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return pts


def star(path, size=64, color=GOLD, dark=GOLDDARK):
    c = Canvas(size, size)
    m = size / 2
    c.paint(polygon(star_points(m, m + 2, m - 3, m * 0.45)), dark)
    c.paint(polygon(star_points(m, m, m - 3, m * 0.45)), color)
    c.save(path)


def badge(path):
    c = Canvas(48, 48)
    c.paint(circle(24, 24, 22), WHITE)
    c.paint(circle(24, 24, 19), CORALDARK)
    c.save(path)


def bubble(path):
    c = Canvas(32, 32)
    c.paint(circle(16, 16, 14), (0.75, 0.95, 1.0, 0.25))
    c.paint(ring(16, 16, 13, 2.2), (0.9, 1.0, 1.0, 0.8))
    c.paint(circle(11, 11, 3.5), (1, 1, 1, 0.9))
    c.save(path)


def sea_background(path, w=360, h=640):
    c = Canvas(w, h)
    c.paint(lambda x, y: -1, vgrad(hexcolor("2A8BC9"), hexcolor("0A2342"), 0, h * 0.9))
    # light rays from the surface
    for x0, spread, alpha in ((60, 40, 0.10), (150, 60, 0.08), (250, 45, 0.10), (320, 30, 0.07)):
        c.paint(polygon([(x0 - 12, 0), (x0 + 12, 0), (x0 + spread + 30, h * 0.75), (x0 + spread - 30, h * 0.75)]),
                lambda x, y, a=alpha: (1, 1, 1, a * max(0.0, 1 - y / (h * 0.75))))
    # sand and dunes
    c.paint(union(ellipse(90, h + 10, 170, 70), ellipse(300, h + 20, 150, 75)), hexcolor("C9A66B"))
    c.paint(union(ellipse(40, h + 30, 150, 60), ellipse(240, h + 40, 200, 70)), hexcolor("E3C68C"))
    # weeds
    for bx, height, col in ((28, 120, GREEN), (44, 90, TEAL), (318, 140, GREEN), (336, 100, TEAL)):
        pts = []
        for i in range(9):
            t = i / 8
            pts.append((bx + math.sin(t * 5.0) * 8, h - 30 - height * t))
        for a, b in zip(pts, pts[1:]):
            c.paint(segment(a[0], a[1], b[0], b[1], 5), col)
    # far rocks
    c.paint(ellipse(190, h - 18, 38, 22), hexcolor("3E5C76"))
    c.paint(ellipse(205, h - 26, 18, 12), hexcolor("5C7C99"))
    c.save(path)


def logo(path):
    c = Canvas(512, 256)
    c.paint(rbox(256, 128, 250, 120, 60), vgrad(hexcolor("2A8BC9"), hexcolor("0E3A66"), 8, 248))
    c.paint(subtract(rbox(256, 128, 250, 120, 60), rbox(256, 128, 242, 112, 54)), AQUA)
    # two cards, one open with a fish, one with the shell
    c.paint(rbox(170, 128, 62, 78, 14), SAND, (100, 40, 240, 216))
    draw_fish(c, 170, 128, 0.9)
    c.paint(rbox(342, 128, 62, 78, 14), TEAL, (270, 40, 414, 216))
    shell_emblem(c, 342, 128, 0.9, FOAM)
    for x, y, r in ((440, 70, 10), (462, 104, 7), (448, 140, 5), (70, 190, 8), (54, 160, 5)):
        c.paint(ring(x, y, r, 2.5), (1, 1, 1, 0.8))
    c.save(path)


# --- cards ---------------------------------------------------------------------------------------------------

def shell_emblem(c, cx, cy, s, color):
    # a scallop: a fan of ribs over a base
    fan = []
    for i in range(13):
        a = math.pi + math.pi * i / 12
        r = 46 * s * (1.0 if i % 2 == 0 else 0.93)
        fan.append((cx + r * math.cos(a), cy + 12 * s + r * math.sin(a) * 0.95))
    fan.append((cx + 12 * s, cy + 26 * s))
    fan.append((cx - 12 * s, cy + 26 * s))
    c.paint(polygon(fan), color)
    for i in range(1, 6):
        a = math.pi + math.pi * i / 6
        c.paint(segment(cx, cy + 22 * s, cx + 40 * s * math.cos(a), cy + 12 * s + 38 * s * math.sin(a), 2.2 * s),
                (0, 0, 0, 0.18))
    c.paint(rbox(cx, cy + 27 * s, 14 * s, 6 * s, 3 * s), color)


def card_back(path, top, bottom, emblem, dots):
    c = Canvas(144, 160)
    c.paint(rbox(72, 82, 68, 76, 16), (0, 0, 0, 0.3))
    c.paint(rbox(72, 79, 68, 76, 16), vgrad(top, bottom, 4, 156))
    c.paint(subtract(rbox(72, 79, 62, 70, 12), rbox(72, 79, 58, 66, 10)), (1, 1, 1, 0.45))
    for x, y in ((26, 24), (118, 24), (26, 134), (118, 134)):
        c.paint(circle(x, y, 4), dots)
    shell_emblem(c, 72, 76, 1.0, emblem)
    c.save(path)


def card_face(path):
    c = Canvas(144, 160)
    c.paint(rbox(72, 82, 68, 76, 16), (0, 0, 0, 0.3))
    c.paint(rbox(72, 79, 68, 76, 16), vgrad(hexcolor("FFF8EA"), SAND, 4, 156))
    c.paint(subtract(rbox(72, 79, 68, 76, 16), rbox(72, 79, 64, 72, 13)), SANDDARK)
    c.save(path)


# --- creatures (112 x 112) -------------------------------------------------------------------------------------

def draw_fish(c, cx, cy, s, body=ORANGE, fin=CORALDARK, tail=0.0):
    tx = cx + 34 * s
    c.paint(polygon([(tx - 6 * s, cy), (tx + 26 * s, cy - 22 * s + tail * s), (tx + 26 * s, cy + 22 * s + tail * s)]), fin)
    c.paint(polygon([(cx - 4 * s, cy - 20 * s), (cx + 16 * s, cy - 36 * s), (cx + 22 * s, cy - 18 * s)]), fin)
    c.paint(ellipse(cx, cy, 38 * s, 26 * s), body)
    c.paint(ellipse(cx + 6 * s, cy + 6 * s, 26 * s, 12 * s), (1, 1, 1, 0.25))
    for k in (0, 1):
        x = cx + (4 + 12 * k) * s
        c.paint(subtract(ellipse(x, cy, 7 * s, 22 * s), ellipse(x - 4 * s, cy, 7 * s, 22 * s)), (1, 1, 1, 0.45))
    eye(c, cx - 20 * s, cy - 6 * s, 8 * s)
    smile(c, cx - 30 * s, cy + 8 * s, 5 * s)


def creature(name):
    c = Canvas(112, 112)
    m = 56
    if name == "fish":
        draw_fish(c, m - 8, m, 1.0)
    elif name == "crab":
        for side in (-1, 1):
            c.paint(segment(m + side * 24, m + 6, m + side * 44, m - 16, 5), CORALDARK)
            c.paint(subtract(circle(m + side * 44, m - 24, 12), polygon([(m + side * 44, m - 24), (m + side * 60, m - 40), (m + side * 60, m - 20)])), CORAL)
            for k in range(3):
                c.paint(segment(m + side * 18, m + 14 + k * 5, m + side * 42, m + 24 + k * 9, 3.5), CORALDARK)
        c.paint(ellipse(m, m + 12, 34, 22), CORAL)
        c.paint(ellipse(m, m + 6, 24, 10), (1, 1, 1, 0.25))
        for side in (-1, 1):
            c.paint(segment(m + side * 10, m - 2, m + side * 12, m - 18, 2.5), CORALDARK)
            eye(c, m + side * 12, m - 20, 7)
        smile(c, m, m + 16, 7)
    elif name == "octopus":
        for i in range(6):
            x = m - 30 + i * 12
            pts = [(x, m + 8 + k * 6, ) for k in range(6)]
            pts = [(x + math.sin(k * 1.2 + i) * 5, m + 8 + k * 7) for k in range(7)]
            for a, b in zip(pts, pts[1:]):
                c.paint(segment(a[0], a[1], b[0], b[1], 6 - 0.5 * pts.index(a) * 0.6), PURPLE)
        c.paint(ellipse(m, m - 6, 32, 30), PURPLE)
        c.paint(ellipse(m - 10, m - 22, 10, 6, -0.5), (1, 1, 1, 0.3))
        eye(c, m - 12, m - 2, 8)
        eye(c, m + 12, m - 2, 8)
        smile(c, m, m + 10, 6)
        for x, y in ((m - 20, m - 16), (m + 18, m - 20), (m + 4, m - 26)):
            c.paint(circle(x, y, 3), (1, 1, 1, 0.3))
    elif name == "turtle":
        c.paint(ellipse(m - 34, m + 2, 14, 11), GREEN)
        for x, y in ((m - 20, m - 22), (m + 20, m - 22), (m - 20, m + 26), (m + 20, m + 26)):
            c.paint(ellipse(x, y, 12, 8, 0.5 if (x > m) == (y > m) else -0.5), GREEN)
        c.paint(ellipse(m + 34, m + 4, 6, 4), GREEN)
        c.paint(ellipse(m + 4, m + 2, 32, 26), hexcolor("2D6A4F"))
        c.paint(polygon([(m + 4 + 12 * math.cos(a * math.pi / 3), m + 2 + 12 * math.sin(a * math.pi / 3)) for a in range(6)]), hexcolor("52B788"))
        for a in range(6):
            x = m + 4 + 22 * math.cos(a * math.pi / 3 + math.pi / 6)
            y = m + 2 + 18 * math.sin(a * math.pi / 3 + math.pi / 6)
            c.paint(circle(x, y, 5), hexcolor("52B788"))
        eye(c, m - 38, m - 1, 4.5)
    elif name == "starfish":
        c.paint(polygon(star_points(m, m + 3, 48, 22, rot=-math.pi / 2)), CORALDARK)
        c.paint(polygon(star_points(m, m, 48, 22, rot=-math.pi / 2)), hexcolor("FF8C61"))
        for i in range(5):
            a = -math.pi / 2 + 2 * math.pi * i / 5
            for k in (1, 2, 3):
                c.paint(circle(m + math.cos(a) * 9 * k, m + math.sin(a) * 9 * k, 2.2), (1, 1, 1, 0.5))
        eye(c, m - 8, m - 4, 5)
        eye(c, m + 8, m - 4, 5)
        smile(c, m, m + 6, 5)
    elif name == "whale":
        c.paint(polygon([(m + 30, m), (m + 52, m - 24), (m + 50, m + 2)]), SEA)
        c.paint(polygon([(m + 30, m + 4), (m + 54, m + 20), (m + 48, m - 4)]), SEA)
        c.paint(ellipse(m - 4, m + 6, 40, 28), SEA)
        c.paint(subtract(ellipse(m - 8, m + 14, 34, 20), ellipse(m - 8, m + 2, 40, 20)), AQUA)
        eye(c, m - 22, m, 6)
        smile(c, m - 28, m + 14, 6)
        c.paint(segment(m - 6, m - 22, m - 6, m - 34, 2.5), AQUA)
        for dx in (-8, 0, 8):
            c.paint(circle(m - 6 + dx, m - 40 + abs(dx) * 0.4, 4), AQUA)
    elif name == "jelly":
        for i in range(5):
            x = m - 20 + i * 10
            pts = [(x + math.sin(k * 1.1 + i * 0.8) * 4, m + 4 + k * 7) for k in range(7)]
            for a, b in zip(pts, pts[1:]):
                c.paint(segment(a[0], a[1], b[0], b[1], 2.6), PINK)
        c.paint(subtract(ellipse(m, m, 36, 34), rbox(m, m + 30, 40, 26, 1)), hexcolor("F7A1C4", 0.95))
        c.paint(ellipse(m, m + 4, 36, 6), hexcolor("E86AA6"))
        c.paint(ellipse(m - 14, m - 20, 9, 5, -0.5), (1, 1, 1, 0.5))
        eye(c, m - 11, m - 8, 5)
        eye(c, m + 11, m - 8, 5)
        smile(c, m, m - 1, 4)
    elif name == "puffer":
        for i in range(14):
            a = 2 * math.pi * i / 14
            c.paint(polygon([(m + 30 * math.cos(a - 0.15), m + 30 * math.sin(a - 0.15)),
                             (m + 44 * math.cos(a), m + 44 * math.sin(a)),
                             (m + 30 * math.cos(a + 0.15), m + 30 * math.sin(a + 0.15))]), GOLDDARK)
        c.paint(circle(m, m, 34), GOLD)
        c.paint(subtract(circle(m, m + 4, 30), circle(m, m - 10, 32)), (1, 1, 1, 0.5))
        eye(c, m - 12, m - 8, 8)
        eye(c, m + 12, m - 8, 8)
        c.paint(circle(m, m + 12, 5), CORALDARK)
    elif name == "clam":
        c.paint(ellipse(m, m + 14, 40, 18), hexcolor("6C8EBF"))
        c.paint(circle(m, m + 6, 12), WHITE)
        c.paint(circle(m - 4, m + 2, 4), (1, 1, 1, 1))
        c.paint(subtract(ellipse(m, m - 2, 42, 34), rbox(m, m + 30, 50, 24, 1)), hexcolor("A3C4F3"))
        for i in range(1, 6):
            a = math.pi + math.pi * i / 6
            c.paint(segment(m, m + 4, m + 40 * math.cos(a), m + 2 + 32 * math.sin(a), 2), hexcolor("6C8EBF"))
        c.paint(circle(m, m + 10, 9), hexcolor("FDFDFD"))
        c.paint(circle(m - 3, m + 7, 3), (0.85, 0.9, 1.0, 1))
    elif name == "squid":
        for i in range(4):
            x = m - 12 + i * 8
            c.paint(segment(x, m + 10, x + (i - 1.5) * 6, m + 46, 3.5), hexcolor("4CC9F0"))
        c.paint(polygon([(m, m - 48), (m - 26, m - 18), (m + 26, m - 18)]), hexcolor("4895EF"))
        c.paint(ellipse(m, m - 2, 20, 26), hexcolor("4CC9F0"))
        eye(c, m - 8, m + 2, 6)
        eye(c, m + 8, m + 2, 6)
        smile(c, m, m + 12, 4)
    c.save(out(GAME, "Assets", "allres", "ui", "tidematch", "creatures", name + ".png"))


CREATURES = ["crab", "fish", "octopus", "turtle", "starfish", "whale", "jelly", "puffer", "clam", "squid"]


def swim_frames():
    # four frames of a fish beating its tail, for the main screen's flip-book image
    for i, tail in enumerate((0, 8, 0, -8)):
        c = Canvas(160, 112)
        draw_fish(c, 70, 58, 1.2, body=hexcolor("FFB347"), fin=hexcolor("F3722C"), tail=tail)
        c.save(out(GAME, "Assets", "allres", "ui", "tidematch", "swim", "swim%d.png" % i))


def festival_banner(path):
    c = Canvas(600, 120)
    c.paint(rbox(300, 64, 294, 52, 26), (0, 0, 0, 0.25))
    c.paint(rbox(300, 60, 294, 52, 26), vgrad(hexcolor("FF9F1C"), hexcolor("E4572E"), 8, 112))
    c.paint(subtract(rbox(300, 60, 294, 52, 26), rbox(300, 60, 288, 46, 22)), GOLD)
    for i in range(9):
        x = 40 + i * 65
        c.paint(polygon([(x - 12, 0), (x + 12, 0), (x, 20)]), (GOLD if i % 2 else hexcolor("FFE8D6")))
    c.paint(polygon(star_points(48, 62, 24, 10)), GOLD)
    c.paint(polygon(star_points(552, 62, 24, 10)), GOLD)
    c.save(path)


def main():
    common = os.path.join(GAME, "Assets", "allres", "ui", "common")
    game = os.path.join(GAME, "Assets", "allres", "ui", "tidematch")
    button(out(common, "button.png"))
    panel(out(common, "panel.png"))
    coin(out(common, "coin.png"))
    star(out(common, "star.png"))
    badge(out(common, "badge.png"))
    bubble(out(game, "bubble.png"))
    sea_background(out(game, "sea.png"))
    card_back(out(game, "cardback.png"), hexcolor("1FA2B8"), hexcolor("0E5E8A"), FOAM, AQUA)
    card_face(out(game, "cardface.png"))
    for name in CREATURES:
        creature(name)
    swim_frames()
    logo(os.path.join(GAME, "bg_logo.png"))
    logo(out(game, "logo.png"))
    # version 2: a festival card back and banner
    card_back(out(V2, "Assets", "allres", "ui", "tidematch", "cardback.png"), hexcolor("FF8C61"), hexcolor("C4314B"), GOLD, GOLD)
    festival_banner(out(V2, "Assets", "allres", "ui", "tidematch", "festivalbanner.png"))


if __name__ == "__main__":
    main()
