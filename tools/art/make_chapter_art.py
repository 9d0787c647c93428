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


def main():
    for i in range(5):
        card_picture(i)
    card_frame()
    ribbon("chapter_ribbon", "#e0795c", "#b35a44")
    ribbon("chapter_ribbon_locked", "#9a9a9a", "#6e6e6e")
    screen_backdrop()
    crystal_lake_background()
    starlit_garden_background()
    slot("slot_dark_3", "#dde8f6", "#cddcef", "#b3c3d8", "#b9c9dd")
    slot("slot_light_3", "#f5f9ff", "#edf3fc", "#d3dbe6", "#d6dee9")
    slot("slot_dark_4", "#e6dcf4", "#d9cbee", "#bfb0d6", "#c4b5da")
    slot("slot_light_4", "#f8f4fd", "#f1eafa", "#dad2e6", "#ddd5e8")
    print("wrote chapter art to", OUT)


if __name__ == "__main__":
    main()
