#!/usr/bin/env python3
"""Writes the living room's sprites: the room itself, every placement's old piece and its three variants, the
sunlight, the lobby card, and the room screen's pieces (hammer, rings, badges, picker frames, photo frame).

    python3 tools/art/room_art.py

Sizes are 100 viewBox pixels per world unit of the room scene (the scene sizes each picture to its spot), so the
outlines keep one weight across the room.
"""

import math
import os
import sys

sys.path.insert(0, os.path.dirname(__file__))

from artlib import *  # noqa: F401,F403

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "assets", "sprites")
SW = 7  # outline weight of the room's furniture


def write(name, s):
    with open(os.path.join(OUT, name + ".svg"), "w", encoding="utf-8") as fh:
        fh.write(s.text())


def shadow(s, cx, cy, rx, ry, a=0.22):
    s.add(ellipse(cx, cy, rx, ry, fill="#3a2418", opacity=a))


def box(s, x, y, w, h, col, r=14, sw=SW, top=0.22, bottom=0.18):
    grad = s.lin([(0, lighten(col, top)), (1, shade(col, bottom))])
    s.add(rect(x, y, w, h, r, fill=grad, stroke=INK, stroke_width=sw, stroke_linejoin="round"))


def shine(s, x, y, w, h, r=8, a=0.35):
    s.add(rect(x, y, w, h, r, fill="#ffffff", opacity=a))


# ================================================================ the room

RW, RH = 1463, 1920
FLOOR_Y = 1170  # canvas y of the wall's foot (world y -2.1)


def background():
    s = Svg(RW, RH)
    wall = s.lin([(0, "#f7dcb8"), (1, "#eec99c")])
    s.add(rect(0, 0, RW, FLOOR_Y, fill=wall))
    # Wallpaper: soft stripes with little dots between.
    for i in range(0, RW, 90):
        s.add(rect(i, 0, 44, FLOOR_Y, fill="#f3cfa3", opacity=0.55))
        for j in range(70, FLOOR_Y - 60, 140):
            s.add(circle(i + 67, j + (i // 90 % 2) * 70, 7, fill="#e9b98a", opacity=0.7))
    # Ceiling moulding.
    s.add(rect(0, 0, RW, 70, fill=s.lin([(0, "#fff3e0"), (1, "#f1d2ac")])))
    s.add(line(0, 70, RW, 70, stroke=INK, stroke_width=5, opacity=0.5))
    # Floor boards.
    s.add(rect(0, FLOOR_Y, RW, RH - FLOOR_Y, fill=s.lin([(0, "#c8884f"), (1, "#a86a3a")])))
    for k, y in enumerate(range(FLOOR_Y + 70, RH, 95)):
        s.add(line(0, y, RW, y, stroke="#8a5430", stroke_width=4, opacity=0.6))
        off = (k % 2) * 160
        for x in range(off + 120, RW, 330):
            s.add(line(x, y - 95 + 4, x, y - 2, stroke="#8a5430", stroke_width=3, opacity=0.5))
    s.add(rect(0, FLOOR_Y, RW, 14, fill="#ffffff", opacity=0.15))
    # Skirting board.
    s.add(rect(0, FLOOR_Y - 46, RW, 50, fill=s.lin([(0, "#fffaf2"), (1, "#e8d2b6")]), stroke=INK, stroke_width=5))
    # A soft shade in the corners keeps the eye in the middle.
    s.add(rect(0, 0, RW, RH, fill=s.lin([(0, "#3a2418", 0.18), (0.2, "#3a2418", 0), (0.8, "#3a2418", 0), (1, "#3a2418", 0.18)], 0, 0, 1, 0)))
    write("room1_background", s)


def light():
    s = Svg(720, 1100)
    beam = s.lin([(0, "#fff6c8", 0.75), (1, "#fff0b0", 0.0)])
    s.add(path("M 190 0 L 520 0 L 720 1100 L 0 1100 Z", fill=beam))
    s.add(path("M 300 0 L 400 0 L 520 1100 L 260 1100 Z", fill="#ffffff", opacity=0.18))
    write("room1_light", s)


# ================================================================ furniture

def sofa(name, col, style, old=False):
    W, H = 500, 300
    s = Svg(W, H)
    shadow(s, 250, 282, 230, 16)
    dark = shade(col, 0.25)
    for x in (60, 420):  # legs
        s.add(rect(x, 240, 24, 44, 6, fill="#6b4226", stroke=INK, stroke_width=5))
    box(s, 30, 70, 440, 150, dark, 40)  # back
    box(s, 40, 150, 420, 100, col, 24)  # seat
    for x in (0, 420):  # arms
        box(s, x + 8, 120, 64, 140, dark if old else col, 30)
    n = 2 if style == "two" else 3
    cw = 360 / n
    for i in range(n):
        x = 70 + i * cw
        box(s, x, 92, cw - 12, 78, lighten(col, 0.08), 22, 5)
        if style == "buttons":
            s.add(circle(x + (cw - 12) / 2, 130, 7, fill=dark, stroke=INK, stroke_width=3))
    if style == "pillows":
        s.add(rect(92, 110, 86, 70, 22, fill="#fff1c9", stroke=INK, stroke_width=5, transform="rotate(-12 135 145)"))
        s.add(rect(322, 110, 86, 70, 22, fill="#ffb4a0", stroke=INK, stroke_width=5, transform="rotate(10 365 145)"))
    shine(s, 60, 160, 380, 12)
    if old:
        s.add(rect(250, 170, 70, 50, 6, fill="#b8a98f", stroke=INK, stroke_width=4, transform="rotate(8 285 195)"))
        s.add(line(262, 180, 305, 212, stroke=INK, stroke_width=3, stroke_dasharray="8 6"))
        s.add(path("M 120 205 q 20 -18 40 0", fill="none", stroke=INK, stroke_width=4))
    write(name, s)


def rug(name, c1, c2, pattern, old=False):
    W, H = 760, 260
    s = Svg(W, H)
    if pattern == "round":
        s.add(ellipse(380, 134, 370, 118, fill=s.rad([(0, lighten(c1, 0.2)), (1, c1)]), stroke=INK, stroke_width=SW))
        s.add(ellipse(380, 134, 290, 86, fill="none", stroke=c2, stroke_width=16))
        s.add(ellipse(380, 134, 190, 52, fill=c2, opacity=0.6))
    else:
        s.add(rect(20, 24, 720, 216, 30, fill=s.lin([(0, lighten(c1, 0.15)), (1, c1)]), stroke=INK, stroke_width=SW))
        s.add(rect(52, 50, 656, 164, 18, fill="none", stroke=c2, stroke_width=12))
        if pattern == "diamonds":
            for i in range(5):
                cx = 150 + i * 115
                s.add(path(f"M {cx} 86 L {cx + 40} 132 L {cx} 178 L {cx - 40} 132 Z", fill=c2, stroke=INK, stroke_width=4))
        elif pattern == "stripes":
            for i in range(6):
                s.add(rect(110 + i * 95, 66, 44, 132, 10, fill=c2, opacity=0.8))
        # Tassels at both ends.
        for y in range(40, 230, 22):
            s.add(line(20, y, 2, y, stroke=INK, stroke_width=4))
            s.add(line(740, y, 758, y, stroke=INK, stroke_width=4))
    if old:
        s.add(path("M 600 40 l 40 30 l -30 20 l 50 20", fill="none", stroke=INK, stroke_width=4))
        s.add(ellipse(200, 150, 60, 28, fill="#7a6a52", opacity=0.35))
    write(name, s)


def windows(name, frame, curtain, style, old=False):
    W, H = 380, 440
    s = Svg(W, H)
    sky = s.lin([(0, "#9fd8ff"), (1, "#dff3ff")])
    s.add(rect(40, 40, 300, 330, 20, fill=sky, stroke=INK, stroke_width=SW))
    if not old:
        s.add(ellipse(120, 300, 90, 40, fill="#ffffff", opacity=0.9))
        s.add(ellipse(260, 120, 60, 26, fill="#ffffff", opacity=0.8))
        s.add(circle(270, 250, 30, fill="#ffe27a", opacity=0.9))
    s.add(rect(40, 40, 300, 330, 20, fill="none", stroke=frame, stroke_width=24))
    s.add(rect(40, 40, 300, 330, 20, fill="none", stroke=INK, stroke_width=SW))
    s.add(line(190, 40, 190, 370, stroke=frame, stroke_width=18))
    s.add(line(40, 200, 340, 200, stroke=frame, stroke_width=18))
    s.add(rect(20, 362, 340, 34, 10, fill=lighten(frame, 0.1), stroke=INK, stroke_width=6))  # sill
    if old:
        for y, rot in ((120, -8), (250, 6)):
            s.add(rect(10, y, 360, 46, 6, fill="#a77b52", stroke=INK, stroke_width=5, transform=f"rotate({rot} 190 {y + 23})"))
            s.add(circle(40, y + 22, 5, fill=INK))
            s.add(circle(340, y + 22, 5, fill=INK))
        s.add(path("M 240 60 l 20 40 l -25 30 l 30 40", fill="none", stroke="#ffffff", stroke_width=4))
        write(name, s)
        return
    if style == "curtains":
        for x0, d in ((0, 1), (380, -1)):
            s.add(path(f"M {x0} 10 L {x0 + d * 110} 10 Q {x0 + d * 70} 200 {x0 + d * 100} 400 L {x0} 400 Z",
                       fill=s.lin([(0, lighten(curtain, 0.2)), (1, curtain)]), stroke=INK, stroke_width=6))
        s.add(rect(0, 0, 380, 22, 10, fill="#8a5a34", stroke=INK, stroke_width=5))
    elif style == "blind":
        s.add(rect(40, 40, 300, 120, 10, fill=curtain, stroke=INK, stroke_width=6))
        for y in range(60, 160, 22):
            s.add(line(50, y, 330, y, stroke=shade(curtain, 0.2), stroke_width=4))
        s.add(line(190, 160, 190, 200, stroke=INK, stroke_width=3))
    elif style == "arch":
        s.add(path("M 40 120 Q 190 -40 340 120", fill="none", stroke=curtain, stroke_width=26))
        s.add(path("M 40 120 Q 190 -40 340 120", fill="none", stroke=INK, stroke_width=5))
        for x in (70, 310):
            s.add(circle(x, 390, 16, fill="#ff8fa3", stroke=INK, stroke_width=4))
            s.add(leaf(x - 8, 392, 28, 200, "#5cb85c", sw=3))
    write(name, s)


def lamp(name, shade_col, stand, style, old=False):
    W, H = 180, 540
    s = Svg(W, H)
    shadow(s, 90, 526, 70, 12)
    if old:
        s.add(path("M 90 30 Q 70 220 96 500", fill="none", stroke="#555555", stroke_width=8))
        s.add(rect(60, 490, 70, 26, 8, fill="#8c8c8c", stroke=INK, stroke_width=5))
        s.add(circle(90, 44, 26, fill="#fff8d6", stroke=INK, stroke_width=5, opacity=0.9))
        s.add(rect(80, 8, 20, 18, 4, fill="#777777", stroke=INK, stroke_width=4))
        write(name, s)
        return
    s.add(rect(82, 170, 16, 330, 6, fill=stand, stroke=INK, stroke_width=5))
    s.add(ellipse(90, 505, 62, 18, fill=stand, stroke=INK, stroke_width=6))
    glow = s.rad([(0, "#fff4c2", 0.8), (1, "#fff4c2", 0)])
    s.add(circle(90, 170, 90, fill=glow))
    if style == "cone":
        s.add(path("M 40 170 L 70 40 L 110 40 L 140 170 Z", fill=s.lin([(0, lighten(shade_col, 0.25)), (1, shade_col)]), stroke=INK, stroke_width=SW, stroke_linejoin="round"))
    elif style == "drum":
        s.add(rect(30, 60, 120, 110, 16, fill=s.lin([(0, lighten(shade_col, 0.25)), (1, shade_col)]), stroke=INK, stroke_width=SW))
        for y in (85, 145):
            s.add(line(34, y, 146, y, stroke=shade(shade_col, 0.2), stroke_width=5))
    else:  # globe
        s.add(circle(90, 110, 62, fill=s.rad([(0.3, "#fffbe8"), (1, shade_col)], 0.4, 0.35), stroke=INK, stroke_width=SW))
        s.add(ellipse(70, 86, 16, 10, fill="#ffffff", opacity=0.7))
    write(name, s)


def table(name, wood, cloth, style, old=False):
    W, H = 320, 190
    s = Svg(W, H)
    shadow(s, 160, 176, 140, 12)
    if old:
        box(s, 60, 40, 200, 130, "#b88a5a", 6)
        for y in (80, 125):
            s.add(line(64, y, 256, y, stroke=INK, stroke_width=4))
        s.add(line(60, 40, 260, 170, stroke=INK, stroke_width=4, opacity=0.6))
        write(name, s)
        return
    legs = [(50, 80), (250, 80)] if style != "round" else [(150, 80)]
    for x, y in legs:
        s.add(rect(x, y, 22, 92, 6, fill=shade(wood, 0.1), stroke=INK, stroke_width=5))
    if style == "round":
        s.add(ellipse(160, 172, 60, 12, fill=shade(wood, 0.15), stroke=INK, stroke_width=5))
        s.add(ellipse(160, 70, 150, 44, fill=s.lin([(0, lighten(wood, 0.25)), (1, wood)]), stroke=INK, stroke_width=SW))
        s.add(ellipse(160, 62, 110, 26, fill="#ffffff", opacity=0.18))
    else:
        box(s, 14, 50, 292, 46, wood, 14)
        shine(s, 30, 58, 260, 10)
    if style == "cloth":
        s.add(path("M 30 50 L 290 50 L 270 120 Q 160 100 50 120 Z", fill=cloth, stroke=INK, stroke_width=5, opacity=0.95))
    # A teacup and a book.
    s.add(rect(190, 24, 40, 30, 8, fill="#ffffff", stroke=INK, stroke_width=4))
    s.add(path("M 230 32 q 16 6 0 16", fill="none", stroke=INK, stroke_width=4))
    s.add(rect(80, 32, 70, 18, 4, fill="#e25b5b", stroke=INK, stroke_width=4))
    write(name, s)


def plant(name, pot, leaves, style, old=False):
    W, H = 190, 320
    s = Svg(W, H)
    shadow(s, 95, 308, 70, 10)
    if old:
        s.add(path("M 50 220 L 140 220 L 128 300 L 62 300 Z", fill="#9c8b74", stroke=INK, stroke_width=SW, stroke_linejoin="round"))
        s.add(path("M 90 225 l 8 30 l -10 20", fill="none", stroke=INK, stroke_width=4))
        s.add(path("M 95 220 Q 92 160 70 150", fill="none", stroke="#8a7a3a", stroke_width=7))
        s.add(leaf(70, 150, 50, 160, "#b5a555", sw=4))
        s.add(leaf(95, 190, 44, 30, "#a89a50", sw=4))
        write(name, s)
        return
    if style == "tall":
        for a in (-70, -95, -115, -50, -130):
            s.add(leaf(95, 210, 150, a, leaves, sw=5, width=0.28))
    elif style == "round":
        for cx, cy, r in ((95, 120, 62), (55, 160, 46), (135, 160, 46), (95, 70, 40)):
            s.add(circle(cx, cy, r, fill=s.rad([(0, lighten(leaves, 0.25)), (1, leaves)]), stroke=INK, stroke_width=5))
        for cx, cy in ((80, 110), (120, 150), (60, 170)):
            s.add(circle(cx, cy, 8, fill="#ff7aa2", stroke=INK, stroke_width=3))
    else:  # fern
        for a in range(-160, -10, 22):
            s.add(leaf(95, 215, 120, a, leaves, sw=4, width=0.22))
    s.add(path("M 48 210 L 142 210 L 128 302 L 62 302 Z", fill=s.lin([(0, lighten(pot, 0.2)), (1, pot)]), stroke=INK, stroke_width=SW, stroke_linejoin="round"))
    s.add(rect(40, 200, 110, 26, 8, fill=lighten(pot, 0.1), stroke=INK, stroke_width=6))
    write(name, s)


def picture(name, frame, art, old=False):
    W, H = 280, 240
    s = Svg(W, H)
    if old:
        s.add(circle(140, 30, 7, fill=INK))
        s.add(path("M 140 30 L 70 110 M 140 30 L 210 110", stroke=INK, stroke_width=3, fill="none"))
        s.add(rect(60, 100, 170, 120, 6, fill="#eadbc4", stroke="#9b8a70", stroke_width=10, transform="rotate(9 145 160)"))
        write(name, s)
        return
    s.add(rect(20, 20, 240, 200, 12, fill=frame, stroke=INK, stroke_width=SW))
    s.add(rect(44, 44, 192, 152, 6, fill="#fffaf0", stroke=INK, stroke_width=4))
    if art == "hills":
        s.add(rect(46, 46, 188, 148, fill="#bfe6ff"))
        s.add(path("M 46 160 Q 100 100 150 150 Q 190 110 234 140 L 234 194 L 46 194 Z", fill="#7cc46a", stroke=INK, stroke_width=4))
        s.add(circle(190, 84, 18, fill="#ffd447", stroke=INK, stroke_width=4))
    elif art == "cat":
        s.add(rect(46, 46, 188, 148, fill="#ffe0ea"))
        s.add(circle(140, 130, 44, fill="#f4a261", stroke=INK, stroke_width=4))
        s.add(path("M 104 104 L 110 70 L 128 92 Z M 176 104 L 170 70 L 152 92 Z", fill="#f4a261", stroke=INK, stroke_width=4))
        for x in (124, 156):
            s.add(circle(x, 124, 6, fill=INK))
        s.add(path("M 132 144 q 8 8 16 0", fill="none", stroke=INK, stroke_width=4))
    else:  # flower
        s.add(rect(46, 46, 188, 148, fill="#fff3c4"))
        s.add(line(140, 190, 140, 120, stroke="#4f9a4a", stroke_width=6))
        s.add(flower(140, 104, 40, "#ff6b81", n=6, sw=4))
    write(name, s)


def shelves(name, wood, style, old=False):
    W, H = 250, 580
    s = Svg(W, H)
    shadow(s, 125, 566, 110, 12)
    if old:
        for y in (380, 520):
            s.add(rect(10, y, 230, 24, 4, fill="#b08a60", stroke=INK, stroke_width=5))
            for x in (20, 190):
                s.add(rect(x, y + 24, 40, 36 if y == 520 else 116, 4, fill="#c0603c", stroke=INK, stroke_width=4))
        s.add(rect(40, 470, 30, 50, 3, fill="#8a9aa8", stroke=INK, stroke_width=4))
        write(name, s)
        return
    box(s, 10, 20, 230, 540, wood, 14)
    s.add(rect(28, 40, 194, 500, 8, fill=shade(wood, 0.35)))
    book_cols = ["#e25b5b", "#4f8fd8", "#f2c14e", "#6bbf73", "#a77bd8", "#ff9f68"]
    for k, y in enumerate((160, 290, 420, 540)):
        s.add(rect(20, y - 12, 210, 22, 4, fill=lighten(wood, 0.1), stroke=INK, stroke_width=5))
        if y == 540:
            break
        x = 34
        i = k
        while x < 200:
            w = 18 + (i * 7) % 14
            hgt = 80 + (i * 13) % 30
            if style == "plants" and k == 1 and x > 120:
                s.add(circle(170, y - 50, 30, fill="#6bbf73", stroke=INK, stroke_width=4))
                s.add(rect(150, y - 40, 40, 28, 6, fill="#d9774a", stroke=INK, stroke_width=4))
                break
            if style == "ornaments" and k == 2 and x > 110:
                s.add(circle(165, y - 40, 24, fill="#9be0ff", stroke=INK, stroke_width=4))
                break
            s.add(rect(x, y - 12 - hgt, w, hgt, 3, fill=book_cols[i % len(book_cols)], stroke=INK, stroke_width=3))
            x += w + 4
            i += 1
    write(name, s)


def armchair(name, col, style, old=False):
    W, H = 300, 300
    s = Svg(W, H)
    shadow(s, 150, 286, 120, 12)
    if old:
        s.add(ellipse(150, 160, 90, 26, fill="#b99067", stroke=INK, stroke_width=SW))
        for x, d in ((80, -10), (150, 0), (220, 10)):
            s.add(line(x, 176, x + d, 280, stroke="#8a6240", stroke_width=12))
        write(name, s)
        return
    dark = shade(col, 0.25)
    for x in (50, 230):
        s.add(rect(x, 240, 22, 44, 6, fill="#6b4226", stroke=INK, stroke_width=5))
    if style == "wing":
        s.add(path("M 50 200 L 40 60 Q 150 0 260 60 L 250 200 Z", fill=s.lin([(0, lighten(dark, 0.2)), (1, dark)]), stroke=INK, stroke_width=SW))
    elif style == "round":
        s.add(circle(150, 130, 110, fill=s.lin([(0, lighten(dark, 0.2)), (1, dark)]), stroke=INK, stroke_width=SW))
    else:
        box(s, 50, 50, 200, 160, dark, 30)
    box(s, 60, 170, 180, 80, col, 22)
    for x in (20, 230):
        box(s, x, 140, 50, 110, col, 24)
    shine(s, 80, 178, 140, 10)
    if style == "round":
        s.add(rect(110, 110, 80, 60, 20, fill="#fff1c9", stroke=INK, stroke_width=5))
    write(name, s)


def fireplace(name, stone, style, old=False):
    W, H = 420, 440
    s = Svg(W, H)
    shadow(s, 210, 428, 200, 12)
    box(s, 20, 60, 380, 360, stone, 10)
    if style == "bricks" or old:
        for j, y in enumerate(range(90, 410, 40)):
            s.add(line(24, y, 396, y, stroke=shade(stone, 0.3), stroke_width=3))
            for x in range(40 + (j % 2) * 40, 396, 80):
                s.add(line(x, y - 40, x, y, stroke=shade(stone, 0.3), stroke_width=3))
    s.add(rect(0, 40, 420, 40, 10, fill=s.lin([(0, "#fff2e0"), (1, "#dcc0a0")]) if style == "marble" else lighten(stone, 0.15),
               stroke=INK, stroke_width=6))
    s.add(path("M 110 420 L 110 230 Q 210 150 310 230 L 310 420 Z", fill="#2e1d16", stroke=INK, stroke_width=SW))
    if old:
        s.add(ellipse(210, 400, 70, 16, fill="#555555"))
        s.add(path("M 150 160 q 20 -40 40 0 q 20 -40 40 0", fill="none", stroke="#333333", stroke_width=6, opacity=0.5))
        write(name, s)
        return
    for x in (160, 210, 255):
        s.add(rect(x - 40, 390, 80, 20, 8, fill="#8a5430", stroke=INK, stroke_width=4, transform=f"rotate({(x % 3 - 1) * 8} {x} 400)"))
    s.add(path("M 150 395 Q 160 300 200 270 Q 190 320 215 330 Q 230 280 260 260 Q 280 330 270 395 Z",
               fill=s.lin([(0, "#ffd447"), (1, "#ff6a2b")]), stroke=INK, stroke_width=5))
    s.add(path("M 185 395 Q 195 340 210 325 Q 225 350 240 395 Z", fill="#fff3a6"))
    if style == "marble":
        s.add(rect(60, 10, 60, 36, 8, fill="#f2c14e", stroke=INK, stroke_width=4))
        s.add(circle(330, 22, 20, fill="#9be0ff", stroke=INK, stroke_width=4))
    elif style == "stove":
        s.add(rect(180, 0, 60, 60, 6, fill=shade(stone, 0.2), stroke=INK, stroke_width=5))
    write(name, s)


def furniture():
    # Each placement: its worn old piece first, then the three variants the picker offers.
    sofa("room_sofa_old", "#9c9384", "two", old=True)
    sofa("room_sofa_a", "#4fb3a9", "three")
    sofa("room_sofa_b", "#f2b134", "buttons")
    sofa("room_sofa_c", "#e07a8c", "pillows")
    rug("room_rug_old", "#a59a86", "#8c826f", "plain", old=True)
    rug("room_rug_a", "#d9534f", "#ffd98a", "diamonds")
    rug("room_rug_b", "#5b8fd6", "#ffffff", "stripes")
    rug("room_rug_c", "#8fc96b", "#ffe9a8", "round")
    windows("room_windows_old", "#b69c7e", "", "", old=True)
    windows("room_windows_a", "#ffffff", "#f28c8c", "curtains")
    windows("room_windows_b", "#8fd1c5", "#f6e3b4", "blind")
    windows("room_windows_c", "#f7d36a", "#ff9fbf", "arch")
    lamp("room_lamp_old", "", "", "", old=True)
    lamp("room_lamp_a", "#f6a04d", "#6b4226", "cone")
    lamp("room_lamp_b", "#5fb0e0", "#3b3b3b", "drum")
    lamp("room_lamp_c", "#ffe9a8", "#c9a227", "globe")
    table("room_table_old", "", "", "", old=True)
    table("room_table_a", "#b07a45", "", "rect")
    table("room_table_b", "#8a5a34", "", "round")
    table("room_table_c", "#c98f5a", "#ffffff", "cloth")
    plant("room_plant_old", "", "", "", old=True)
    plant("room_plant_a", "#d9774a", "#4fa65a", "tall")
    plant("room_plant_b", "#6aa7d8", "#6bbf73", "round")
    plant("room_plant_c", "#e8c24a", "#3f8f4a", "fern")
    picture("room_picture_old", "", "", old=True)
    picture("room_picture_a", "#c98f5a", "hills")
    picture("room_picture_b", "#e07a8c", "cat")
    picture("room_picture_c", "#f2c14e", "flower")
    shelves("room_shelves_old", "", "", old=True)
    shelves("room_shelves_a", "#b07a45", "books")
    shelves("room_shelves_b", "#f4efe6", "plants")
    shelves("room_shelves_c", "#5b8fd6", "ornaments")
    armchair("room_armchair_old", "", "", old=True)
    armchair("room_armchair_a", "#7c6bc2", "square")
    armchair("room_armchair_b", "#4fb3a9", "wing")
    armchair("room_armchair_c", "#f28c5a", "round")
    fireplace("room_fireplace_old", "#9b8c80", "bricks", old=True)
    fireplace("room_fireplace_a", "#c0603c", "bricks")
    fireplace("room_fireplace_b", "#e9ddd0", "marble")
    fireplace("room_fireplace_c", "#5e6b78", "stove")


# ================================================================ screen pieces

def ui():
    s = Svg(200, 200)  # the hammer
    s.add(rect(88, 70, 26, 120, 10, fill=s.lin([(0, "#c98f5a"), (1, "#8a5430")], 0, 0, 1, 0), stroke=INK, stroke_width=6, transform="rotate(-30 100 130)"))
    s.add(rect(40, 20, 120, 60, 16, fill=s.lin([(0, "#cfd8e0"), (1, "#7f8c99")]), stroke=INK, stroke_width=7, transform="rotate(-30 100 50)"))
    s.add(rect(56, 30, 80, 12, 6, fill="#ffffff", opacity=0.5, transform="rotate(-30 100 50)"))
    write("room_hammer", s)

    s = Svg(200, 200)
    s.add(circle(100, 100, 88, fill="#ffffff", opacity=0.35))
    s.add(circle(100, 100, 88, fill="none", stroke="#ffffff", stroke_width=10))
    s.add(circle(100, 100, 88, fill="none", stroke=INK, stroke_width=4, opacity=0.6))
    write("room_hammer_ring", s)

    s = Svg(200, 200)
    s.add(circle(100, 100, 84, fill="none", stroke="#ffd447", stroke_width=22))
    s.add(circle(100, 100, 84, fill="none", stroke="#ffffff", stroke_width=6, opacity=0.7))
    write("room_hold_ring", s)

    s = Svg(260, 260)  # the target ring of a marker
    s.add(circle(130, 130, 110, fill="#ffffff", opacity=0.25))
    s.add(circle(130, 130, 110, fill="none", stroke="#ffffff", stroke_width=12, stroke_dasharray="30 18"))
    s.add(circle(130, 130, 70, fill="none", stroke="#ffd447", stroke_width=8))
    write("room_target_circle", s)

    s = Svg(160, 160)
    s.add(path("M 20 60 L 100 60 L 100 30 L 150 80 L 100 130 L 100 100 L 20 100 Z", fill=s.lin([(0, "#fff3a6"), (1, "#ffb020")]),
               stroke=INK, stroke_width=7, stroke_linejoin="round"))
    write("room_arrow", s)

    s = Svg(170, 90)
    s.add(rect(6, 8, 158, 74, 37, fill=s.lin([(0, "#7c5bd8"), (1, "#5a3fb0")]), stroke=INK, stroke_width=6))
    s.add(rect(24, 16, 120, 14, 7, fill="#ffffff", opacity=0.3))
    write("room_price_badge", s)

    for name, col, edge in (("room_pick_normal", "#fff6e6", "#d9b48a"), ("room_pick_selected", "#fff3a6", "#3fb36a")):
        s = Svg(210, 250)
        s.add(rect(8, 8, 194, 234, 30, fill=col, stroke=edge, stroke_width=10))
        s.add(rect(8, 8, 194, 234, 30, fill="none", stroke=INK, stroke_width=4, opacity=0.5))
        write(name, s)

    s = Svg(200, 200)  # a prize box on the progress bar
    s.add(rect(30, 80, 140, 100, 14, fill=s.lin([(0, "#ff7a6b"), (1, "#d23c3c")]), stroke=INK, stroke_width=7))
    s.add(rect(20, 56, 160, 40, 12, fill=s.lin([(0, "#ff9a8a"), (1, "#e24f4f")]), stroke=INK, stroke_width=7))
    s.add(rect(88, 56, 24, 124, fill="#ffd447", stroke=INK, stroke_width=5))
    s.add(path("M 100 56 Q 60 10 50 40 Q 60 60 100 56 Q 140 10 150 40 Q 140 60 100 56", fill="#ffd447", stroke=INK, stroke_width=5))
    write("room_prize_box", s)

    s = Svg(200, 200)  # the photo button
    s.add(circle(100, 100, 92, fill=s.lin([(0, "#7fd0ff"), (1, "#3a8fd8")]), stroke=INK, stroke_width=7))
    s.add(rect(42, 70, 116, 80, 16, fill="#3b3b4f", stroke=INK, stroke_width=6))
    s.add(rect(70, 56, 40, 20, 6, fill="#3b3b4f", stroke=INK, stroke_width=5))
    s.add(circle(100, 110, 28, fill="#9be0ff", stroke="#ffffff", stroke_width=7))
    s.add(circle(140, 84, 6, fill="#ffd447"))
    write("button_photo", s)

    s = Svg(300, 300)  # the photo's frame (nine-sliced, 60 on each side)
    s.add(path("M 0 0 H 300 V 300 H 0 Z M 40 40 V 260 H 260 V 40 Z", fill="#fffaf0", fill_rule="evenodd", stroke=INK, stroke_width=5))
    s.add(rect(40, 40, 220, 220, fill="none", stroke="#d9c4a4", stroke_width=6))
    write("photo_frame", s)

    s = Svg(400, 400)  # the burst over a new piece of furniture
    cols = ["#ff6b81", "#ffd447", "#6bbf73", "#5fb0e0", "#a77bd8", "#ff9f68"]
    for i in range(18):
        a = i * 20
        r = 120 + (i % 3) * 45
        x, y = 200 + r * math.cos(math.radians(a)), 200 + r * math.sin(math.radians(a))
        if i % 2:
            s.add(circle(x, y, 14, fill=cols[i % 6], stroke=INK, stroke_width=3))
        else:
            s.add(rect(x - 10, y - 18, 20, 36, 4, fill=cols[i % 6], stroke=INK, stroke_width=3, transform=f"rotate({a} {f(x)} {f(y)})"))
    s.add(path(star_path(200, 200, 70, 30, 5), fill="#fff3a6", stroke=INK, stroke_width=5))
    write("room_confetti", s)

    s = Svg(560, 180)
    for i in range(5):
        s.add(path(star_path(60 + i * 110, 90, 52, 24, 5, rnd=6), fill=s.lin([(0, "#fff3a6"), (1, "#ffb020")]), stroke=INK, stroke_width=6))
    write("rate_us_stars", s)


def card():
    # The lobby's room card: the room as it will look, framed.
    s = Svg(900, 900)
    s.add(rect(10, 10, 880, 880, 60, fill=s.lin([(0, "#f7dcb8"), (1, "#eec99c")]), stroke=INK, stroke_width=10))
    s.add(rect(30, 560, 840, 310, 40, fill=s.lin([(0, "#c8884f"), (1, "#a86a3a")])))
    s.add(rect(30, 530, 840, 40, fill="#fffaf2", stroke=INK, stroke_width=5))
    s.add(rect(110, 140, 240, 280, 18, fill="#bfe6ff", stroke="#ffffff", stroke_width=20))
    s.add(line(230, 140, 230, 420, stroke="#ffffff", stroke_width=14))
    s.add(rect(520, 170, 190, 150, 10, fill="#c98f5a", stroke=INK, stroke_width=7))
    s.add(rect(540, 190, 150, 110, 6, fill="#bfe6ff"))
    s.add(path("M 540 280 Q 580 230 620 270 Q 650 240 690 260 L 690 300 L 540 300 Z", fill="#7cc46a"))
    s.add(rect(90, 520, 420, 150, 40, fill="#3f9c93", stroke=INK, stroke_width=8))
    s.add(rect(110, 450, 380, 110, 34, fill="#4fb3a9", stroke=INK, stroke_width=8))
    s.add(ellipse(560, 760, 300, 80, fill="#d9534f", stroke=INK, stroke_width=8))
    s.add(ellipse(560, 760, 220, 52, fill="none", stroke="#ffd98a", stroke_width=12))
    s.add(circle(760, 520, 70, fill="#6bbf73", stroke=INK, stroke_width=7))
    s.add(path("M 720 560 L 800 560 L 790 640 L 730 640 Z", fill="#d9774a", stroke=INK, stroke_width=7))
    write("room1_card", s)


def main():
    background()
    light()
    furniture()
    ui()
    card()


if __name__ == "__main__":
    main()
