#!/usr/bin/env python3
"""The event crate's looks by rank: the red loot crate turned gold (first), silver (second) and bronze (third); the
red one stays for the rest. Run from the repository root; writes assets/sprites/loot_crate_{base,lid}_{skin}.svg."""
import colorsys, re, pathlib

SPRITES = pathlib.Path("assets/sprites")
PARTS = ["loot_crate_base", "loot_crate_lid"]
# (hue, saturation factor, lightness shift) for the body and for the ribbon and studs of each skin; None keeps them
SKINS = {
    "gold": ((0.125, 1.0, 0.0), (0.98, 0.9, -0.02)),
    "silver": ((0.58, 0.16, 0.1), (0.6, 0.7, 0.0)),
    "bronze": ((0.065, 0.7, -0.08), None),
}
BODY = {"#d9453a", "#ff8a5c", "#e0543e", "#ff9e6e"}  # the red of the crate
INK = {"#5b3a29", "#3b2418", "#ffffff"}  # outlines, the inside and highlights stay as they are


def recolour(hex_colour, body, trim):
    c = hex_colour.lower()
    if c in INK:
        return hex_colour
    shade = body if c in BODY else trim
    return hex_colour if shade is None else turn(hex_colour, *shade)


def turn(hex_colour, hue, sat, light):
    r, g, b = (int(hex_colour[i:i + 2], 16) / 255 for i in (1, 3, 5))
    h, l, s = colorsys.rgb_to_hls(r, g, b)
    r, g, b = colorsys.hls_to_rgb(hue, max(0.0, min(1.0, l + light)), min(1.0, s * sat))
    return "#%02x%02x%02x" % (round(r * 255), round(g * 255), round(b * 255))


def main():
    for part in PARTS:
        text = (SPRITES / f"{part}.svg").read_text()
        for skin, (body, trim) in SKINS.items():
            out = re.sub(r"#[0-9a-fA-F]{6}\b", lambda m: recolour(m.group(0), body, trim), text)
            (SPRITES / f"{part}_{skin}.svg").write_text(out)


if __name__ == "__main__":
    main()
