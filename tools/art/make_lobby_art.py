#!/usr/bin/env python3
"""The lobby's sprites: its bars, counters, crate buttons, play and mode buttons, tab art and the pages' backdrops.

    python3 tools/art/make_lobby_art.py

Sizes the code counts on (nine-slice borders in viewBox pixels):
`lobby_counter` 300 x 100, 50 · `lobby_bottom_bar` 400 x 230, 40 60 40 20 · `lobby_tab_highlight` 216 x 200, 50 ·
`lobby_note` 300 x 96, 40 · `crate_button` and `crate_button_ready` 280 x 300, 60.
The play button's faces `play_button_*` are 640 x 250 and fill the play skeleton's box.
"""

import math
import os
import sys

sys.path.insert(0, os.path.dirname(__file__))

from artlib import *  # noqa: F401,F403
from make_art import write, grad, coin, heart_path, round_badge, white_mark, sky, soft_cloud, hills, flower_bed, grass_tufts


def pill(s, x, y, w, h, col, r=None, lip=8, gloss=True):
    r = h / 2 if r is None else r
    s.add(rect(x, y + lip, w, h - lip, r, fill=INK, opacity=.25))
    s.add(rect(x, y, w, h - lip, r, fill=shade(col, .3), stroke=INK, stroke_width=6))
    s.add(rect(x + 3, y + 2, w - 6, h - lip - 14, r - 3, fill=grad(s, col, .3, .05)))
    if gloss:
        s.add(rect(x + r * .5, y + 8, w - r, (h - lip) * .3, (h - lip) * .15, fill=s.lin([(0, "#ffffff", .6), (1, "#ffffff", .1)])))


def counter():
    s = Svg(300, 100)
    s.add(rect(4, 10, 292, 86, 43, fill=INK, opacity=.22))
    s.add(rect(4, 4, 292, 86, 43, fill=s.lin([(0, "#7a5037"), (1, "#5e3c29")]), stroke=INK, stroke_width=6))
    s.add(rect(14, 12, 272, 22, 11, fill="#ffffff", opacity=.12))
    return s


def bottom_bar():
    s = Svg(400, 230)
    s.add(path("M0 40Q0 6 34 6L366 6Q400 6 400 40L400 236L0 236Z", fill=INK, opacity=.25, transform="translate(0 -6)"))
    s.add(path("M0 44Q0 10 34 10L366 10Q400 10 400 44L400 236L0 236Z", fill=s.lin([(0, "#ffdca8"), (1, "#eeb574")]),
               stroke=INK, stroke_width=6))
    s.add(path("M14 48Q14 24 38 24L362 24Q386 24 386 48", fill="none", stroke="#fff1d6", stroke_width=4, opacity=.9))
    return s


def tab_highlight():
    s = Svg(216, 200)
    s.add(rect(10, 14, 196, 182, 50, fill=INK, opacity=.18))
    s.add(rect(10, 8, 196, 182, 50, fill=s.lin([(0, "#ffcf5a"), (1, "#f59a2a")]), stroke=INK, stroke_width=6))
    s.add(rect(24, 16, 168, 50, 25, fill="#ffffff", opacity=.35))
    return s


def note():
    s = Svg(300, 96)
    s.add(rect(4, 10, 292, 82, 40, fill=INK, opacity=.2))
    s.add(rect(4, 4, 292, 82, 40, fill="#fff6e4", stroke=INK, stroke_width=6))
    return s


def crate_card(ready):
    s = Svg(280, 300)
    face = "#ffe08a" if ready else "#e9dcf2"
    s.add(rect(8, 18, 264, 276, 56, fill=INK, opacity=.25))
    s.add(rect(8, 8, 264, 276, 56, fill=shade(face, .25), stroke=INK, stroke_width=6))
    s.add(rect(12, 10, 256, 258, 52, fill=grad(s, face, .25, .05)))
    if ready:
        s.add(rect(22, 20, 236, 240, 44, fill="none", stroke="#ffffff", stroke_width=6, opacity=.7))
        for cx, cy, r in [(40, 40, 12), (244, 60, 9), (230, 230, 11)]:
            s.add(path(sparkle_path(cx, cy, r), fill="#ffffff", opacity=.95))
    else:
        s.add(rect(30, 22, 220, 40, 20, fill="#ffffff", opacity=.4))
    return s


def crate(s, x, y, w, h, wood, lid):
    """A wooden crate with a lid and straps, drawn in the box x, y, w, h."""
    s.add(rect(x + 4, y + h * .3 + 8, w - 8, h * .7 - 8, 18, fill=INK, opacity=.25))
    s.add(rect(x + 8, y + h * .3, w - 16, h * .68, 16, fill=grad(s, wood), stroke=INK, stroke_width=6))
    for k in (.42, .62, .82):
        s.add(line(x + 14, y + h * k, x + w - 14, y + h * k, stroke=shade(wood, .3), stroke_width=4))
    s.add(rect(x, y + h * .18, w, h * .2, 14, fill=grad(s, lid), stroke=INK, stroke_width=6))
    s.add(rect(x + w * .42, y + h * .18, w * .16, h * .8, 6, fill=grad(s, "#ffd23f"), stroke=INK, stroke_width=5))
    s.add(rect(x + 14, y + h * .2, w * .3, h * .06, 4, fill="#ffffff", opacity=.45))


def crate_levels():
    s = Svg(220, 190)
    crate(s, 14, 20, 192, 166, "#c98e5a", "#f2584a")
    # a flag with a star: the crate of levels won
    s.add(line(170, 12, 170, 70, stroke=INK, stroke_width=6, stroke_linecap="round"))
    s.add(path("M172 12L212 24L172 38Z", fill=grad(s, "#4aa9f2"), stroke=INK, stroke_width=5, stroke_linejoin="round"))
    s.add(path(star_path(110, 128, 30, 14, rnd=4), fill=s.lin([(0, "#fff3a0"), (1, "#f5a91c")]), stroke=INK, stroke_width=5,
               stroke_linejoin="round"))
    return s


def crate_paws():
    s = Svg(220, 190)
    crate(s, 14, 20, 192, 166, "#ff9fbf", "#c77dff")
    col = "#ffffff"
    cx, cy = 110, 132
    s.add(ellipse(cx, cy + 6, 22, 17, fill=col, stroke=INK, stroke_width=5))
    for dx, dy in [(-24, -14), (-9, -28), (9, -28), (24, -14)]:
        s.add(ellipse(cx + dx, cy + dy, 7, 9, fill=col, stroke=INK, stroke_width=4))
    return s


def round_button(col):
    s = Svg(170, 170)
    s.add(circle(85, 93, 76, fill=INK, opacity=.25))
    s.add(circle(85, 85, 76, fill=shade(col, .3), stroke=INK, stroke_width=6))
    s.add(circle(85, 80, 70, fill=grad(s, col, .3, .05)))
    s.add(path("M35 60A55 55 0 0 1 80 22", fill="none", stroke="#ffffff", stroke_width=8, stroke_linecap="round", opacity=.7))
    return s


def play_face(col):
    s = Svg(640, 250)
    s.add(rect(10, 30, 620, 214, 100, fill=INK, opacity=.3))
    s.add(rect(10, 10, 620, 222, 100, fill=shade(col, .35), stroke=INK, stroke_width=8))
    s.add(rect(14, 12, 612, 196, 96, fill=grad(s, col, .32, .04)))
    s.add(rect(70, 24, 500, 64, 32, fill=s.lin([(0, "#ffffff", .6), (1, "#ffffff", .08)])))
    s.add(circle(80, 56, 10, fill="#ffffff", opacity=.85))
    s.add(path(sparkle_path(560, 176, 14), fill="#ffffff", opacity=.8))
    return s


def mode_face(col, cup):
    s = round_button(col)
    if cup:
        s.add(path("M55 52L115 52L110 92Q85 112 60 92Z", fill=s.lin([(0, "#fff3a0"), (1, "#f5a91c")]), stroke=INK, stroke_width=6,
                   stroke_linejoin="round"))
        s.add(path("M55 60Q36 60 40 76Q44 88 60 90M115 60Q134 60 130 76Q126 88 110 90", fill="none", stroke=INK, stroke_width=6))
        s.add(rect(74, 100, 22, 16, 3, fill="#f5a91c", stroke=INK, stroke_width=5))
        s.add(rect(60, 114, 50, 14, 5, fill="#c98e5a", stroke=INK, stroke_width=5))
    else:
        # a flag on a hill: the levels of the missions
        s.add(path("M40 124Q85 84 130 124Z", fill=grad(s, "#6fcf4a"), stroke=INK, stroke_width=6, stroke_linejoin="round"))
        s.add(line(84, 44, 84, 104, stroke=INK, stroke_width=6, stroke_linecap="round"))
        s.add(path("M86 44L124 58L86 72Z", fill=grad(s, "#ffd23f"), stroke=INK, stroke_width=5, stroke_linejoin="round"))
    return s


def alert_badge():
    s = Svg(128, 128)
    s.add(circle(64, 70, 52, fill=INK, opacity=.25))
    s.add(circle(64, 64, 52, fill=grad(s, "#f2584a"), stroke=INK, stroke_width=6))
    s.add(white_mark("M64 36L64 70", sw=14))
    s.add(circle(64, 92, 9, fill="#ffffff", stroke=INK, stroke_width=4))
    return s


def icon_heart_unlimited():
    s = Svg(128, 128)
    d = heart_path(64, 66, 1.35)
    s.add(path(d, fill=shade("#c77dff", .3), stroke=INK, stroke_width=6, transform="translate(0 4)"))
    s.add(path(d, fill=s.lin([(0, "#e4b8ff"), (.5, "#b566f2"), (1, "#8e44d6")]), stroke=INK, stroke_width=6))
    inf = "M40 60C40 48 56 48 64 60C72 72 88 72 88 60C88 48 72 48 64 60C56 72 40 72 40 60Z"
    s.add(path(inf, fill="none", stroke=INK, stroke_width=14, stroke_linejoin="round"))
    s.add(path(inf, fill="none", stroke="#ffffff", stroke_width=7, stroke_linejoin="round"))
    return s


def icon_daily_mission():
    s = Svg(128, 128)
    s.add(rect(24, 22, 80, 96, 12, fill=shade("#c98e5a", .3), stroke=INK, stroke_width=6, transform="translate(0 4)"))
    s.add(rect(24, 22, 80, 96, 12, fill=grad(s, "#c98e5a"), stroke=INK, stroke_width=6))
    s.add(rect(34, 34, 60, 74, 6, fill="#fffaf0", stroke=INK, stroke_width=4))
    s.add(rect(46, 14, 36, 18, 6, fill=grad(s, "#b3aca2"), stroke=INK, stroke_width=5))
    for y in (52, 72, 92):
        s.add(path(f"M42 {y}L48 {y + 6}L58 {y - 6}", fill="none", stroke="#6fcf4a", stroke_width=6, stroke_linecap="round",
                   stroke_linejoin="round"))
        s.add(line(64, y, 86, y, stroke=INK, stroke_width=5, stroke_linecap="round", opacity=.6))
    return s


def icon_boosters():
    s = Svg(128, 128)
    # a hammer over a round bomb
    s.add(circle(72, 78, 36, fill=s.lin([(0, "#6d6f86"), (1, "#2f3146")]), stroke=INK, stroke_width=6))
    s.add(path("M92 46Q100 30 112 28", fill="none", stroke=INK, stroke_width=6, stroke_linecap="round"))
    s.add(path(sparkle_path(114, 24, 12), fill="#ffd23f", stroke=INK, stroke_width=3))
    s.add(ellipse(60, 64, 10, 7, fill="#ffffff", opacity=.45, transform="rotate(-30 60 64)"))
    s.add(rect(-6, -40, 12, 80, 6, fill=grad(s, "#c98e5a"), stroke=INK, stroke_width=5, transform="translate(38 64) rotate(-40)"))
    s.add(rect(-24, -12, 48, 24, 8, fill=grad(s, "#b3aca2"), stroke=INK, stroke_width=5, transform="translate(58 40) rotate(-40)"))
    return s


def icon_event_tab():
    s = Svg(128, 128)
    s.add(path("M36 26L92 26L88 70Q64 92 40 70Z", fill=s.lin([(0, "#fff3a0"), (.5, "#ffd23f"), (1, "#f0a91c")]), stroke=INK,
               stroke_width=6, stroke_linejoin="round"))
    s.add(path("M36 34Q14 34 18 54Q22 68 42 72M92 34Q114 34 110 54Q106 68 86 72", fill="none", stroke=INK, stroke_width=6))
    s.add(rect(54, 80, 20, 16, 3, fill="#f0a91c", stroke=INK, stroke_width=5))
    s.add(rect(36, 94, 56, 20, 6, fill=grad(s, "#c77dff"), stroke=INK, stroke_width=5))
    s.add(path(star_path(64, 48, 14, 7, rnd=2), fill="#ffffff", opacity=.9))
    return s


def backdrop(top, bottom, accents):
    s = Svg(1080, 1920)
    s.add(rect(0, 0, 1080, 1920, fill=s.lin([(0, top), (1, bottom)])))
    accents(s)
    return s


def bg_shop(s):
    # an awning across the top and shelves of soft shapes
    for i in range(9):
        x = i * 120
        s.add(path(f"M{x} 0L{x + 120} 0L{x + 120} 300Q{x + 60} 360 {x} 300Z", fill="#f2584a" if i % 2 == 0 else "#fff6e6"))
    s.add(path("M0 300" + "".join(f"Q{i * 120 + 60} 360 {i * 120 + 120} 300" for i in range(9)), fill="none", stroke=INK,
               stroke_width=6, opacity=.5))
    for y in (1240, 1560):
        s.add(rect(60, y, 960, 30, 12, fill="#c98e5a", opacity=.55))
    for cx, cy in [(200, 1180), (330, 1190), (760, 1500), (880, 1510)]:
        s.add(circle(cx, cy, 46, fill="#ffd23f", opacity=.35))


def bg_collection(s):
    for i in range(7):
        x = 60 + i * 160
        s.add(rect(x, 0, 12, 1920, fill="#ffffff", opacity=.25))
    for cx, cy, r, col in [(180, 1500, 90, "#ff9fbf"), (900, 1380, 80, "#ffd23f"), (520, 1620, 110, "#c7a6ff"), (840, 700, 60, "#ffffff")]:
        s.add(flower(cx, cy, r, col, n=5, sw=0, centre="#fff0a0"))
    s.add(path("M0 1680Q540 1560 1080 1680L1080 1920L0 1920Z", fill="#7fcf6a", opacity=.7))


def bg_rooms(s):
    for i in range(12):
        x = i * 96
        s.add(rect(x, 0, 48, 1300, fill="#ffffff", opacity=.12))
    s.add(rect(0, 1300, 1080, 620, fill=s.lin([(0, "#d9a36f"), (1, "#b9824f")])))
    for i in range(8):
        s.add(line(0, 1300 + i * 80, 1080, 1300 + i * 80, stroke="#a06a3c", stroke_width=4, opacity=.5))
    s.add(rect(300, 380, 480, 380, 30, fill="#bfe6ff", stroke=INK, stroke_width=10, opacity=.8))
    s.add(line(540, 380, 540, 760, stroke=INK, stroke_width=8, opacity=.8))


def bg_event(s):
    for i in range(40):
        x = (i * 277) % 1080
        y = (i * 491) % 1920
        col = ["#ffd23f", "#ff9fbf", "#7fd6ff", "#ffffff"][i % 4]
        s.add(rect(x, y, 22, 12, 4, fill=col, opacity=.7, transform=f"rotate({(i * 37) % 180} {x} {y})"))
    s.add(circle(540, 900, 420, fill=s.rad([(0, "#ffffff", .35), (1, "#ffffff", 0)])))


def bg_leaderboard(s):
    for i in range(60):
        x = (i * 233) % 1080
        y = (i * 389) % 1500
        s.add(path(sparkle_path(x, y, 6 + (i % 4) * 4), fill="#ffffff", opacity=.5 + (i % 3) * .15))
    s.add(path("M0 1500Q270 1400 540 1480Q810 1560 1080 1460L1080 1920L0 1920Z", fill="#3d2a6b"))
    s.add(path("M0 1620Q300 1560 620 1640Q860 1700 1080 1620L1080 1920L0 1920Z", fill="#2c1e52"))


def main():
    write("lobby_counter", counter())
    write("lobby_bottom_bar", bottom_bar())
    write("lobby_tab_highlight", tab_highlight())
    write("lobby_note", note())
    write("crate_button", crate_card(False))
    write("crate_button_ready", crate_card(True))
    write("crate_levels", crate_levels())
    write("crate_paws", crate_paws())
    write("button_settings_round", round_button("#4aa9f2"))
    write("button_side_round", round_button("#fff0cf"))
    for name, col in [("green", "#6fcf4a"), ("purple", "#a76cf0"), ("red", "#f2584a"), ("gold", "#ffb31a")]:
        write(f"play_button_{name}", play_face(col))
    write("mode_button_red", mode_face("#f2584a", False))
    write("mode_button_violet", mode_face("#a76cf0", True))
    write("alert_badge", alert_badge())
    write("icon_heart_unlimited", icon_heart_unlimited())
    write("icon_daily_mission", icon_daily_mission())
    write("icon_boosters", icon_boosters())
    write("icon_event_tab", icon_event_tab())
    write("bg_lobby_shop", backdrop("#ffe3b8", "#f6c98f", bg_shop))
    write("bg_lobby_collection", backdrop("#d8f5d0", "#a9e39a", bg_collection))
    write("bg_lobby_rooms", backdrop("#ffe6d6", "#f7cdb5", bg_rooms))
    write("bg_lobby_event", backdrop("#c9b8ff", "#8f7ae6", bg_event))
    write("bg_leaderboard", backdrop("#4b3a8c", "#7c5fd1", bg_leaderboard))


if __name__ == "__main__":
    main()
