#!/usr/bin/env python3
"""Appends chapters two to five (levels 51-250) to the built-in level list.

Run from anywhere: python3 tools/levels/make_chapters.py
Levels 1-50 are read back from Resources/levels.json and kept exactly as they stand (the balancing bot retunes some
of them there); everything after them is rewritten from the plan below, so running it twice changes nothing.

The plan. Each chapter has its own map (background and board look) and its own cast of obstacles, brought in one
at a time over its first levels before they are mixed:
  2 Blossom Valley   (map 1): ice and thorn reaching the upper rows, bubbles and daisies two to a block of rows, chains;
                              its openings are laid out by hand (predefinedSpawn).
  3 Whispering Woods (map 2): twine, icicles, jugs, webs and clouds that wander far; items held back by the Hard rule.
  4 Crystal Lake     (map 3): cookies of every shape, biscuits, birds, double thorn and bushes.
  5 Starlit Garden   (map 4): all of it, larger missions and the fastest rows.
Inside a chapter of fifty the rhythm is the same: a hard level every tenth (10, 20, ... 50, the finale hardest), a
medium level at 4, 7, 13, 17, 24, 27, 33, 37, 44 and 47, a bonus level at 15 and 35, an untimed breather after each
hard level; the rest are normal. Row times shorten across a chapter and from one chapter to the next, the start
strength and the mission counts rise, and the hard levels expect a loss or more first (failRequired), which is what
the tests give them.
"""

import json
import os
import random
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import make_chapter1 as c1  # noqa: E402  (shared record helpers; importing it writes nothing)
from make_chapter1 import (  # noqa: E402
    ICE, DOUBLE_ICE, BUBBLE, COOKIE, WEB, CHAIN, ICICLE, THORN, DOUBLE_THORN, DAISY, TWINE, CLOUD, BONUS, BOX,
    BISCUIT, JUG, BIRD, tile, goal, cells, cloud, block2x2, block2x3, weights,
)

LEVELS_PATH = os.path.join(c1.RESOURCES, "levels.json")
CHAPTER = 50
W, H = 6, 8

MEDIUM_AT = {4, 7, 13, 17, 24, 27, 33, 37, 44, 47}
HARD_AT = {10, 20, 30, 40, 50}
BONUS_AT = {15, 35}
BREATHER_AT = {11, 21, 31, 41}
# Levels (counted from 1) that came out too hard when played headless: their missions ask less.
EASED = {127: 0.5, 170: 0.5, 247: 1.0, 249: 0.5}

# Per chapter (2..5): map, row time at the start and the end of the chapter, start strength, the cast in the order
# it is brought in, and the chapter's own touch.
CHAPTERS = {
    2: dict(map=1, rows=(8.0, 6.6), top=(4, 5), cast=["ice", "bubble", "thorn", "daisy", "chain", "web"],
            opening=True),
    3: dict(map=2, rows=(7.6, 6.2), top=(4, 5), cast=["twine", "icicle", "cloud", "jug", "web", "ice"],
            hard_rule=True),
    4: dict(map=3, rows=(7.2, 5.8), top=(5, 5), cast=["cookie", "biscuit", "thorn", "bird", "bush", "chain"],
            hard_rule=True),
    5: dict(map=4, rows=(6.8, 5.4), top=(5, 6),
            cast=["ice", "chain", "cloud", "cookie", "twine", "bird", "biscuit", "jug", "icicle", "daisy", "web",
                  "thorn", "bubble", "box"], hard_rule=True, opening=True),
}

ITEMS = {"bubble": BUBBLE, "icicle": ICICLE, "daisy": DAISY, "twine": TWINE, "biscuit": BISCUIT, "jug": JUG,
         "bird": BIRD, "box": BOX}


def r2(v):
    return round(v + 1e-9, 2)


# ---- static layer patterns -------------------------------------------------------------------------------------
# Cells are (x, y) with y = 0 the bottom row. Patterns lean to one side and climb, so the upper rows matter too.

def pattern(rng, count, climb, taken):
    """`count` distinct cells: a band low on the board that climbs up one side by `climb` rows."""
    shapes = [
        lambda: [(x, y) for y in range(0, 2 + climb) for x in range(6) if x <= y + 1],                  # wedge left
        lambda: [(x, y) for y in range(0, 2 + climb) for x in range(6) if 5 - x <= y + 1],              # wedge right
        lambda: [(x, y) for y in range(0, 2 + climb) for x in range(6) if (x + y) % 2 == 0],            # checker
        lambda: [(x, y) for y in range(1, 3 + climb) for x in (0, 1, 4, 5)],                             # two pillars
        lambda: [(x, y) for y in range(0, 2 + climb) for x in range(6) if abs(x - 2.5) + 0.5 <= y + 1.5],  # funnel
        lambda: [(x, min(H - 3, x // 2 + y)) for x in range(6) for y in range(0, 2 + climb // 2)],       # stairs
    ]
    pool = list(dict.fromkeys(rng.choice(shapes)()))
    pool = [c for c in pool if 0 <= c[0] < W and 0 <= c[1] < H - 2 and c not in taken]
    rng.shuffle(pool)
    spare = [(x, y) for y in range(min(H - 2, 3 + climb)) for x in range(W) if (x, y) not in taken and (x, y) not in pool]
    rng.shuffle(spare)
    pool += spare[:max(0, count - len(pool))]
    return sorted(pool[:count], key=lambda c: (c[1], c[0]))


def layered(rng, kind, count, doubles, t, climb, taken):
    spots = pattern(rng, count, climb, taken)
    taken.update(spots)
    rng.shuffle(spots)
    twice = spots[:doubles]
    once = spots[doubles:]
    order = lambda cs: sorted(cs, key=lambda c: (c[1], c[0]))
    # Doubles low on the board are the ones a mission may count on: the top rows fill only late.
    return cells(order(twice), 1) + cells(order(once), 0), len(spots), sum(1 for c in twice if c[1] <= 3)


def cells_of(defs):
    """Each cell once, as a single layer (a double's inner layer counts as a single one too)."""
    return [{"x": d["x"], "y": d["y"]} for d in defs]


def reach(defs):
    """What a mission may ask of a layer: cells above row 3 fill only late, so they count half."""
    return sum((1 if d["y"] <= 3 else 0.5) * (1 + d.get("strength", 0)) for d in defs)


def plain(rng, count, climb, taken, low=1):
    pool = [(x, y) for y in range(low, min(H - 2, 3 + climb)) for x in range(W) if (x, y) not in taken]
    rng.shuffle(pool)
    chosen = sorted(pool[:count], key=lambda c: (c[1], c[0]))
    taken.update(chosen)
    return chosen


def clouds(rng, count, wander, taken):
    """Clouds that stay, sway between two cells, or go round a 2 x 2 or 2 x 3 loop; each step is to a side cell."""
    out = []
    for _ in range(count):
        for _try in range(80):
            x, y = rng.randrange(W - 1), rng.randrange(1, H - 4)
            if wander <= 0:
                path = [(x, y)]
            elif wander == 1:
                path = [(x, y), (x + 1, y)]
            elif wander <= 3:
                path = [(x, y), (x + 1, y), (x + 1, y + 1), (x, y + 1)]
            else:
                path = [(x, y), (x + 1, y), (x + 1, y + 1), (x + 1, y + 2), (x, y + 2), (x, y + 1)]
            if rng.random() < 0.5:
                path = [path[0]] + path[1:][::-1]
            if all(c not in taken and c[1] < H - 2 for c in path):
                break
        else:
            continue
        taken.update(path)
        out.append(cloud(*path))
    return out


def cookies_on(rng, name, count, big, taken):
    """Cookies with ice over every cell, so each can be freed; `big` lets 2 x 3 ones in."""
    shapes = [lambda x, y: [(x, y)], block2x2] + ([block2x3] if big else [])
    out, ice = [], []
    for k in range(count):
        for _try in range(80):
            shape = rng.choice(shapes)
            x, y = rng.randrange(W - 1), rng.randrange(0, 3)
            spots = shape(x, y)
            if all(0 <= a < W and 0 <= b < H - 2 and (a, b) not in taken for a, b in spots):
                break
        else:
            continue
        taken.update(spots)
        out.append(c1.cookie(f"{name}{chr(97 + k)}", *spots))
        ice += spots
    return out, ice


# ---- openings laid by hand -------------------------------------------------------------------------------------

def opening(rng, top, mission_values):
    """The two start rows and the first new row: pairs ready to merge, one of them of a mission's value."""
    want = mission_values[0] if mission_values else rng.randint(2, top)
    row0 = [rng.randint(1, top) for _ in range(6)]
    row1 = [rng.randint(1, top) for _ in range(6)]
    a = rng.randrange(6)
    row0[a] = row1[a] = want  # one stacked pair of the mission value
    b = (a + 3) % 6
    row1[b] = row1[(b + 1) % 6] = rng.randint(1, top)  # and a side-by-side pair
    row2 = [rng.randint(1, top) for _ in range(6)]
    values = row0 + row1 + row2
    return [v - 1 for v in values], [0] * len(values)


# ---- the levels ------------------------------------------------------------------------------------------------

def kind_of(p):
    if p in BONUS_AT:
        return "bonus"
    if p in HARD_AT:
        return "hard"
    if p in MEDIUM_AT:
        return "medium"
    if p in BREATHER_AT:
        return "breather"
    return "normal"


def make_level(chapter, p):
    """Level p (1-50) of `chapter`."""
    plan = CHAPTERS[chapter]
    rng = random.Random(chapter * 1000 + p)
    t = (p - 1) / (CHAPTER - 1)           # 0 at the chapter's start, 1 at its finale
    c = chapter - 2                        # 0..3 across the chapters
    kind = kind_of(p)
    top = plan["top"][0] if t < 0.5 else plan["top"][1]
    f = {"map": plan["map"], "coins": 5 + c}

    if kind == "bonus":
        f.update(timeEnabled=True, roundDuration=r2(3.0 - 0.1 * c - (0.2 if p > 25 else 0)),
                 initialStrength=7 - (c + p // 30) % 2, missions=[goal(BONUS, 30 + 3 * c + (5 if p > 25 else 0))],
                 boxRows=8 - (c % 2), boxAmount=1)
        f["tileProbability"] = weights(f["initialStrength"], c1.EASY_TAIL)
        return f

    # The cast on stage: the chapter's pieces, brought in one at a time over its first levels.
    cast = plan["cast"]
    introduced = cast[:min(len(cast), 1 + (p - 1) // 2)]
    newest = introduced[-1]
    n_missions = {"breather": 1, "normal": 2, "medium": 3, "hard": 3 if p < 30 else 4}[kind]
    if chapter == 5 and kind == "normal" and p > 25:
        n_missions = 3
    # While the cast comes in, the newest piece leads; once all are in, any of them may.
    lead = newest if len(introduced) < len(cast) or p <= 2 * len(cast) + 2 else rng.choice(cast)
    on_stage = [lead] + [k for k in rng.sample(introduced, len(introduced)) if k != lead]
    on_stage = on_stage[:max(1, n_missions - (1 if kind in ("normal", "medium") and rng.random() < 0.4 else 0))]

    climb = min(4, 1 + c + int(3 * t))
    scale = 1 + 0.3 * c + 0.9 * t + {"breather": -0.3, "normal": 0, "medium": 0.2, "hard": 0.4}[kind]
    scale -= EASED.get(CHAPTER * (chapter - 1) + p, 0)
    taken = set()
    missions = []
    for k in on_stage:
        if k in ("ice", "thorn"):
            count = min(14, int(round(6 * scale)) + rng.randint(0, 2))
            doubles = min(count, int(count * (0.2 + 0.3 * t + 0.1 * c)))
            defs, n, d = layered(rng, k, count, doubles, t, climb, taken)
            # Cookies may have laid ice over their cells already.
            f[k] = (f.get(k) or []) + defs
            single, double = (ICE, DOUBLE_ICE) if k == "ice" else (THORN, DOUBLE_THORN)
            if d >= 3 and (kind in ("medium", "hard") or rng.random() < 0.3):
                missions.append(goal(double, max(2, int(d * 0.7))))
            else:
                missions.append(goal(single, max(3, int(reach(cells_of(defs)) * 0.6))))
        elif k == "chain":
            count = min(10, int(round(4 * scale)) + rng.randint(0, 1))
            doubles = int(count * (0.3 + 0.3 * t))
            defs, n, d = layered(rng, k, count, doubles, t, climb, taken)
            f["chain"] = defs
            missions.append(goal(CHAIN, max(3, int(reach(defs) * 0.75))))
        elif k == "web":
            spots = plain(rng, min(10, int(round(5 * scale))), climb, taken)
            f["web"] = cells(spots)
            missions.append(goal(WEB, max(3, int(reach(f["web"]) * 0.8))))
        elif k == "cloud":
            n = min(6, 3 + int(2 * scale) - 1)
            placed = clouds(rng, n, 1 + int(3 * t) + (1 if chapter >= 3 else 0), taken)
            if placed:
                f["cloud"] = placed
                missions.append(goal(CLOUD, max(1, len(placed) - 1 - (1 if kind == "hard" and len(placed) > 3 else 0))))
        elif k == "cookie":
            n = 2 + (1 if scale > 1.6 or kind == "hard" and chapter == 5 else 0)
            cookies, under = cookies_on(rng, f"c{chapter}-{p}", n, big=chapter >= 4 and t > 0.1, taken=taken)
            f["cookies"] = cookies
            ice = f.get("ice") or []
            have = {(d["x"], d["y"]) for d in ice}
            ice = ice + cells([s for s in under if s not in have], 1 if kind == "hard" and rng.random() < 0.5 else 0)
            f["ice"] = sorted(ice, key=lambda d: (-d["strength"], d["y"], d["x"]))
            missions.append(goal(COOKIE, max(1, len(cookies) - (1 if kind == "hard" else 0))))
        elif k == "bush":
            side = rng.choice([(0, 5), (5, 0)])
            y = rng.randint(3, 4)
            spots = [(side[0], y)] + ([(side[1], y + 1)] if scale > 1.5 else [])
            spots = [s for s in spots if s not in taken]
            f["bush"] = cells(sorted(spots, key=lambda s: (s[1], s[0])))
            taken.update(spots)
            missions.append(tile(min(top + 1, 6), 2 + int(scale)))
        else:
            rows = max(3, 6 - int(2 * scale) + rng.randint(0, 1))
            amount = 2 if (scale > 1.4 and k in ("bubble", "daisy", "icicle", "twine", "box")) else 1
            f[k + "Rows"], f[k + "Amount"] = rows, amount
            if plan.get("hard_rule") and k != "box" and kind in ("medium", "hard") and k not in ("bird", "jug"):
                f[k + "Hard"] = 2
                f[k + "HardRemoveLoses"] = 3
            req = int(round(3 + 1.5 * scale + amount)) - (1 if k in ("biscuit", "jug", "bird", "box") else 0)
            missions.append(goal(ITEMS[k], max(3, req)))

    # Tile missions round the level off, and carry the bush levels.
    if len(missions) < n_missions or kind == "breather" and not missions:
        v = min(top + 1 + (1 if kind == "hard" else 0), 8)
        if all(m["type"] != 0 or m["block"] != v - 1 for m in missions):
            missions.append(tile(v, 1 + int(scale) + (1 if kind == "breather" else 0)))
    if len(missions) < n_missions:
        v = rng.randint(2, top)
        if all(m["type"] != 0 or m["block"] != v - 1 for m in missions):
            missions.append(tile(v, 3 + int(2 * scale)))
    f["missions"] = missions[:4]

    # Board and clock.
    start, end = plan["rows"]
    row = start + (end - start) * t
    f["initialStrength"] = top
    if kind == "breather":
        f["timeEnabled"] = False
        f["tileProbability"] = weights(top, c1.EASY_TAIL)
    else:
        # An untimed board with chains can settle into merges that never bring a row; those levels keep the timer.
        untimed = kind == "normal" and p % 6 == 2 and "chain" not in f
        f["timeEnabled"] = not untimed
        if untimed:
            f["roundDuration"] = 5
        else:
            f["roundDuration"] = r2(row + {"normal": 0.3, "medium": 0.1, "hard": -0.2}[kind])
        tail = {"normal": c1.EASY_TAIL if c < 2 else c1.MEDIUM_TAIL, "medium": c1.MEDIUM_TAIL, "hard": c1.HARD_TAIL}[kind]
        f["tileProbability"] = weights(top, tail)
    if kind == "medium":
        f.update(difficulty=1, failRequired=1, coins=7 + c, allowMissionTileSpawn=False)
    elif kind == "hard":
        f.update(difficulty=2, failRequired=2 if p < 50 else 3, coins=10 + c + (2 if p == 50 else 0),
                 hintInterval=6, allowMissionTileSpawn=False)
    if p % 9 == 5 and kind != "hard":
        f["allowMissionTileSpawnBelow"] = False

    if plan.get("opening") and kind in ("normal", "medium") and p % 3 != 0:
        values = [m["block"] + 1 for m in f["missions"] if m["type"] == 0]
        f["predefinedSpawn"], f["predefinedSpawnExtraInfo"] = opening(rng, top, values)
    return f


def main():
    with open(LEVELS_PATH, encoding="utf-8") as fh:
        levels = json.load(fh)[:CHAPTER]
    assert len(levels) == CHAPTER, len(levels)
    seen = {json.dumps({k: v for k, v in l.items() if k != "level"}, sort_keys=True) for l in levels}
    for chapter in range(2, 6):
        for p in range(1, CHAPTER + 1):
            fields = make_level(chapter, p)
            unknown = set(fields) - c1.FIELD_NAMES
            assert not unknown, unknown
            rec = c1.record(len(levels), fields)
            key = json.dumps({k: v for k, v in rec.items() if k != "level"}, sort_keys=True)
            assert key not in seen, f"level {len(levels) + 1} repeats another"
            seen.add(key)
            levels.append(rec)
    with open(LEVELS_PATH, "w", encoding="utf-8", newline="\n") as fh:
        fh.write(json.dumps(levels, indent=2) + "\n")
    print(f"wrote {len(levels)} levels to {LEVELS_PATH}")


if __name__ == "__main__":
    main()
