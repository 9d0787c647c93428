#!/usr/bin/env python3
"""Writes every sprite of the game to assets/sprites/<name>.svg.

    python3 tools/art/make_art.py            # all groups
    python3 tools/art/make_art.py tiles ui   # some groups

Each group is a module-level function registered with @group; a sprite function returns the SVG text.
"""

import math
import os
import sys

sys.path.insert(0, os.path.dirname(__file__))

from artlib import *  # noqa: F401,F403
from glyphs import number_paths, stroke_text, LETTERS, LH

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "assets", "sprites")

GROUPS = {}


def group(name):
    def deco(fn):
        GROUPS[name] = fn
        return fn
    return deco


def write(name, svg):
    text = svg.text() if isinstance(svg, Svg) else svg
    with open(os.path.join(OUT, name + ".svg"), "w", encoding="utf-8") as fh:
        fh.write(text)


# ================================================================ 1. splash

def sky(s, w, h, top, mid, bottom):
    s.add(rect(0, 0, w, h, fill=s.lin([(0, top), (.55, mid), (1, bottom)])))


def soft_cloud(s, x, y, k, op=.9):
    circles = [(x, y, 60 * k), (x + 70 * k, y - 30 * k, 75 * k), (x + 150 * k, y - 5 * k, 62 * k),
               (x + 210 * k, y + 15 * k, 45 * k), (x - 55 * k, y + 18 * k, 42 * k)]
    base = [(cx, cy, r) for cx, cy, r in circles]
    out = [rect(x - 97 * k, y + 10 * k, 352 * k, 50 * k, 25 * k, fill="#ffffff")]
    out += [circle(cx, cy, r, fill="#ffffff") for cx, cy, r in base]
    shade_ = [circle(cx, cy + r * .35, r * .75, fill="#dceefa", opacity=.55) for cx, cy, r in base]
    return g(g(*[circle(cx, cy, r + 4, fill="#a9cde4") for cx, cy, r in base],
               rect(x - 101 * k, y + 6 * k, 360 * k, 58 * k, 29 * k, fill="#a9cde4")),
             g(*out), g(*shade_), opacity=op)


def hills(s, w, h, layers):
    out = []
    for d, top, bot in layers:
        out.append(path(d, fill=s.lin([(0, top), (1, bot)]), stroke=darken(bot, .25), stroke_width=5,
                        stroke_opacity=.5))
    return g(*out)


def grass_tufts(xs, y, col, k=1.0):
    out = []
    for x in xs:
        d = (f"M{f(x - 18 * k)} {f(y)}Q{f(x - 14 * k)} {f(y - 30 * k)} {f(x - 24 * k)} {f(y - 48 * k)}"
             f"Q{f(x - 4 * k)} {f(y - 30 * k)} {f(x)} {f(y - 10 * k)}Q{f(x + 4 * k)} {f(y - 40 * k)} {f(x + 14 * k)} {f(y - 56 * k)}"
             f"Q{f(x + 14 * k)} {f(y - 26 * k)} {f(x + 20 * k)} {f(y)}Z")
        out.append(path(d, fill=col, stroke=darken(col, .3), stroke_width=3, stroke_linejoin="round"))
    return g(*out)


def stem(x1, y1, x2, y2, bend, col="#4f9a3a", sw=8):
    mx, my = (x1 + x2) / 2 + bend, (y1 + y2) / 2
    return path(f"M{f(x1)} {f(y1)}Q{f(mx)} {f(my)} {f(x2)} {f(y2)}", fill="none", stroke=col, stroke_width=sw,
                stroke_linecap="round")


def tulip(x, y, k, col):
    d = (f"M{f(x - 30 * k)} {f(y - 40 * k)}C{f(x - 34 * k)} {f(y - 5 * k)} {f(x - 20 * k)} {f(y + 18 * k)} {f(x)} {f(y + 18 * k)}"
         f"C{f(x + 20 * k)} {f(y + 18 * k)} {f(x + 34 * k)} {f(y - 5 * k)} {f(x + 30 * k)} {f(y - 40 * k)}"
         f"L{f(x + 15 * k)} {f(y - 22 * k)}L{f(x)} {f(y - 44 * k)}L{f(x - 15 * k)} {f(y - 22 * k)}Z")
    return g(path(d, fill=col, stroke=INK, stroke_width=4, stroke_linejoin="round"),
             path(f"M{f(x - 18 * k)} {f(y - 22 * k)}Q{f(x - 16 * k)} {f(y + 2 * k)} {f(x - 4 * k)} {f(y + 8 * k)}",
                  fill="none", stroke="#ffffff", stroke_width=5 * k, stroke_linecap="round", opacity=.45))


def flower_bed(s, side, y, w, pal=("#ff9fbf", "#ffb347", "#ffffff", "#c7a6ff")):
    """A corner cluster of flowers and leaves; side -1 left, 1 right."""
    x0 = 0 if side < 0 else w
    sx = -side  # points inwards
    out = []
    for i, (dx, dy, L, a) in enumerate([(20, -20, 170, -70), (70, 10, 150, -40), (10, -120, 140, -95),
                                          (150, 30, 120, -20), (-10, -230, 120, -60)]):
        ang = a if side < 0 else 180 - a
        out.append(leaf(x0 + sx * dx, y + dy, L, ang, ["#6cbf4f", "#58ad44", "#7fcf5e"][i % 3], sw=5))
    stems = [(60, -60, 95, -300, 20), (160, 0, 210, -210, -15), (240, 40, 300, -90, 10)]
    for dx1, dy1, dx2, dy2, b in stems:
        out.append(stem(x0 + sx * dx1, y + dy1, x0 + sx * dx2, y + dy2, b * sx))
    out.append(flower(x0 + sx * 95, y - 300, 88, pal[0], n=6, sw=5, rot=10))
    out.append(tulip(x0 + sx * 210, y - 190, 1.5, pal[1]))
    out.append(flower(x0 + sx * 300, y - 90, 62, pal[2], centre="#ffc93c", n=8, sw=4, petal_w=.42))
    out.append(flower(x0 + sx * 40, y - 430, 50, pal[3], n=5, sw=4, rot=30))
    return g(*out)


def hanging_branch(side, w):
    x0 = -10 if side < 0 else w + 10
    sx = -side
    d = xform("M0 0C120 40 220 60 330 150", sx=sx, dx=x0, dy=60)
    out = [path(d, fill="none", stroke="#8a5a3b", stroke_width=14, stroke_linecap="round"),
           path(d, fill="none", stroke="#a8744f", stroke_width=6, stroke_linecap="round", opacity=.8)]
    for i, (t, L, a) in enumerate([(.15, 90, 80), (.3, 100, -40), (.45, 95, 70), (.6, 85, -30), (.78, 90, 60), (.95, 70, 10)]):
        px = t * 330
        py = 60 + (t ** 1.5) * 150 - (1 - t) * t * 30
        ang = a if side < 0 else 180 - a
        out.append(leaf(x0 + sx * px, py, L, ang, "#6cbf4f" if i % 2 else "#84cf5f", sw=4))
    out.append(flower(x0 + sx * 180, 150, 44, "#ffffff", centre="#ffcf40", n=5, sw=4))
    out.append(flower(x0 + sx * 330, 215, 38, "#ffb3cf", n=5, sw=4, rot=20))
    return g(*out)


@group("splash")
def splash():
    W, H = 1080, 1920
    s = Svg(W, H)
    sky(s, W, H, "#87cdf2", "#d3effa", "#fff3d9")
    s.add(circle(540, 330, 520, fill=s.rad([(0, "#fffbe8", .9), (1, "#fffbe8", 0)])))
    s.add(soft_cloud(s, 120, 260, 1.1), soft_cloud(s, 720, 170, .9), soft_cloud(s, 640, 560, .6, .7),
          soft_cloud(s, 60, 720, .5, .6))
    s.add(hills(s, W, H, [
        ("M0 1500C220 1420 430 1440 620 1520C790 1590 950 1560 1080 1480L1080 1920L0 1920Z", "#b9e38a", "#95cf6a"),
        ("M0 1660C200 1600 380 1620 560 1680C760 1745 930 1700 1080 1640L1080 1920L0 1920Z", "#8fd064", "#69b548"),
    ]))
    s.add(grass_tufts([90, 420, 700, 980], 1740, "#5fae44"), grass_tufts([260, 840], 1870, "#4f9a3a", 1.3))
    s.add(hanging_branch(-1, W), hanging_branch(1, W))
    s.add(flower_bed(s, -1, 1880, W), flower_bed(s, 1, 1880, W, ("#ffd35c", "#ff8a8a", "#ffb3cf", "#8fc8ff")))
    # drifting petals
    for x, y, r, c in [(250, 1180, 12, "#ffb3cf"), (880, 1030, 10, "#ffffff"), (160, 960, 8, "#ffd86b"),
                       (930, 1330, 12, "#ffb3cf"), (820, 480, 8, "#ffffff")]:
        s.add(ellipse(x, y, r * 1.5, r, fill=c, stroke=INK, stroke_width=2.5, stroke_opacity=.5,
                      transform=f"rotate(-25 {x} {y})"))
    write("splash_background", s)

    write("splash_logo", logo())

    # loading bar: the fill sits 15, 12 inside the track
    s = Svg(700, 80)
    s.add(rect(4, 8, 692, 70, 35, fill=INK, opacity=.25))
    s.add(rect(4, 3, 692, 72, 36, fill=s.lin([(0, "#fff8e8"), (1, "#f3dfbd")]), stroke=INK, stroke_width=5))
    s.add(rect(15, 12, 670, 56, 28, fill=s.lin([(0, "#9a6a4b"), (.35, "#b68764"), (1, "#cfa683")])))
    s.add(rect(17, 14, 666, 12, 6, fill="#6d4632", opacity=.35))
    write("loading_bar_back", s)

    s = Svg(670, 56)
    s.add(rect(2, 2, 666, 52, 26, fill=s.lin([(0, "#ffe27a"), (.5, "#ffb23e"), (1, "#f48a2c")]),
               stroke="#c05f1a", stroke_width=4))
    s.add(rect(16, 8, 638, 14, 7, fill=s.lin([(0, "#ffffff", .85), (1, "#ffffff", .25)])))
    s.add(rect(14, 40, 642, 6, 3, fill="#d8661c", opacity=.35))
    write("loading_bar_fill", s)


LOGO_COLOURS = {"N": "#ff7a6b", "U": "#ffa43d", "M": "#ffd23f", "B": "#7fd36a", "L": "#4fc6c9",
                "O": "#6aa8ff", "M2": "#b58cff"}


def logo():
    s = Svg(800, 400)
    word = ["N", "U", "M", "B", "L", "*", "O", "M2"]
    sw, ow, gap = 44, 9, -2
    flower_w = 120
    widths = [flower_w if c == "*" else LETTERS[c[0]][0] for c in word]
    total = sum(widths) + (len(word) - 1) * (sw + gap)
    scale = 700 / (total + sw + 2 * ow)
    x = 0.0
    letters, bits = [], []
    bob = [0, -10, 4, -8, 2, 0, -6, 4]
    tilt = [-6, 4, -3, 5, -4, 0, 4, 6]
    for i, c in enumerate(word):
        w = widths[i]
        if c == "*":
            cx, cy = x + w / 2, LH / 2 + bob[i]
            letters.append(("*", cx, cy))
        else:
            d = xform(LETTERS[c[0]][1], dx=x, dy=bob[i])
            letters.append((c, d, x + w / 2, LH / 2 + bob[i], tilt[i]))
        x += w + sw + gap
    ox = (800 - total * scale) / 2
    oy = 210 - LH * scale / 2
    body = []
    # one shadow and one outline pass for the whole word so letters that touch merge into one shape
    for item in letters:
        if item[0] == "*":
            continue
        c, d, cx, cy, t = item
        tr = f"rotate({t} {f(cx)} {f(cy)})"
        col = LOGO_COLOURS[c]
        grad = s.lin([(0, lighten(col, .35)), (.55, col), (1, shade(col, .18))], 0, cy - LH / 2 - sw / 2, 0,
                     cy + LH / 2 + sw / 2, user=True)
        body.append(("letter", d, tr, col, grad))
    common = dict(fill="none", stroke_linecap="round", stroke_linejoin="round")
    shadow = [path(d, stroke=INK, stroke_width=sw + 2 * ow, transform=tr, **common) for _, d, tr, _, _ in body]
    outline = [path(d, stroke=INK, stroke_width=sw + 2 * ow, transform=tr, **common) for _, d, tr, _, _ in body]
    fills = [path(d, stroke=grad, stroke_width=sw, transform=tr, **common) for _, d, tr, _, grad in body]
    shine = [path(d, stroke="#ffffff", stroke_width=sw * .26, opacity=.55,
                  transform=tr + " translate(-3 -6)", **common) for _, d, tr, _, _ in body]
    fc = [it for it in letters if it[0] == "*"][0]
    fx, fy = fc[1], fc[2]
    bloom = g(leaf(fx - 30, fy + 70, 95, 160, "#6cbf4f", sw=9), leaf(fx + 30, fy + 70, 95, 20, "#84cf5f", sw=9),
              logo_flower(fx, fy, 84))
    inner = g(g(*shadow, opacity=.3, transform="translate(0 12)"), g(*outline), g(*fills), g(*shine), bloom,
              transform=f"translate({f(ox)} {f(oy)}) scale({f(scale)})")
    # leaves sprouting behind the word
    s.add(inner)
    for x_, y_, r_ in [(70, 90, 22), (740, 300, 18), (700, 70, 14), (110, 320, 12)]:
        s.add(path(sparkle_path(x_, y_, r_), fill="#fff6b0", stroke=INK, stroke_width=3, stroke_linejoin="round"))
    return s


def logo_flower(cx, cy, r):
    out = []
    n = 6
    for i in range(n):
        a = i * 360 / n - 90
        px, py = cx + math.cos(math.radians(a)) * r * .55, cy + math.sin(math.radians(a)) * r * .55
        out.append(ellipse(px, py, r * .5, r * .38, fill="#ff8fb8", stroke=INK, stroke_width=9,
                           transform=f"rotate({f(a)} {f(px)} {f(py)})"))
    for i in range(n):
        a = i * 360 / n - 90
        px, py = cx + math.cos(math.radians(a)) * r * .6, cy + math.sin(math.radians(a)) * r * .6
        out.append(ellipse(px, py, r * .26, r * .15, fill="#ffffff", opacity=.45,
                           transform=f"rotate({f(a)} {f(px)} {f(py)})"))
    out.append(circle(cx, cy, r * .36, fill="#ffd447", stroke=INK, stroke_width=9))
    out.append(circle(cx - r * .1, cy - r * .12, r * .12, fill="#ffffff", opacity=.7))
    return g(*out)


# ================================================================ 2. tiles

TILE_COLOURS = {
    1: "#ff9ebb",   # pink
    2: "#e8514f",   # red
    3: "#ffb649",   # orange
    4: "#c96b2c",   # rust
    5: "#ffe05c",   # yellow
    6: "#8fbf2f",   # olive lime
    7: "#6fe08d",   # mint
    8: "#23956a",   # deep green
    9: "#5fd9d1",   # aqua
    10: "#2a8bbf",  # cerulean
    11: "#8ec5ff",  # sky
    12: "#3f5fd8",  # royal blue
    13: "#b9a2ff",  # lavender
    14: "#7b48c8",  # purple
    15: "#f0a2ee",  # orchid
    16: "#b8337f",  # plum
    17: "#cfd8e3",  # pearl
}

TILE_FACE = (12, 10, 176, 170, 38)  # x, y, w, h, r of the tile's top face


def tile_body(s, base, side=None, outline=None, face=None, rim=None):
    side = side or shade(base, .3)
    outline = outline or shade(base, .62)
    face = face or s.lin([(0, lighten(base, .32)), (.45, base), (1, shade(base, .08))])
    rim = rim or lighten(base, .55)
    x, y, w, h, r = TILE_FACE
    return g(
        rect(6, 6, 188, 188, 44, fill=side, stroke=outline, stroke_width=6),
        rect(x, y, w, h, r, fill=face),
        rect(x + 3, y + 3, w - 6, h - 6, r - 3, fill="none", stroke=rim, stroke_width=3, opacity=.7),
        path(rrect_path(30, 18, 140, 56, 28), fill=s.lin([(0, "#ffffff", .6), (1, "#ffffff", .05)])),
        circle(38, 36, 7, fill="#ffffff", opacity=.75),
    )


def tile_number(n, outline):
    t = str(n)
    if len(t) == 1:
        ps = number_paths(t, 100, 97, 92, 25)
        return stroke_text(ps, 25, "#ffffff", outline=outline, ow=8, shadow=(0, 5, .3),
                           shine=None)
    ps = number_paths(t, 100, 97, 82, 21, squeeze=.72, gap=4)
    return stroke_text(ps, 21, "#ffffff", outline=outline, ow=7, shadow=(0, 5, .3))


@group("tiles")
def tiles():
    for n in range(1, 21):
        s = Svg(200, 200)
        if n in TILE_COLOURS:
            base = TILE_COLOURS[n]
            s.add(tile_body(s, base))
            out = shade(base, .68)
        elif n == 18:  # gold
            face = s.lin([(0, "#fff3a6"), (.4, "#ffd34a"), (.75, "#f0a91c"), (1, "#ffd85c")])
            s.add(tile_body(s, "#f5b82a", side="#c47d0e", outline="#7a4606", face=face, rim="#fff6c4"))
            for x, y, r in [(160, 150, 11), (150, 40, 8), (40, 160, 7)]:
                s.add(path(sparkle_path(x, y, r), fill="#ffffff", opacity=.9))
            out = "#7a4606"
        elif n == 19:  # rainbow
            face = s.lin([(0, "#ff8a8a"), (.2, "#ffbd5c"), (.4, "#ffe866"), (.6, "#7fe08a"), (.8, "#6cb8ff"),
                          (1, "#b28cff")], 0, 0, 1, 1)
            s.add(tile_body(s, "#b28cff", side="#7a55c6", outline="#3f2a6b", face=face, rim="#ffffff"))
            out = "#3f2a6b"
        else:  # 20: dark jewel with a gold rim
            face = s.rad([(0, "#7a4fd1"), (.6, "#3c1f7a"), (1, "#21104a")], .4, .3, .8)
            s.add(rect(6, 6, 188, 188, 44, fill="#e2a92a", stroke="#5a3506", stroke_width=6))
            s.add(rect(14, 12, 172, 166, 36, fill=face, stroke="#fff0a0", stroke_width=3))
            for pts, op in [([(14, 60), (60, 12), (100, 12), (60, 80)], .18), ([(186, 120), (140, 178), (110, 178), (150, 110)], .12),
                            ([(60, 80), (100, 12), (150, 12), (186, 60), (150, 110)], .08)]:
                s.add(path(poly(pts), fill="#ffffff", opacity=op))
            s.add(path(rrect_path(30, 18, 140, 50, 25), fill=s.lin([(0, "#ffffff", .45), (1, "#ffffff", 0)])))
            for x, y, r in [(160, 152, 12), (42, 40, 9), (150, 34, 6)]:
                s.add(path(sparkle_path(x, y, r), fill="#fff4b8"))
            out = "#170a30"
        s.add(tile_number(n, out))
        write(f"tile_{n}", s)

    s = Svg(200, 200)
    for i in range(12):  # stacked soft layers instead of a blur filter
        k = i * 2.5
        s.add(rect(4 + k, 14 + k, 192 - 2 * k, 184 - 2 * k, 50 - k, fill="#2a1410", opacity=.045))
    write("tile_shadow", s)


# ================================================================ 3. board

SLOT_COLOURS = {  # light, dark per map: garden, lake, autumn
    0: ("#f6f0d8", "#e4ebc4"),
    1: ("#eef6f8", "#d6e9f0"),
    2: ("#fbefdc", "#f0dcc0"),
}


@group("board")
def board():
    for m, pair in SLOT_COLOURS.items():
        for kind, col in zip(("light", "dark"), pair):
            s = Svg(100, 100)
            s.add(rect(3, 3, 94, 94, 16, fill=s.lin([(0, lighten(col, .35)), (1, col)]),
                       stroke=shade(col, .12), stroke_width=1.5, stroke_opacity=.6))
            s.add(rect(6, 6, 88, 88, 13, fill="none", stroke="#ffffff", stroke_width=2, opacity=.55))
            s.add(path("M8 84Q8 92 16 92L84 92Q92 92 92 84", fill="none", stroke=shade(col, .1), stroke_width=3,
                       opacity=.35, stroke_linecap="round"))
            write(f"slot_{kind}_{m}", s)

    # board frame: a nine-slice, every corner curve inside the 60 px border
    s = Svg(300, 300)
    s.add(rect(4, 10, 292, 288, 50, fill=INK, opacity=.25))
    s.add(rect(4, 4, 292, 288, 50, fill=s.lin([(0, "#f0c894"), (1, "#c98e5a")]), stroke=INK, stroke_width=6))
    s.add(rect(13, 12, 274, 270, 42, fill="none", stroke="#ffe6bf", stroke_width=4, opacity=.8))
    s.add(rect(38, 38, 224, 224, 20, fill="#8d6244", stroke="#9c6e4c", stroke_width=4))
    s.add(rect(41, 41, 218, 218, 18, fill="#5a3a26", opacity=.35))
    s.add(rect(40, 40, 220, 12, 6, fill="#3a2418", opacity=.25))
    for x, y in ((22, 22), (278, 22), (22, 278), (278, 278)):
        s.add(circle(x, y, 6, fill="#fff0d2", stroke=INK, stroke_width=2.5))
    write("board_frame", s)

    map_garden()
    map_lake()
    map_autumn()
    effects()


def lawn_stripes(s, y0, y1, w, a, b):
    out = [rect(0, y0, w, y1 - y0, fill=a)]
    for i in range(-4, 12):
        x = i * 180
        out.append(path(poly([(x, y1), (x + 90, y1), (x + 90 + 400, y0), (x + 400, y0)]), fill=b, opacity=.5))
    return g(*out)


def bushes_row(s, y, xs, col, k=1.0):
    out = []
    for x in xs:
        circles = [(x - 60 * k, y, 55 * k), (x, y - 30 * k, 70 * k), (x + 65 * k, y - 5 * k, 55 * k)]
        out.append(blob(circles, col, ink=darken(col, .35), sw=6))
        out += [circle(cx - r * .25, cy - r * .3, r * .45, fill="#ffffff", opacity=.15) for cx, cy, r in circles]
    return g(*out)


def tree(x, y, k, crown, trunk="#8a5a3b"):
    out = [path(f"M{f(x - 14 * k)} {f(y)}L{f(x - 9 * k)} {f(y - 150 * k)}L{f(x + 9 * k)} {f(y - 150 * k)}L{f(x + 14 * k)} {f(y)}Z",
                fill=trunk, stroke=INK, stroke_width=4)]
    circles = [(x, y - 230 * k, 95 * k), (x - 80 * k, y - 170 * k, 70 * k), (x + 80 * k, y - 170 * k, 72 * k),
               (x - 40 * k, y - 300 * k, 60 * k), (x + 45 * k, y - 295 * k, 62 * k)]
    out.append(blob(circles, crown, ink=INK, sw=6))
    out += [circle(cx - r * .3, cy - r * .3, r * .4, fill="#ffffff", opacity=.18) for cx, cy, r in circles]
    return g(*out)


def fence(y, x0, x1, col="#fff6e6"):
    out = [rect(x0, y - 70, x1 - x0, 16, 6, fill=col, stroke=INK, stroke_width=4),
           rect(x0, y - 30, x1 - x0, 16, 6, fill=col, stroke=INK, stroke_width=4)]
    x = x0 + 10
    while x < x1 - 20:
        out.append(path(f"M{x} {y}L{x} {y - 100}L{x + 15} {y - 118}L{x + 30} {y - 100}L{x + 30} {y}Z", fill=col,
                        stroke=INK, stroke_width=4, stroke_linejoin="round"))
        x += 52
    return g(*out)


def map_garden():
    W, H = 1080, 1920
    s = Svg(W, H)
    sky(s, W, 700, "#8fd3f4", "#c9ecfa", "#eaf8fb")
    s.add(soft_cloud(s, 120, 200, 1.0), soft_cloud(s, 740, 130, .8), soft_cloud(s, 520, 330, .5, .7))
    s.add(path("M0 560C160 470 320 500 460 540C620 585 760 470 1080 520L1080 700L0 700Z", fill="#a9d98a",
               stroke="#7fb86a", stroke_width=4))
    s.add(lawn_stripes(s, 620, H, W, "#9fd676", "#b4e38c"))
    s.add(path("M0 620C200 590 400 600 540 630C700 660 880 610 1080 600L1080 660L0 680Z", fill="#8fcc66"))
    s.add(tree(90, 640, .9, "#6cbf4f"), tree(1000, 630, .8, "#84cf5f"))
    s.add(bushes_row(s, 700, [300, 780], "#5fae44", .7))
    s.add(fence(1920, -20, 1100))
    s.add(bushes_row(s, 1880, [80, 1000], "#5fae44", 1.1))
    for x, y, c in [(60, 1100, "#ff9fbf"), (1030, 1250, "#ffd35c"), (40, 1500, "#ffffff"), (1040, 900, "#c7a6ff"),
                    (200, 1770, "#ff8a8a"), (870, 1790, "#ffffff"), (540, 1810, "#ffb3cf")]:
        s.add(flower(x, y, 46, c, n=5 if c != "#ffffff" else 8, sw=4, petal_w=.5 if c != "#ffffff" else .42))
    write("map_background_0", s)


def map_lake():
    W, H = 1080, 1920
    s = Svg(W, H)
    sky(s, W, 760, "#7cc4ee", "#bfe6f7", "#f3f8ee")
    s.add(soft_cloud(s, 700, 190, .9), soft_cloud(s, 110, 300, .7, .8))
    s.add(path("M0 620L180 420L300 520L460 340L640 560L760 460L900 560L1080 430L1080 720L0 720Z",
               fill=s.lin([(0, "#a9c7e6"), (1, "#cfe2f0")]), stroke="#8aa9c9", stroke_width=4, stroke_linejoin="round"))
    s.add(path("M460 340L520 410L490 420L440 400Z M180 420L225 470L170 470Z", fill="#ffffff", opacity=.8))
    s.add(path("M0 690C220 640 420 680 560 700C760 730 900 660 1080 680L1080 760L0 760Z", fill="#8fcc66",
               stroke="#6fae4e", stroke_width=4))
    # Blossom Valley: cherry trees in flower along the far shore.
    for x, k, c in [(90, .75, "#ffb3cf"), (330, .5, "#ffc8dc"), (620, .6, "#ff9fbf"), (860, .45, "#ffc8dc"), (1010, .7, "#ffb3cf")]:
        s.add(tree(x, 730, k, c))
    s.add(rect(0, 740, W, 900, fill=s.lin([(0, "#8fd6ee"), (.5, "#5fb8e0"), (1, "#4aa3d4")])))
    for x, y, a in [(300, 800, 20), (560, 880, -30), (820, 820, 60), (260, 1010, -10), (740, 1060, 40), (480, 1250, 10),
                    (300, 1520, -40), (900, 1400, 25), (560, 1560, 70)]:
        s.add(ellipse(x, y, 12, 7, fill="#ffc8dc", stroke="#e889a8", stroke_width=2, transform=f"rotate({a} {x} {y})"))
    for i, (x, y, w_) in enumerate([(200, 860, 160), (700, 940, 200), (420, 1120, 180), (860, 1260, 150),
                                     (150, 1380, 200), (620, 1480, 170)]):
        s.add(path(f"M{x - w_ / 2} {y}Q{x} {y - 14} {x + w_ / 2} {y}", fill="none", stroke="#ffffff", stroke_width=6,
                   stroke_linecap="round", opacity=.45))
    for x, y, r in [(70, 1000, 54), (1000, 1130, 60), (930, 1215, 36), (120, 1300, 42)]:
        s.add(lily_pad(x, y, r))
    s.add(flower(1000, 1120, 26, "#ffc0d8", n=6, sw=3))
    s.add(path("M0 1640C220 1590 420 1620 600 1600C800 1580 950 1620 1080 1600L1080 1920L0 1920Z",
               fill=s.lin([(0, "#f3e0b5"), (1, "#e3c692")]), stroke="#c9a36d", stroke_width=5))
    for x, y, rx, c in [(160, 1760, 40, "#c8c0b4"), (230, 1790, 26, "#ddd5c8"), (860, 1740, 46, "#bfb6aa"),
                        (940, 1800, 30, "#d6cec2"), (540, 1850, 34, "#cfc7bb")]:
        s.add(ellipse(x, y, rx, rx * .62, fill=c, stroke=INK, stroke_width=4))
        s.add(ellipse(x - rx * .3, y - rx * .25, rx * .35, rx * .15, fill="#ffffff", opacity=.5))
    for side in (-1, 1):  # reeds on both shores
        x0 = 40 if side < 0 else 1040
        for i in range(5):
            x = x0 - side * i * 26
            top = 1420 + (i % 3) * 50
            s.add(path(f"M{x} 1680Q{x - side * 10} {(top + 1680) / 2} {x + side * 8} {top}", fill="none",
                       stroke="#5f9e3f", stroke_width=8, stroke_linecap="round"))
            if i % 2 == 0:
                s.add(rect(x + side * 8 - 9, top - 20, 18, 60, 9, fill="#9a6a43", stroke=INK, stroke_width=3))
        s.add(leaf(x0, 1690, 180, -70 if side < 0 else -110, "#6cbf4f", sw=5))
    write("map_background_1", s)


def map_autumn():
    W, H = 1080, 1920
    s = Svg(W, H)
    sky(s, W, 800, "#f7c98b", "#fbe3b8", "#fdf1dc")
    s.add(circle(780, 260, 110, fill="#fff0c2", opacity=.9), circle(780, 260, 160, fill="#fff6d8", opacity=.35))
    s.add(soft_cloud(s, 150, 220, .8, .75))
    s.add(path("M0 640C220 560 420 600 600 630C780 660 920 580 1080 600L1080 800L0 800Z", fill="#e5b56a",
               stroke="#c58f48", stroke_width=4))
    s.add(rect(0, 740, W, H - 740, fill=s.lin([(0, "#e9c27a"), (1, "#d9a25c")])))
    s.add(path("M0 760C240 720 420 740 560 770C760 810 900 740 1080 740L1080 800L0 820Z", fill="#d89c52"))
    s.add(tree(110, 800, 1.0, "#f08a3c"), tree(990, 780, .9, "#e2553d"), tree(540, 720, .5, "#f2b33d"))
    leaves = [(80, 1050, 40, "#e2553d"), (1010, 1100, 44, "#f08a3c"), (50, 1400, 36, "#f2b33d"),
              (1040, 1500, 40, "#c9462f"), (150, 1700, 46, "#f08a3c"), (300, 1820, 38, "#e2553d"),
              (760, 1820, 44, "#f2b33d"), (940, 1720, 40, "#c9462f"), (540, 1880, 36, "#f08a3c"),
              (400, 600, 24, "#f08a3c"), (660, 520, 20, "#e2553d")]
    for i, (x, y, L, c) in enumerate(leaves):
        s.add(leaf(x - L * .6, y, L * 1.3, i * 47, c, sw=3.5, width=.4))
    for x, y, k in [(130, 1860, 1.0), (960, 1870, .8)]:
        s.add(pumpkin(x, y, k))
    write("map_background_2", s)


def lily_pad(cx, cy, r):
    ry = r * .58
    a1, a2 = math.radians(-28), math.radians(-2)
    p1 = (cx + r * math.cos(a1), cy + ry * math.sin(a1))
    p2 = (cx + r * math.cos(a2), cy + ry * math.sin(a2))
    d = f"M{f(cx)} {f(cy)}L{f(p1[0])} {f(p1[1])}A{f(r)} {f(ry)} 0 1 0 {f(p2[0])} {f(p2[1])}Z"
    return g(ellipse(cx, cy + 6, r, ry, fill="#3f8fbf", opacity=.35),
             path(d, fill="#6cbf4f", stroke=INK, stroke_width=4, stroke_linejoin="round"),
             path(f"M{f(cx)} {f(cy)}L{f(cx - r * .7)} {f(cy - ry * .3)}M{f(cx)} {f(cy)}L{f(cx - r * .3)} {f(cy + ry * .7)}",
                  stroke="#4f9a3a", stroke_width=3, stroke_linecap="round", fill="none"))


def maple(cx, cy, r, col, rot=0):
    pts = []
    for i in range(10):
        rr = r if i % 2 == 0 else r * .48
        if i in (4, 6):
            rr = r * .75 if i % 2 == 0 else rr
        a = math.radians(rot - 90 + i * 36)
        pts.append((cx + rr * math.cos(a), cy + rr * math.sin(a)))
    a = math.radians(rot + 90)
    return g(path(round_poly(pts, r * .12), fill=col, stroke=INK, stroke_width=3.5, stroke_linejoin="round"),
             line(cx, cy, cx + math.cos(a) * r * 1.1, cy + math.sin(a) * r * 1.1, stroke=INK, stroke_width=3.5,
                  stroke_linecap="round"))


def pumpkin(x, y, k):
    out = []
    for dx, rx in [(-50, 55), (50, 55), (0, 60)]:
        out.append(ellipse(x + dx * k, y, rx * k, 80 * k, fill="#f28a2e", stroke=INK, stroke_width=5))
    out.append(ellipse(x - 20 * k, y - 30 * k, 14 * k, 34 * k, fill="#ffffff", opacity=.22))
    out.append(path(f"M{f(x)} {f(y - 78 * k)}Q{f(x + 4 * k)} {f(y - 110 * k)} {f(x + 22 * k)} {f(y - 118 * k)}",
                    fill="none", stroke="#6b8e2f", stroke_width=12 * k, stroke_linecap="round"))
    out.append(leaf(x + 10 * k, y - 90 * k, 60 * k, -20, "#7fae3f", sw=4))
    return g(*out)


def effects():
    s = Svg(200, 200)
    s.add(circle(100, 100, 96, fill=s.rad([(0, "#fff8d0", .9), (.45, "#ffe38a", .5), (1, "#ffd24a", 0)])))
    s.add(circle(100, 100, 70, fill="none", stroke="#ffffff", stroke_width=6, opacity=.8))
    for i in range(8):
        a = math.radians(i * 45 - 90)
        r = 78 if i % 2 == 0 else 66
        x, y = 100 + math.cos(a) * r, 100 + math.sin(a) * r
        s.add(path(sparkle_path(x, y, 17 if i % 2 == 0 else 11), fill="#fffbe0", stroke="#f0a91c", stroke_width=2.5,
                   stroke_linejoin="round"))
    for i in range(8):
        a = math.radians(i * 45 - 67.5)
        s.add(circle(100 + math.cos(a) * 86, 100 + math.sin(a) * 86, 4, fill="#ffffff"))
    write("merge_burst", s)

    s = Svg(200, 120)
    puffs = [(50, 76, 28), (92, 60, 36), (138, 70, 30), (168, 86, 18), (28, 90, 17), (100, 88, 26)]
    s.add(g(*[circle(x, y, r + 3, fill="#c9b49a") for x, y, r in puffs], opacity=.7))
    s.add(g(*[circle(x, y, r, fill="#fbf4e8") for x, y, r in puffs]))
    s.add(g(*[circle(x - r * .2, y - r * .25, r * .55, fill="#ffffff") for x, y, r in puffs], opacity=.5))
    write("land_dust", s)

    s = Svg(200, 200)
    for i in range(8):  # glow fading outwards from the rim, clear in the middle so the tile shows through
        s.add(rect(14 - i * 1.5, 14 - i * 1.5, 172 + i * 3, 172 + i * 3, 42 + i * 1.5, fill="none", stroke="#fff2a0",
                   stroke_width=4 + i * 2.2, opacity=.16))
    s.add(rect(12, 12, 176, 176, 42, fill="none", stroke="#fffbe0", stroke_width=9, opacity=.9))
    s.add(rect(12, 12, 176, 176, 42, fill="none", stroke="#ffc93c", stroke_width=4))
    write("hint_glow", s)


# ================================================================ 4. UI kit

def grad(s, col, top=.35, bottom=.12):
    return s.lin([(0, lighten(col, top)), (.5, col), (1, shade(col, bottom))])


BUTTONS = {"green": "#6fcf4a", "blue": "#4aa9f2", "orange": "#ffa733", "red": "#f2584a", "grey": "#b3aca2"}


def button(col):
    """Nine-slice pill, 300 x 140 with a 60 px border: face, darker lip below, gloss on top."""
    s = Svg(300, 140)
    s.add(rect(6, 16, 288, 120, 52, fill=INK, opacity=.28))
    s.add(rect(6, 8, 288, 124, 52, fill=shade(col, .32), stroke=INK, stroke_width=6))
    s.add(rect(9, 9, 282, 108, 49, fill=grad(s, col, .3, .05)))
    s.add(rect(28, 16, 244, 40, 20, fill=s.lin([(0, "#ffffff", .65), (1, "#ffffff", .12)])))
    s.add(rect(12, 96, 276, 16, 8, fill=shade(col, .1), opacity=.35))
    s.add(circle(44, 30, 6, fill="#ffffff", opacity=.8))
    return s


def icon(draw):
    s = Svg(128, 128)
    draw(s)
    return s


def off_slash(s):
    return g(line(26, 26, 102, 102, stroke=INK, stroke_width=22, stroke_linecap="round"),
             line(26, 26, 102, 102, stroke="#f2584a", stroke_width=11, stroke_linecap="round"))


def speaker(s):
    d = "M18 50L40 50L66 26L66 102L40 78L18 78Z"
    return path(d, fill=grad(s, "#7fb3ff"), stroke=INK, stroke_width=6, stroke_linejoin="round")


def note(s, x=0):
    col = "#b58cff"
    out = [path(f"M{46 + x} 88L{46 + x} 28L{96 + x} 18L{96 + x} 78", fill="none", stroke=INK, stroke_width=18,
                stroke_linejoin="round"),
           path(f"M{46 + x} 88L{46 + x} 28L{96 + x} 18L{96 + x} 78", fill="none", stroke=col, stroke_width=7,
                stroke_linejoin="round")]
    for cx, cy in ((34 + x, 92), (84 + x, 82)):
        out.append(ellipse(cx, cy, 17, 13, fill=grad(s, col), stroke=INK, stroke_width=6, transform=f"rotate(-20 {cx} {cy})"))
        out.append(ellipse(cx - 5, cy - 4, 6, 3, fill="#ffffff", opacity=.6, transform=f"rotate(-20 {cx} {cy})"))
    out.append(path(f"M{46 + x} 36L{96 + x} 26", stroke="#ffffff", stroke_width=3, opacity=.6))
    return g(*out)


def phone(s):
    return g(rect(40, 18, 48, 92, 12, fill=grad(s, "#8fd0ff"), stroke=INK, stroke_width=6),
             rect(48, 30, 32, 60, 5, fill="#eaf7ff"), circle(64, 99, 4, fill=INK))


def wiggles(side):
    x = 26 if side < 0 else 102
    d = f"M{x} 40Q{x - side * 10} 48 {x} 56Q{x + side * 10} 64 {x} 72Q{x - side * 10} 80 {x} 88"
    return g(path(d, fill="none", stroke=INK, stroke_width=11, stroke_linecap="round"),
             path(d, fill="none", stroke="#ffd23f", stroke_width=4, stroke_linecap="round"))


def gear_path(cx, cy, r_out, r_in, teeth=8):
    pts = []
    for i in range(teeth * 4):
        a = math.radians(i * 360 / (teeth * 4) - 90)
        r = r_out if i % 4 in (1, 2) else r_in
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return round_poly(pts, 3)


def heart_path(cx, cy, k):
    return xform("M0 34C-8 26-40 8-40-12C-40-30-26-40-14-40C-6-40 0-34 0-26C0-34 6-40 14-40C26-40 40-30 40-12C40 8 8 26 0 34Z",
                 sx=k, sy=k, dx=cx, dy=cy)


def coin(s, cx=64, cy=64, r=52):
    return g(circle(cx, cy + 4, r, fill=shade("#f0a91c", .35), stroke=INK, stroke_width=6),
             circle(cx, cy, r, fill=s.lin([(0, "#fff0a0"), (.5, "#ffd23f"), (1, "#f0a91c")]), stroke=INK, stroke_width=6),
             circle(cx, cy, r * .7, fill="none", stroke="#e09712", stroke_width=5),
             path(star_path(cx, cy, r * .42, r * .2, rnd=2), fill="#ffe680", stroke="#d08a10", stroke_width=3.5,
                  stroke_linejoin="round"),
             path(f"M{f(cx - r * .62)} {f(cy - r * .2)}A{f(r * .66)} {f(r * .66)} 0 0 1 {f(cx - r * .1)} {f(cy - r * .64)}",
                  fill="none", stroke="#ffffff", stroke_width=5, stroke_linecap="round", opacity=.8))


ICONS = {}


def ui_icon(name):
    def deco(fn):
        ICONS[name] = fn
        return fn
    return deco


@ui_icon("icon_coin")
def _coin(s):
    s.add(coin(s))


@ui_icon("icon_gem")
def _gem(s):
    top, mid, bot = 22, 48, 112
    outline = poly([(34, top), (94, top), (118, mid), (64, bot), (10, mid)])
    s.add(path(outline, fill="#e0407f", stroke=INK, stroke_width=6, stroke_linejoin="round"))
    facets = [([(34, top), (94, top), (80, mid), (48, mid)], "#ffb3d1"), ([(10, mid), (34, top), (48, mid)], "#ff86b6"),
              ([(94, top), (118, mid), (80, mid)], "#f45d9a"), ([(10, mid), (48, mid), (64, bot)], "#f2619c"),
              ([(48, mid), (80, mid), (64, bot)], "#ff7fb0"), ([(80, mid), (118, mid), (64, bot)], "#c92f6c")]
    for pts, c in facets:
        s.add(path(poly(pts), fill=c, stroke=shade("#e0407f", .35), stroke_width=2, stroke_linejoin="round"))
    s.add(path(outline, fill="none", stroke=INK, stroke_width=6, stroke_linejoin="round"))
    s.add(path(sparkle_path(44, 34, 10), fill="#ffffff"))


@ui_icon("icon_star")
def _star(s):
    d = star_path(64, 68, 56, 27, rnd=8)
    s.add(path(xform(star_path(64, 68, 56, 27), dy=0), fill="none"))
    s.add(path(d, fill=shade("#f0a91c", .3), stroke=INK, stroke_width=6, stroke_linejoin="round", transform="translate(0 4)"))
    s.add(path(d, fill=s.lin([(0, "#fff3a0"), (.5, "#ffd23f"), (1, "#f5a91c")]), stroke=INK, stroke_width=6,
               stroke_linejoin="round"))
    s.add(path("M46 52Q52 40 60 30", fill="none", stroke="#ffffff", stroke_width=6, stroke_linecap="round", opacity=.75))


@ui_icon("icon_heart")
def _heart(s):
    d = heart_path(64, 66, 1.35)
    s.add(path(d, fill=shade("#f2584a", .3), stroke=INK, stroke_width=6, transform="translate(0 4)"))
    s.add(path(d, fill=s.lin([(0, "#ff9a8a"), (.5, "#f2584a"), (1, "#d63a3a")]), stroke=INK, stroke_width=6))
    s.add(ellipse(40, 36, 12, 8, fill="#ffffff", opacity=.7, transform="rotate(-35 40 36)"))


@ui_icon("icon_paw")
def _paw(s):
    col = "#ff9fbf"
    s.add(path("M64 62C82 62 100 80 100 96C100 110 88 114 78 112C72 111 68 108 64 108C60 108 56 111 50 112C40 114 28 110 28 96C28 80 46 62 64 62Z",
               fill=grad(s, col), stroke=INK, stroke_width=6))
    for cx, cy, rx, ry, rot in [(24, 58, 12, 16, -25), (46, 32, 13, 17, -8), (82, 32, 13, 17, 8), (104, 58, 12, 16, 25)]:
        s.add(ellipse(cx, cy, rx, ry, fill=grad(s, col), stroke=INK, stroke_width=6, transform=f"rotate({rot} {cx} {cy})"))
        s.add(ellipse(cx - 3, cy - 6, 4, 5, fill="#ffffff", opacity=.6))
    s.add(ellipse(52, 78, 10, 6, fill="#ffffff", opacity=.5, transform="rotate(-30 52 78)"))


@ui_icon("icon_settings")
def _settings(s):
    d = gear_path(64, 64, 56, 42)
    s.add(path(d, fill=shade("#8f9bb0", .3), stroke=INK, stroke_width=6, stroke_linejoin="round", transform="translate(0 4)"))
    s.add(path(d, fill=s.lin([(0, "#dfe6f0"), (1, "#97a4b8")]), stroke=INK, stroke_width=6, stroke_linejoin="round"))
    s.add(circle(64, 64, 18, fill="#fff8ea", stroke=INK, stroke_width=6))
    s.add(path("M34 44A36 36 0 0 1 52 30", fill="none", stroke="#ffffff", stroke_width=5, stroke_linecap="round", opacity=.8))


def round_badge(s, col, cx=64, cy=64, r=54):
    return g(circle(cx, cy + 4, r, fill=shade(col, .35), stroke=INK, stroke_width=6),
             circle(cx, cy, r, fill=grad(s, col), stroke=INK, stroke_width=6),
             path(f"M{cx - r * .66} {cy - r * .25}A{r * .7} {r * .7} 0 0 1 {cx - r * .1} {cy - r * .7}", fill="none",
                  stroke="#ffffff", stroke_width=5, stroke_linecap="round", opacity=.7))


def white_mark(d, sw=16):
    return g(path(d, fill="none", stroke=INK, stroke_width=sw + 10, stroke_linecap="round", stroke_linejoin="round"),
             path(d, fill="none", stroke="#ffffff", stroke_width=sw, stroke_linecap="round", stroke_linejoin="round"))


@ui_icon("icon_plus")
def _plus(s):
    s.add(round_badge(s, "#6fcf4a"), white_mark("M64 38L64 90M38 64L90 64"))


@ui_icon("icon_check")
def _check(s):
    s.add(round_badge(s, "#6fcf4a"), white_mark("M38 66L56 84L92 44"))


@ui_icon("icon_play")
def _play(s):
    s.add(round_badge(s, "#6fcf4a"))
    s.add(path(round_poly([(50, 38), (92, 64), (50, 90)], 8), fill="#ffffff", stroke=INK, stroke_width=6,
               stroke_linejoin="round"))


@ui_icon("icon_lock")
def _lock(s):
    s.add(path("M40 60L40 42C40 26 50 16 64 16C78 16 88 26 88 42L88 60", fill="none", stroke=INK, stroke_width=22,
               stroke_linecap="round"))
    s.add(path("M40 60L40 42C40 26 50 16 64 16C78 16 88 26 88 42L88 60", fill="none", stroke="#c8d0dc", stroke_width=10,
               stroke_linecap="round"))
    s.add(rect(22, 54, 84, 64, 16, fill=s.lin([(0, "#ffe680"), (.6, "#ffc533"), (1, "#e89a18")]), stroke=INK, stroke_width=6))
    s.add(circle(64, 80, 9, fill=INK), path("M64 84L64 100", stroke=INK, stroke_width=8, stroke_linecap="round"))
    s.add(rect(30, 60, 68, 10, 5, fill="#ffffff", opacity=.5))


@ui_icon("icon_clock")
def _clock(s):
    s.add(circle(64, 68, 52, fill=shade("#4aa9f2", .3), stroke=INK, stroke_width=6))
    s.add(circle(64, 64, 52, fill=grad(s, "#4aa9f2"), stroke=INK, stroke_width=6))
    s.add(circle(64, 64, 38, fill="#fffaf0", stroke=INK, stroke_width=5))
    for i in range(4):
        a = math.radians(i * 90)
        s.add(circle(64 + 30 * math.cos(a), 64 + 30 * math.sin(a), 3.5, fill=INK))
    s.add(path("M64 64L64 40M64 64L80 72", fill="none", stroke=INK, stroke_width=7, stroke_linecap="round"))
    s.add(circle(64, 64, 5, fill="#f2584a", stroke=INK, stroke_width=2))


@ui_icon("icon_home")
def _home(s):
    s.add(rect(28, 56, 72, 58, 8, fill=s.lin([(0, "#fff6e0"), (1, "#f1d9b0")]), stroke=INK, stroke_width=6))
    s.add(rect(54, 78, 22, 36, 6, fill="#b87545", stroke=INK, stroke_width=5))
    s.add(path(round_poly([(10, 64), (64, 16), (118, 64)], 8), fill=grad(s, "#f2584a"), stroke=INK, stroke_width=6,
               stroke_linejoin="round"))
    s.add(rect(84, 22, 14, 26, 3, fill="#c98e5a", stroke=INK, stroke_width=5))
    s.add(path("M30 56L64 26", stroke="#ffffff", stroke_width=5, stroke_linecap="round", opacity=.6))


@ui_icon("icon_shop")
def _shop(s):
    s.add(rect(20, 58, 88, 58, 8, fill=s.lin([(0, "#fff6e0"), (1, "#f1d9b0")]), stroke=INK, stroke_width=6))
    s.add(rect(34, 74, 28, 42, 5, fill="#8fd0ff", stroke=INK, stroke_width=5))
    s.add(rect(70, 74, 26, 22, 5, fill="#8fd0ff", stroke=INK, stroke_width=5))
    # striped awning with scalloped edge
    s.add(path("M14 34L114 34L114 56Q106 68 97 56Q89 68 80 56Q72 68 64 56Q56 68 47 56Q39 68 31 56Q22 68 14 56Z",
               fill="#ffffff", stroke=INK, stroke_width=6, stroke_linejoin="round"))
    for x in (14, 47, 80):
        s.add(path(f"M{x} 37L{x + 16.5} 37L{x + 16.5} 57Q{x + 8} 67 {x + 1} 57L{x} 57Z", fill="#f2584a"))
    s.add(path("M14 34L114 34L114 56Q106 68 97 56Q89 68 80 56Q72 68 64 56Q56 68 47 56Q39 68 31 56Q22 68 14 56Z",
               fill="none", stroke=INK, stroke_width=6, stroke_linejoin="round"))
    s.add(rect(22, 16, 84, 20, 8, fill=grad(s, "#ffc533"), stroke=INK, stroke_width=6))


@ui_icon("icon_rooms")
def _rooms(s):
    col = "#ff9a6b"
    s.add(rect(24, 30, 80, 52, 18, fill=grad(s, col), stroke=INK, stroke_width=6))
    s.add(rect(26, 70, 76, 30, 10, fill=grad(s, lighten(col, .15)), stroke=INK, stroke_width=6))
    s.add(rect(8, 56, 26, 50, 12, fill=grad(s, col), stroke=INK, stroke_width=6))
    s.add(rect(94, 56, 26, 50, 12, fill=grad(s, col), stroke=INK, stroke_width=6))
    s.add(path("M22 106L22 118M106 106L106 118", stroke=INK, stroke_width=8, stroke_linecap="round"))
    s.add(rect(36, 38, 30, 8, 4, fill="#ffffff", opacity=.55))
    s.add(circle(64, 56, 4, fill=shade(col, .35)))


@ui_icon("icon_collection")
def _collection(s):
    s.add(rect(20, 20, 88, 98, 12, fill=shade("#4fc6c9", .3), stroke=INK, stroke_width=6))
    s.add(rect(16, 14, 88, 98, 12, fill=grad(s, "#4fc6c9"), stroke=INK, stroke_width=6))
    s.add(rect(16, 14, 18, 98, 8, fill=shade("#4fc6c9", .2), stroke=INK, stroke_width=6))
    s.add(rect(44, 32, 50, 50, 10, fill="#fffaf0", stroke=INK, stroke_width=5))
    s.add(flower(69, 57, 34, "#ff9fbf", n=5, sw=3.5))


@ui_icon("icon_leaderboard")
def _leaderboard(s):
    for x, y, w, col, n in [(10, 64, 36, "#c8d0dc", "2"), (46, 40, 36, "#ffd23f", "1"), (82, 78, 36, "#e0995a", "3")]:
        s.add(rect(x, y, w, 116 - y, 6, fill=grad(s, col), stroke=INK, stroke_width=6))
        ps = number_paths(n, x + w / 2, y + 20, 22, 7)
        s.add(stroke_text(ps, 7, "#ffffff", outline=INK, ow=3, shadow=None))
    s.add(path(round_poly([(46, 30), (50, 12), (58, 22), (64, 8), (70, 22), (78, 12), (82, 30)], 2), fill=grad(s, "#ffd23f"),
               stroke=INK, stroke_width=5, stroke_linejoin="round"))


@ui_icon("icon_sound_on")
def _sound_on(s):
    s.add(speaker(s))
    for r in (18, 34):
        d = f"M{76} {64 - r}A{r + 10} {r + 10} 0 0 1 {76} {64 + r}"
        s.add(path(d, fill="none", stroke=INK, stroke_width=13, stroke_linecap="round"),
              path(d, fill="none", stroke="#ffd23f", stroke_width=5, stroke_linecap="round"))


@ui_icon("icon_sound_off")
def _sound_off(s):
    s.add(speaker(s), off_slash(s))


@ui_icon("icon_music_on")
def _music_on(s):
    s.add(note(s))


@ui_icon("icon_music_off")
def _music_off(s):
    s.add(note(s), off_slash(s))


@ui_icon("icon_vibration_on")
def _vib_on(s):
    s.add(wiggles(-1), wiggles(1), phone(s))


@ui_icon("icon_vibration_off")
def _vib_off(s):
    s.add(phone(s), off_slash(s))


@ui_icon("icon_language")
def _language(s):
    s.add(circle(64, 68, 52, fill=shade("#4aa9f2", .3), stroke=INK, stroke_width=6))
    s.add(circle(64, 64, 52, fill=grad(s, "#4aa9f2"), stroke=INK, stroke_width=6))
    clip = s.clip(circle(64, 64, 49))
    s.add(g(path("M30 30C44 26 56 34 52 46C48 56 36 52 32 62C28 72 18 66 14 56C16 44 22 34 30 30Z"
                 "M74 50C86 44 104 50 108 64C110 78 98 90 86 86C78 84 80 72 72 68C66 64 66 54 74 50Z"
                 "M46 86C56 82 66 90 62 100C58 110 48 110 44 102C42 96 40 90 46 86Z",
                 fill="#7fd36a", stroke=INK, stroke_width=4, stroke_linejoin="round"), clip_path=clip))
    s.add(ellipse(64, 64, 22, 52, fill="none", stroke="#ffffff", stroke_width=3, opacity=.6))
    s.add(line(12, 64, 116, 64, stroke="#ffffff", stroke_width=3, opacity=.6))
    s.add(circle(64, 64, 52, fill="none", stroke=INK, stroke_width=6))
    s.add(path("M30 40A40 40 0 0 1 48 22", fill="none", stroke="#ffffff", stroke_width=5, stroke_linecap="round", opacity=.8))


def bar(w, h, col, back=False):
    s = Svg(w, h)
    r = h / 2
    if back:
        s.add(rect(3, 3, w - 6, h - 6, r - 3, fill=s.lin([(0, "#8a5d42"), (1, "#b8906e")]), stroke=INK, stroke_width=5))
        s.add(rect(8, 7, w - 16, (h - 14) * .35, (h - 14) * .17, fill="#5a3a26", opacity=.35))
    else:
        s.add(rect(2, 2, w - 4, h - 4, r - 2, fill=s.lin([(0, lighten(col, .4)), (.5, col), (1, shade(col, .15))]),
                   stroke=shade(col, .45), stroke_width=4))
        s.add(rect(r * .6, h * .16, w - r * 1.2, h * .24, h * .12, fill="#ffffff", opacity=.55))
    return s


def flag(code):
    W, H = 160, 110
    s = Svg(W, H)
    clip = s.clip(rect(6, 6, W - 12, H - 12, 16))
    x0, y0, w, h = 6, 6, W - 12, H - 12
    parts = []

    def hstripes(*cols):
        k = h / len(cols)
        return [rect(x0, y0 + i * k, w, k + .5, fill=c) for i, c in enumerate(cols)]

    def vstripes(*cols):
        k = w / len(cols)
        return [rect(x0 + i * k, y0, k + .5, h, fill=c) for i, c in enumerate(cols)]

    cx, cy = W / 2, H / 2
    if code == "en":
        parts += [rect(x0, y0, w, h, fill="#2f4fa8"),
                  line(x0, y0, x0 + w, y0 + h, stroke="#ffffff", stroke_width=20), line(x0 + w, y0, x0, y0 + h, stroke="#ffffff", stroke_width=20),
                  line(x0, y0, x0 + w, y0 + h, stroke="#e03c3c", stroke_width=7), line(x0 + w, y0, x0, y0 + h, stroke="#e03c3c", stroke_width=7),
                  rect(cx - 14, y0, 28, h, fill="#ffffff"), rect(x0, cy - 14, w, 28, fill="#ffffff"),
                  rect(cx - 8, y0, 16, h, fill="#e03c3c"), rect(x0, cy - 8, w, 16, fill="#e03c3c")]
    elif code == "ru":
        parts += hstripes("#ffffff", "#2f5fc8", "#e03c3c")
    elif code == "es":
        parts += [rect(x0, y0, w, h, fill="#d6322e"), rect(x0, y0 + h / 4, w, h / 2, fill="#ffc933"),
                  rect(44, 44, 18, 22, 5, fill="#d6322e", stroke="#b07820", stroke_width=2.5)]
    elif code == "fr":
        parts += vstripes("#2f4fa8", "#ffffff", "#e03c3c")
    elif code == "it":
        parts += vstripes("#2e9e4f", "#ffffff", "#e03c3c")
    elif code == "de":
        parts += hstripes("#2b2522", "#e03c3c", "#ffcc33")
    elif code == "pl":
        parts += hstripes("#ffffff", "#e03c4c")
    elif code == "ja":
        parts += [rect(x0, y0, w, h, fill="#ffffff"), circle(cx, cy, 28, fill="#e03c3c")]
    elif code == "zh":
        parts += [rect(x0, y0, w, h, fill="#e03c3c"), path(star_path(42, 40, 18, 7.5), fill="#ffd23f")]
        for x, y, rr in [(70, 20, 6), (80, 32, 6), (80, 48, 6), (70, 60, 6)]:
            parts.append(path(star_path(x, y, rr, rr * .42, rot=-60), fill="#ffd23f"))
    elif code == "ko":
        parts += [rect(x0, y0, w, h, fill="#ffffff"), circle(cx, cy, 24, fill="#3060b8"),
                  path(f"M{cx - 24} {cy}A24 24 0 0 1 {cx + 24} {cy}A12 12 0 0 1 {cx} {cy}A12 12 0 0 0 {cx - 24} {cy}Z", fill="#e03c3c")]
        for (tx, ty, rot) in [(34, 26, -34), (126, 26, 34), (34, 84, 34), (126, 84, -34)]:
            bars = [rect(tx - 12, ty - 9 + i * 7, 24, 4, fill="#2b2522") for i in range(3)]
            parts.append(g(*bars, transform=f"rotate({rot} {tx} {ty})"))
    s.add(rect(6, 10, W - 12, H - 12, 16, fill=INK, opacity=.25))
    s.add(g(*parts, clip_path=clip))
    s.add(rect(6, 6, W - 12, (H - 12) * .45, 16, fill=s.lin([(0, "#ffffff", .35), (1, "#ffffff", 0)])))
    s.add(rect(6, 6, W - 12, H - 12, 16, fill="none", stroke=INK, stroke_width=5))
    return s


def cloud_shape(s, w, h, circles, base_y):
    out = [g(*[circle(x, y + 10, r, fill="#9fc4e0") for x, y, r in circles], opacity=.35)]
    out.append(g(*[circle(x, y, r + 4, fill="#c4dcee") for x, y, r in circles]))
    top = min(y - r for x, y, r in circles)
    bottom = max(y + r for x, y, r in circles)
    fill = s.lin([(0, "#ffffff"), (.6, "#ffffff"), (1, "#dceaf6")], 0, top, 0, bottom, user=True)
    out.append(g(*[circle(x, y, r, fill=fill) for x, y, r in circles]))
    mid = (top + bottom) / 2
    out.append(g(*[circle(x - r * .15, y - r * .2, r * .6, fill="#ffffff") for x, y, r in circles if y - r < mid - r * .5]))
    return g(*out)


@group("ui")
def ui():
    s = Svg(300, 300)
    s.add(rect(6, 14, 288, 282, 60, fill=INK, opacity=.25))
    s.add(rect(6, 6, 288, 282, 60, fill=s.lin([(0, "#ffd9a0"), (1, "#e9ac6a")]), stroke=INK, stroke_width=6))
    s.add(rect(22, 22, 256, 250, 46, fill=s.lin([(0, "#fffdf6"), (1, "#fbefd8")]), stroke="#d9a66d", stroke_width=3))
    s.add(rect(14, 13, 272, 268, 52, fill="none", stroke="#fff0d0", stroke_width=3, opacity=.8))
    write("panel", s)

    s = Svg(600, 160)
    dark = "#c9433a"
    for side in (-1, 1):  # tails folded behind the band
        x = 0 if side < 0 else 600
        sx = -side
        tail = poly([(x, 50), (x + sx * 120, 50), (x + sx * 120, 140), (x, 140), (x + sx * 34, 95)])
        s.add(path(tail, fill=dark, stroke=INK, stroke_width=6, stroke_linejoin="round"))
        s.add(path(poly([(x + sx * 80, 122), (x + sx * 120, 140), (x + sx * 120, 122)]), fill="#8e2a24", stroke=INK,
                   stroke_width=5, stroke_linejoin="round"))
    s.add(rect(80, 14, 440, 110, 24, fill=s.lin([(0, "#ff8a78"), (.5, "#f2584a"), (1, "#d8443a")]), stroke=INK, stroke_width=6))
    s.add(rect(96, 24, 408, 28, 14, fill="#ffffff", opacity=.35))
    s.add(rect(92, 26, 416, 86, 18, fill="none", stroke="#ffd0c8", stroke_width=3, stroke_dasharray="10 8", opacity=.8))
    write("panel_header", s)

    for name, col in BUTTONS.items():
        write(f"button_{name}", button(col))

    s = Svg(120, 120)
    s.add(circle(60, 64, 52, fill=shade("#f2584a", .35), stroke=INK, stroke_width=6))
    s.add(circle(60, 60, 52, fill=grad(s, "#f2584a"), stroke=INK, stroke_width=6))
    s.add(path("M26 44A38 38 0 0 1 46 24", fill="none", stroke="#ffffff", stroke_width=6, stroke_linecap="round", opacity=.7))
    s.add(white_mark("M42 42L78 78M78 42L42 78", 15))
    write("button_close", s)

    for name, fn in ICONS.items():
        write(name, icon(fn))

    s = Svg(800, 500)
    s.add(cloud_shape(s, 800, 500, [(170, 330, 130), (320, 230, 170), (500, 250, 160), (640, 330, 120),
                                     (400, 360, 130), (250, 380, 100), (560, 390, 100), (90, 400, 70), (720, 410, 70)], 430))
    write("cloud_big", s)
    s = Svg(400, 250)
    s.add(cloud_shape(s, 400, 250, [(100, 165, 62), (175, 110, 82), (260, 130, 72), (320, 172, 52), (200, 180, 62),
                                     (48, 196, 34), (350, 200, 30)], 215))
    write("cloud_small", s)

    write("progress_back", bar(300, 60, None, back=True))
    write("progress_fill", bar(284, 44, "#7ed957"))
    write("timer_bar_back", bar(600, 70, None, back=True))
    write("timer_bar_fill", bar(580, 50, "#4fc6e0"))

    s = Svg(200, 200)
    s.add(circle(100, 106, 90, fill=INK, opacity=.25))
    s.add(circle(100, 100, 90, fill=s.lin([(0, "#ffd9a0"), (1, "#e9ac6a")]), stroke=INK, stroke_width=6))
    s.add(circle(100, 100, 70, fill=s.lin([(0, "#f3e3c6"), (1, "#fffaf0")]), stroke="#c98e5a", stroke_width=4))
    s.add(path("M38 70A68 68 0 0 1 70 34", fill="none", stroke="#ffffff", stroke_width=6, stroke_linecap="round", opacity=.8))
    write("mission_slot", s)

    s = Svg(400, 200)  # top edge runs off the screen; bottom corners rounded inside the 70 px border
    s.add(path("M0 0L400 0L400 130Q400 190 340 190L60 190Q0 190 0 130Z", fill=INK, opacity=.25, transform="translate(0 8)"))
    s.add(path("M0 -6L400 -6L400 130Q400 186 344 186L56 186Q0 186 0 130Z", fill=s.lin([(0, "#ffdca8"), (1, "#eeb574")]),
               stroke=INK, stroke_width=6))
    s.add(path("M14 -6L14 126Q14 172 60 172L340 172Q386 172 386 126L386 -6", fill="none", stroke="#fff1d6", stroke_width=3,
               opacity=.9))
    write("hud_top_bar", s)

    s = Svg(300, 140)
    s.add(rect(6, 12, 288, 124, 34, fill=INK, opacity=.2))
    s.add(rect(6, 6, 288, 124, 34, fill=s.lin([(0, "#fffdf6"), (1, "#f6e6c8")]), stroke="#c98e5a", stroke_width=5))
    s.add(rect(16, 14, 268, 30, 15, fill="#ffffff", opacity=.6))
    write("scroll_item", s)

    for on in (True, False):
        s = Svg(200, 100)
        col = "#6fcf4a" if on else "#b3aca2"
        s.add(rect(6, 12, 188, 82, 41, fill=INK, opacity=.2))
        s.add(rect(6, 8, 188, 82, 41, fill=s.lin([(0, shade(col, .25)), (1, lighten(col, .15))]), stroke=INK, stroke_width=6))
        kx = 146 if on else 54
        s.add(circle(kx, 52, 34, fill=shade("#e8dcc8", .2), stroke=INK, stroke_width=5))
        s.add(circle(kx, 48, 34, fill=s.lin([(0, "#ffffff"), (1, "#efe4d2")]), stroke=INK, stroke_width=5))
        s.add(ellipse(kx - 10, 34, 12, 7, fill="#ffffff"))
        if on:
            s.add(white_mark("M38 50L50 62L72 38", 8))
        else:
            s.add(white_mark("M128 38L156 62M156 38L128 62", 8))
        write("toggle_on" if on else "toggle_off", s)

    for code in ("en", "ru", "es", "fr", "it", "de", "pl", "ja", "zh", "ko"):
        write(f"flag_{code}", flag(code))


# ================================================================ 5. obstacles

R_LAYER = 40  # corner radius of an ice or thorn slot layer; its corner pieces fill exactly this notch


def notch_path(r=R_LAYER):
    k = r * .4477
    return f"M0 0L{f(r)} 0C{f(k)} 0 0 {f(k)} 0 {f(r)}Z"


def ice_fill(s, op):
    # radial, centred on the cell, so a corner piece rotated to any corner meets the layer's colour exactly
    return s.rad([(0, "#d2f2ff", op), (.55, "#98d8f6", op), (1, "#58b0e4", op)], 100, 100, 142, user=True)


def frost_flake(cx, cy, r, op=.9, sw=4):
    d = ""
    for i in range(3):
        a = math.radians(i * 60)
        dx, dy = math.cos(a) * r, math.sin(a) * r
        d += f"M{f(cx - dx)} {f(cy - dy)}L{f(cx + dx)} {f(cy + dy)}"
        for sgn in (-1, 1):
            bx, by = cx + sgn * dx * .55, cy + sgn * dy * .55
            for t in (-1, 1):
                b = a + t * math.radians(40) + (math.pi if sgn < 0 else 0)
                d += f"M{f(bx)} {f(by)}L{f(bx + math.cos(b) * r * .35)} {f(by + math.sin(b) * r * .35)}"
    return path(d, fill="none", stroke="#ffffff", stroke_width=sw, stroke_linecap="round", opacity=op)


def crack(points, w=4):
    d = poly(points, close=False)
    return g(path(d, fill="none", stroke="#4f9fd0", stroke_width=w + 3, stroke_linecap="round", stroke_linejoin="round", opacity=.6),
             path(d, fill="none", stroke="#ffffff", stroke_width=w, stroke_linecap="round", stroke_linejoin="round"))


def ice_layer(stage):
    """ice_2: the strong layer at rest, whole and frosted; ice_3: its crash, cracking apart; ice_1: the weak layer,
    thin and cracked, with chunks gone."""
    s = Svg(200, 200)
    op = {2: .85, 3: .8, 1: .62}[stage]
    s.add(path(rrect_path(0, 0, 200, 200, R_LAYER), fill=ice_fill(s, op)))
    # glassy shine and frost, kept off the edges so joined neighbours read as one sheet
    s.add(path("M34 70L70 34L86 34L34 86Z M34 110L110 34L124 34L34 124Z", fill="#ffffff", opacity=.45 if stage > 1 else .25))
    if stage >= 2:
        s.add(frost_flake(150, 150, 20, .85), frost_flake(152, 50, 11, .7, 3), frost_flake(52, 156, 9, .7, 3))
    s.add(circle(140, 100, 5, fill="#ffffff", opacity=.7), circle(92, 150, 4, fill="#ffffff", opacity=.6))
    if stage == 3:
        s.add(crack([(100, 96), (118, 82), (128, 60), (150, 48)]), crack([(100, 96), (84, 118), (70, 124), (58, 148)]),
              crack([(100, 96), (126, 112), (136, 132)], 3))
    if stage == 1:
        for pts in [[(100, 100), (130, 70), (150, 30), (172, 40)], [(100, 100), (60, 120), (40, 150)],
                    [(100, 100), (120, 140), (112, 176)], [(100, 100), (70, 70), (60, 36)], [(100, 100), (150, 110), (178, 130)],
                    [(130, 70), (160, 84)], [(60, 120), (70, 160)]]:
            s.add(crack(pts, 3.5))
        # chunks already gone: the slot shows through
        for pts in [[(150, 30), (172, 40), (176, 24), (160, 14)], [(40, 150), (70, 160), (58, 182), (28, 176)]]:
            s.add(path(poly(pts), fill="#ffffff", opacity=.55, stroke="#4f9fd0", stroke_width=3, stroke_linejoin="round"))
    return s


def ice_piece(kind):
    s = Svg(200, 200)
    s.add(path(notch_path(), fill=ice_fill(s, .85)))
    if kind == "in":
        s.add(frost_flake(9, 9, 8, .9, 3))
    elif kind == "out":
        s.add(circle(4, 4, 6, fill="#ffffff", opacity=.7))
    return s


THORN_PAD = ("#9bbf6a", "#6f9a4a", "#4e7a36")


def thorn_fill(s, op=.9):
    return s.rad([(0, THORN_PAD[0], op), (.7, THORN_PAD[1], op), (1, THORN_PAD[2], op)], 100, 100, 142, user=True)


def vine(d, thorns, sw=12):
    """A bramble cane: dark outline, brownish-green cane, thorns along it."""
    out = [path(d, fill="none", stroke=INK, stroke_width=sw + 6, stroke_linecap="round"),
           path(d, fill="none", stroke="#8a6a3a", stroke_width=sw, stroke_linecap="round"),
           path(d, fill="none", stroke="#b8935a", stroke_width=sw * .35, stroke_linecap="round", opacity=.8,
                transform="translate(-1 -2)")]
    for x, y, a in thorns:
        rad_ = math.radians(a)
        tip = (x + math.cos(rad_) * 18, y + math.sin(rad_) * 18)
        b1 = (x + math.cos(rad_ + 1.6) * 7, y + math.sin(rad_ + 1.6) * 7)
        b2 = (x + math.cos(rad_ - 1.6) * 7, y + math.sin(rad_ - 1.6) * 7)
        out.append(path(poly([b1, tip, b2]), fill="#f3e2b8", stroke=INK, stroke_width=3, stroke_linejoin="round"))
    return g(*out)


def thorn_layer(stage):
    """thorn_2: the strong layer, a dense bramble with berries; thorn_1: the weak layer, one cane left; thorn_3: the
    strong layer's crash, its canes snapping."""
    s = Svg(200, 200)
    s.add(path(rrect_path(0, 0, 200, 200, R_LAYER), fill=thorn_fill(s, .8 if stage == 1 else .92)))
    s.add(path(rrect_path(14, 14, 172, 172, 30), fill="#ffffff", opacity=.08))
    canes = [
        ("M10 150C50 120 80 150 110 110C140 70 170 90 192 60", [(60, 128, -100), (110, 110, -30), (150, 80, -120), (176, 70, 60)]),
        ("M20 30C60 60 50 100 100 110C140 120 150 160 190 180", [(44, 52, 40), (78, 104, 120), (130, 128, -60), (166, 166, 30)]),
        ("M100 10C90 50 120 70 96 120C80 150 110 170 100 192", [(94, 48, 180), (110, 90, 0), (88, 140, 180)]),
    ]
    leaves_at = [(40, 140, -40), (150, 60, -150), (70, 70, 200), (140, 160, 20), (110, 40, -60)]
    if stage == 1:
        s.add(vine(*canes[0]))
        for x, y, a in leaves_at[:2]:
            s.add(leaf(x, y, 34, a, "#7fbf4a", sw=3))
        return s
    if stage == 2:
        for d, th in canes:
            s.add(vine(d, th))
        for x, y, a in leaves_at:
            s.add(leaf(x, y, 34, a, "#7fbf4a", sw=3))
        for x, y in ((130, 98), (66, 92)):
            s.add(circle(x, y, 9, fill="#7a2f5a", stroke=INK, stroke_width=3), circle(x - 3, y - 3, 3, fill="#ffffff", opacity=.6))
        return s
    # the crash: the first cane stays, the other two snap in the middle and their halves swing apart
    s.add(vine(*canes[0]))
    s.add(g(vine("M20 30C60 60 50 100 88 108", [(44, 52, 40), (78, 104, 120)], sw=11), transform="rotate(-12 20 30)"))
    s.add(g(vine("M116 116C140 120 150 160 190 180", [(130, 128, -60), (166, 166, 30)], sw=11), transform="rotate(14 190 180)"))
    s.add(g(vine("M100 10C90 50 120 70 104 100", [(94, 48, 180)], sw=11), transform="rotate(-16 100 10)"))
    for x, y, a in ((72, 128, 30), (150, 40, -110), (40, 60, 160)):
        s.add(leaf(x, y, 28, a, "#8fd664", sw=3))
    for x, y in ((100, 104), (116, 114)):
        s.add(snap_spark(x, y))
    return s


def snap_spark(x, y):
    """The little flash where something snaps."""
    return path(sparkle_path(x, y, 12), fill="#fff4c8", stroke=INK, stroke_width=2.5, stroke_linejoin="round")


def thorn_piece(kind):
    s = Svg(200, 200)
    s.add(path(notch_path(), fill=thorn_fill(s)))
    if kind == "in":
        s.add(path(poly([(2, 16), (14, 14), (16, 2)]), fill="#f3e2b8", stroke=INK, stroke_width=2.5, stroke_linejoin="round"))
    elif kind == "out":
        s.add(circle(5, 5, 6, fill=THORN_PAD[2], opacity=.8))
    return s


def chain_link(cx, cy, ang, long_=True):
    # slim links with open middles, so the number of the tile under a chain still reads through it
    w, h = (46, 26) if long_ else (38, 9)
    tr = f"rotate({f(ang)} {f(cx)} {f(cy)})"
    if long_:
        return g(rect(cx - w / 2, cy - h / 2, w, h, h / 2, fill="none", stroke=INK, stroke_width=11, transform=tr),
                 rect(cx - w / 2, cy - h / 2, w, h, h / 2, fill="none", stroke="#b7c0cc", stroke_width=5.5, transform=tr),
                 path(f"M{f(cx - w / 2 + 6)} {f(cy - h / 2 - 1)}L{f(cx + w / 2 - 6)} {f(cy - h / 2 - 1)}", stroke="#ffffff",
                      stroke_width=2.5, stroke_linecap="round", transform=tr, opacity=.9))
    return g(rect(cx - w / 2, cy - h / 2, w, h, h / 2, fill="#8e98a6", stroke=INK, stroke_width=4, transform=tr),
             rect(cx - w / 2 + 6, cy - 1.5, w - 12, 2.5, 1.25, fill="#dfe5ec", transform=tr))


def chain(x1, y1, x2, y2, n=6, broken=None):
    ang = math.degrees(math.atan2(y2 - y1, x2 - x1))
    out = []
    for i in range(n):
        t = (i + .5) / n
        cx, cy = x1 + (x2 - x1) * t, y1 + (y2 - y1) * t
        if broken is not None and i == broken:
            out.append(g(chain_link(cx, cy, ang + 25, True), opacity=.9))
            out.append(crack([(cx - 6, cy - 10), (cx + 2, cy - 2), (cx - 2, cy + 4), (cx + 6, cy + 12)], 2.5))
            continue
        out.append(chain_link(cx, cy, ang, i % 2 == 0))
    return g(*out)


def web(full):
    s = Svg(200, 200)
    cx, cy = 100, 100
    n = 8
    spokes = []
    for i in range(n):
        a = math.radians(i * 360 / n + 22.5)
        spokes.append((math.cos(a), math.sin(a)))
    lines_ = []
    cut = {2, 5} if not full else set()
    for i, (dx, dy) in enumerate(spokes):
        L = 98 if i not in cut else 55
        lines_.append(f"M{cx} {cy}L{f(cx + dx * L)} {f(cy + dy * L)}")
    rings = [28, 52, 76, 96] if full else [28, 52, 76]
    for ri, r in enumerate(rings):
        for i in range(n):
            if not full and (i in cut or (i + 1) % n in cut) and r > 50:
                continue
            (ax, ay), (bx, by) = spokes[i], spokes[(i + 1) % n]
            p1 = (cx + ax * r, cy + ay * r)
            p2 = (cx + bx * r, cy + by * r)
            mx, my = cx + (ax + bx) / 2 * r * .86, cy + (ay + by) / 2 * r * .86
            lines_.append(f"M{f(p1[0])} {f(p1[1])}Q{f(mx)} {f(my)} {f(p2[0])} {f(p2[1])}")
    d = "".join(lines_)
    s.add(path(d, fill="none", stroke="#5b6470", stroke_width=5.5, stroke_linecap="round", opacity=.55))
    s.add(path(d, fill="none", stroke="#ffffff", stroke_width=2.6, stroke_linecap="round"))
    for x, y in ((60, 70), (140, 128), (120, 52)):
        s.add(circle(x, y, 3.5, fill="#dff4ff", stroke="#8aa0b5", stroke_width=1.2))
    if not full:  # loose ends of torn threads
        for i in cut:
            dx, dy = spokes[i]
            s.add(path(f"M{f(cx + dx * 55)} {f(cy + dy * 55)}q{f(dy * 10)} {f(-dx * 10 + 12)} {f(dy * 4)} {f(16)}",
                       fill="none", stroke="#ffffff", stroke_width=2.6, stroke_linecap="round"))
    return s


def bush(stage):
    """bush_1: the bush at rest, covering its slot and the tile it holds; bush_2 and bush_3: the same bush swaying
    left, then right, while it rustles."""
    s = Svg(200, 200)
    sets = [(56, 130, 52), (144, 130, 52), (100, 92, 62), (100, 150, 48), (50, 80, 36), (150, 80, 36)]
    col = "#6cbf4f"
    parts = [g(*[circle(x, y + 8, r, fill=INK) for x, y, r in sets], opacity=.2), blob(sets, col, ink=INK, sw=6),
             g(*[circle(x, y + r * .3, r * .7, fill=shade(col, .15)) for x, y, r in sets], opacity=.45)]
    for x, y, r in sets:
        parts.append(leaf(x - r * .45, y - r * .15, r * .8, -50, "#8fd664", sw=3, vein=False, width=.38))
        parts.append(circle(x - r * .3, y - r * .4, r * .22, fill="#ffffff", opacity=.25))
    for x, y in ((70, 112), (128, 104), (104, 150), (150, 146)):
        parts.append(circle(x, y, 8, fill="#f2584a", stroke=INK, stroke_width=3))
        parts.append(circle(x - 2.5, y - 2.5, 2.5, fill="#ffffff", opacity=.7))
    # swaying about the foot, a little smaller so the leaning crown stays inside the slot
    sway = {1: None, 2: "translate(100 196) rotate(-6) scale(.92) translate(-100 -196)",
            3: "translate(100 196) rotate(5) scale(.92) translate(-100 -196)"}[stage]
    s.add(g(*parts, transform=sway) if sway else g(*parts))
    return s


def biscuit_rect(s, w, h, inset=10, chips=True, seed=1):
    x0, y0, bw, bh = inset, inset, w - 2 * inset, h - 2 * inset
    r = 34
    out = [rect(x0, y0 + 8, bw, bh, r, fill=INK, opacity=.25),
           rect(x0, y0, bw, bh, r, fill="#d99a52", stroke=INK, stroke_width=6),
           rect(x0 + 10, y0 + 10, bw - 20, bh - 20, r - 10, fill=s.lin([(0, "#f7cf8a"), (1, "#e9ae62")]), stroke="#c98a45",
                stroke_width=3)]
    # crimped rim: a row of dents along the inner edge
    step = 38
    xs = [x0 + 34 + i * step for i in range(int((bw - 68) / step) + 1)]
    ys = [y0 + 34 + i * step for i in range(int((bh - 68) / step) + 1)]
    for x in xs:
        out += [circle(x, y0 + 5, 4, fill="#b8793a"), circle(x, y0 + bh - 5, 4, fill="#b8793a")]
    for y in ys:
        out += [circle(x0 + 5, y, 4, fill="#b8793a"), circle(x0 + bw - 5, y, 4, fill="#b8793a")]
    # docking holes two to a cell, so every size of biscuit has the same grain; a few chocolate chips
    gx, gy = round(w / 100), round(h / 100)
    for i in range(gx):
        for j in range(gy):
            x = x0 + bw * (i + .5) / gx
            y = y0 + bh * (j + .5) / gy
            if chips and (i * 7 + j * 3 + seed) % 4 == 0:
                out.append(path(round_poly([(x - 14, y + 8), (x - 3, y - 14), (x + 14, y + 5), (x + 3, y + 14)], 5), fill="#6b3b22",
                                stroke=INK, stroke_width=3))
                out.append(circle(x - 3, y - 3, 3.5, fill="#a0664a"))
            else:
                out.append(circle(x, y, 7, fill="#b8793a"))
                out.append(circle(x + 1.5, y + 2, 4, fill="#f7d9a4", opacity=.7))
    out.append(rect(x0 + 22, y0 + 16, bw - 44, 14, 7, fill="#ffffff", opacity=.35))
    return g(*out)


def icicle(stage):
    """icicle_1: intact, a frost cap with three spikes (the middle one short, so the tile's number shows); icicle_2:
    cracked, the middle spike broken off and the cap split; icicle_3: shattering."""
    s = Svg(200, 200)
    cap = "M8 10Q8 4 14 4L186 4Q192 4 192 10L192 30Q170 40 150 30Q128 42 100 32Q74 42 50 30Q28 40 8 30Z"
    spikes = {1: [(34, 104), (100, 64), (166, 100)], 2: [(34, 104), (166, 78)], 3: []}[stage]
    if stage < 3:
        s.add(path(cap, fill=s.lin([(0, "#ffffff"), (1, "#d8f1ff")]), stroke="#5fa8d6", stroke_width=4, stroke_linejoin="round"))
    for x, L in spikes:
        d = f"M{x - 18} 30Q{x} 36 {x + 18} 30L{x + 3} {L}Q{x} {L + 6} {x - 3} {L}Z"
        s.add(path(d, fill=s.lin([(0, "#e9f8ff"), (1, "#9fd6f2")]), stroke="#5fa8d6", stroke_width=4, stroke_linejoin="round"))
        s.add(path(f"M{x - 8} 38L{x - 1} {L - 18}", stroke="#ffffff", stroke_width=4, stroke_linecap="round", opacity=.8))
    if stage == 2:
        s.add(crack([(96, 4), (104, 16), (98, 26), (106, 36)], 3))
        s.add(path("M150 40L160 52L170 44L176 56", fill="none", stroke="#5fa8d6", stroke_width=3, stroke_linecap="round"))
    if stage == 3:
        for x, y, a in ((40, 30, -20), (96, 46, 15), (150, 24, 35), (70, 84, -40), (132, 90, 50)):
            s.add(path(round_poly([(x - 14, y - 6), (x + 12, y - 10), (x + 4, y + 14)], 3), fill="#d8f1ff", stroke="#5fa8d6",
                       stroke_width=3, transform=f"rotate({a} {x} {y})"))
    else:
        for x in (70, 130):
            s.add(circle(x, 18, 3.5, fill="#ffffff"))
    return s


def chain_crash():
    """chain_3: a chain snapping, shown a moment on either diagonal: a broken link in the middle, the others thrown out."""
    s = Svg(200, 200)
    for cx, cy, ang, long_ in ((46, 54, -30, True), (152, 48, 40, False), (50, 150, 70, False), (152, 150, -50, True)):
        s.add(chain_link(cx, cy, ang, long_))
    s.add(g(chain_link(100, 100, 25, True), opacity=.9))
    s.add(crack([(94, 88), (102, 96), (98, 102), (106, 112)], 2.5))
    for x, y in ((74, 96), (128, 106), (100, 70)):
        s.add(snap_spark(x, y))
    return s


@group("obstacles")
def obstacles():
    for st in (1, 2, 3):
        write(f"ice_{st}", ice_layer(st))
        write(f"thorn_{st}", thorn_layer(st))
    for kind, name in (("in", "corner_in"), ("out", "corner_out"), ("edge", "edge")):
        write(f"ice_{name}", ice_piece(kind))
        write(f"thorn_{name}", thorn_piece(kind))

    # chain_1 is a chain's bottom layer; chain_2 the top layer of a double chain, laid over it across the other
    # diagonal, so a double chain is a cross of two; chain_3 the crash of either.
    s = Svg(200, 200)
    s.add(chain(18, 18, 182, 182, 6))
    write("chain_1", s)
    s = Svg(200, 200)
    s.add(chain(18, 182, 182, 18, 6))
    write("chain_2", s)
    write("chain_3", chain_crash())

    write("web_1", web(False))
    write("web_2", web(True))
    for st in (1, 2, 3):
        write(f"bush_{st}", bush(st))

    s = Svg(200, 200)
    s.add(cloud_shape(s, 200, 200, [(58, 116, 44), (100, 88, 54), (146, 112, 44), (100, 132, 44), (34, 140, 26), (166, 140, 26)], 170))
    write("cloud_obstacle", s)

    for name, w, h, seed in (("cookie_1x1", 200, 200, 1), ("cookie_2x2", 400, 400, 2), ("cookie_3x2", 600, 400, 0)):
        s = Svg(w, h)
        s.add(biscuit_rect(s, w, h, seed=seed))
        write(name, s)

    s = Svg(200, 200)
    s.add(leaf(100, 128, 62, 150, "#6cbf4f", sw=4), leaf(100, 128, 62, 30, "#84cf5f", sw=4))
    s.add(flower(100, 96, 86, "#ffffff", centre="#ffc93c", n=10, sw=4, petal_w=.4))
    write("daisy", s)

    for st in (1, 2, 3):
        write(f"icicle_{st}", icicle(st))

    s = Svg(200, 200)
    s.add(circle(100, 100, 94, fill=s.rad([(0, "#ffffff", .05), (.7, "#bfe8ff", .18), (.92, "#8fd0ff", .45), (1, "#ffffff", .8)])))
    s.add(circle(100, 100, 94, fill="none", stroke="#6fb8e6", stroke_width=3, opacity=.8))
    s.add(path("M40 78A64 64 0 0 1 78 38", fill="none", stroke="#ffffff", stroke_width=10, stroke_linecap="round", opacity=.85))
    s.add(circle(140, 150, 7, fill="#ffffff", opacity=.7), circle(52, 104, 4, fill="#ffffff", opacity=.8))
    s.add(path("M150 52A60 60 0 0 1 162 80", fill="none", stroke="#ffd0f0", stroke_width=4, stroke_linecap="round", opacity=.6))
    write("bubble", s)


# ================================================================ 6. blockers and boosters

def ground_shadow(s, cx=100, cy=178, rx=64, ry=12):
    return ellipse(cx, cy, rx, ry, fill="#2a1410", opacity=.22)


JUG_BODY = "M74 40L126 40L122 62C156 74 170 104 166 134C162 164 138 182 100 182C62 182 38 164 34 134C30 104 44 74 78 62Z"


def jug(stage):
    s = Svg(200, 200)
    s.add(ground_shadow(s, cy=182))
    body = s.lin([(0, "#f2a06a"), (.5, "#d9773f"), (1, "#b45a2c")], 0, 0, 1, 0)
    if stage >= 2:
        s.add(path("M138 80C170 70 178 110 152 126", fill="none", stroke=INK, stroke_width=18, stroke_linecap="round"),
              path("M138 80C170 70 178 110 152 126", fill="none", stroke="#c96b34", stroke_width=9, stroke_linecap="round"))
    if stage == 1:
        # the neck and shoulder are gone: a jagged broken rim
        d = "M48 96L62 84L70 98L84 80L96 96L110 78L120 94L134 82L152 98C164 112 168 124 166 134C162 164 138 182 100 182C62 182 38 164 34 134C32 120 38 106 48 96Z"
        s.add(path(d, fill=body, stroke=INK, stroke_width=6, stroke_linejoin="round"))
        s.add(path("M56 98L62 90L70 102L84 86L96 100L110 84L120 98L134 88L146 100", fill="none", stroke="#6d3418", stroke_width=5,
                   stroke_linejoin="round", opacity=.6))
    else:
        s.add(path(JUG_BODY, fill=body, stroke=INK, stroke_width=6, stroke_linejoin="round"))
        s.add(rect(66, 28, 68, 18, 9, fill="#e58a52", stroke=INK, stroke_width=6))
    s.add(path("M40 128Q100 146 160 128L162 142Q100 160 38 142Z", fill="#f6d48a", stroke=INK, stroke_width=4, stroke_linejoin="round"))
    for x in (62, 86, 110, 134):
        s.add(circle(x, 140, 4, fill="#e2553d"))
    s.add(path("M58 104Q52 126 60 150", fill="none", stroke="#ffffff", stroke_width=8, stroke_linecap="round", opacity=.45))
    if stage == 2:
        s.add(path("M112 66L104 88L118 100L106 122", fill="none", stroke=INK, stroke_width=5, stroke_linecap="round", stroke_linejoin="round"))
    if stage == 1:
        s.add(path("M120 104L110 128L124 140L116 164", fill="none", stroke=INK, stroke_width=5, stroke_linecap="round", stroke_linejoin="round"))
        for x, y, a in ((40, 176, 20), (164, 176, -30)):
            s.add(path(poly([(x - 12, y + 4), (x, y - 8), (x + 12, y + 2)]), fill="#d9773f", stroke=INK, stroke_width=4,
                       stroke_linejoin="round", transform=f"rotate({a} {x} {y})"))
    return s


def chubby_bird(cx, cy, k=1.0):
    col = "#ffb347"
    out = [ellipse(cx, cy, 34 * k, 30 * k, fill=grad_plain(col), stroke=INK, stroke_width=5),
           ellipse(cx + 4 * k, cy + 10 * k, 20 * k, 14 * k, fill="#fff1d0"),
           path(f"M{f(cx - 30 * k)} {f(cy - 2 * k)}Q{f(cx - 44 * k)} {f(cy + 10 * k)} {f(cx - 26 * k)} {f(cy + 16 * k)}", fill=shade(col, .1),
                stroke=INK, stroke_width=4, stroke_linejoin="round"),
           circle(cx + 12 * k, cy - 8 * k, 5 * k, fill=INK), circle(cx + 13.5 * k, cy - 9.5 * k, 1.8 * k, fill="#ffffff"),
           path(poly([(cx + 28 * k, cy - 6 * k), (cx + 42 * k, cy - 1 * k), (cx + 28 * k, cy + 4 * k)]), fill="#f2584a",
                stroke=INK, stroke_width=3.5, stroke_linejoin="round"),
           circle(cx + 20 * k, cy + 4 * k, 4 * k, fill="#ff8fa8", opacity=.7),
           path(f"M{f(cx - 4 * k)} {f(cy - 30 * k)}Q{f(cx + 2 * k)} {f(cy - 42 * k)} {f(cx + 8 * k)} {f(cy - 30 * k)}", fill="none",
                stroke=INK, stroke_width=4, stroke_linecap="round")]
    return g(*out)


def grad_plain(col):
    return col


def bird(stage):
    s = Svg(200, 200)
    s.add(ground_shadow(s, cy=184, rx=70))
    # cage floor, bird, then bars in front
    s.add(rect(30, 160, 140, 22, 10, fill="#c98e5a", stroke=INK, stroke_width=5))
    s.add(chubby_bird(100, 128))
    bars_x = [44, 72, 100, 128, 156]
    dome = "M36 164L36 84C36 40 164 40 164 84L164 164"
    if stage >= 2:
        s.add(path(dome, fill="none", stroke=INK, stroke_width=11, stroke_linecap="round"),
              path(dome, fill="none", stroke="#ffc533", stroke_width=5, stroke_linecap="round"))
    missing = {3: set(), 2: {128}, 1: {72, 128, 156}}[stage]
    for x in bars_x:
        if x in missing:
            if stage == 2:  # bent bar
                d = f"M{x} 164L{x} 130Q{x + 22} 110 {x + 6} 80"
                s.add(path(d, fill="none", stroke=INK, stroke_width=10, stroke_linecap="round"),
                      path(d, fill="none", stroke="#ffc533", stroke_width=4, stroke_linecap="round"))
            continue
        top = 52 + abs(x - 100) * .45 if stage >= 2 else 110 + (x % 3) * 8
        s.add(path(f"M{x} 164L{x} {f(top)}", stroke=INK, stroke_width=10, stroke_linecap="round"),
              path(f"M{x} 164L{x} {f(top)}", stroke="#ffc533", stroke_width=4, stroke_linecap="round"))
    s.add(path("M36 110L164 110", stroke=INK, stroke_width=10, stroke_linecap="round", opacity=1 if stage >= 2 else 0),
          path("M36 110L164 110", stroke="#ffc533", stroke_width=4, stroke_linecap="round", opacity=1 if stage >= 2 else 0))
    if stage >= 2:
        s.add(circle(100, 40, 10, fill="none", stroke=INK, stroke_width=9), circle(100, 40, 10, fill="none", stroke="#ffc533", stroke_width=3.5))
    if stage == 3:
        s.add(path("M60 62Q70 52 84 48", fill="none", stroke="#ffffff", stroke_width=4, stroke_linecap="round", opacity=.7))
    return s


def biscuit_disc(cx, cy, rx, ry):
    return g(ellipse(cx, cy + 9, rx, ry, fill="#b8793a", stroke=INK, stroke_width=5),
             rect(cx - rx, cy, rx * 2, 9, fill="#b8793a"),
             path(f"M{f(cx - rx)} {f(cy)}L{f(cx - rx)} {f(cy + 9)}M{f(cx + rx)} {f(cy)}L{f(cx + rx)} {f(cy + 9)}", stroke=INK, stroke_width=5),
             ellipse(cx, cy, rx, ry, fill="#f0be74", stroke=INK, stroke_width=5),
             ellipse(cx, cy, rx * .72, ry * .62, fill="none", stroke="#c98a45", stroke_width=3, stroke_dasharray="6 7"),
             circle(cx - rx * .3, cy - ry * .1, 4, fill="#c98a45"), circle(cx + rx * .3, cy + ry * .15, 4, fill="#c98a45"),
             circle(cx + rx * .05, cy - ry * .35, 4, fill="#c98a45"))


def biscuit(stage):
    s = Svg(200, 200)
    s.add(ground_shadow(s, cy=176, rx=72))
    layers = [(100, 150), (100, 114), (100, 78)][:stage]
    for cx, cy in layers:
        s.add(g(ellipse(cx, cy + 16, 70, 26, fill="#6b3b22", stroke=INK, stroke_width=5), biscuit_disc(cx, cy, 70, 26)))
    cx, cy = layers[-1]
    s.add(ellipse(cx - 24, cy - 8, 18, 6, fill="#ffffff", opacity=.45))
    return s


def twine(stage):
    s = Svg(200, 200)
    s.add(ground_shadow(s, cy=180, rx=62))
    r = {3: 68, 2: 58, 1: 44}[stage]
    cx, cy = 100, 172 - r
    col = "#e8c07a"
    if stage <= 2:  # loose end trailing off
        d = f"M{cx + r * .7} {cy + r * .5}C{cx + r + 20} {cy + r} 170 176 {190 if stage == 2 else 120} 178"
        s.add(path(d, fill="none", stroke=INK, stroke_width=11, stroke_linecap="round"),
              path(d, fill="none", stroke=col, stroke_width=5, stroke_linecap="round"))
    s.add(circle(cx, cy, r, fill=s.rad([(0, "#f7dca3"), (.7, col), (1, "#c99a4e")], .4, .35, .7), stroke=INK, stroke_width=6))
    clip = s.clip(circle(cx, cy, r - 3))
    wraps = []
    for i in range(-4, 5):
        wraps.append(path(f"M{cx - r - 10} {cy + i * r * .22}Q{cx} {cy + i * r * .22 - r * .5} {cx + r + 10} {cy + i * r * .22 + r * .2}",
                          fill="none", stroke="#b98a44", stroke_width=3.5, opacity=.8))
    for i in range(-3, 4):
        wraps.append(path(f"M{cx + i * r * .26} {cy - r - 10}Q{cx + i * r * .26 + r * .45} {cy} {cx + i * r * .26 - r * .1} {cy + r + 10}",
                          fill="none", stroke="#fff0c8", stroke_width=3, opacity=.7))
    s.add(g(*wraps, clip_path=clip))
    s.add(circle(cx, cy, r, fill="none", stroke=INK, stroke_width=6))
    s.add(path(f"M{cx - r * .6} {cy - r * .35}A{r * .7} {r * .7} 0 0 1 {cx - r * .15} {cy - r * .72}", fill="none", stroke="#ffffff",
               stroke_width=6, stroke_linecap="round", opacity=.7))
    return s


def box(stage):
    s = Svg(200, 200)
    s.add(ground_shadow(s, cy=184, rx=78))
    wood = s.lin([(0, "#e6b071"), (1, "#c48445")])
    if stage == 1:  # planks knocked apart, the prize peeking out
        s.add(rect(22, 96, 156, 84, 12, fill=wood, stroke=INK, stroke_width=6))
        s.add(path(star_path(100, 88, 38, 17, rnd=5), fill="#ffd23f", stroke=INK, stroke_width=5, stroke_linejoin="round"))
        s.add(rect(22, 96, 156, 26, 8, fill="#d49758", stroke=INK, stroke_width=5))
        s.add(path(poly([(26, 60), (92, 46), (96, 66), (30, 80)]), fill=wood, stroke=INK, stroke_width=5, stroke_linejoin="round",
                   transform="rotate(-14 60 64)"))
        s.add(path(poly([(112, 52), (176, 66), (172, 84), (108, 72)]), fill=wood, stroke=INK, stroke_width=5, stroke_linejoin="round",
                   transform="rotate(12 140 68)"))
        return s
    s.add(rect(22, 26, 156, 154, 14, fill=wood, stroke=INK, stroke_width=6))
    for y in (74, 124):
        s.add(line(28, y, 172, y, stroke="#a86a34", stroke_width=4))
    s.add(path("M30 36L170 170M170 36L30 170", stroke="#b57538", stroke_width=14, opacity=.9))
    s.add(path("M30 36L170 170M170 36L30 170", stroke="#e9b777", stroke_width=6, opacity=.8))
    s.add(rect(22, 26, 156, 154, 14, fill="none", stroke=INK, stroke_width=6))
    s.add(rect(22, 26, 22, 154, 8, fill="#b87a3e", stroke=INK, stroke_width=5), rect(156, 26, 22, 154, 8, fill="#b87a3e", stroke=INK, stroke_width=5))
    for x, y in ((33, 38), (167, 38), (33, 168), (167, 168)):
        s.add(circle(x, y, 4, fill="#7a4a22"))
    s.add(path(star_path(100, 103, 30, 14, rnd=4), fill="#ffd23f", stroke=INK, stroke_width=5, stroke_linejoin="round"))
    s.add(rect(50, 34, 100, 10, 5, fill="#ffffff", opacity=.3))
    if stage == 2:
        s.add(path("M70 26L80 52L66 70L82 96", fill="none", stroke=INK, stroke_width=5, stroke_linecap="round", stroke_linejoin="round"),
              path("M156 128L132 140L140 160L124 180", fill="none", stroke=INK, stroke_width=5, stroke_linecap="round", stroke_linejoin="round"))
    return s


def booster_line():
    s = Svg(200, 200)
    s.add(round_badge(s, "#4aa9f2", 100, 100, 88))
    d = "M28 100L64 64L64 84L136 84L136 64L172 100L136 136L136 116L64 116L64 136Z"
    s.add(path(d, fill=s.lin([(0, "#fff3a0"), (1, "#ffb33d")]), stroke=INK, stroke_width=7, stroke_linejoin="round"))
    s.add(path("M70 90L130 90", stroke="#ffffff", stroke_width=5, stroke_linecap="round", opacity=.8))
    return s


def booster_bomb():
    s = Svg(200, 200)
    s.add(ground_shadow(s, cy=180, rx=60))
    s.add(path("M120 58Q138 30 160 36", fill="none", stroke=INK, stroke_width=12, stroke_linecap="round"),
          path("M120 58Q138 30 160 36", fill="none", stroke="#c9a36d", stroke_width=5, stroke_linecap="round"))
    s.add(rect(96, 48, 36, 28, 8, fill="#6e7584", stroke=INK, stroke_width=6, transform="rotate(35 114 62)"))
    s.add(circle(92, 118, 62, fill=s.rad([(0, "#7e8798"), (.6, "#3d4250"), (1, "#23262e")], .35, .3, .75), stroke=INK, stroke_width=6))
    s.add(ellipse(68, 92, 20, 12, fill="#ffffff", opacity=.45, transform="rotate(-35 68 92)"))
    s.add(path(star_path(162, 34, 24, 10, n=6), fill="#ffd23f", stroke="#f2584a", stroke_width=4, stroke_linejoin="round"))
    s.add(circle(162, 34, 7, fill="#ffffff"))
    return s


def booster_hammer():
    s = Svg(200, 200)
    s.add(g(rect(88, 70, 26, 118, 12, fill=s.lin([(0, "#d89a5c"), (1, "#a8652e")], 0, 0, 1, 0), stroke=INK, stroke_width=6),
            rect(88, 150, 26, 38, 12, fill="#f2584a", stroke=INK, stroke_width=6),
            rect(34, 22, 134, 60, 16, fill=s.lin([(0, "#e4e9f0"), (.5, "#aab4c2"), (1, "#7d8898")]), stroke=INK, stroke_width=6),
            rect(34, 22, 22, 60, 8, fill="#8d98a8", stroke=INK, stroke_width=5),
            rect(146, 22, 22, 60, 8, fill="#8d98a8", stroke=INK, stroke_width=5),
            rect(62, 30, 78, 12, 6, fill="#ffffff", opacity=.7),
            transform="translate(100 104) scale(.86) rotate(-30) translate(-100 -104)"))
    return s


def booster_time():
    s = Svg(200, 200)
    s.add(ground_shadow(s, cy=186, rx=60))
    glass = "M62 36L138 36C138 72 108 86 108 100C108 114 138 128 138 164L62 164C62 128 92 114 92 100C92 86 62 72 62 36Z"
    s.add(path(glass, fill="#e8f6ff", stroke=INK, stroke_width=6, stroke_linejoin="round"))
    s.add(path("M74 52L126 52C122 72 104 82 100 92C96 82 78 72 74 52Z", fill="#ffc533"))
    s.add(path("M100 104L102 150L72 156C76 140 96 130 100 104Z M100 104L98 150L128 156C124 140 104 130 100 104Z", fill="#ffc533"))
    s.add(path(glass, fill="none", stroke=INK, stroke_width=6, stroke_linejoin="round"))
    s.add(path("M72 44Q74 66 90 82", fill="none", stroke="#ffffff", stroke_width=6, stroke_linecap="round", opacity=.8))
    for y in (22, 164):
        s.add(rect(46, y, 108, 18, 9, fill=s.lin([(0, "#e6a86a"), (1, "#b8793a")]), stroke=INK, stroke_width=6))
    return s


def explosion():
    s = Svg(200, 200)
    s.add(path(star_path(100, 100, 96, 58, n=12, rnd=6), fill="#ff8a3c", stroke="#c9462f", stroke_width=5, stroke_linejoin="round"))
    s.add(path(star_path(100, 100, 74, 46, n=10, rot=-72, rnd=6), fill="#ffc533"))
    s.add(circle(100, 100, 40, fill=s.rad([(0, "#ffffff"), (.6, "#fff6c4"), (1, "#ffe066")])))
    for i in range(8):
        a = math.radians(i * 45 + 20)
        s.add(circle(100 + math.cos(a) * 88, 100 + math.sin(a) * 88, 6 if i % 2 else 9, fill="#fff0a0", stroke="#f08a3c", stroke_width=2.5))
    return s


def line_blast():
    s = Svg(1200, 200)
    beam = s.lin([(0, "#ffb33d", 0), (.25, "#ffb33d", .6), (.42, "#fff3a0", .95), (.5, "#ffffff"), (.58, "#fff3a0", .95),
                  (.75, "#ffb33d", .6), (1, "#ffb33d", 0)])
    fade = s.lin([(0, "#ffffff", 0), (.08, "#ffffff", 1), (.92, "#ffffff", 1), (1, "#ffffff", 0)], 0, 0, 1, 0)
    s.add(path("M0 100C100 -20 1100 -20 1200 100C1100 220 100 220 0 100Z", fill=beam))
    s.add(path("M30 100C150 58 1050 58 1170 100C1050 142 150 142 30 100Z", fill=fade, opacity=.9))
    for x, y, r in [(140, 70, 16), (330, 134, 12), (520, 62, 18), (700, 140, 14), (880, 66, 16), (1060, 132, 12), (240, 110, 8),
                    (620, 96, 9), (980, 104, 8)]:
        s.add(path(sparkle_path(x, y, r), fill="#ffffff"))
    return s


@group("blockers")
def blockers():
    for st in (1, 2, 3):
        write(f"jug_{st}", jug(st))
        write(f"bird_{st}", bird(st))
        write(f"biscuit_{st}", biscuit(st))
        write(f"twine_{st}", twine(st))
        write(f"box_{st}", box(st))
    write("booster_line", booster_line())
    write("booster_bomb", booster_bomb())
    write("booster_hammer", booster_hammer())
    write("booster_time", booster_time())
    write("explosion", explosion())
    write("line_blast", line_blast())


# ================================================================ 8. praise

# The praise after a merge streak: a ribbon per strength (the word is drawn over it as text, in the player's
# language) and a burst of rays behind it. 600 x 225 is the skeleton's 4 x 1.5 box.
PRAISE = {"bravo": "#6fcf4a", "excellent": "#4aa9f2", "perfectly": "#b07cf0", "super": "#ffa733"}


def ribbon_band(y_top, y_bot, x0, x1, sag):
    """The front band: a gentle arch, its top and bottom edges bowed upwards by sag."""
    xm = (x0 + x1) / 2
    return (f"M{f(x0)} {f(y_top)}Q{f(xm)} {f(y_top - sag * 2)} {f(x1)} {f(y_top)}"
            f"L{f(x1)} {f(y_bot)}Q{f(xm)} {f(y_bot - sag * 2)} {f(x0)} {f(y_bot)}Z")


def praise_ribbon(col, stars):
    s = Svg(600, 225)
    back, fold = shade(col, .3), shade(col, .55)
    # tails: behind the band, lower, each with a swallow-tail notch
    for side in (-1, 1):
        def X(x):
            return 300 + side * x
        tail = poly([(X(205), 78), (X(296), 92), (X(262), 142), (X(296), 192), (X(205), 178)])
        s.add(path(xform(tail, dy=8), fill=INK, opacity=.22))
        s.add(path(tail, fill=s.lin([(0, lighten(back, .15)), (1, back)]), stroke=INK, stroke_width=6, stroke_linejoin="round"))
        s.add(path(poly([(X(205), 150), (X(236), 172), (X(205), 178)]), fill=fold, stroke=INK, stroke_width=5,
                   stroke_linejoin="round"))
    band = ribbon_band(52, 160, 84, 516, 14)
    s.add(path(xform(band, dy=9), fill=INK, opacity=.25))
    s.add(path(band, fill=s.lin([(0, lighten(col, .38)), (.5, col), (1, shade(col, .12))]), stroke=INK, stroke_width=6,
               stroke_linejoin="round"))
    s.add(path(ribbon_band(62, 84, 110, 490, 14), fill="#ffffff", opacity=.38))
    s.add(path(ribbon_band(66, 146, 100, 500, 14), fill="none", stroke=lighten(col, .55), stroke_width=3,
               stroke_dasharray="10 8", opacity=.85))
    for x, y, r in [(40, 46, 13), (560, 46, 13), (18, 118, 8), (582, 118, 8)][:stars]:
        s.add(path(sparkle_path(x, y, r + 2), fill=INK, opacity=.35))
        s.add(path(sparkle_path(x, y, r), fill="#fffbe0", stroke="#f0a91c", stroke_width=2, stroke_linejoin="round"))
    return s


def praise_burst():
    s = Svg(300, 300)
    s.add(circle(150, 150, 146, fill=s.rad([(0, "#fff8d0", .95), (.4, "#ffe38a", .55), (1, "#ffd24a", 0)])))
    n = 12
    for i in range(n):
        a0, a1 = math.radians(i * 360 / n - 7), math.radians(i * 360 / n + 7)
        r0, r1 = 40, 146 if i % 2 == 0 else 118
        pts = [(150 + math.cos(a0) * r0, 150 + math.sin(a0) * r0), (150 + math.cos(a0) * r1, 150 + math.sin(a0) * r1),
               (150 + math.cos(a1) * r1, 150 + math.sin(a1) * r1), (150 + math.cos(a1) * r0, 150 + math.sin(a1) * r0)]
        s.add(path(poly(pts), fill="#ffe07a", opacity=.55 if i % 2 == 0 else .4))
    for i in range(6):
        a = math.radians(i * 60 + 30)
        s.add(path(sparkle_path(150 + math.cos(a) * 112, 150 + math.sin(a) * 112, 12), fill="#ffffff", opacity=.9))
    return s


@group("praise")
def praise():
    for n, (name, col) in enumerate(PRAISE.items()):
        write(f"praise_ribbon_{name}", praise_ribbon(col, n))
    write("praise_burst", praise_burst())


# ================================================================ 9. reward stars

def reward_star():
    """The big rating star of a won level (380 x 380): the icon star's look, with a second gloss and a rim light."""
    s = Svg(380, 380)
    d = star_path(190, 204, 172, 84, rnd=22)
    s.add(path(d, fill=INK, opacity=.25, transform="translate(0 14)"))
    s.add(path(d, fill=shade("#f0a91c", .3), stroke=INK, stroke_width=12, stroke_linejoin="round", transform="translate(0 8)"))
    s.add(path(d, fill=s.lin([(0, "#fff3a0"), (.5, "#ffd23f"), (1, "#f5a91c")]), stroke=INK, stroke_width=12,
               stroke_linejoin="round"))
    s.add(path(star_path(190, 204, 132, 64, rnd=18), fill="none", stroke="#fff6c4", stroke_width=6, opacity=.55))
    s.add(path("M150 156Q162 122 182 96", fill="none", stroke="#ffffff", stroke_width=14, stroke_linecap="round", opacity=.75))
    s.add(circle(134, 186, 8, fill="#ffffff", opacity=.8))
    return s


def reward_star_light():
    """Soft rays behind a rating star (600 x 600), clear in the middle; the skeleton turns and breathes it."""
    s = Svg(600, 600)
    s.add(circle(300, 300, 296, fill=s.rad([(0, "#fff8d0", .9), (.35, "#ffe38a", .45), (1, "#ffd24a", 0)])))
    n = 16
    for i in range(n):
        a0, a1 = math.radians(i * 360 / n - 5), math.radians(i * 360 / n + 5)
        r0, r1 = 70, 296 if i % 2 == 0 else 240
        pts = [(300 + math.cos(a0) * r0, 300 + math.sin(a0) * r0), (300 + math.cos(a0) * r1, 300 + math.sin(a0) * r1),
               (300 + math.cos(a1) * r1, 300 + math.sin(a1) * r1), (300 + math.cos(a1) * r0, 300 + math.sin(a1) * r0)]
        s.add(path(poly(pts), fill="#fff0a0", opacity=.5 if i % 2 == 0 else .32))
    for i in range(8):
        a = math.radians(i * 45 + 22.5)
        s.add(path(sparkle_path(300 + math.cos(a) * 230, 300 + math.sin(a) * 230, 18 if i % 2 else 12), fill="#ffffff", opacity=.9))
    return s


@group("rewards")
def rewards():
    write("star", reward_star())
    write("star_light", reward_star_light())


# ================================================================ main

def main(argv):
    os.makedirs(OUT, exist_ok=True)
    names = argv or list(GROUPS)
    for n in names:
        GROUPS[n]()


if __name__ == "__main__":
    main(sys.argv[1:])
