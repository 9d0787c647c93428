"""Small helpers for writing the game's SVG sprites by code.

Everything here emits plain SVG 1.1 that Svg.Skia draws: paths, basic shapes, linear and radial gradients,
opacity, strokes and clip paths. No CSS, no text, no filters.
"""

import colorsys
import math
import re

INK = "#5b3a29"  # the warm dark brown of every outline


# ---------------------------------------------------------------- numbers and colours

def f(v):
    """Short number text: at most two decimals, no trailing zeros."""
    s = f"{v:.2f}".rstrip("0").rstrip(".")
    return "0" if s in ("-0", "") else s


def hex2rgb(h):
    h = h.lstrip("#")
    return tuple(int(h[i:i + 2], 16) / 255 for i in (0, 2, 4))


def rgb2hex(rgb):
    return "#" + "".join(f"{max(0, min(255, round(c * 255))):02x}" for c in rgb)


def mix(a, b, t):
    """Blend colour a towards b by t (0..1)."""
    ra, rb = hex2rgb(a), hex2rgb(b)
    return rgb2hex(tuple(x + (y - x) * t for x, y in zip(ra, rb)))


def lighten(c, t):
    return mix(c, "#ffffff", t)


def darken(c, t):
    return mix(c, "#000000", t)


def shade(c, t):
    """Darker and warmer: towards the outline brown rather than black."""
    return mix(c, "#2a1410", t)


def hsl(h, s, l):
    r, g, b = colorsys.hls_to_rgb((h % 360) / 360, l, s)
    return rgb2hex((r, g, b))


# ---------------------------------------------------------------- document

class Svg:
    """One SVG document: collects defs and body, hands out unique ids."""

    def __init__(self, w, h):
        self.w, self.h = w, h
        self.defs = []
        self.body = []
        self._n = 0

    def uid(self, prefix="g"):
        self._n += 1
        return f"{prefix}{self._n}"

    def add(self, *items):
        self.body.extend(i for i in items if i)
        return self

    def lin(self, stops, x1=0, y1=0, x2=0, y2=1, user=False):
        """Linear gradient; stops are (offset, colour) or (offset, colour, opacity). Returns url(#id)."""
        gid = self.uid("l")
        units = ' gradientUnits="userSpaceOnUse"' if user else ""
        self.defs.append(f'<linearGradient id="{gid}" x1="{f(x1)}" y1="{f(y1)}" x2="{f(x2)}" y2="{f(y2)}"{units}>'
                         + _stops(stops) + "</linearGradient>")
        return f"url(#{gid})"

    def rad(self, stops, cx=0.5, cy=0.5, r=0.5, fx=None, fy=None, user=False):
        gid = self.uid("r")
        units = ' gradientUnits="userSpaceOnUse"' if user else ""
        focus = ""
        if fx is not None:
            focus = f' fx="{f(fx)}" fy="{f(fy)}"'
        self.defs.append(f'<radialGradient id="{gid}" cx="{f(cx)}" cy="{f(cy)}" r="{f(r)}"{focus}{units}>'
                         + _stops(stops) + "</radialGradient>")
        return f"url(#{gid})"

    def clip(self, *shapes):
        cid = self.uid("c")
        self.defs.append(f'<clipPath id="{cid}">' + "".join(shapes) + "</clipPath>")
        return f"url(#{cid})"

    def text(self):
        defs = f"<defs>{''.join(self.defs)}</defs>" if self.defs else ""
        return (f'<svg xmlns="http://www.w3.org/2000/svg" width="{f(self.w)}" height="{f(self.h)}" '
                f'viewBox="0 0 {f(self.w)} {f(self.h)}">{defs}{"".join(self.body)}</svg>\n')


def _stops(stops):
    out = []
    for s in stops:
        off, col = s[0], s[1]
        op = f' stop-opacity="{f(s[2])}"' if len(s) > 2 else ""
        out.append(f'<stop offset="{f(off)}" stop-color="{col}"{op}/>')
    return "".join(out)


def attrs(**kw):
    out = []
    for k, v in kw.items():
        if v is None:
            continue
        k = k.rstrip("_").replace("_", "-")
        out.append(f'{k}="{f(v) if isinstance(v, (int, float)) else v}"')
    return (" " + " ".join(out)) if out else ""


def rect(x, y, w, h, r=0, **kw):
    rr = f' rx="{f(r)}" ry="{f(r)}"' if r else ""
    return f'<rect x="{f(x)}" y="{f(y)}" width="{f(w)}" height="{f(h)}"{rr}{attrs(**kw)}/>'


def circle(cx, cy, r, **kw):
    return f'<circle cx="{f(cx)}" cy="{f(cy)}" r="{f(r)}"{attrs(**kw)}/>'


def ellipse(cx, cy, rx, ry, **kw):
    return f'<ellipse cx="{f(cx)}" cy="{f(cy)}" rx="{f(rx)}" ry="{f(ry)}"{attrs(**kw)}/>'


def path(d, **kw):
    return f'<path d="{d}"{attrs(**kw)}/>'


def g(*items, **kw):
    return f"<g{attrs(**kw)}>" + "".join(i for i in items if i) + "</g>"


def line(x1, y1, x2, y2, **kw):
    return path(f"M{f(x1)} {f(y1)}L{f(x2)} {f(y2)}", **kw)


# ---------------------------------------------------------------- path maths

_TOKEN = re.compile(r"[MLCQZAHV]|-?\d*\.?\d+(?:e-?\d+)?", re.I)


def map_path(d, fn):
    """Maps every point of an absolute M/L/C/Q/Z path through fn((x, y)) -> (x, y)."""
    toks = _TOKEN.findall(d)
    out, i, cmd = [], 0, None
    while i < len(toks):
        t = toks[i]
        if t.isalpha():
            cmd = t
            out.append(t)
            i += 1
            if t in "Zz":
                continue
            continue
        x, y = fn((float(toks[i]), float(toks[i + 1])))
        out.append(f"{f(x)} {f(y)}")
        i += 2
    s = ""
    for o in out:
        s += o if o.isalpha() else (o if s and s[-1].isalpha() else " " + o)
    return s


def xform(d, sx=1, sy=1, dx=0, dy=0, rot=0, cx=0, cy=0):
    """Scales, then rotates (degrees, about cx, cy after scaling), then moves a path."""
    c, s = math.cos(math.radians(rot)), math.sin(math.radians(rot))

    def fn(p):
        x, y = p[0] * sx, p[1] * sy
        x, y = x - cx, y - cy
        x, y = x * c - y * s, x * s + y * c
        return x + cx + dx, y + cy + dy

    return map_path(d, fn)


def poly(points, close=True):
    d = "M" + "L".join(f"{f(x)} {f(y)}" for x, y in points)
    return d + ("Z" if close else "")


def star_pts(cx, cy, r_out, r_in, n=5, rot=-90):
    pts = []
    for i in range(n * 2):
        r = r_out if i % 2 == 0 else r_in
        a = math.radians(rot + i * 180 / n)
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return pts


def round_poly(points, r):
    """A closed polygon with every corner rounded by radius-ish r (quadratic corners)."""
    n = len(points)
    d = ""
    for i in range(n):
        p0, p1, p2 = points[i - 1], points[i], points[(i + 1) % n]
        v1 = (p0[0] - p1[0], p0[1] - p1[1])
        v2 = (p2[0] - p1[0], p2[1] - p1[1])
        l1, l2 = math.hypot(*v1), math.hypot(*v2)
        k1, k2 = min(r, l1 / 2) / l1, min(r, l2 / 2) / l2
        a = (p1[0] + v1[0] * k1, p1[1] + v1[1] * k1)
        b = (p1[0] + v2[0] * k2, p1[1] + v2[1] * k2)
        d += ("M" if i == 0 else "L") + f"{f(a[0])} {f(a[1])}Q{f(p1[0])} {f(p1[1])} {f(b[0])} {f(b[1])}"
    return d + "Z"


def star_path(cx, cy, r_out, r_in, n=5, rot=-90, rnd=0):
    pts = star_pts(cx, cy, r_out, r_in, n, rot)
    return round_poly(pts, rnd) if rnd else poly(pts)


def rrect_path(x, y, w, h, r):
    r = min(r, w / 2, h / 2)
    k = r * 0.4477  # 1 - 0.5523: cubic quarter circle
    return (f"M{f(x + r)} {f(y)}H{f(x + w - r)}C{f(x + w - k)} {f(y)} {f(x + w)} {f(y + k)} {f(x + w)} {f(y + r)}"
            f"V{f(y + h - r)}C{f(x + w)} {f(y + h - k)} {f(x + w - k)} {f(y + h)} {f(x + w - r)} {f(y + h)}"
            f"H{f(x + r)}C{f(x + k)} {f(y + h)} {f(x)} {f(y + h - k)} {f(x)} {f(y + h - r)}"
            f"V{f(y + r)}C{f(x)} {f(y + k)} {f(x + k)} {f(y)} {f(x + r)} {f(y)}Z")


# ---------------------------------------------------------------- recurring motifs

def leaf_path(x, y, length, angle, width=0.32):
    """A pointed leaf from (x, y) along angle (degrees)."""
    w = length * width
    d = f"M0 0C{f(length * .25)} {f(-w)} {f(length * .7)} {f(-w * .9)} {f(length)} 0C{f(length * .7)} {f(w * .9)} {f(length * .25)} {f(w)} 0 0Z"
    return xform(d, rot=angle, dx=x, dy=y)


def leaf(x, y, length, angle, col, ink=INK, sw=4, vein=True, width=0.32):
    d = leaf_path(x, y, length, angle, width)
    out = path(d, fill=col, stroke=ink, stroke_width=sw, stroke_linejoin="round")
    if vein:
        a = math.radians(angle)
        out += line(x + math.cos(a) * length * .12, y + math.sin(a) * length * .12,
                    x + math.cos(a) * length * .78, y + math.sin(a) * length * .78,
                    stroke=darken(col, .25), stroke_width=max(1.5, sw * .6), stroke_linecap="round", opacity=.7)
    return out


def flower(cx, cy, r, petal, centre="#ffd447", n=5, rot=0, ink=INK, sw=4, petal_w=0.55):
    """Round-petalled flower, petals outlined, centre with a small highlight."""
    out = []
    pr = r * 0.55
    for i in range(n):
        a = rot + i * 360 / n
        rad_ = math.radians(a)
        px, py = cx + math.cos(rad_) * r * .5, cy + math.sin(rad_) * r * .5
        out.append(ellipse(px, py, pr, pr * petal_w * 1.5, fill=petal, stroke=ink, stroke_width=sw,
                           transform=f"rotate({f(a)} {f(px)} {f(py)})"))
    for i in range(n):  # soft inner tint so petals read as cupped
        a = rot + i * 360 / n
        rad_ = math.radians(a)
        px, py = cx + math.cos(rad_) * r * .55, cy + math.sin(rad_) * r * .55
        out.append(ellipse(px, py, pr * .5, pr * petal_w * .6, fill="#ffffff", opacity=.35,
                           transform=f"rotate({f(a)} {f(px)} {f(py)})"))
    out.append(circle(cx, cy, r * .3, fill=centre, stroke=ink, stroke_width=sw))
    out.append(circle(cx - r * .08, cy - r * .1, r * .1, fill="#ffffff", opacity=.6))
    return g(*out)


def blob(circles, fill, ink=INK, sw=6, shadow=None):
    """Union of circles with one outline around the whole: outline pass first, fill pass over it."""
    out = []
    if shadow:
        out += [circle(x, y + shadow[1], r, fill=shadow[0], opacity=shadow[2]) for x, y, r in circles]
    out += [circle(x, y, r + sw / 2, fill=ink) for x, y, r in circles]
    out += [circle(x, y, r, fill=fill) for x, y, r in circles]
    return g(*out)


def sparkle_path(cx, cy, r, thin=0.22):
    """Four-pointed twinkle."""
    t = r * thin
    return (f"M{f(cx)} {f(cy - r)}Q{f(cx + t)} {f(cy - t)} {f(cx + r)} {f(cy)}Q{f(cx + t)} {f(cy + t)} {f(cx)} {f(cy + r)}"
            f"Q{f(cx - t)} {f(cy + t)} {f(cx - r)} {f(cy)}Q{f(cx - t)} {f(cy - t)} {f(cx)} {f(cy - r)}Z")
