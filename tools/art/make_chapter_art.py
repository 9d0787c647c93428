#!/usr/bin/env python3
"""Writes the art of chapters four and five (map backgrounds and board slots) and the chapters screen pieces.

    python3 tools/art/make_chapter_art.py

Same rules as make_art.py: viewBox from 0 0, paths, rects, circles, ellipses, linear and radial gradients, opacity,
strokes; no text, CSS, filters or bitmaps.
"""

import math
import os
import random

OUT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "assets", "sprites"))


def write(name, body, w, h, defs=""):
    text = (f'<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="0 0 {w} {h}">'
            + (f"<defs>{defs}</defs>" if defs else "") + body + "</svg>")
    with open(os.path.join(OUT, name + ".svg"), "w", encoding="utf-8", newline="\n") as f:
        f.write(text)


def vgrad(gid, stops):
    s = "".join(f'<stop offset="{o}" stop-color="{c}"/>' for o, c in stops)
    return f'<linearGradient id="{gid}" x1="0" y1="0" x2="0" y2="1">{s}</linearGradient>'


def hills(y, amp, colour, seed, w=1080, h=1920, opacity=1.0):
    rng = random.Random(seed)
    pts = []
    phase = rng.random() * 6.28
    for i in range(0, 13):
        x = i * w / 12
        pts.append((x, y - amp * (0.5 + 0.5 * math.sin(phase + i * 0.9)) - rng.random() * amp * 0.3))
    d = f"M0 {h}L0 {pts[0][1]:.0f}"
    for i in range(1, len(pts)):
        (x0, y0), (x1, y1) = pts[i - 1], pts[i]
        d += f"Q{x0 + (x1 - x0) / 2:.0f} {min(y0, y1) - amp * 0.15:.0f} {x1:.0f} {y1:.0f}"
    d += f"L{w} {h}Z"
    return f'<path d="{d}" fill="{colour}" opacity="{opacity}"/>'


def pine(x, y, s, body, snow):
    parts = [f'<rect x="{x - 4 * s:.0f}" y="{y - 10 * s:.0f}" width="{8 * s:.0f}" height="{14 * s:.0f}" fill="#6b4a3a"/>']
    for k in range(3):
        top = y - (30 + 22 * k) * s
        half = (34 - 8 * k) * s
        base = y - (6 + 20 * k) * s
        parts.append(f'<path d="M{x:.0f} {top:.0f}L{x + half:.0f} {base:.0f}L{x - half:.0f} {base:.0f}Z" fill="{body}"/>')
        parts.append(f'<path d="M{x:.0f} {top:.0f}L{x + half * 0.45:.0f} {top + (base - top) * 0.45:.0f}'
                     f'Q{x:.0f} {top + (base - top) * 0.6:.0f} {x - half * 0.45:.0f} {top + (base - top) * 0.45:.0f}Z" fill="{snow}"/>')
    return "".join(parts)


def flakes(rng, n, y0, y1, colour, rmax, w=1080):
    return "".join(
        f'<circle cx="{rng.uniform(0, w):.0f}" cy="{rng.uniform(y0, y1):.0f}" r="{rng.uniform(2, rmax):.1f}" '
        f'fill="{colour}" opacity="{rng.uniform(0.45, 0.95):.2f}"/>' for _ in range(n))


def star(cx, cy, r, colour, opacity=1.0):
    pts = []
    for k in range(10):
        a = -math.pi / 2 + k * math.pi / 5
        rr = r if k % 2 == 0 else r * 0.45
        pts.append(f"{cx + rr * math.cos(a):.1f} {cy + rr * math.sin(a):.1f}")
    return f'<path d="M{"L".join(pts)}Z" fill="{colour}" opacity="{opacity}"/>'


def cloud_shape(cx, cy, s, colour, opacity):
    return (f'<g opacity="{opacity}"><ellipse cx="{cx}" cy="{cy}" rx="{120 * s:.0f}" ry="{38 * s:.0f}" fill="{colour}"/>'
            f'<circle cx="{cx - 50 * s:.0f}" cy="{cy - 20 * s:.0f}" r="{46 * s:.0f}" fill="{colour}"/>'
            f'<circle cx="{cx + 20 * s:.0f}" cy="{cy - 36 * s:.0f}" r="{58 * s:.0f}" fill="{colour}"/>'
            f'<circle cx="{cx + 76 * s:.0f}" cy="{cy - 12 * s:.0f}" r="{40 * s:.0f}" fill="{colour}"/></g>')


def crystal_lake_background():
    rng = random.Random(3)
    defs = vgrad("sky", [(0, "#2e4a7d"), (0.45, "#5f86bd"), (1, "#bcd6ee")]) + vgrad("snow", [(0, "#ffffff"), (1, "#dce9f6")])
    body = '<rect x="0" y="0" width="1080" height="1920" fill="url(#sky)"/>'
    body += '<circle cx="820" cy="260" r="150" fill="#fdf6e3" opacity="0.18"/><circle cx="820" cy="260" r="92" fill="#fdf6e3" opacity="0.9"/>'
    body += '<circle cx="790" cy="235" r="18" fill="#e9dfc8" opacity="0.7"/><circle cx="850" cy="290" r="12" fill="#e9dfc8" opacity="0.6"/>'
    body += flakes(rng, 60, 0, 900, "#ffffff", 3)
    body += hills(980, 180, "#9fbbdc", 11) + hills(1150, 150, "#c9dcef", 12)
    for x in (90, 190, 930, 1010):
        body += pine(x, 1130 + rng.randint(-20, 20), 1.6, "#2f6a6a", "#f4f9ff")
    body += hills(1320, 120, "url(#snow)", 13)
    for x in (60, 1020, 150):
        body += pine(x, 1400 + rng.randint(-10, 30), 2.2, "#27595b", "#ffffff")
    body += hills(1560, 90, "#eef5fc", 14)
    body += flakes(rng, 90, 0, 1920, "#ffffff", 6)
    write("map_background_3", body, 1080, 1920, defs)


def starlit_garden_background():
    rng = random.Random(4)
    defs = vgrad("sky", [(0, "#1d1442"), (0.5, "#43307a"), (1, "#a67fc4")])
    body = '<rect x="0" y="0" width="1080" height="1920" fill="url(#sky)"/>'
    body += '<ellipse cx="540" cy="700" rx="700" ry="160" fill="#c7a6f0" opacity="0.12" transform="rotate(-18 540 700)"/>'
    body += '<ellipse cx="540" cy="700" rx="560" ry="80" fill="#e9d8ff" opacity="0.12" transform="rotate(-18 540 700)"/>'
    body += "".join(f'<circle cx="{rng.uniform(0, 1080):.0f}" cy="{rng.uniform(0, 1300):.0f}" r="{rng.uniform(1.2, 3.2):.1f}" '
                    f'fill="#ffffff" opacity="{rng.uniform(0.4, 1):.2f}"/>' for _ in range(170))
    for _ in range(12):
        body += star(rng.uniform(40, 1040), rng.uniform(60, 1150), rng.uniform(10, 22), "#fff3c4", rng.uniform(0.7, 1))
    body += '<circle cx="250" cy="300" r="120" fill="#fff5d6" opacity="0.15"/><circle cx="250" cy="300" r="80" fill="#fff5d6"/>'
    body += '<circle cx="285" cy="280" r="72" fill="#43307a" opacity="0.95"/>'
    body += cloud_shape(820, 1050, 1.4, "#b79ae0", 0.55) + cloud_shape(180, 1180, 1.1, "#c9b2ec", 0.5)
    body += hills(1300, 120, "#5b3f8c", 21) + hills(1480, 100, "#7a58a8", 22) + hills(1650, 80, "#9c7cc4", 23)
    write("map_background_4", body, 1080, 1920, defs)


def slot(name, top, bottom, stroke, shade):
    defs = vgrad("l1", [(0, top), (1, bottom)])
    body = (f'<rect x="3" y="3" width="94" height="94" rx="16" ry="16" fill="url(#l1)" stroke="{stroke}" stroke-width="1.5" stroke-opacity="0.6"/>'
            '<rect x="6" y="6" width="88" height="88" rx="13" ry="13" fill="none" stroke="#ffffff" stroke-width="2" opacity="0.55"/>'
            f'<path d="M8 84Q8 92 16 92L84 92Q92 92 92 84" fill="none" stroke="{shade}" stroke-width="3" opacity="0.35" stroke-linecap="round"/>')
    write(name, body, 100, 100, defs)


# Sky top, sky bottom, far hills, near hills, and the light (sun or moon) of each chapter's card picture.
CARD_LOOKS = [
    ("#8fd3f4", "#e3f6fd", "#9ad77a", "#6cbf5a", "#fff3b0"),
    ("#b9e4f2", "#f4fbfd", "#f2a7c3", "#7fc98a", "#fff1c9"),
    ("#f7c98b", "#fdf1dc", "#e9c27a", "#d9a25c", "#fff0c2"),
    ("#5f86bd", "#bcd6ee", "#c9dcef", "#ffffff", "#fdf6e3"),
    ("#1d1442", "#a67fc4", "#5b3f8c", "#9c7cc4", "#fff5d6"),
]


def card_picture(index):
    top, bottom, far, near, light = CARD_LOOKS[index]
    rng = random.Random(40 + index)
    w, h = 800, 400
    defs = vgrad("sky", [(0, top), (1, bottom)])
    body = f'<rect x="0" y="0" width="{w}" height="{h}" rx="36" ry="36" fill="url(#sky)"/>'
    body += f'<circle cx="{600 - 380 * (index % 2)}" cy="110" r="70" fill="{light}" opacity="0.3"/>'
    body += f'<circle cx="{600 - 380 * (index % 2)}" cy="110" r="46" fill="{light}"/>'
    if index >= 3:
        body += "".join(f'<circle cx="{rng.uniform(20, 780):.0f}" cy="{rng.uniform(20, 220):.0f}" r="{rng.uniform(1.5, 4):.1f}" '
                        f'fill="#ffffff" opacity="{rng.uniform(0.5, 1):.2f}"/>' for _ in range(40))
    body += hills(290, 70, far, 60 + index, w, h) + hills(350, 55, near, 70 + index, w, h)
    if index == 0:
        body += "".join(f'<circle cx="{rng.uniform(30, 770):.0f}" cy="{rng.uniform(330, 390):.0f}" r="9" fill="#ff8fb1"/>' for _ in range(14))
    if index == 3:
        for x in (90, 700):
            body += pine(x, 330, 1.3, "#2f6a6a", "#f4f9ff")
    # Rounded corners: the picture is clipped by its own rounded frame.
    write(f"chapter_card_{index}", f'<clipPath id="c"><rect x="0" y="0" width="{w}" height="{h}" rx="36" ry="36"/></clipPath>'
          f'<g clip-path="url(#c)">{body}</g>', w, h, defs)


def card_frame():
    defs = vgrad("f", [(0, "#fff8ea"), (1, "#f6e4c6")])
    body = ('<rect x="4" y="4" width="872" height="632" rx="56" ry="56" fill="#c98a5e" opacity="0.35"/>'
            '<rect x="4" y="0" width="872" height="624" rx="56" ry="56" fill="url(#f)" stroke="#e0b98f" stroke-width="6"/>'
            '<rect x="20" y="16" width="840" height="592" rx="44" ry="44" fill="none" stroke="#ffffff" stroke-width="4" opacity="0.7"/>')
    write("chapter_card_frame", body, 880, 640, defs)


def ribbon(name, face, shade):
    body = (f'<path d="M0 20L40 20L40 100L0 100L20 60Z" fill="{shade}"/><path d="M560 20L520 20L520 100L560 100L540 60Z" fill="{shade}"/>'
            f'<rect x="30" y="0" width="500" height="96" rx="14" ry="14" fill="{face}"/>'
            '<rect x="44" y="10" width="472" height="14" rx="7" ry="7" fill="#ffffff" opacity="0.3"/>')
    write(name, body, 560, 110)


def screen_backdrop():
    defs = vgrad("s", [(0, "#6f5aa8"), (0.3, "#8fb6e3"), (0.7, "#bfe6f7"), (1, "#e8f7d8")])
    rng = random.Random(9)
    body = '<rect x="0" y="0" width="1080" height="1920" fill="url(#s)"/>'
    body += "".join(f'<circle cx="{rng.uniform(0, 1080):.0f}" cy="{rng.uniform(0, 500):.0f}" r="{rng.uniform(1.5, 3.5):.1f}" '
                    f'fill="#ffffff" opacity="{rng.uniform(0.4, 0.9):.2f}"/>' for _ in range(60))
    for k in range(6):
        body += cloud_shape(rng.uniform(100, 980), 300 + 280 * k, rng.uniform(0.9, 1.5), "#ffffff", 0.45)
    body += hills(1800, 80, "#9ad77a", 91)
    write("chapter_screen_bg", body, 1080, 1920, defs)


def lock_pieces():
    # The chapter lock in two parts, so its skeleton can spring the shackle open before the lock bursts.
    defs = vgrad("g", [(0, "#ffe680"), (0.6, "#ffc533"), (1, "#e89a18")])
    body = ('<rect x="14" y="10" width="100" height="80" rx="20" ry="20" fill="#a86a12" opacity="0.35" transform="translate(0 6)"/>'
            '<rect x="14" y="4" width="100" height="80" rx="20" ry="20" fill="url(#g)" stroke="#5b3a29" stroke-width="6"/>'
            '<rect x="26" y="12" width="76" height="12" rx="6" ry="6" fill="#ffffff" opacity="0.5"/>'
            '<circle cx="64" cy="40" r="11" fill="#5b3a29"/><path d="M64 46L64 66" stroke="#5b3a29" stroke-width="10" stroke-linecap="round"/>'
            '<circle cx="30" cy="70" r="4" fill="#fff3b0" opacity="0.8"/><circle cx="98" cy="70" r="4" fill="#fff3b0" opacity="0.8"/>')
    write("chapter_lock_body", body, 128, 96, defs)
    arc = "M34 84L34 48C34 26 47 12 64 12C81 12 94 26 94 48L94 84"
    body = (f'<path d="{arc}" fill="none" stroke="#5b3a29" stroke-width="24" stroke-linecap="round"/>'
            f'<path d="{arc}" fill="none" stroke="#c8d0dc" stroke-width="12" stroke-linecap="round"/>'
            '<path d="M40 50C40 32 50 20 62 18" fill="none" stroke="#ffffff" stroke-width="4" stroke-linecap="round" opacity="0.8"/>')
    write("chapter_lock_shackle", body, 128, 96)


def lock_burst_pieces():
    # A four-pointed twinkle and a soft ring of light thrown out as the lock breaks.
    defs = ('<radialGradient id="r" cx="0.5" cy="0.5" r="0.5"><stop offset="0" stop-color="#fff7c2"/>'
            '<stop offset="1" stop-color="#ffd23f"/></radialGradient>')
    body = ('<path d="M64 4Q70 58 124 64Q70 70 64 124Q58 70 4 64Q58 58 64 4Z" fill="url(#r)" stroke="#e89a18" stroke-width="3"/>'
            '<circle cx="64" cy="64" r="10" fill="#ffffff"/>')
    write("fx_lock_spark", body, 128, 128, defs)
    body = ''.join(f'<circle cx="128" cy="128" r="{r}" fill="none" stroke="#fff3b0" stroke-width="{w}" opacity="{o}"/>'
                   for r, w, o in ((112, 20, 0.25), (112, 10, 0.5), (112, 4, 0.9)))
    body += '<circle cx="128" cy="128" r="80" fill="#fff8d6" opacity="0.35"/>'
    write("fx_lock_ring", body, 256, 256)


def chapters_icon():
    # The main page's chapters button: the garden's map, its trail dotted from chapter to chapter, a little house
    # at the end (the lobby's own tab is a plain house).
    defs = vgrad("map", [(0, "#fff4dc"), (1, "#efd6a8")]) + vgrad("roof", [(0, "#f2745a"), (1, "#c5462f")])
    body = ('<path d="M14 30L44 20L84 30L114 20L114 100L84 110L44 100L14 110Z" fill="#c98e5a" opacity="0.35" transform="translate(0 6)"/>'
            '<path d="M14 30L44 20L84 30L114 20L114 100L84 110L44 100L14 110Z" fill="url(#map)" stroke="#5b3a29" stroke-width="6" stroke-linejoin="round"/>'
            '<path d="M44 20L44 100M84 30L84 110" stroke="#d9b98a" stroke-width="4"/>'
            '<path d="M24 98Q40 70 62 84Q84 98 92 64" fill="none" stroke="#e0795c" stroke-width="6" stroke-linecap="round" stroke-dasharray="2 12"/>'
            '<circle cx="24" cy="98" r="6" fill="#6fcf4a" stroke="#5b3a29" stroke-width="3"/>'
            '<rect x="82" y="44" width="24" height="18" rx="3" fill="#fff8ea" stroke="#5b3a29" stroke-width="4"/>'
            '<path d="M76 48L94 30L112 48Z" fill="url(#roof)" stroke="#5b3a29" stroke-width="4" stroke-linejoin="round"/>'
            '<rect x="90" y="50" width="8" height="12" rx="2" fill="#c98e5a"/>')
    write("icon_chapters", body, 128, 128, defs)


MAP_TILE = (1080, 880)


def map_tile():
    # One band of the chapters screen's scenery. The path enters at the bottom on the right and leaves at the top on
    # the left, so the bands, every second one mirrored, join into one winding trail.
    w, h = MAP_TILE
    rng = random.Random(17)
    defs = vgrad("m", [(0, "#a9dc84"), (0.5, "#9ad77a"), (1, "#a9dc84")]) + vgrad("p", [(0, "#f1d9a6"), (1, "#e6c68a")])
    body = f'<rect x="0" y="0" width="{w}" height="{h}" fill="url(#m)"/>'
    for _ in range(60):
        x, y = rng.uniform(0, w), rng.uniform(10, h - 10)
        body += f'<ellipse cx="{x:.0f}" cy="{y:.0f}" rx="{rng.uniform(20, 60):.0f}" ry="{rng.uniform(6, 14):.0f}" fill="#8bcb6a" opacity="0.5"/>'
    trail = f"M760 {h + 10}C760 {h * 0.7:.0f} 300 {h * 0.72:.0f} 320 {h * 0.45:.0f}C340 {h * 0.2:.0f} 320 {h * 0.1:.0f} 320 -10"
    body += f'<path d="{trail}" fill="none" stroke="#c9a56a" stroke-width="150" stroke-linecap="butt"/>'
    body += f'<path d="{trail}" fill="none" stroke="url(#p)" stroke-width="126" stroke-linecap="butt"/>'
    for _ in range(26):
        t = rng.uniform(0, 1)
        x = 760 - 440 * t + rng.uniform(-30, 30) if t < 0.5 else 320 + rng.uniform(-30, 30)
        y = h * (1 - t) + rng.uniform(-20, 20)
        body += f'<ellipse cx="{x:.0f}" cy="{y:.0f}" rx="{rng.uniform(6, 12):.0f}" ry="{rng.uniform(4, 7):.0f}" fill="#d2b077" opacity="0.8"/>'

    def bush(x, y, s):
        return (f'<ellipse cx="{x}" cy="{y + 30 * s:.0f}" rx="{70 * s:.0f}" ry="{14 * s:.0f}" fill="#5b3a29" opacity="0.18"/>'
                f'<circle cx="{x - 36 * s:.0f}" cy="{y:.0f}" r="{34 * s:.0f}" fill="#5fae4a" stroke="#3f7a33" stroke-width="5"/>'
                f'<circle cx="{x + 34 * s:.0f}" cy="{y + 2 * s:.0f}" r="{32 * s:.0f}" fill="#5fae4a" stroke="#3f7a33" stroke-width="5"/>'
                f'<circle cx="{x}" cy="{y - 20 * s:.0f}" r="{42 * s:.0f}" fill="#6fc254" stroke="#3f7a33" stroke-width="5"/>'
                f'<circle cx="{x - 12 * s:.0f}" cy="{y - 34 * s:.0f}" r="{12 * s:.0f}" fill="#ffffff" opacity="0.3"/>')

    def tree(x, y, s):
        return (f'<ellipse cx="{x}" cy="{y + 4:.0f}" rx="{60 * s:.0f}" ry="{14 * s:.0f}" fill="#5b3a29" opacity="0.18"/>'
                f'<rect x="{x - 12 * s:.0f}" y="{y - 70 * s:.0f}" width="{24 * s:.0f}" height="{72 * s:.0f}" rx="8" fill="#a86f45" stroke="#5b3a29" stroke-width="5"/>'
                f'<circle cx="{x}" cy="{y - 110 * s:.0f}" r="{70 * s:.0f}" fill="#4f9e43" stroke="#356e2e" stroke-width="6"/>'
                f'<circle cx="{x - 26 * s:.0f}" cy="{y - 134 * s:.0f}" r="{20 * s:.0f}" fill="#ffffff" opacity="0.25"/>')

    def flowers(x, y, n):
        out = ""
        for _ in range(n):
            fx, fy = x + rng.uniform(-70, 70), y + rng.uniform(-30, 30)
            c = rng.choice(["#ff8fb1", "#ffd23f", "#ffffff", "#c77dff"])
            out += f'<circle cx="{fx:.0f}" cy="{fy:.0f}" r="9" fill="{c}" stroke="#5b3a29" stroke-width="2"/><circle cx="{fx:.0f}" cy="{fy:.0f}" r="3" fill="#f0a91c"/>'
        return out

    body += tree(110, 300, 1.2) + tree(980, 620, 1.0) + tree(170, 840, 0.9)
    body += bush(930, 200, 1.0) + bush(540, 860, 0.8) + bush(80, 560, 0.9) + bush(620, 420, 0.7)
    body += flowers(900, 400, 7) + flowers(160, 430, 6) + flowers(580, 120, 6) + flowers(980, 820, 5)
    # A little pond beside the trail.
    body += ('<ellipse cx="600" cy="240" rx="120" ry="54" fill="#7fc7e8" stroke="#4f8fb0" stroke-width="6"/>'
             '<ellipse cx="570" cy="226" rx="46" ry="12" fill="#ffffff" opacity="0.5"/>')
    write("chapter_map_tile", body, w, h, defs)


def cloud_tile():
    # What lies past the last chapter: a bank of cloud whose fluffy lower edge lets the scenery show through.
    w, h = MAP_TILE
    rng = random.Random(23)
    defs = vgrad("c", [(0, "#eaf4ff"), (0.7, "#f7fbff"), (1, "#ffffff")])
    body = f'<rect x="0" y="0" width="{w}" height="{h - 300}" fill="url(#c)"/>'
    for k in range(9):
        x = -40 + k * 145 + rng.uniform(-20, 20)
        body += f'<circle cx="{x:.0f}" cy="{h - 300 + rng.uniform(-30, 30):.0f}" r="{rng.uniform(120, 170):.0f}" fill="#ffffff"/>'
    for k in range(7):
        x = k * 180 + rng.uniform(-30, 30)
        body += f'<circle cx="{x:.0f}" cy="{h - 170 + rng.uniform(-30, 20):.0f}" r="{rng.uniform(70, 110):.0f}" fill="#ffffff" opacity="0.85"/>'
    for k in range(6):
        body += cloud_shape(rng.uniform(80, 1000), rng.uniform(80, h - 380), rng.uniform(1.0, 1.8), "#dbe9f8", 0.7)
    body += "".join(f'<circle cx="{rng.uniform(0, w):.0f}" cy="{rng.uniform(20, h - 420):.0f}" r="{rng.uniform(2, 4):.1f}" '
                    f'fill="#ffffff" opacity="{rng.uniform(0.6, 1):.2f}"/>' for _ in range(30))
    write("chapter_cloud_tile", body, w, h, defs)


def main():
    for i in range(5):
        card_picture(i)
    card_frame()
    ribbon("chapter_ribbon", "#e0795c", "#b35a44")
    ribbon("chapter_ribbon_locked", "#9a9a9a", "#6e6e6e")
    screen_backdrop()
    lock_pieces()
    lock_burst_pieces()
    chapters_icon()
    map_tile()
    cloud_tile()
    crystal_lake_background()
    starlit_garden_background()
    slot("slot_dark_3", "#dde8f6", "#cddcef", "#b3c3d8", "#b9c9dd")
    slot("slot_light_3", "#f5f9ff", "#edf3fc", "#d3dbe6", "#d6dee9")
    slot("slot_dark_4", "#e6dcf4", "#d9cbee", "#bfb0d6", "#c4b5da")
    slot("slot_light_4", "#f8f4fd", "#f1eafa", "#dad2e6", "#ddd5e8")
    print("wrote chapter art to", OUT)


if __name__ == "__main__":
    main()
