#!/usr/bin/env python3
"""Writes the meta-progression sprites: the flowers at their four growth levels, the eight ingredients and the
loot crate with its light burst.

    python3 tools/art/meta_art.py
"""

import math
import os
import sys

sys.path.insert(0, os.path.dirname(__file__))

from artlib import *  # noqa: F401,F403

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "assets", "sprites")


def write(name, s):
    with open(os.path.join(OUT, name + ".svg"), "w", encoding="utf-8") as fh:
        fh.write(s.text())


# ================================================================ flowers

# In the order of the "flowers" table: petal colour, centre colour, petal count, petal width, bloom shape, pot colour.
FLOWERS = [
    ("#ffffff", "#ffcf33", 12, .42, "round", "#d9774a"),   # camomile
    ("#ff5a6e", "#ffd447", 6, .9, "cup", "#6aa7d8"),       # tulip
    ("#e8324f", "#a8152e", 8, .8, "rose", "#8c6bc2"),      # rose
    ("#ffc21a", "#7a4a22", 16, .4, "round", "#4f9a6a"),    # sunflower
    ("#ffd6e6", "#ff9a3c", 6, .55, "star", "#e0a23a"),     # lily
    ("#c98af0", "#fff1a8", 5, .95, "round", "#e85d8a"),    # orchid
    ("#9b7ce8", "#e9dcff", 0, 0, "spike", "#c9935a"),      # lavender
    ("#ff9ccf", "#ffe16b", 10, .6, "star", "#3f8fb8"),     # lotus
]

W, H = 300, 360


def pot(s, col):
    s.add(ellipse(150, 340, 96, 14, fill="#3b2418", opacity=.18))
    body = "M70 236H230L208 338Q206 346 196 346H104Q94 346 92 338Z"
    s.add(path(body, fill=s.lin([(0, lighten(col, .15)), (1, darken(col, .18))], 0, 0, 1, 0), stroke=INK, stroke_width=6,
               stroke_linejoin="round"))
    s.add(path("M96 262L108 330", stroke="#ffffff", stroke_width=8, stroke_linecap="round", opacity=.3, fill="none"))
    s.add(rect(58, 220, 184, 34, 12, fill=lighten(col, .08), stroke=INK, stroke_width=6))
    s.add(ellipse(150, 224, 80, 10, fill="#6b4530", stroke=INK, stroke_width=4))


def stem(s, top, bend=10):
    s.add(path(f"M150 226Q{150 + bend} {(226 + top) / 2} 150 {top}", fill="none", stroke=INK, stroke_width=16,
               stroke_linecap="round"))
    s.add(path(f"M150 226Q{150 + bend} {(226 + top) / 2} 150 {top}", fill="none", stroke="#58a83c", stroke_width=9,
               stroke_linecap="round"))


def bloom(s, look, cx, cy, r):
    petal, centre, n, pw, shape, _ = look
    if shape == "round":
        s.add(flower(cx, cy, r, petal, centre, n=n, petal_w=pw, sw=5))
    elif shape == "star":
        for i in range(n):
            a = -90 + i * 360 / n
            s.add(path(leaf_path(cx, cy, r * 1.05, a, .34), fill=petal, stroke=INK, stroke_width=5, stroke_linejoin="round"))
        s.add(circle(cx, cy, r * .26, fill=centre, stroke=INK, stroke_width=5))
    elif shape == "cup":
        d = (f"M{cx - r * .8} {cy - r * .6}L{cx - r * .4} {cy - r * .15}L{cx} {cy - r * .75}L{cx + r * .4} {cy - r * .15}"
             f"L{cx + r * .8} {cy - r * .6}Q{cx + r * .85} {cy + r * .7} {cx} {cy + r * .75}Q{cx - r * .85} {cy + r * .7} "
             f"{cx - r * .8} {cy - r * .6}Z")
        s.add(path(d, fill=s.lin([(0, lighten(petal, .2)), (1, darken(petal, .15))]), stroke=INK, stroke_width=6,
                   stroke_linejoin="round"))
        s.add(path(f"M{cx - r * .45} {cy + r * .1}Q{cx - r * .4} {cy + r * .5} {cx - r * .1} {cy + r * .6}", fill="none",
                   stroke="#ffffff", stroke_width=7, stroke_linecap="round", opacity=.4))
    elif shape == "rose":
        for k, rr in enumerate((1, .75, .5, .28)):
            c = mix(petal, darken(petal, .3), k / 3)
            s.add(circle(cx, cy, r * rr, fill=c, stroke=INK, stroke_width=5))
            s.add(path(f"M{cx - r * rr * .7} {cy}Q{cx} {cy - r * rr * .9} {cx + r * rr * .7} {cy}", fill="none",
                       stroke=lighten(c, .3), stroke_width=5, stroke_linecap="round", opacity=.7))
    elif shape == "spike":
        for i in range(7):
            y = cy + r * .9 - i * r * .32
            k = 1 - i * .08
            for dx in (-1, 1):
                s.add(ellipse(cx + dx * r * .2 * k, y, r * .2 * k, r * .16, fill=petal if i % 2 else lighten(petal, .15),
                              stroke=INK, stroke_width=4))
        s.add(ellipse(cx, cy - r * 1.15, r * .15, r * .18, fill=lighten(petal, .25), stroke=INK, stroke_width=4))


def flower_picture(look, growth):
    s = Svg(W, H)
    pot(s, look[5])
    if growth == 0:
        # a seed mound with the first shoot
        s.add(ellipse(150, 222, 34, 12, fill="#5a3a29"))
        s.add(path("M150 222Q148 196 156 186", fill="none", stroke="#58a83c", stroke_width=9, stroke_linecap="round"))
        s.add(leaf(156, 188, 34, -30, "#7cc34f", sw=4, vein=False))
        s.add(leaf(152, 196, 28, -150, "#7cc34f", sw=4, vein=False))
    elif growth == 1:
        stem(s, 130, 14)
        s.add(leaf(152, 190, 70, -20, "#6fbf45"))
        s.add(leaf(148, 168, 62, -160, "#6fbf45"))
        s.add(leaf(150, 132, 36, -70, "#8fd35c", sw=4, vein=False))
    elif growth == 2:
        stem(s, 96, 18)
        s.add(leaf(152, 196, 78, -18, "#62b23e"))
        s.add(leaf(148, 170, 70, -162, "#62b23e"))
        s.add(leaf(151, 140, 54, -30, "#6fbf45"))
        petal = look[0]
        s.add(path("M150 54Q186 80 168 104Q150 116 132 104Q114 80 150 54Z", fill=petal, stroke=INK, stroke_width=6,
                   stroke_linejoin="round"))
        s.add(path("M132 104Q150 86 168 104Q150 120 132 104Z", fill="#58a83c", stroke=INK, stroke_width=5, stroke_linejoin="round"))
    else:
        stem(s, 110, 16)
        s.add(leaf(152, 200, 84, -16, "#58a83c"))
        s.add(leaf(148, 176, 76, -164, "#58a83c"))
        s.add(leaf(151, 146, 58, -34, "#6fbf45"))
        bloom(s, look, 150, 92, 74)
        for x, y, r in ((52, 60, 14), (250, 96, 11), (236, 30, 8)):
            s.add(path(sparkle_path(x, y, r), fill="#fff4a8", stroke=INK, stroke_width=2))
    return s


# ================================================================ ingredients (200 x 200)

def ingredient_water():
    s = Svg(200, 200)
    d = "M100 18C132 64 158 96 158 128A58 58 0 0 1 42 128C42 96 68 64 100 18Z"
    s.add(path(d, fill=s.rad([(0, "#bfeaff"), (1, "#2f8fe0")], .4, .4, .7), stroke=INK, stroke_width=7, stroke_linejoin="round"))
    s.add(path("M70 124Q72 150 96 160", fill="none", stroke="#ffffff", stroke_width=10, stroke_linecap="round", opacity=.7))
    s.add(circle(84, 96, 8, fill="#ffffff", opacity=.8))
    return s


def ingredient_soil():
    s = Svg(200, 200)
    s.add(path("M44 70Q40 170 56 178H144Q160 170 156 70Z", fill=s.lin([(0, "#d8b27a"), (1, "#a97a45")], 0, 0, 1, 0),
               stroke=INK, stroke_width=7, stroke_linejoin="round"))
    s.add(path("M44 70Q72 50 100 62Q128 50 156 70Q128 84 100 74Q72 84 44 70Z", fill="#6b4530", stroke=INK, stroke_width=6,
               stroke_linejoin="round"))
    s.add(path("M76 112Q100 98 124 112Q100 150 76 112Z", fill="#7cc34f", stroke=INK, stroke_width=5))
    s.add(circle(100, 136, 10, fill="#6b4530", stroke=INK, stroke_width=4))
    return s


def ingredient_fertilizer():
    s = Svg(200, 200)
    s.add(rect(78, 20, 44, 30, 8, fill="#ff8a3d", stroke=INK, stroke_width=6))
    s.add(path("M70 50H130L150 92V170Q150 182 138 182H62Q50 182 50 170V92Z", fill=s.lin([(0, "#b8ef6a"), (1, "#58a83c")], 0, 0, 1, 0),
               stroke=INK, stroke_width=7, stroke_linejoin="round"))
    s.add(rect(62, 104, 76, 52, 10, fill="#fff6e0", stroke=INK, stroke_width=5))
    s.add(leaf(86, 140, 34, -45, "#58a83c", sw=3, vein=False))
    s.add(leaf(114, 140, 34, -135, "#58a83c", sw=3, vein=False))
    return s


def ingredient_sun():
    s = Svg(200, 200)
    for i in range(12):
        a = math.radians(i * 30)
        x1, y1 = 100 + math.cos(a) * 58, 100 + math.sin(a) * 58
        x2, y2 = 100 + math.cos(a) * 88, 100 + math.sin(a) * 88
        s.add(line(x1, y1, x2, y2, stroke=INK, stroke_width=18, stroke_linecap="round"))
        s.add(line(x1, y1, x2, y2, stroke="#ffb21a", stroke_width=9, stroke_linecap="round"))
    s.add(circle(100, 100, 52, fill=s.rad([(0, "#fff4a0"), (1, "#ffc21a")], .4, .4, .7), stroke=INK, stroke_width=7))
    s.add(path("M80 108Q100 126 120 108", fill="none", stroke=INK, stroke_width=6, stroke_linecap="round"))
    s.add(circle(82, 90, 6, fill=INK))
    s.add(circle(118, 90, 6, fill=INK))
    return s


def ingredient_shovel():
    s = Svg(200, 200)
    s.add(line(100, 22, 100, 110, stroke=INK, stroke_width=22, stroke_linecap="round"))
    s.add(line(100, 22, 100, 110, stroke="#c98a4b", stroke_width=12, stroke_linecap="round"))
    s.add(rect(74, 14, 52, 20, 10, fill="#c98a4b", stroke=INK, stroke_width=6))
    s.add(path("M62 104H138V140Q138 176 100 188Q62 176 62 140Z", fill=s.lin([(0, "#e8eef4"), (1, "#8fa3b5")], 0, 0, 1, 0),
               stroke=INK, stroke_width=7, stroke_linejoin="round"))
    s.add(path("M78 120V146", stroke="#ffffff", stroke_width=8, stroke_linecap="round", opacity=.7))
    return s


def ingredient_seed():
    s = Svg(200, 200)
    s.add(path("M100 30C150 52 160 130 100 176C40 130 50 52 100 30Z", fill=s.lin([(0, "#e9b870"), (1, "#a8692f")], 0, 0, 1, 0),
               stroke=INK, stroke_width=7, stroke_linejoin="round"))
    s.add(path("M100 50Q88 104 100 158", fill="none", stroke="#8a5424", stroke_width=6, stroke_linecap="round"))
    s.add(path("M78 70Q70 96 78 120", fill="none", stroke="#ffffff", stroke_width=8, stroke_linecap="round", opacity=.5))
    s.add(leaf(104, 36, 40, -60, "#7cc34f", sw=4, vein=False))
    return s


def ingredient_rake():
    s = Svg(200, 200)
    s.add(line(100, 20, 100, 130, stroke=INK, stroke_width=20, stroke_linecap="round"))
    s.add(line(100, 20, 100, 130, stroke="#c98a4b", stroke_width=10, stroke_linecap="round"))
    s.add(rect(36, 124, 128, 22, 10, fill="#9fb0bf", stroke=INK, stroke_width=6))
    for x in (48, 74, 100, 126, 152):
        s.add(line(x, 146, x, 182, stroke=INK, stroke_width=14, stroke_linecap="round"))
        s.add(line(x, 146, x, 182, stroke="#d7e0e8", stroke_width=6, stroke_linecap="round"))
    return s


def ingredient_shears():
    s = Svg(200, 200)
    for sign in (-1, 1):
        s.add(path(f"M100 108L{100 + sign * 26} 24Q{100 + sign * 40} 20 {100 + sign * 30} 46L{100 + sign * 8} 112Z",
                   fill="#dfe7ee", stroke=INK, stroke_width=6, stroke_linejoin="round"))
    for sign in (-1, 1):
        s.add(path(f"M100 108Q{100 + sign * 20} 126 {100 + sign * 40} 150", fill="none", stroke=INK, stroke_width=18,
                   stroke_linecap="round"))
        s.add(path(f"M100 108Q{100 + sign * 20} 126 {100 + sign * 40} 150", fill="none", stroke="#e8484a", stroke_width=9,
                   stroke_linecap="round"))
        s.add(circle(100 + sign * 44, 162, 20, fill="none", stroke=INK, stroke_width=14))
        s.add(circle(100 + sign * 44, 162, 20, fill="none", stroke="#e8484a", stroke_width=7))
    s.add(circle(100, 108, 9, fill="#ffd447", stroke=INK, stroke_width=4))
    return s


# ================================================================ the loot crate

def crate_base():
    """The crate's body (420 x 300), drawn under its lid."""
    s = Svg(420, 300)
    s.add(ellipse(210, 286, 190, 14, fill="#3b2418", opacity=.2))
    s.add(path(rrect_path(20, 20, 380, 262, 30), fill=s.lin([(0, "#ff8a5c"), (1, "#d9453a")]), stroke=INK, stroke_width=8))
    s.add(path(rrect_path(40, 40, 340, 40, 14), fill="#ffffff", opacity=.18))
    s.add(rect(180, 20, 60, 262, 0, fill=s.lin([(0, "#ffe27a"), (1, "#f2b01e")], 0, 0, 1, 0), stroke=INK, stroke_width=6))
    s.add(path("M196 40V260", stroke="#ffffff", stroke_width=6, stroke_linecap="round", opacity=.5))
    for x in (60, 360):
        s.add(circle(x, 240, 10, fill="#ffd447", stroke=INK, stroke_width=4))
    return s


def crate_lid():
    """The lid (460 x 150) with its bow; it flies off when the crate bursts."""
    s = Svg(460, 150)
    s.add(path(rrect_path(10, 70, 440, 72, 24), fill=s.lin([(0, "#ff9e6e"), (1, "#e0543e")]), stroke=INK, stroke_width=8))
    s.add(rect(196, 70, 68, 72, 0, fill="#ffd447", stroke=INK, stroke_width=6))
    for sign in (-1, 1):
        s.add(path(f"M230 74Q{230 + sign * 90} {-10} {230 + sign * 100} 54Q{230 + sign * 80} 86 230 74Z",
                   fill=s.lin([(0, "#ffe27a"), (1, "#f2b01e")]), stroke=INK, stroke_width=7, stroke_linejoin="round"))
    s.add(circle(230, 70, 20, fill="#ffd447", stroke=INK, stroke_width=6))
    return s


def crate_rays():
    """The light burst behind the prizes (800 x 800), clear in the middle."""
    s = Svg(800, 800)
    s.add(circle(400, 400, 396, fill=s.rad([(0, "#fffbe0", .95), (.4, "#ffe38a", .5), (1, "#ffd24a", 0)])))
    n = 18
    for i in range(n):
        a0, a1 = math.radians(i * 360 / n - 4), math.radians(i * 360 / n + 4)
        r0, r1 = 90, 396 if i % 2 == 0 else 320
        pts = [(400 + math.cos(a0) * r0, 400 + math.sin(a0) * r0), (400 + math.cos(a0) * r1, 400 + math.sin(a0) * r1),
               (400 + math.cos(a1) * r1, 400 + math.sin(a1) * r1), (400 + math.cos(a1) * r0, 400 + math.sin(a1) * r0)]
        s.add(path(poly(pts), fill="#fff0a0", opacity=.5 if i % 2 == 0 else .3))
    return s


def crate_burst():
    """Confetti and stars thrown out as the crate opens (400 x 400)."""
    s = Svg(400, 400)
    cols = ["#ff5a6e", "#ffd447", "#6fbf45", "#5bb7ff", "#c98af0"]
    for i in range(14):
        a = math.radians(i * 360 / 14 + 8)
        r = 130 + (i % 3) * 40
        x, y = 200 + math.cos(a) * r, 200 + math.sin(a) * r
        if i % 2:
            s.add(path(sparkle_path(x, y, 20), fill="#fff4a8", stroke=INK, stroke_width=3))
        else:
            s.add(rect(x - 10, y - 6, 20, 12, 4, fill=cols[i % 5], stroke=INK, stroke_width=3,
                       transform=f"rotate({i * 37} {f(x)} {f(y)})"))
    return s


def tile_back():
    """The round card a prize sits on in the crate's reveal (240 x 240)."""
    s = Svg(240, 240)
    s.add(circle(120, 126, 108, fill="#3b2418", opacity=.18))
    s.add(circle(120, 118, 108, fill=s.rad([(0, "#fffdf4"), (1, "#ffe1a8")], .4, .35, .7), stroke=INK, stroke_width=7))
    s.add(path("M52 86Q70 44 118 34", fill="none", stroke="#ffffff", stroke_width=10, stroke_linecap="round", opacity=.8))
    return s


def main():
    os.makedirs(OUT, exist_ok=True)
    for n, look in enumerate(FLOWERS):
        for growth in range(4):
            write(f"flower_{n + 1}_{growth}", flower_picture(look, growth))
    for name, fn in (("water", ingredient_water), ("soil", ingredient_soil), ("fertilizer", ingredient_fertilizer),
                     ("sun", ingredient_sun), ("shovel", ingredient_shovel), ("seed", ingredient_seed),
                     ("rake", ingredient_rake), ("shears", ingredient_shears)):
        write("ingredient_" + name, fn())
    write("loot_crate_base", crate_base())
    write("loot_crate_lid", crate_lid())
    write("loot_crate_rays", crate_rays())
    write("loot_crate_burst", crate_burst())
    write("loot_crate_tile", tile_back())


if __name__ == "__main__":
    main()
