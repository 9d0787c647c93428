#!/usr/bin/env python3
"""Writes the built-in first chapter: Resources/levels.json and Resources/tutorialconfig.txt.

Run from anywhere: python3 tools/levels/make_chapter1.py
The JSON is written in the level editor's form (indented, every member in record order, null members left out),
so saving the list again from the editor changes nothing but what was edited.

The chapter's plan: level 1 teaches merging, levels 2-3 the missions panel, levels 4, 6 and 8 the three boosters,
then every obstacle, blocker and attachment gets a tutorial level followed by a level that practises it. Tutorial
levels are untimed and gentle; the row timer starts at level 13; a medium level comes every few levels and a hard
one at 20, 30, 40, 45 and 50. Timed levels whose missions are tiles only are left to the balancing bot.
"""

import json
import os
import uuid

HERE = os.path.dirname(os.path.abspath(__file__))
RESOURCES = os.path.normpath(os.path.join(HERE, "..", "..", "src", "Numbloom.Game", "Resources"))

# Mission types and blocks (GameLevelMission.MissionType / BlockType values).
CUBE = 0
ICE, DOUBLE_ICE, BUBBLE, COOKIE, WEB, CHAIN, ICICLE, THORN, DOUBLE_THORN = 1, 2, 3, 4, 5, 6, 7, 8, 9
DAISY, TWINE, CLOUD, BONUS, BOX, BISCUIT, JUG, BIRD = 10, 11, 12, 13, 14, 15, 16, 17
BLOCK_OF = {
    ICE: 20, DOUBLE_ICE: 21, BUBBLE: 22, COOKIE: 23, WEB: 24, CHAIN: 25, ICICLE: 27, THORN: 28,
    DOUBLE_THORN: 29, DAISY: 30, TWINE: 31, CLOUD: 32, BONUS: 33, BOX: 34, BISCUIT: 35, JUG: 36, BIRD: 37,
}

# Every member of a record in the order the game writes them, with the record's defaults (None: left out).
FIELDS = [
    ("level", -1), ("initialStrength", 2), ("maxStrength", 20), ("roundDuration", 5), ("adjustedDuration", 0),
    ("hintInterval", 5), ("coinForMerge", False), ("missions", None), ("ice", None), ("thorn", None),
    ("chain", None), ("web", None), ("cookies", None), ("bush", None), ("cloud", None),
] + [
    (kind + part, 0)
    for kind in ("bubble", "icicle", "daisy", "twine", "biscuit", "jug", "bird")
    for part in ("Rows", "Amount", "Hard", "HardRemoveLoses")
] + [
    ("boxRows", 0), ("boxAmount", 0), ("failRequired", 0), ("difficulty", 0), ("allowMissionTileSpawn", True),
    ("allowMissionTileSpawnBelow", True), ("tileProbability", None), ("map", 0), ("autoAdjustTime", -1),
    ("coins", 5), ("modified", None), ("predefinedSpawn", None), ("predefinedSpawnExtraInfo", None),
    ("timeEnabled", False),
]
FIELD_NAMES = {name for name, _ in FIELDS}


def tile(value, requirement):
    """Merge `requirement` pairs of tiles of `value`."""
    return {"type": CUBE, "block": value - 1, "requirement": requirement}


def goal(mission_type, requirement):
    return {"type": mission_type, "block": BLOCK_OF[mission_type], "requirement": requirement}


def weights(top, tail=(), first=None):
    """Roll weights: strengths 1..top fall gently from 1, `tail` adds rarer strengths above them."""
    if first is not None:
        values = list(first)
    else:
        values = [round(1.0 - 0.5 * i / max(1, top - 1), 2) if top > 2 else 1.0 for i in range(top)]
    values += list(tail)
    values += [0] * (20 - len(values))
    return [int(v) if float(v).is_integer() else v for v in values]


def cells(points, strength=None):
    out = []
    for p in points:
        entry = {}
        if strength is not None:
            entry["strength"] = strength
        entry["x"], entry["y"] = p
        out.append(entry)
    return out


def cloud(*path):
    return {"paths": [{"x": x, "y": y} for x, y in path]}


def cookie(name, *slots):
    # Stable ids, so regenerating the chapter gives the same text.
    ordered = sorted(slots, key=lambda c: (-c[1], c[0]))
    return {"id": str(uuid.uuid5(uuid.NAMESPACE_URL, "numbloom/chapter1/" + name)), "slots": [list(c) for c in ordered]}


def block2x2(x, y):
    """The four cells of a 2 by 2 block whose bottom-left cell is (x, y)."""
    return [(x, y), (x + 1, y), (x, y + 1), (x + 1, y + 1)]


def block2x3(x, y):
    return [(x + dx, y + dy) for dy in range(3) for dx in range(2)]


EASY_TAIL = (0.15,)
MEDIUM_TAIL = (0.3, 0.1)
HARD_TAIL = (0.35, 0.2, 0.08)

LEVELS = []


def level(**fields):
    unknown = set(fields) - FIELD_NAMES
    assert not unknown, unknown
    LEVELS.append(fields)


def easy(top, **f):
    f.setdefault("initialStrength", top)
    f.setdefault("tileProbability", weights(top, EASY_TAIL))
    level(**f)


def timed(seconds, **f):
    f["timeEnabled"] = True
    f["roundDuration"] = seconds
    level(**f)


def medium(**f):
    f.setdefault("difficulty", 1)
    f.setdefault("failRequired", 1)
    f.setdefault("coins", 7)
    f.setdefault("allowMissionTileSpawn", False)
    top = f.get("initialStrength", 4)
    f.setdefault("initialStrength", top)
    f.setdefault("tileProbability", weights(top, MEDIUM_TAIL))
    return f


def hard(**f):
    f.setdefault("difficulty", 2)
    f.setdefault("failRequired", 3)
    f.setdefault("coins", 10)
    f.setdefault("hintInterval", 6)
    f.setdefault("allowMissionTileSpawn", False)
    top = f.get("initialStrength", 5)
    f.setdefault("initialStrength", top)
    f.setdefault("tileProbability", weights(top, HARD_TAIL))
    return f


def practice(top, tail=EASY_TAIL, **f):
    f.setdefault("initialStrength", top)
    f.setdefault("tileProbability", weights(top, tail))
    return f


ROW0 = [(x, 0) for x in range(6)]

# ---- 1-9: merging, the missions panel and the three boosters -------------------------------------------------
# 1: the merge tutorial. Its row timer must run: the step after Merge6 waits for the next row to come.
timed(10, initialStrength=3, hintInterval=4, missions=[tile(1, 3)], tileProbability=weights(3, first=(1, 1, 0.5)))
easy(3, hintInterval=4, missions=[tile(2, 4)], tileProbability=weights(3, first=(1, 1, 0.6)))       # 2 MissionReminder1
easy(3, hintInterval=4, missions=[tile(2, 3), tile(3, 2)])                                          # 3 MissionReminder2
easy(3, hintInterval=4, missions=[tile(3, 3)])                                                      # 4 BoosterHammer
easy(4, hintInterval=4, missions=[tile(4, 2), tile(2, 4)])                                          # 5
easy(4, hintInterval=4, missions=[tile(4, 3)])                                                      # 6 BoosterLine
easy(4, missions=[tile(3, 5), tile(5, 1)])                                                          # 7
easy(4, missions=[tile(5, 2)])                                                                      # 8 BoosterBomb
level(**medium(missions=[tile(4, 4), tile(6, 1)]))                                                  # 9 medium

# ---- 10-13: bubbles and ice ----------------------------------------------------------------------------------
easy(3, missions=[goal(BUBBLE, 5)], bubbleRows=3, bubbleAmount=1)                                   # 10 Blocker
easy(4, missions=[goal(BUBBLE, 6), tile(4, 3)], bubbleRows=3, bubbleAmount=1)                       # 11
easy(3, missions=[goal(DOUBLE_ICE, 3), goal(ICE, 6)],                                               # 12 Snow, Ice
     ice=cells([(0, 0), (5, 0), (2, 1), (3, 1)], 1) + cells([(1, 0), (4, 0), (1, 2), (2, 2), (3, 2), (4, 2)], 0))
timed(9, **practice(4, missions=[goal(ICE, 8), tile(4, 2)],                                         # 13 first timed
                    ice=cells([(x, 1) for x in range(6)], 0) + cells([(1, 2), (2, 2), (3, 2), (4, 2)], 1)))

# ---- 14-16: daisies -------------------------------------------------------------------------------------------
easy(3, missions=[goal(DAISY, 5)], daisyRows=4, daisyAmount=1)                                      # 14 Daisy
timed(8.5, **medium(missions=[goal(DAISY, 4), goal(BUBBLE, 5), tile(5, 1)],                         # 15 medium
                    daisyRows=4, daisyAmount=1, bubbleRows=3, bubbleAmount=1))
# 16, 37, 43 and 47 are the balancing bot's: missions and row times as it tuned them (see the tuning note).
timed(5.64, **practice(4, missions=[tile(3, 9), tile(4, 9)], autoAdjustTime=1))                     # 16 bot

# ---- 17-20: chains and thorns ---------------------------------------------------------------------------------
easy(3, missions=[goal(CHAIN, 6)],                                                                  # 17 Chain
     chain=cells([(0, 1), (1, 1), (4, 1)], 0) + cells([(2, 2), (3, 2)], 1))
timed(8, **practice(4, missions=[goal(CHAIN, 6), goal(ICE, 6)],                                     # 18
                    ice=cells(ROW0 + [(2, 1), (3, 1)], 0),
                    chain=cells([(1, 2), (4, 2)], 1) + cells([(0, 3), (2, 3), (5, 3)], 0)))
easy(4, missions=[goal(THORN, 6), goal(DOUBLE_THORN, 2)],                                           # 19 thorns
     thorn=cells([(1, 1), (4, 1)], 1) + cells([(0, 0), (2, 0), (3, 0), (5, 0), (2, 2), (3, 2)], 0))
timed(7.5, **hard(missions=[goal(THORN, 6), goal(CHAIN, 5), tile(6, 1)], failRequired=2,           # 20 hard
                  thorn=cells([(2, 0), (3, 0)], 1) + cells([(0, 1), (1, 1), (4, 1), (5, 1)], 0),
                  chain=cells([(0, 3), (5, 3)], 1) + cells([(2, 2), (3, 2)], 0)))

# ---- 21-24: icicles and webs ----------------------------------------------------------------------------------
easy(3, missions=[goal(ICICLE, 4)], icicleRows=4, icicleAmount=1)                                   # 21 Icicle
timed(7.5, **practice(4, missions=[goal(ICICLE, 5), tile(5, 2)], icicleRows=4, icicleAmount=1))     # 22
easy(3, missions=[goal(WEB, 6)],                                                                    # 23 Web
     web=cells([(0, 1), (2, 1), (3, 1), (5, 1), (1, 2), (4, 2), (2, 3), (3, 3)]))
timed(8, **medium(missions=[goal(WEB, 5), goal(THORN, 4), goal(BUBBLE, 4)],                         # 24 medium
                  web=cells([(1, 1), (4, 1), (0, 2), (5, 2), (2, 3), (3, 3)]),
                  thorn=cells(ROW0, 0),
                  bubbleRows=4, bubbleAmount=1, bubbleHard=2, bubbleHardRemoveLoses=3))

# ---- 25-28: twine and clouds ----------------------------------------------------------------------------------
easy(3, missions=[goal(TWINE, 5)], twineRows=3, twineAmount=1)                                      # 25 Twine
timed(7.5, **practice(4, missions=[goal(TWINE, 5), goal(DAISY, 4)],                                 # 26
                      twineRows=4, twineAmount=1, twineHard=2, twineHardRemoveLoses=2, daisyRows=4, daisyAmount=1))
easy(3, missions=[goal(CLOUD, 4)],                                                                  # 27 Cloud
     cloud=[cloud((1, 1)), cloud((4, 2), (5, 2)), cloud((1, 3), (2, 3)), cloud((4, 4), (3, 4)), cloud((0, 5), (0, 4))])
timed(8, **medium(missions=[goal(CLOUD, 5), goal(ICE, 6)],                                          # 28 medium
                  ice=cells(ROW0 + [(2, 1), (3, 1)], 0),
                  cloud=[cloud((1, 2), (2, 2)), cloud((4, 2), (3, 2)), cloud((0, 4), (1, 4)),
                         cloud((5, 4), (4, 4)), cloud((2, 5), (3, 5)), cloud((5, 1))]))

# ---- 29-32: jugs and cookies ----------------------------------------------------------------------------------
easy(3, missions=[goal(JUG, 4)], jugRows=5, jugAmount=1)                                            # 29 Jug1, Jug2
timed(7, **hard(missions=[goal(JUG, 4), goal(CHAIN, 6), tile(6, 2)],                                # 30 hard
                jugRows=4, jugAmount=1, jugHard=2, jugHardRemoveLoses=3,
                chain=cells([(0, 2), (5, 2), (2, 3), (3, 3)], 1)))
easy(3, missions=[goal(COOKIE, 3)],                                                                 # 31 Cookie1, Cookie2
     ice=cells([(3, 0)], 1) + cells(block2x2(0, 1) + block2x2(4, 1), 0),
     cookies=[cookie("31a", (3, 0)), cookie("31b", *block2x2(0, 1)), cookie("31c", *block2x2(4, 1))])
timed(7.5, **practice(4, missions=[goal(COOKIE, 3), goal(DOUBLE_ICE, 4)],                           # 32
                      ice=cells([(3, 0), (0, 1), (1, 1), (4, 1), (5, 1)], 1)
                      + cells([(0, 2), (1, 2), (0, 3), (1, 3), (4, 2), (5, 2)], 0),
                      cookies=[cookie("32a", (3, 0)), cookie("32b", *block2x3(0, 1)), cookie("32c", *block2x2(4, 1))]))

# ---- 33-37: birds and biscuits --------------------------------------------------------------------------------
easy(3, missions=[goal(BIRD, 4)], birdRows=5, birdAmount=1)                                         # 33 Bird1, Bird2
timed(7.5, **medium(missions=[goal(BIRD, 4), goal(CLOUD, 3)], birdRows=4, birdAmount=1,             # 34 medium
                    cloud=[cloud((1, 3), (2, 3)), cloud((4, 3), (3, 3)), cloud((0, 5), (1, 5)), cloud((5, 5), (4, 5))]))
easy(3, missions=[goal(BISCUIT, 3)], biscuitRows=6, biscuitAmount=1)                                # 35 Biscuit1-3
timed(7, **practice(4, missions=[goal(BISCUIT, 4), goal(ICICLE, 4)],                                # 36
                    biscuitRows=5, biscuitAmount=1, icicleRows=4, icicleAmount=1))
timed(5.15, **medium(initialStrength=5, missions=[tile(7, 8), tile(2, 10)], autoAdjustTime=1,       # 37 medium, bot
                     allowMissionTileSpawn=True, allowMissionTileSpawnBelow=False))

# ---- 38-40: the bonus level and boxes -------------------------------------------------------------------------
# A bonus level ends only when the board fills up, so its rows must outpace a quick player: with slow rows of small
# tiles a player who keeps merging never fills it and collects coins without end.
timed(3, **practice(7, missions=[goal(BONUS, 30)], boxRows=8, boxAmount=1))                         # 38 Bonus1, Bonus2
timed(7, **practice(4, missions=[goal(BOX, 3), goal(WEB, 4)], boxRows=4, boxAmount=1,               # 39 boxes
                    web=cells([(0, 2), (2, 2), (3, 2), (5, 2), (1, 3), (4, 3)])))
timed(7, **hard(missions=[goal(BOX, 3), goal(DOUBLE_THORN, 4), goal(COOKIE, 2)], boxRows=4, boxAmount=1,  # 40 hard
                thorn=cells([(0, 1), (1, 1), (4, 1), (5, 1), (2, 2), (3, 2)], 1)
                + cells([(0, 2), (1, 2), (4, 2), (5, 2)], 0),
                cookies=[cookie("40a", *block2x2(0, 1)), cookie("40b", *block2x2(4, 1))]))

# ---- 41-50: bushes, then everything together ------------------------------------------------------------------
easy(4, missions=[tile(4, 3), goal(BUBBLE, 4)], bubbleRows=3, bubbleAmount=1,                       # 41 Bush
     bush=cells([(0, 3), (5, 3)]))
timed(7, **practice(4, missions=[goal(CHAIN, 5), goal(BUBBLE, 5), tile(5, 2)],                      # 42
                    bubbleRows=3, bubbleAmount=1, bush=cells([(0, 4), (5, 4)]),
                    chain=cells([(1, 1), (4, 1)], 1) + cells([(2, 2), (3, 2)], 0)))
timed(5.24, **practice(5, MEDIUM_TAIL, missions=[tile(3, 9), tile(7, 6)], autoAdjustTime=1))       # 43 bot
timed(2.5, **practice(6, missions=[goal(BONUS, 40)], boxRows=8, boxAmount=1))                       # 44 bonus
timed(6.5, **hard(missions=[goal(ICE, 6), goal(WEB, 4), goal(TWINE, 4), tile(6, 2)],                # 45 hard
                  ice=cells(ROW0, 0) + cells([(2, 1), (3, 1)], 1),
                  web=cells([(0, 2), (5, 2), (2, 3), (3, 3), (1, 4), (4, 4)]),
                  twineRows=4, twineAmount=1, twineHard=2, twineHardRemoveLoses=3))
timed(6.5, **medium(initialStrength=5, missions=[goal(CLOUD, 4), goal(BIRD, 4), goal(TWINE, 4)],    # 46 medium
                    birdRows=5, birdAmount=1, twineRows=5, twineAmount=1,
                    cloud=[cloud((1, 2), (2, 2)), cloud((4, 2), (3, 2)), cloud((0, 4), (1, 4)),
                           cloud((5, 4), (4, 4)), cloud((2, 5), (3, 5))]))
timed(5.24, **practice(5, MEDIUM_TAIL, missions=[tile(3, 9), tile(1, 10)], autoAdjustTime=1))      # 47 bot
timed(6.5, **medium(initialStrength=5, failRequired=2, missions=[goal(COOKIE, 2), goal(ICE, 8), goal(JUG, 4)],  # 48 medium
                    ice=cells(block2x2(0, 1) + block2x2(4, 1) + [(2, 0), (3, 0)], 0),
                    cookies=[cookie("48a", *block2x2(0, 1)), cookie("48b", *block2x2(4, 1))],
                    jugRows=4, jugAmount=1))
easy(4, missions=[goal(DAISY, 5), goal(BUBBLE, 5), tile(5, 2)],                                     # 49 breather
     daisyRows=4, daisyAmount=1, bubbleRows=3, bubbleAmount=1)
timed(6, **hard(missions=[goal(CHAIN, 6), goal(COOKIE, 2), goal(BISCUIT, 3), tile(7, 2)], coins=12,  # 50 finale
                chain=cells([(0, 2), (1, 2), (4, 2), (5, 2)], 1),
                cookies=[cookie("50a", *block2x2(0, 2)), cookie("50b", *block2x2(4, 2))],
                biscuitRows=5, biscuitAmount=1))

# Level (counted from 1) of each tutorial. In-level tutorials match the levels above; the lobby's own tutorials
# (flower, rooms, hat) fall on levels without an in-level one, and the leaderboard mode opens at its minimum level.
TUTORIALS = [
    ("Merge1", 1), ("Merge2", 1), ("Merge3", 1), ("Merge4", 1), ("Merge5", 1), ("Merge6", 1), ("Merge7", 1),
    ("MissionAfterMerge", 1),
    ("MissionReminder1", 2),
    ("MissionReminder2", 3),
    ("BoosterHammer", 4),
    ("Flower", 5),
    ("BoosterLine", 6),
    ("RoomMenu", 7), ("RoomMan1", 7),
    ("BoosterBomb", 8),
    ("Blocker", 10), ("Blocker2", 10), ("Blocker3", 10),
    ("Snow", 12), ("Ice", 12),
    ("Daisy", 14),
    ("Hat", 15),
    ("Chain", 17),
    ("Icicle", 21), ("Icicle2", 21),
    ("Web", 23),
    ("Twine", 25),
    ("Cloud", 27),
    ("Jug1", 29), ("Jug2", 29),
    ("Cookie1", 31), ("Cookie2", 31),
    ("Bird1", 33), ("Bird2", 33),
    ("Biscuit1", 35), ("Biscuit2", 35), ("Biscuit3", 35),
    ("Bonus1", 38), ("Bonus2", 38),
    ("Bush", 41),
    ("LeaderboardMode", 112),
]


def record(index, fields):
    out = {}
    for name, default in FIELDS:
        value = fields.get(name, default)
        if name == "level":
            value = index
        if value is None:
            continue
        if isinstance(value, float) and value.is_integer():
            value = int(value)
        out[name] = value
    return out


def main():
    assert len(LEVELS) == 50, len(LEVELS)
    levels = [record(i, f) for i, f in enumerate(LEVELS)]
    text = json.dumps(levels, indent=2) + "\n"
    with open(os.path.join(RESOURCES, "levels.json"), "w", encoding="utf-8", newline="\n") as f:
        f.write(text)
    table = "{NL}".join(["tutorial,level"] + [f"{name},{lvl}" for name, lvl in TUTORIALS])
    with open(os.path.join(RESOURCES, "tutorialconfig.txt"), "w", encoding="utf-8", newline="\n") as f:
        f.write(table)
    print(f"wrote {len(levels)} levels and {len(TUTORIALS)} tutorial rows to {RESOURCES}")


if __name__ == "__main__":
    main()
