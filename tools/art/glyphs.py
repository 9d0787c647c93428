"""Chunky rounded digits and the logo's letters, drawn as thick round-capped strokes.

Each glyph is a centre-line in a box (width w, height H) made of absolute M/L/C/Z commands; the visible letter is
that line stroked wide with round caps and joins, which gives soft bubble shapes. Glyphs are composed by mapping
their points (so strokes keep one width when a number is squeezed narrower).
"""

from artlib import xform, path, g, INK, f

H = 90  # digit skeleton height

DIGITS = {
    "0": (50, "M25 0C44 0 50 20 50 45C50 70 44 90 25 90C6 90 0 70 0 45C0 20 6 0 25 0Z"),
    "1": (30, "M2 16L24 0L24 90"),
    "2": (50, "M2 20C4 7 14 0 26 0C40 0 49 9 49 22C49 35 40 44 28 56L2 88L50 88"),
    "3": (50, "M3 10C9 3 17 0 25 0C39 0 47 8 47 21C47 34 37 42 22 42C40 42 50 52 50 66C50 81 39 90 25 90C15 90 6 86 1 79"),
    "4": (52, "M38 90L38 0L0 62L52 62"),
    "5": (50, "M46 2L9 2L5 40C12 35 19 33 26 33C41 33 50 44 50 61C50 79 39 90 24 90C14 90 6 86 1 79"),
    "6": (50, "M44 6C38 2 32 0 27 0C10 0 0 17 0 49C0 75 9 90 25 90C40 90 50 79 50 63C50 47 40 38 26 38C14 38 5 45 1 54"),
    "7": (50, "M0 2L50 2L18 90"),
    "8": (50, "M25 41C12 41 4 34 4 21C4 8 13 0 25 0C37 0 46 8 46 21C46 34 38 41 25 41C10 41 0 50 0 65C0 81 11 90 25 90C39 90 50 81 50 65C50 50 40 41 25 41Z"),
    "9": (50, "M6 84C12 88 18 90 23 90C40 90 50 73 50 41C50 15 41 0 25 0C10 0 0 11 0 27C0 43 10 52 24 52C36 52 45 45 49 36"),
}


def number_paths(text, cx, cy, height, sw, squeeze=1.0, gap=None):
    """Centre-line paths of a number centred on (cx, cy) with digit skeleton height `height`.

    squeeze < 1 narrows the digits (for two-digit numbers) without thinning the strokes."""
    k = height / H
    gap = sw * 0.82 if gap is None else gap
    widths = [DIGITS[c][0] * k * squeeze for c in text]
    # skeletons sit sw + gap apart, so the visible glyphs (skeleton plus half a stroke each side) are gap apart
    total = sum(widths) + (len(text) - 1) * (sw + gap)
    x = cx - total / 2
    out = []
    for c, w in zip(text, widths):
        d = xform(DIGITS[c][1], sx=k * squeeze, sy=k, dx=x, dy=cy - height / 2)
        out.append(d)
        x += w + sw + gap
    return out


def stroke_text(paths, sw, fill, outline=INK, ow=8, shadow=(0, 6, .28), shine=None):
    """Outline pass, colour pass and an optional shine line; fill may be a colour or a gradient url."""
    d = "".join(paths)
    common = dict(fill="none", stroke_linecap="round", stroke_linejoin="round")
    out = []
    if shadow:
        out.append(path(d, stroke=outline, stroke_width=sw + ow * 2, opacity=shadow[2],
                        transform=f"translate({f(shadow[0])} {f(shadow[1])})", **common))
    out.append(path(d, stroke=outline, stroke_width=sw + ow * 2, **common))
    out.append(path(d, stroke=fill, stroke_width=sw, **common))
    if shine:
        col, op, dx, dy, k = shine
        out.append(path(d, stroke=col, stroke_width=sw * k, opacity=op,
                        transform=f"translate({f(dx)} {f(dy)})", **common))
    return g(*out)


# Logo letters, skeleton height 130.
LH = 130
LETTERS = {
    "N": (52, "M0 130L0 0L52 130L52 0"),
    "U": (54, "M0 0L0 82C0 113 12 130 27 130C42 130 54 113 54 82L54 0"),
    "M": (70, "M0 130L0 0L35 70L70 0L70 130"),
    "B": (58, "M0 130L0 0L24 0C44 0 54 13 54 31C54 49 43 61 24 61L0 61M24 61C47 61 58 75 58 95C58 116 46 130 26 130L0 130"),
    "L": (46, "M0 0L0 130L46 130"),
    "O": (62, "M31 0C53 0 62 28 62 65C62 102 53 130 31 130C9 130 0 102 0 65C0 28 9 0 31 0Z"),
}
