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


# ================================================================ main

def main(argv):
    os.makedirs(OUT, exist_ok=True)
    names = argv or list(GROUPS)
    for n in names:
        GROUPS[n]()


if __name__ == "__main__":
    main(sys.argv[1:])
