#!/usr/bin/env python3
"""The in-level bar, panels and avatar plate for hard and very hard levels: the normal art with its colours turned
to a warm red (hard) or a deep violet (very hard). Run from the repository root; writes assets/sprites/*_hard.svg and
*_veryhard.svg beside each base sprite, and the avatar plate's two base sprites."""
import colorsys, re, pathlib

SPRITES = pathlib.Path("assets/sprites")
BASES = ["panel", "hud_top_bar", "panel_header", "timer_bar_back", "hud_avatar_back", "hud_avatar_front"]
# hue (0..1) each skin turns the colours to, and how much more saturated they get
SKINS = {"hard": (0.02, 1.15), "veryhard": (0.76, 1.1)}
INK = {"#5b3a29", "#5a3a26", "#ffffff"}  # outlines and highlights stay as they are

AVATAR_BACK = ('<svg xmlns="http://www.w3.org/2000/svg" width="200" height="200" viewBox="0 0 200 200"><defs>'
               '<radialGradient id="g" cx="0.5" cy="0.42" r="0.6"><stop offset="0" stop-color="#fff4dc"/>'
               '<stop offset="1" stop-color="#f3c98c"/></radialGradient></defs>'
               '<circle cx="100" cy="104" r="88" fill="#c98e4e"/><circle cx="100" cy="100" r="88" fill="url(#g)"/></svg>\n')
AVATAR_FRONT = ('<svg xmlns="http://www.w3.org/2000/svg" width="200" height="200" viewBox="0 0 200 200">'
                '<circle cx="100" cy="100" r="86" fill="none" stroke="#e9a54a" stroke-width="12"/>'
                '<circle cx="100" cy="100" r="92" fill="none" stroke="#5b3a29" stroke-width="5"/>'
                '<path d="M38 70A70 70 0 0 1 92 30" fill="none" stroke="#ffffff" stroke-width="6" stroke-linecap="round" opacity="0.7"/></svg>\n')


def turn(hex_colour, hue, sat):
    if hex_colour.lower() in INK:
        return hex_colour
    r, g, b = (int(hex_colour[i:i + 2], 16) / 255 for i in (1, 3, 5))
    h, l, s = colorsys.rgb_to_hls(r, g, b)
    r, g, b = colorsys.hls_to_rgb(hue, l, min(1.0, s * sat))
    return "#%02x%02x%02x" % (round(r * 255), round(g * 255), round(b * 255))


def main():
    (SPRITES / "hud_avatar_back.svg").write_text(AVATAR_BACK)
    (SPRITES / "hud_avatar_front.svg").write_text(AVATAR_FRONT)
    for base in BASES:
        text = (SPRITES / f"{base}.svg").read_text()
        for skin, (hue, sat) in SKINS.items():
            out = re.sub(r"#[0-9a-fA-F]{6}\b", lambda m: turn(m.group(0), hue, sat), text)
            (SPRITES / f"{base}_{skin}.svg").write_text(out)


if __name__ == "__main__":
    main()
