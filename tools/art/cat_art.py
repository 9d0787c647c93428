#!/usr/bin/env python3
"""Writes the cat's sprites: its body parts for the lobby, its speech bubble, the wardrobe's cards and every hat
and pair of glasses it can wear, to assets/sprites/<name>.svg.

    python3 tools/art/cat_art.py

Hats are drawn on a 160 x 130 sheet whose brim rests on the line y = 118 at x = 80: that point is placed on the
crown of the cat's head. Glasses are drawn on a 160 x 64 sheet with the lenses centred on (52, 32) and (108, 32),
the cat's eyes. The cat's head (cat_head, 200 x 200) has its crown at (100, 60) and its eyes at (72, 108) and
(128, 108); the skeletons place both sheets from those points.
"""

import math
import os
import sys

sys.path.insert(0, os.path.dirname(__file__))

from artlib import *  # noqa: F401,F403

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "assets", "sprites")
SW = 5


def write(name, svg):
    with open(os.path.join(OUT, name + ".svg"), "w", encoding="utf-8") as fh:
        fh.write(svg.text())


def shine(d, op=0.55, sw=5):
    return path(d, fill="none", stroke="#ffffff", stroke_width=sw, stroke_linecap="round", opacity=op)


def hat_sheet():
    return Svg(160, 130)


def shadow_brim(s, rx=62, y=118):
    s.add(ellipse(80, y + 2, rx, 7, fill=INK, opacity=0.18))


# ---------------------------------------------------------------- hats

def hat_party():
    s = hat_sheet()
    shadow_brim(s, 40)
    body = s.lin([(0, "#ff8fb8"), (1, "#e2487f")], 0, 0, 1, 0)
    s.add(path("M80 8L120 116Q80 126 40 116Z", fill=body, stroke=INK, stroke_width=SW, stroke_linejoin="round"))
    for i, y in enumerate((40, 66, 92)):
        half = 12 + (y - 8) * 0.37
        s.add(path(f"M{80 - half} {y + 6}Q80 {y - 4} {80 + half} {y + 6}", fill="none", stroke="#ffe066", stroke_width=8, stroke_linecap="round"))
    for x, y, c in ((66, 56, "#7fd3ff"), (94, 80, "#7fd3ff"), (74, 100, "#b9f27c"), (88, 36, "#b9f27c")):
        s.add(circle(x, y, 4.5, fill=c))
    s.add(blob([(80, 10, 10), (70, 6, 6), (90, 6, 6)], "#ffe066", sw=4))
    s.add(shine("M62 96L72 50", 0.5))
    return s


def hat_beanie():
    s = hat_sheet()
    shadow_brim(s, 64)
    wool = s.lin([(0, "#7fc8ff"), (1, "#3f8fd6")])
    s.add(path("M24 104Q20 30 80 28Q140 30 136 104Z", fill=wool, stroke=INK, stroke_width=SW, stroke_linejoin="round"))
    for x in (44, 62, 80, 98, 116):
        s.add(path(f"M{x} 44Q{x + 3} 70 {x} 98", fill="none", stroke="#2f6fae", stroke_width=4, stroke_linecap="round", opacity=0.6))
    s.add(rect(16, 94, 128, 26, 12, fill="#ffffff", stroke=INK, stroke_width=SW))
    for x in range(26, 140, 12):
        s.add(line(x, 99, x, 115, stroke="#c9def0", stroke_width=4, stroke_linecap="round"))
    s.add(blob([(80, 22, 16), (68, 18, 9), (92, 18, 9), (80, 10, 9)], "#ffffff", sw=5))
    s.add(shine("M40 70Q44 46 64 38", 0.5))
    return s


def hat_straw():
    s = hat_sheet()
    straw = s.lin([(0, "#ffe9a8"), (1, "#e9b85a")])
    s.add(ellipse(80, 112, 76, 16, fill=straw, stroke=INK, stroke_width=SW))
    s.add(path("M38 110Q36 48 80 46Q124 48 122 110Z", fill=straw, stroke=INK, stroke_width=SW, stroke_linejoin="round"))
    s.add(path("M38 98Q80 110 122 98L122 84Q80 96 38 84Z", fill="#e8556d", stroke=INK, stroke_width=4, stroke_linejoin="round"))
    s.add(path("M10 114Q80 126 150 114", fill="none", stroke="#c8953d", stroke_width=3, opacity=0.8))
    for x in (52, 66, 94, 108):
        s.add(path(f"M{x} 60Q{x + 2} 70 {x} 80", fill="none", stroke="#c8953d", stroke_width=3, opacity=0.7))
    s.add(flower(112, 90, 13, "#ffffff", sw=3))
    s.add(shine("M50 80Q50 60 68 54", 0.6))
    return s


def hat_bow():
    s = hat_sheet()
    ribbon = s.lin([(0, "#ff9cc0"), (1, "#e5487a")])
    s.add(ellipse(80, 118, 46, 6, fill=INK, opacity=0.15))
    s.add(path("M72 84Q38 40 16 70Q6 96 30 112Q54 118 72 96Z", fill=ribbon, stroke=INK, stroke_width=SW, stroke_linejoin="round"))
    s.add(path("M88 84Q122 40 144 70Q154 96 130 112Q106 118 88 96Z", fill=ribbon, stroke=INK, stroke_width=SW, stroke_linejoin="round"))
    s.add(path("M64 82Q42 70 30 82M96 82Q118 70 130 82", fill="none", stroke="#b8305e", stroke_width=4, stroke_linecap="round", opacity=0.7))
    s.add(rect(64, 76, 32, 32, 12, fill="#ff7aa8", stroke=INK, stroke_width=SW))
    for x, y in ((36, 90), (124, 90), (50, 100), (110, 100)):
        s.add(circle(x, y, 4, fill="#ffffff", opacity=0.8))
    s.add(shine("M26 80Q34 66 48 66", 0.6))
    return s


def hat_flowers():
    s = hat_sheet()
    s.add(ellipse(80, 118, 66, 7, fill=INK, opacity=0.15))
    s.add(path("M14 110Q80 78 146 110", fill="none", stroke=INK, stroke_width=14, stroke_linecap="round"))
    s.add(path("M14 110Q80 78 146 110", fill="none", stroke="#6cbf4a", stroke_width=8, stroke_linecap="round"))
    for x, y, a in ((30, 98, -150), (56, 88, -40), (104, 88, -140), (130, 98, -30), (80, 80, -100)):
        s.add(leaf(x, y, 26, a, "#7fd35a", sw=3))
    for x, y, r, c in ((24, 104, 15, "#ff9fbf"), (52, 92, 17, "#ffffff"), (80, 84, 20, "#ffd447"),
                       (108, 92, 17, "#c7a6ff"), (136, 104, 15, "#ff9fbf")):
        s.add(flower(x, y, r, c, centre="#ffb347" if c != "#ffd447" else "#ff8a3d", sw=3))
    return s


def hat_chef():
    s = hat_sheet()
    shadow_brim(s, 48)
    puff = s.rad([(0, "#ffffff"), (1, "#e6e9f0")], 0.5, 0.35, 0.7)
    s.add(blob([(52, 52, 26), (80, 38, 32), (108, 52, 26), (66, 66, 22), (94, 66, 22)], puff, sw=SW))
    s.add(rect(44, 70, 72, 48, 8, fill=puff, stroke=INK, stroke_width=SW))
    s.add(line(62, 80, 62, 110, stroke="#d3d8e2", stroke_width=4, stroke_linecap="round"))
    s.add(line(80, 80, 80, 110, stroke="#d3d8e2", stroke_width=4, stroke_linecap="round"))
    s.add(line(98, 80, 98, 110, stroke="#d3d8e2", stroke_width=4, stroke_linecap="round"))
    s.add(shine("M62 30Q70 22 82 22", 0.8))
    return s


def hat_pirate():
    s = hat_sheet()
    felt = s.lin([(0, "#4a4a5a"), (1, "#23232e")])
    s.add(ellipse(80, 118, 68, 7, fill=INK, opacity=0.18))
    s.add(path("M8 104Q30 38 80 40Q130 38 152 104Q120 90 80 98Q40 90 8 104Z", fill=felt, stroke=INK, stroke_width=SW, stroke_linejoin="round"))
    s.add(path("M14 100Q46 88 80 94Q114 88 146 100Q116 118 80 114Q44 118 14 100Z", fill="#2c2c38", stroke=INK, stroke_width=SW, stroke_linejoin="round"))
    s.add(path("M16 100Q48 90 80 96Q112 90 144 100", fill="none", stroke="#ffd447", stroke_width=4))
    s.add(circle(80, 66, 14, fill="#ffffff", stroke=INK, stroke_width=3))
    s.add(circle(75, 64, 3.5, fill=INK))
    s.add(circle(85, 64, 3.5, fill=INK))
    s.add(path("M72 72L88 72", stroke=INK, stroke_width=3, stroke_linecap="round"))
    s.add(path("M62 84L98 76M62 76L98 84", stroke="#ffffff", stroke_width=5, stroke_linecap="round"))
    s.add(shine("M36 76Q50 54 70 48", 0.35))
    return s


def hat_witch():
    s = hat_sheet()
    felt = s.lin([(0, "#9b6cff"), (1, "#5b34b8")], 0, 0, 1, 1)
    s.add(ellipse(80, 114, 76, 14, fill=felt, stroke=INK, stroke_width=SW))
    s.add(path("M44 110Q56 70 70 44Q78 22 104 4Q92 30 100 58Q108 86 116 110Z", fill=felt, stroke=INK, stroke_width=SW, stroke_linejoin="round"))
    s.add(path("M46 100Q80 112 114 100L112 88Q80 98 48 88Z", fill="#ffb347", stroke=INK, stroke_width=4, stroke_linejoin="round"))
    s.add(rect(72, 86, 16, 16, 3, fill="#ffe066", stroke=INK, stroke_width=3))
    s.add(path(star_path(96, 52, 8, 3.5), fill="#ffe066"))
    s.add(path(star_path(68, 70, 6, 2.6), fill="#ffe066"))
    s.add(path(sparkle_path(112, 20, 8), fill="#ffe066"))
    s.add(shine("M62 80Q68 58 80 40", 0.45))
    return s


def hat_top():
    s = hat_sheet()
    felt = s.lin([(0, "#5a4a4a"), (1, "#2a2024")], 0, 0, 1, 0)
    s.add(ellipse(80, 112, 58, 10, fill="#2a2024", stroke=INK, stroke_width=SW))
    s.add(path("M44 108L48 16Q80 8 112 16L116 108Q80 116 44 108Z", fill=felt, stroke=INK, stroke_width=SW, stroke_linejoin="round"))
    s.add(ellipse(80, 16, 32, 7, fill="#4a3c3e", stroke=INK, stroke_width=4))
    s.add(path("M45 90Q80 98 115 90L115 76Q80 84 45 76Z", fill="#e84a5f", stroke=INK, stroke_width=4, stroke_linejoin="round"))
    s.add(shine("M56 70L58 26", 0.35, 6))
    return s


def hat_viking():
    s = hat_sheet()
    metal = s.lin([(0, "#e4eaf2"), (1, "#98a6b8")])
    horn = s.lin([(0, "#fff6e0"), (1, "#e3c996")])
    s.add(ellipse(80, 118, 60, 7, fill=INK, opacity=0.18))
    s.add(path("M36 90Q10 80 8 40Q4 20 14 10Q18 46 44 70Z", fill=horn, stroke=INK, stroke_width=SW, stroke_linejoin="round"))
    s.add(path("M124 90Q150 80 152 40Q156 20 146 10Q142 46 116 70Z", fill=horn, stroke=INK, stroke_width=SW, stroke_linejoin="round"))
    s.add(path("M28 112Q26 46 80 42Q134 46 132 112Z", fill=metal, stroke=INK, stroke_width=SW, stroke_linejoin="round"))
    s.add(rect(22, 100, 116, 18, 8, fill="#c99a4a", stroke=INK, stroke_width=4))
    s.add(rect(72, 44, 16, 58, 4, fill="#c99a4a", stroke=INK, stroke_width=4))
    for x in (34, 54, 106, 126):
        s.add(circle(x, 109, 3.5, fill="#fff1c4"))
    s.add(shine("M42 90Q44 62 64 52", 0.7))
    return s


def hat_cowboy():
    s = hat_sheet()
    leather = s.lin([(0, "#d79a5e"), (1, "#a5652f")])
    s.add(ellipse(80, 120, 70, 6, fill=INK, opacity=0.18))
    s.add(path("M4 92Q20 118 80 116Q140 118 156 92Q150 104 120 104L40 104Q10 104 4 92Z", fill=leather, stroke=INK, stroke_width=SW, stroke_linejoin="round"))
    s.add(path("M40 104Q34 60 46 36Q62 46 80 34Q98 46 114 36Q126 60 120 104Z", fill=leather, stroke=INK, stroke_width=SW, stroke_linejoin="round"))
    s.add(path("M42 96Q80 104 118 96L118 84Q80 92 42 84Z", fill="#5b3a29", stroke=INK, stroke_width=3))
    s.add(path(star_path(80, 90, 8, 3.5), fill="#ffd447", stroke=INK, stroke_width=2))
    s.add(path("M80 40Q82 56 80 70", fill="none", stroke="#8a5126", stroke_width=4, stroke_linecap="round"))
    s.add(shine("M52 76Q52 56 60 46", 0.45))
    return s


def hat_crown():
    s = hat_sheet()
    gold = s.lin([(0, "#fff0a0"), (0.5, "#ffc93c"), (1, "#e09a1c")])
    shadow_brim(s, 52)
    s.add(path("M30 114L24 40L54 72L80 24L106 72L136 40L130 114Z", fill=gold, stroke=INK, stroke_width=SW, stroke_linejoin="round"))
    s.add(rect(28, 94, 104, 22, 6, fill="#f2b331", stroke=INK, stroke_width=4))
    for x, c in ((46, "#ff5a7a"), (80, "#5ac8ff"), (114, "#7be05a")):
        s.add(path(f"M{x} 97L{x + 8} 105L{x} 113L{x - 8} 105Z", fill=c, stroke=INK, stroke_width=2.5, stroke_linejoin="round"))
    for x, y in ((24, 40), (80, 24), (136, 40)):
        s.add(circle(x, y, 7, fill="#ffffff", stroke=INK, stroke_width=3))
    s.add(path(sparkle_path(112, 58, 8), fill="#ffffff", opacity=0.9))
    s.add(shine("M40 86L38 60", 0.7))
    return s


# ---------------------------------------------------------------- glasses

def glasses_sheet():
    return Svg(160, 64)


def arms(s, col=INK):
    s.add(path("M14 28L2 22M146 28L158 22", stroke=col, stroke_width=5, stroke_linecap="round"))


def lens_tint(s, col, op):
    return s.rad([(0, col, op * 0.6), (1, col, op)], 0.4, 0.35, 0.7)


def glasses_round():
    s = glasses_sheet()
    arms(s)
    tint = lens_tint(s, "#bfe8ff", 0.45)
    for x in (52, 108):
        s.add(circle(x, 32, 22, fill=tint, stroke="#7a4a2a", stroke_width=6))
        s.add(shine(f"M{x - 12} 26Q{x - 8} 18 {x} 17", 0.85, 4))
    s.add(path("M74 30Q80 24 86 30", fill="none", stroke="#7a4a2a", stroke_width=5, stroke_linecap="round"))
    return s


def glasses_heart():
    s = glasses_sheet()
    arms(s, "#d93a6a")
    tint = lens_tint(s, "#ff4f8a", 0.75)
    for x in (52, 108):
        s.add(path(heart_d(x, 33, 1.2), fill=tint, stroke="#d93a6a", stroke_width=5, stroke_linejoin="round"))
        s.add(shine(f"M{x - 12} 24Q{x - 8} 20 {x - 3} 22", 0.8, 4))
    s.add(path("M74 28Q80 22 86 28", fill="none", stroke="#d93a6a", stroke_width=5, stroke_linecap="round"))
    return s


def heart_d(cx, cy, k):
    return (f"M{f(cx)} {f(cy + 18 * k)}C{f(cx - 30 * k)} {f(cy)} {f(cx - 22 * k)} {f(cy - 20 * k)} {f(cx)} {f(cy - 10 * k)}"
            f"C{f(cx + 22 * k)} {f(cy - 20 * k)} {f(cx + 30 * k)} {f(cy)} {f(cx)} {f(cy + 18 * k)}Z")


def glasses_star():
    s = glasses_sheet()
    arms(s, "#e0962a")
    tint = lens_tint(s, "#ffb347", 0.6)
    for x in (52, 108):
        s.add(path(star_path(x, 33, 28, 14, rnd=3), fill=tint, stroke="#e0962a", stroke_width=5, stroke_linejoin="round"))
        s.add(shine(f"M{x - 8} 24L{x - 3} 20", 0.9, 4))
    s.add(path("M78 30L82 30", stroke="#e0962a", stroke_width=6, stroke_linecap="round"))
    return s


def glasses_shades():
    s = glasses_sheet()
    arms(s, "#2a2a34")
    dark = s.lin([(0, "#4a4a60"), (1, "#15151c")])
    for x in (52, 108):
        s.add(path(f"M{x - 26} 18Q{x} 14 {x + 26} 18Q{x + 26} 48 {x} 50Q{x - 24} 48 {x - 26} 18Z", fill=dark, stroke="#2a2a34", stroke_width=5, stroke_linejoin="round"))
        s.add(path(f"M{x - 16} 24L{x - 4} 22", stroke="#ffffff", stroke_width=4, stroke_linecap="round", opacity=0.7))
    s.add(path("M76 20Q80 17 84 20", fill="none", stroke="#2a2a34", stroke_width=5, stroke_linecap="round"))
    return s


def glasses_monocle():
    s = glasses_sheet()
    tint = lens_tint(s, "#dff4ff", 0.4)
    s.add(path("M108 54Q112 60 116 64", stroke="#c9962f", stroke_width=3, stroke_linecap="round"))
    s.add(circle(108, 32, 22, fill=tint, stroke="#e0a93a", stroke_width=6))
    s.add(circle(108, 32, 22, fill="none", stroke=INK, stroke_width=1.5, opacity=0.6))
    s.add(shine("M96 26Q100 18 108 17", 0.9, 4))
    return s


def glasses_goggles():
    s = glasses_sheet()
    s.add(rect(0, 22, 160, 18, 6, fill="#ff8a3d", stroke=INK, stroke_width=4))
    lens = s.lin([(0, "#9ff0ff"), (0.5, "#5ab0ff"), (1, "#b37cff")], 0, 0, 1, 1)
    s.add(rect(22, 8, 116, 48, 22, fill=lens, stroke=INK, stroke_width=SW))
    s.add(rect(28, 13, 104, 38, 18, fill="none", stroke="#ffffff", stroke_width=3, opacity=0.6))
    s.add(shine("M40 22Q52 16 66 18", 0.9, 5))
    return s


def glasses_3d():
    s = glasses_sheet()
    arms(s, "#f4f4f4")
    s.add(rect(22, 12, 116, 40, 8, fill="#ffffff", stroke=INK, stroke_width=SW))
    s.add(rect(30, 18, 42, 28, 6, fill="#ff4f5e", opacity=0.85))
    s.add(rect(88, 18, 42, 28, 6, fill="#3fb6ff", opacity=0.85))
    s.add(path("M74 46Q80 38 86 46", fill="#ffffff", stroke=INK, stroke_width=3))
    s.add(shine("M36 24L48 22", 0.8, 4))
    s.add(shine("M94 24L106 22", 0.8, 4))
    return s


def glasses_gold():
    s = glasses_sheet()
    arms(s, "#e0a21c")
    gold = s.lin([(0, "#fff0a0"), (1, "#e0a21c")])
    dark = s.lin([(0, "#6a4a8a"), (1, "#2a1a40")])
    for x in (52, 108):
        s.add(path(f"M{x - 26} 16L{x + 24} 16Q{x + 26} 44 {x} 50Q{x - 26} 44 {x - 26} 16Z", fill=dark, stroke=gold, stroke_width=6, stroke_linejoin="round"))
        s.add(path(sparkle_path(x - 8, 26, 6), fill="#ffffff", opacity=0.9))
    s.add(path("M76 18L84 18", stroke=gold, stroke_width=7, stroke_linecap="round"))
    s.add(path(star_path(140, 10, 8, 3.5), fill="#ffe066", stroke=INK, stroke_width=2))
    return s


# ---------------------------------------------------------------- the cat's body, for the lobby

FUR = ("#ffc67a", "#f29a3f")


def cat_body():
    s = Svg(260, 240)
    fur = s.lin([(0, FUR[0]), (1, FUR[1])])
    belly = s.lin([(0, "#fff4e2"), (1, "#ffe2bd")])
    s.add(path("M40 232Q20 120 80 40Q130 10 180 40Q240 120 220 232Z", fill=fur, stroke=INK, stroke_width=6, stroke_linejoin="round"))
    s.add(path("M86 232Q80 140 130 100Q180 140 174 232Z", fill=belly))
    for y in (90, 130):
        s.add(path(f"M52 {y}Q66 {y - 8} 78 {y}", fill="none", stroke="#c96d22", stroke_width=6, stroke_linecap="round"))
        s.add(path(f"M208 {y}Q194 {y - 8} 182 {y}", fill="none", stroke="#c96d22", stroke_width=6, stroke_linecap="round"))
    s.add(path("M90 44Q130 60 170 44", fill="none", stroke="#e8556d", stroke_width=12, stroke_linecap="round"))
    s.add(circle(130, 62, 11, fill="#ffd447", stroke=INK, stroke_width=4))
    s.add(shine("M64 150Q62 100 92 62", 0.4, 7))
    return s


def cat_tail():
    s = Svg(140, 200)
    fur = s.lin([(0, FUR[0]), (1, FUR[1])], 0, 0, 1, 0)
    s.add(path("M20 190Q110 170 100 100Q92 50 120 18", fill="none", stroke=INK, stroke_width=34, stroke_linecap="round"))
    s.add(path("M20 190Q110 170 100 100Q92 50 120 18", fill="none", stroke=fur, stroke_width=22, stroke_linecap="round"))
    s.add(path("M101 80Q96 60 112 34", fill="none", stroke="#c96d22", stroke_width=7, stroke_linecap="round", opacity=0.8))
    s.add(path("M104 128Q104 116 102 104", fill="none", stroke="#c96d22", stroke_width=7, stroke_linecap="round", opacity=0.8))
    return s


def cat_paws():
    s = Svg(200, 60)
    fur = s.lin([(0, "#fff4e2"), (1, "#ffd9a8")])
    for x in (58, 142):
        s.add(ellipse(x, 32, 36, 22, fill=fur, stroke=INK, stroke_width=6))
        for dx in (-14, 0, 14):
            s.add(line(x + dx, 38, x + dx, 48, stroke="#d9a46a", stroke_width=4, stroke_linecap="round"))
    return s


def cat_shadow():
    s = Svg(320, 60)
    s.add(ellipse(160, 30, 150, 24, fill=INK, opacity=0.22))
    return s


def cat_eyes_bulging():
    s = Svg(200, 200)
    for x in (72, 128):
        s.add(circle(x, 106, 22, fill="#ffffff", stroke=INK, stroke_width=5))
        s.add(circle(x + 2, 108, 11, fill="#3b2418"))
        s.add(circle(x + 6, 103, 4, fill="#ffffff"))
    return s


def cat_eyes_sad():
    s = Svg(200, 200)
    for x, d in ((72, 1), (128, -1)):
        s.add(ellipse(x, 110, 11, 13, fill="#3b2418"))
        s.add(circle(x + 3, 105, 4, fill="#ffffff"))
        # Brows raised at the middle of the face: worried, not cross.
        s.add(path(f"M{x - 14 * d} 94Q{x} 90 {x + 14 * d} 84", fill="none", stroke="#3b2418", stroke_width=5, stroke_linecap="round"))
    return s


# ---------------------------------------------------------------- the speech bubble and the wardrobe

def cat_speech_bubble():
    """A rounded cloud of paper with a tail at the bottom left, towards the cat."""
    s = Svg(600, 300)
    paper = s.lin([(0, "#ffffff"), (1, "#fff3df")])
    s.add(rect(14, 20, 572, 210, 70, fill=INK, opacity=0.18))
    s.add(path("M90 214Q70 270 40 292Q112 278 150 220Z", fill=paper, stroke=INK, stroke_width=7, stroke_linejoin="round"))
    s.add(rect(10, 10, 572, 210, 70, fill=paper, stroke=INK, stroke_width=7))
    s.add(path("M92 212Q80 250 60 276Q112 262 140 214Z", fill=paper))
    s.add(shine("M60 52Q80 34 130 30", 0.9, 9))
    return s


def accessory_card(selected):
    s = Svg(240, 320)
    if selected:
        back = s.lin([(0, "#fff6c8"), (1, "#ffd77a")])
        s.add(rect(6, 10, 228, 304, 36, fill=INK, opacity=0.2))
        s.add(rect(6, 4, 228, 304, 36, fill=back, stroke="#e08a1c", stroke_width=8))
        s.add(rect(22, 20, 196, 180, 26, fill="#ffffff", opacity=0.65))
    else:
        back = s.lin([(0, "#fffaf0"), (1, "#f3e2c6")])
        s.add(rect(8, 12, 224, 300, 34, fill=INK, opacity=0.14))
        s.add(rect(8, 6, 224, 300, 34, fill=back, stroke="#c9a27a", stroke_width=6))
        s.add(rect(24, 22, 192, 176, 24, fill="#ffffff", opacity=0.45))
    return s


def accessory_stage():
    """The soft round spot the cat stands on in the wardrobe."""
    s = Svg(640, 640)
    glow = s.rad([(0, "#fffbe8"), (0.7, "#ffe8b8"), (1, "#ffd7a0", 0)])
    s.add(circle(320, 320, 318, fill=glow))
    for a in range(0, 360, 30):
        x = 320 + 250 * math.cos(math.radians(a))
        y = 320 + 250 * math.sin(math.radians(a))
        s.add(path(sparkle_path(x, y, 12 if a % 60 else 18), fill="#ffffff", opacity=0.8))
    return s


def cat_hat_sparkle():
    s = Svg(120, 120)
    s.add(path(sparkle_path(60, 60, 56, 0.2), fill="#fff3a0", stroke="#e8b020", stroke_width=3, stroke_linejoin="round"))
    s.add(circle(60, 60, 10, fill="#ffffff"))
    return s


SPRITES = {
    "hat_party": hat_party, "hat_beanie": hat_beanie, "hat_straw": hat_straw, "hat_bow": hat_bow,
    "hat_flowers": hat_flowers, "hat_chef": hat_chef, "hat_pirate": hat_pirate, "hat_witch": hat_witch,
    "hat_top": hat_top, "hat_viking": hat_viking, "hat_cowboy": hat_cowboy, "hat_crown": hat_crown,
    "glasses_round": glasses_round, "glasses_heart": glasses_heart, "glasses_star": glasses_star,
    "glasses_shades": glasses_shades, "glasses_monocle": glasses_monocle, "glasses_goggles": glasses_goggles,
    "glasses_3d": glasses_3d, "glasses_gold": glasses_gold,
    "cat_body": cat_body, "cat_tail": cat_tail, "cat_paws": cat_paws, "cat_shadow": cat_shadow,
    "cat_eyes_bulging": cat_eyes_bulging, "cat_eyes_sad": cat_eyes_sad,
    "cat_speech_bubble": cat_speech_bubble,
    "accessory_card": lambda: accessory_card(False), "accessory_card_selected": lambda: accessory_card(True),
    "accessory_stage": accessory_stage, "cat_hat_sparkle": cat_hat_sparkle,
}


if __name__ == "__main__":
    for name, fn in SPRITES.items():
        write(name, fn())
    print(f"{len(SPRITES)} sprites written")
