#!/usr/bin/env python3
"""Writes the live events' sprites: the three event items (crown, paw, cup), the three event pictures, the medals
of the first three places, the reward boxes by place (with the matching crate colours), the leaderboard rows, the
prize tooltip and the no-connection picture.

    python3 tools/art/event_art.py
"""

import math
import os
import sys

sys.path.insert(0, os.path.dirname(__file__))

from artlib import *  # noqa: F401,F403

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "assets", "sprites")

GOLD = ("#ffe27a", "#f2b01e", "#c98a0c")
SILVER = ("#f4f6fa", "#c3cad6", "#8e98a8")
BRONZE = ("#f6c08e", "#d98a4e", "#a45f2c")
RED = ("#ff9e6e", "#e0543e", "#b8392c")
BLUE = ("#9fd6ff", "#4f9be0", "#2f6fb0")


def write(name, s):
    with open(os.path.join(OUT, name + ".svg"), "w", encoding="utf-8") as fh:
        fh.write(s.text())


def shadow(s, cx, cy, rx, ry=None):
    s.add(ellipse(cx, cy, rx, ry or rx * 0.12, fill="#3b2418", opacity=0.2))


# ================================================================ items

def crown(s, cx, cy, w):
    """A golden crown with three jewels, centred on (cx, cy), w wide."""
    h = w * 0.72
    x0, y0 = cx - w / 2, cy - h / 2
    pts = [(x0, y0 + h * 0.28), (x0 + w * 0.27, y0 + h * 0.52), (cx, y0), (x0 + w * 0.73, y0 + h * 0.52),
           (x0 + w, y0 + h * 0.28), (x0 + w * 0.88, y0 + h * 0.86), (x0 + w * 0.12, y0 + h * 0.86)]
    body = s.lin([(0, GOLD[0]), (0.6, GOLD[1]), (1, GOLD[2])])
    s.add(path(round_poly(pts, w * 0.05), fill=body, stroke=INK, stroke_width=w * 0.045, stroke_linejoin="round"))
    band = s.lin([(0, "#ffd447"), (1, "#e09a14")])
    s.add(rect(x0 + w * 0.1, y0 + h * 0.78, w * 0.8, h * 0.2, w * 0.05, fill=band, stroke=INK, stroke_width=w * 0.04))
    for (px, py), col in [((x0, y0 + h * 0.28), "#ff6f91"), ((cx, y0), "#6fd3ff"), ((x0 + w, y0 + h * 0.28), "#7be08a")]:
        s.add(circle(px, py, w * 0.075, fill=col, stroke=INK, stroke_width=w * 0.035))
    for k, col in [(-0.25, "#ff6f91"), (0, "#6fd3ff"), (0.25, "#7be08a")]:
        s.add(circle(cx + k * w, y0 + h * 0.88, w * 0.05, fill=col, stroke=INK, stroke_width=w * 0.025))
    s.add(path(poly([(x0 + w * 0.2, y0 + h * 0.5), (x0 + w * 0.3, y0 + h * 0.62), (x0 + w * 0.22, y0 + h * 0.7)]),
               fill="#ffffff", opacity=0.45))


def paw(s, cx, cy, w, fill=("#ffb347", "#f28a1e", "#c9650e")):
    """An orange event paw (the paws currency is pink), centred on (cx, cy)."""
    k = w / 128
    grad = s.lin([(0, fill[0]), (0.6, fill[1]), (1, fill[2])])

    def t(x, y):
        return cx + (x - 64) * k, cy + (y - 70) * k

    pad = "M64 62C82 62 100 80 100 96C100 110 88 114 78 112C72 111 68 108 64 108C60 108 56 111 50 112C40 114 28 110 28 96C28 80 46 62 64 62Z"
    s.add(path(map_path(pad, lambda p: t(*p)), fill=grad, stroke=INK, stroke_width=6 * k))
    for x, y, rx, ry, rot in [(24, 58, 12, 16, -25), (46, 32, 13, 17, -8), (82, 32, 13, 17, 8), (104, 58, 12, 16, 25)]:
        px, py = t(x, y)
        s.add(ellipse(px, py, rx * k, ry * k, fill=grad, stroke=INK, stroke_width=6 * k,
                      transform=f"rotate({rot} {f(px)} {f(py)})"))
        hx, hy = t(x - 3, y - 6)
        s.add(ellipse(hx, hy, 4 * k, 5 * k, fill="#ffffff", opacity=0.6))
    hx, hy = t(52, 78)
    s.add(ellipse(hx, hy, 10 * k, 6 * k, fill="#ffffff", opacity=0.5, transform=f"rotate(-30 {f(hx)} {f(hy)})"))


def cup(s, cx, cy, w):
    """A trophy cup with two handles on a stepped foot."""
    h = w * 1.05
    x0, y0 = cx - w / 2, cy - h / 2
    body = s.lin([(0, GOLD[0]), (0.55, GOLD[1]), (1, GOLD[2])], x1=0, y1=0, x2=1, y2=0)
    sw = w * 0.045
    # handles behind the bowl
    for side in (-1, 1):
        hx = cx + side * w * 0.36
        s.add(path(f"M{f(cx + side * w * 0.3)} {f(y0 + h * 0.12)}C{f(hx + side * w * 0.2)} {f(y0 + h * 0.08)} "
                   f"{f(hx + side * w * 0.2)} {f(y0 + h * 0.48)} {f(cx + side * w * 0.2)} {f(y0 + h * 0.52)}",
                   fill="none", stroke=INK, stroke_width=w * 0.13, stroke_linecap="round"))
        s.add(path(f"M{f(cx + side * w * 0.3)} {f(y0 + h * 0.12)}C{f(hx + side * w * 0.2)} {f(y0 + h * 0.08)} "
                   f"{f(hx + side * w * 0.2)} {f(y0 + h * 0.48)} {f(cx + side * w * 0.2)} {f(y0 + h * 0.52)}",
                   fill="none", stroke=GOLD[1], stroke_width=w * 0.06, stroke_linecap="round"))
    bowl = (f"M{f(x0 + w * 0.18)} {f(y0 + h * 0.06)}H{f(x0 + w * 0.82)}C{f(x0 + w * 0.82)} {f(y0 + h * 0.42)} "
            f"{f(x0 + w * 0.68)} {f(y0 + h * 0.6)} {f(cx)} {f(y0 + h * 0.62)}C{f(x0 + w * 0.32)} {f(y0 + h * 0.6)} "
            f"{f(x0 + w * 0.18)} {f(y0 + h * 0.42)} {f(x0 + w * 0.18)} {f(y0 + h * 0.06)}Z")
    s.add(path(bowl, fill=body, stroke=INK, stroke_width=sw, stroke_linejoin="round"))
    s.add(rect(cx - w * 0.07, y0 + h * 0.6, w * 0.14, h * 0.18, fill=GOLD[1], stroke=INK, stroke_width=sw * 0.8))
    s.add(rect(cx - w * 0.26, y0 + h * 0.76, w * 0.52, h * 0.1, w * 0.03, fill=GOLD[1], stroke=INK, stroke_width=sw * 0.8))
    s.add(rect(cx - w * 0.34, y0 + h * 0.85, w * 0.68, h * 0.13, w * 0.04, fill="#b96a3c", stroke=INK, stroke_width=sw * 0.8))
    s.add(path(star_path(cx, y0 + h * 0.3, w * 0.13, w * 0.06, rnd=w * 0.01), fill="#fff4b8", stroke=INK, stroke_width=sw * 0.5))
    s.add(path(f"M{f(x0 + w * 0.28)} {f(y0 + h * 0.12)}C{f(x0 + w * 0.27)} {f(y0 + h * 0.3)} {f(x0 + w * 0.33)} {f(y0 + h * 0.42)} "
               f"{f(x0 + w * 0.4)} {f(y0 + h * 0.5)}", fill="none", stroke="#ffffff", stroke_width=w * 0.04,
               stroke_linecap="round", opacity=0.55))


def item(kind):
    s = Svg(200, 200)
    shadow(s, 100, 184, 70)
    {"crown": lambda: crown(s, 100, 98, 176), "paw": lambda: paw(s, 100, 96, 176),
     "cup": lambda: cup(s, 100, 96, 150)}[kind]()
    return s


# ================================================================ event pictures

def rays(s, cx, cy, r, n, col, op):
    for i in range(n):
        a0 = math.radians(i * 360 / n)
        a1 = math.radians(i * 360 / n + 180 / n)
        s.add(path(poly([(cx, cy), (cx + r * math.cos(a0), cy + r * math.sin(a0)), (cx + r * math.cos(a1), cy + r * math.sin(a1))]),
                   fill=col, opacity=op))


def picture(kind, sky, ground):
    """The event's own picture: its item on a sunburst over a meadow, framed like a card."""
    w, h = 640, 420
    s = Svg(w, h)
    card = rrect_path(8, 8, w - 16, h - 16, 46)
    clip = s.clip(path(card))
    back = s.lin([(0, sky[0]), (1, sky[1])])
    s.add(path(card, fill=back))
    group = []
    cx, cy = w / 2, h * 0.46
    for i in range(16):
        a0 = math.radians(i * 22.5)
        a1 = math.radians(i * 22.5 + 11.25)
        group.append(path(poly([(cx, cy), (cx + 520 * math.cos(a0), cy + 520 * math.sin(a0)),
                                (cx + 520 * math.cos(a1), cy + 520 * math.sin(a1))]), fill="#ffffff", opacity=0.16))
    hill = s.lin([(0, ground[0]), (1, ground[1])])
    group.append(path(f"M0 {h * 0.78}C{w * 0.25} {h * 0.68} {w * 0.45} {h * 0.74} {w * 0.6} {h * 0.76}C{w * 0.78} {h * 0.78} "
                      f"{w * 0.9} {h * 0.7} {w} {h * 0.72}V{h}H0Z", fill=hill))
    for x, y, r, col in [(90, 360, 16, "#ffffff"), (150, 378, 12, "#ffd447"), (520, 368, 15, "#ff8fb1"), (580, 352, 11, "#ffffff")]:
        group.append(flower(x, y, r, r * 0.8, centre="#ffcf33" if col == "#ffffff" else "#ffffff", n=5))
    s.add(g(*group, clip_path=clip))
    s.add(circle(cx, cy, 150, fill="#fff7c2", opacity=0.35))
    s.add(circle(cx, cy, 110, fill="#fff7c2", opacity=0.45))
    {"crown": lambda: crown(s, cx, cy + 4, 230), "paw": lambda: paw(s, cx, cy, 230), "cup": lambda: cup(s, cx, cy, 190)}[kind]()
    for x, y, r in [(150, 110, 22), (500, 90, 18), (470, 230, 14), (180, 250, 12)]:
        s.add(path(sparkle_path(x, y, r), fill="#ffffff", opacity=0.9))
    s.add(path(card, fill="none", stroke=INK, stroke_width=10))
    s.add(path(rrect_path(22, 22, w - 44, h - 44, 36), fill="none", stroke="#ffffff", stroke_width=5, opacity=0.5))
    return s


# ================================================================ medals and boxes

def medal(cols, number_strokes):
    s = Svg(160, 190)
    # ribbon tails
    s.add(path(poly([(50, 4), (80, 4), (96, 92), (66, 92)]), fill="#e0543e", stroke=INK, stroke_width=6, stroke_linejoin="round"))
    s.add(path(poly([(110, 4), (80, 4), (64, 92), (94, 92)]), fill="#4f9be0", stroke=INK, stroke_width=6, stroke_linejoin="round"))
    disc = s.rad([(0, cols[0]), (0.7, cols[1]), (1, cols[2])], cx=0.4, cy=0.35, r=0.7)
    s.add(circle(80, 122, 60, fill=disc, stroke=INK, stroke_width=7))
    s.add(circle(80, 122, 44, fill="none", stroke="#ffffff", stroke_width=5, opacity=0.55))
    s.add(path(number_strokes, fill="none", stroke=INK, stroke_width=12, stroke_linecap="round", stroke_linejoin="round"))
    s.add(path("M52 96C60 86 72 82 84 82", fill="none", stroke="#ffffff", stroke_width=6, stroke_linecap="round", opacity=0.6))
    return s


ONE = "M70 106L84 96V150"
TWO = "M64 106C66 92 96 90 96 106C96 120 64 134 64 150H98"
THREE = "M64 100C72 88 96 90 94 106C92 118 80 120 76 120C82 120 98 122 96 138C94 154 70 156 62 144"


def gift_box(cols):
    """A reward box tied with a white ribbon and a bow."""
    s = Svg(200, 200)
    shadow(s, 100, 186, 80)
    body = s.lin([(0, cols[0]), (1, cols[1])])
    lid = s.lin([(0, lighten(cols[0], 0.2)), (1, cols[1])])
    s.add(rect(30, 92, 140, 88, 14, fill=body, stroke=INK, stroke_width=7))
    s.add(rect(20, 68, 160, 38, 12, fill=lid, stroke=INK, stroke_width=7))
    s.add(rect(86, 68, 28, 112, fill="#fffaf0", stroke=INK, stroke_width=6))
    for side in (-1, 1):
        s.add(path(f"M100 68Q{100 + side * 74} 4 {100 + side * 64} 48Q{100 + side * 44} 72 100 68Z", fill="#fffaf0",
                   stroke=INK, stroke_width=6, stroke_linejoin="round"))
    s.add(circle(100, 66, 14, fill="#fffaf0", stroke=INK, stroke_width=6))
    s.add(rect(38, 76, 40, 10, 5, fill="#ffffff", opacity=0.45))
    s.add(rect(40, 112, 10, 50, 5, fill="#ffffff", opacity=0.25))
    return s


def recolour_crate(name, cols):
    """The loot crate's base and lid in another colour, so the event crate matches the box it was shown as."""
    for part, pairs in [("base", [("#ff8a5c", cols[0]), ("#d9453a", cols[1])]),
                        ("lid", [("#ff9e6e", cols[0]), ("#e0543e", cols[1])])]:
        with open(os.path.join(OUT, f"loot_crate_{part}.svg"), encoding="utf-8") as fh:
            text = fh.read()
        for a, b in pairs:
            text = text.replace(a, b)
        with open(os.path.join(OUT, f"loot_crate_{part}_{name}.svg"), "w", encoding="utf-8") as fh:
            fh.write(text)


# ================================================================ page pieces

def row(fill, edge):
    """A leaderboard row: a rounded slip, nine-sliced at 40 px."""
    s = Svg(240, 140)
    s.add(rect(6, 12, 228, 122, 36, fill="#3b2418", opacity=0.15))
    s.add(rect(6, 6, 228, 122, 36, fill=s.lin([(0, fill[0]), (1, fill[1])]), stroke=edge, stroke_width=6))
    s.add(rect(22, 16, 196, 26, 13, fill="#ffffff", opacity=0.35))
    return s


def tooltip():
    s = Svg(200, 200)
    s.add(rect(8, 14, 184, 178, 40, fill="#3b2418", opacity=0.18))
    s.add(rect(8, 8, 184, 178, 40, fill="#fffaf0", stroke=INK, stroke_width=6))
    return s


def card():
    s = Svg(240, 240)
    s.add(rect(8, 16, 224, 216, 50, fill="#3b2418", opacity=0.16))
    s.add(rect(8, 8, 224, 216, 50, fill=s.lin([(0, "#fff6e3"), (1, "#ffe3b8")]), stroke=INK, stroke_width=7))
    s.add(rect(24, 22, 192, 30, 15, fill="#ffffff", opacity=0.5))
    return s


def no_internet():
    s = Svg(260, 260)
    shadow(s, 130, 236, 90)
    s.add(blob([(80, 150, 52), (128, 118, 64), (182, 146, 50), (130, 168, 52)], s.lin([(0, "#ffffff"), (1, "#d6e9f8")]), sw=7))
    for r in (40, 66, 92):
        s.add(path(f"M{130 - r * 0.8} {196 - r * 0.75}A{r} {r} 0 0 1 {130 + r * 0.8} {196 - r * 0.75}", fill="none",
                   stroke="#4f9be0", stroke_width=12, stroke_linecap="round"))
    s.add(circle(130, 190, 10, fill="#4f9be0"))
    s.add(line(60, 60, 200, 210, stroke="#ffffff", stroke_width=26, stroke_linecap="round"))
    s.add(line(60, 60, 200, 210, stroke="#e0543e", stroke_width=16, stroke_linecap="round"))
    return s


def main():
    os.makedirs(OUT, exist_ok=True)
    for kind in ("crown", "paw", "cup"):
        write(f"event_item_{kind}", item(kind))
    write("event_crowns", picture("crown", ("#ffd36b", "#ff9d5c"), ("#9bd46a", "#5fae4a")))
    write("event_paws", picture("paw", ("#ffb7d0", "#c99af0"), ("#8fd0a0", "#4f9a6a")))
    write("event_cups", picture("cup", ("#8fd3ff", "#5f8fe8"), ("#a8dc78", "#6aa84f")))
    write("medal_gold", medal(GOLD, ONE))
    write("medal_silver", medal(SILVER, TWO))
    write("medal_bronze", medal(BRONZE, THREE))
    for name, cols in [("gold", GOLD), ("silver", SILVER), ("bronze", BRONZE), ("red", RED), ("blue", BLUE)]:
        write(f"event_box_{name}", gift_box(cols))
        if name != "red":
            recolour_crate(name, cols)
    write("leaderboard_row", row(("#fffaf0", "#ffeccc"), INK))
    write("leaderboard_row_player", row(("#fff1a0", "#ffc94a"), "#b8392c"))
    write("leaderboard_tooltip", tooltip())
    write("event_card", card())
    write("icon_no_internet", no_internet())


if __name__ == "__main__":
    main()
