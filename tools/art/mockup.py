#!/usr/bin/env python3
"""Mock-up screens built from the sprite files, to judge them together (not used by the game).

    python3 tools/art/mockup.py   -> /tmp/art/mock_*.svg and .png (rendered with rsvg-convert)

Sprites are placed as nested <svg> elements; nine-slices are cut into their nine parts like the game draws them.
"""

import os
import re
import subprocess

HERE = os.path.dirname(os.path.abspath(__file__))
SPRITES = os.path.join(HERE, "..", "..", "assets", "sprites")
OUT = "/tmp/art"


def load(name):
    with open(os.path.join(SPRITES, name + ".svg"), encoding="utf-8") as fh:
        text = fh.read()
    m = re.search(r'viewBox="0 0 ([\d.]+) ([\d.]+)"', text)
    inner = text[text.index(">", text.index("<svg")) + 1:text.rindex("</svg>")]
    # ids must stay unique once many sprites share one document
    tag = re.sub(r"\W", "", name)
    inner = re.sub(r'id="(\w+)"', lambda mm: f'id="{tag}_{mm.group(1)}"', inner)
    inner = re.sub(r"url\(#(\w+)\)", lambda mm: f"url(#{tag}_{mm.group(1)})", inner)
    return float(m.group(1)), float(m.group(2)), inner


_count = [0]


def sprite(name, x, y, w, h, vb=None, extra=""):
    vw, vh, inner = load(name)
    _count[0] += 1
    # every placement gets its own id prefix
    inner = re.sub(r'id="(\w+)"', lambda mm: f'id="{mm.group(1)}_{_count[0]}"', inner)
    inner = re.sub(r"url\(#(\w+)\)", lambda mm: f"url(#{mm.group(1)}_{_count[0]})", inner)
    vb = vb or (0, 0, vw, vh)
    return (f'<svg x="{x}" y="{y}" width="{w}" height="{h}" viewBox="{vb[0]} {vb[1]} {vb[2]} {vb[3]}" '
            f'preserveAspectRatio="none" overflow="hidden"{extra}>{inner}</svg>')


def nine(name, x, y, w, h, b):
    vw, vh, _ = load(name)
    out = []
    xs = [(0, b, x, b), (b, vw - 2 * b, x + b, w - 2 * b), (vw - b, b, x + w - b, b)]
    ys = [(0, b, y, b), (b, vh - 2 * b, y + b, h - 2 * b), (vh - b, b, y + h - b, b)]
    for sx, sw, dx, dw in xs:
        for sy, sh, dy, dh in ys:
            out.append(sprite(name, dx, dy, dw, dh, (sx, sy, sw, sh)))
    return "".join(out)


def rotated(name, x, y, w, h, deg, flip=False):
    cx, cy = x + w / 2, y + h / 2
    fl = f" translate({cx} {cy}) scale(-1 1) translate({-cx} {-cy})" if flip else ""
    return f'<g transform="rotate({deg} {cx} {cy}){fl}">' + sprite(name, x, y, w, h) + "</g>"


def doc(w, h, body):
    return (f'<svg xmlns="http://www.w3.org/2000/svg" width="{w}" height="{h}" viewBox="0 0 {w} {h}">'
            + "".join(body) + "</svg>")


def board(m, layers=None):
    cols, rows, cell = 6, 8, 150
    bx, by = (1080 - cols * cell) / 2, 420
    body = [sprite(f"map_background_{m}", 0, 0, 1080, 1920)]
    body.append(nine("board_frame", bx - 40, by - 40, cols * cell + 80, rows * cell + 80, 60))
    for r in range(rows):
        for c in range(cols):
            kind = "light" if (c + r) % 2 == 0 else "dark"
            body.append(sprite(f"slot_{kind}_{m}", bx + c * cell, by + r * cell, cell, cell))
    if layers:
        body += layers(bx, by, cell)
    return doc(1080, 1920, body)


def tiles_layer(bx, by, cell):
    out = []
    n = 1
    for r in range(5, 8):
        for c in range(6):
            x, y = bx + c * cell, by + r * cell
            out.append(sprite("tile_shadow", x + 4, y + 4, cell - 8, cell - 8))
            out.append(sprite(f"tile_{n}", x + 4, y + 4, cell - 8, cell - 8))
            n = n % 20 + 1
    return out


def render(name, svg, width):
    os.makedirs(OUT, exist_ok=True)
    p = os.path.join(OUT, name + ".svg")
    with open(p, "w", encoding="utf-8") as fh:
        fh.write(svg)
    subprocess.run(["rsvg-convert", "-w", str(width), "-o", p[:-4] + ".png", p], check=True)


if __name__ == "__main__":
    import sys
    sys.path.insert(0, HERE)
    for m in range(3):
        render(f"mock_board_{m}", board(m, tiles_layer), 540)
    if os.path.exists(os.path.join(HERE, "mockup_layers.py")):
        import mockup_layers  # noqa: E402  (obstacle layouts live beside this file)
        mockup_layers.main()
