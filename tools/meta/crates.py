#!/usr/bin/env python3
"""Writes the built-in flower and crate tables and prints when a player who wins every level can grow each flower.

    python3 tools/meta/crates.py          # writes src/Numbloom.Game/Resources/{flowers,lootboxes_*}.txt

The tables are the game's remote-configuration defaults. Tuning: the levels crates (every 10 levels) carry one
growth step of the flower in season, split over two crates (a FLOWER cell capped at 2 of each ingredient, then
one giving the rest), with a plain crate between flowers; the paws crates give coins, boosters, lives and a few
loose ingredients. A player who wins every level grows the camomile in the first chapter and then about one
flower every two chapters (100 levels) from the crates alone; the daily gifts and the shop speed that up.
"""

import os

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
RES = os.path.join(ROOT, "src", "Numbloom.Game", "Resources")
NL = "{NL}"
LEVELS = 250

# id, localisation id, unlock level (levels completed), three growth steps (ingredient, count) in display order
FLOWERS = [
    ("CAMOMILE", "FLOWER_CAMOMILE", 4, [[("Seed", 1), ("Water", 3), ("Soil", 2)],
                                         [("Water", 3), ("Sun", 2), ("Fertilizer", 2)],
                                         [("Sun", 3), ("Shovel", 2), ("Rake", 2)]]),
    ("TULIP", "FLOWER_TULIP", 25, [[("Seed", 2), ("Water", 4), ("Soil", 3)],
                                    [("Water", 4), ("Fertilizer", 3), ("Sun", 3)],
                                    [("Sun", 4), ("Shovel", 3), ("Shears", 2)]]),
    ("ROSE", "FLOWER_ROSE", 70, [[("Seed", 3), ("Soil", 4), ("Water", 5)],
                                  [("Fertilizer", 4), ("Sun", 4), ("Rake", 3)],
                                  [("Water", 5), ("Shears", 4), ("Shovel", 3)]]),
    ("SUNFLOWER", "FLOWER_SUNFLOWER", 120, [[("Seed", 3), ("Water", 6), ("Soil", 5)],
                                             [("Sun", 6), ("Fertilizer", 4), ("Shovel", 4)],
                                             [("Sun", 6), ("Rake", 4), ("Shears", 4), ("Water", 4)]]),
    ("LILY", "FLOWER_LILY", 170, [[("Seed", 4), ("Water", 6), ("Soil", 6)],
                                   [("Fertilizer", 5), ("Sun", 6), ("Rake", 5)],
                                   [("Water", 6), ("Shears", 5), ("Shovel", 5), ("Sun", 4)]]),
    ("ORCHID", "FLOWER_ORCHID", 200, [[("Seed", 4), ("Water", 7), ("Fertilizer", 6)],
                                       [("Soil", 6), ("Sun", 7), ("Shears", 5)],
                                       [("Water", 7), ("Rake", 6), ("Shovel", 6), ("Sun", 5)]]),
    ("LAVENDER", "FLOWER_LAVENDER", 225, [[("Seed", 5), ("Soil", 7), ("Water", 7)],
                                           [("Sun", 8), ("Rake", 6), ("Fertilizer", 6)],
                                           [("Shears", 6), ("Shovel", 6), ("Water", 7), ("Sun", 6)]]),
    ("LOTUS", "FLOWER_LOTUS", 245, [[("Seed", 5), ("Water", 9), ("Soil", 6)],
                                     [("Fertilizer", 7), ("Sun", 8), ("Rake", 7)],
                                     [("Water", 8), ("Shears", 7), ("Shovel", 7), ("Sun", 7)]]),
]

# The gift crate of each fully grown flower: richer down the chain.
GIFTS = {
    "CAMOMILE": ["Gold:100", "Bomb:1", "Hammer:1", "Gem:5"],
    "TULIP": ["Gold:150", "HorizontalLine:2", "Hammer:1", "Gem:8", "UnlimitedLife:30"],
    "ROSE": ["Gold:200", "Bomb:2", "Hammer:2", "Gem:10", "Hat:1:2"],
    "SUNFLOWER": ["Gold:250", "HorizontalLine:2", "Bomb:2", "Gem:12", "UnlimitedLife:60"],
    "LILY": ["Gold:300", "Hammer:3", "Bomb:2", "Gem:15", "Hat:1:5"],
    "ORCHID": ["Gold:350", "HorizontalLine:3", "Hammer:3", "Gem:18", "UnlimitedLife:90"],
    "LAVENDER": ["Gold:400", "Bomb:3", "Hammer:3", "Gem:20", "Hat:1:7"],
    "LOTUS": ["Gold:500", "HorizontalLine:3", "Bomb:3", "Hammer:3", "Gem:25", "UnlimitedLife:120"],
}

RETURN_TO_GAME = ["Gold:60", "Life:2", "HorizontalLine:1", "UnlimitedLife:30"]


def flowers_table():
    rows = ["flowerId,previousFlowerId,nameId,unlockLevel,image0,image1,image2,image3,step1,step2,step3"]
    prev = ""
    for n, (fid, name, unlock, steps) in enumerate(FLOWERS):
        images = [str(n * 4 + g) for g in range(4)]
        cells = ["|".join(f"{i}:{c}" for i, c in s) for s in steps]
        rows.append(",".join([fid, prev, name, str(unlock)] + images + cells))
        prev = fid
    return rows


# The wardrobe lesson asks the player to wear accessory 4; the chapters' last crates give other hats.
TUTORIAL_HAT = 4
CHAPTER_HATS = [0, 1, 2, 3, 5]


def levels_crates():
    """(target level, cells): a crate every 10 levels; the flower in season's steps, two crates a step."""
    plan = []
    # the camomile in chapter 1: whole steps, so the first flower blooms quickly after its tutorial
    plan += [["FLOWER:CAMOMILE:2:0"], ["FLOWER:CAMOMILE:3:0"]]
    for fid in ("TULIP", "ROSE", "SUNFLOWER"):
        for step in (1, 2, 3):
            plan += [[f"FLOWER:{fid}:{step}:2"], [f"FLOWER:{fid}:{step}:-2"]]
        plan += [[], [], []]  # plain crates between flowers
    plan += [[]] * (LEVELS // 10 - len(plan))
    crates = []
    for i, cells in enumerate(plan[:LEVELS // 10]):
        target = (i + 1) * 10
        gold = 40 + 4 * i
        extra = [f"Gold:{gold}"]
        if i == 0:
            # the first crate gives the straw hat the wardrobe lesson (a few levels on) has the player put on
            extra += [f"Hat:1:{TUTORIAL_HAT}", "Bomb:1"]
        elif target % 50 == 0:
            # every chapter's last crate: a hat for the cat and gems
            extra += [f"Hat:1:{CHAPTER_HATS[target // 50 - 1]}", "Gem:10"]
        elif i % 3 == 0:
            extra += ["Bomb:1", "UnlimitedLife:30"]
        elif i % 3 == 1:
            extra += ["HorizontalLine:1", "Life:2"]
        else:
            extra += ["Hammer:1", "Gem:3"]
        crates.append((target, cells + extra))
    return crates


LOOSE = ["Water", "Sun", "Soil", "Fertilizer", "Shovel", "Seed", "Rake", "Shears"]


def paws_crates():
    """(paws needed, cells): small at first, then one every 12 paws; past the end the last one repeats."""
    needs = [5, 8, 10, 10] + [12] * 30
    crates = []
    total = 0
    for i, need in enumerate(needs):
        total += need
        cells = [f"Gold:{30 + 5 * min(i, 14)}"]
        cells.append(["HorizontalLine:1", "Hammer:1", "Bomb:1", "Life:1"][i % 4])
        if i % 2 == 0:
            cells.append(f"{LOOSE[(i // 2) % len(LOOSE)]}:2")
        if i % 5 == 4:
            cells.append("Gem:3")
        crates.append((need, cells))
        if total > LEVELS + 60:
            break
    return crates


def write(name, rows):
    with open(os.path.join(RES, name), "w", encoding="utf-8") as fh:
        fh.write(NL.join(rows))


def expand(cell):
    parts = cell.split(":")
    if parts[0] != "FLOWER":
        return [(parts[0], int(parts[1]))]
    steps = next(f for f in FLOWERS if f[0] == parts[1])[3]
    out = []
    d = int(parts[3])
    for ing, c in steps[int(parts[2]) - 1]:
        a = c if d == 0 else min(c, d) if d > 0 else c + d
        if a >= 1:
            out.append((ing, a))
    return out


def simulate(levels, paws):
    """The level at which each flower can be fully grown by a player who wins every level (one paw a win)."""
    stock = {i: 0 for i in LOOSE}
    stock.update({"Seed": 1, "Water": 3, "Soil": 2})  # the flower tutorial's top-up
    grown, flower, step = {}, 0, 0
    paws_have, next_paws, next_level = 0, 0, 0
    for level in range(1, 401):
        paws_have += 1
        received = []
        while next_level < len(levels) and level >= levels[next_level][0]:
            received += levels[next_level][1]
            next_level += 1
        if next_level >= len(levels) and level % 10 == 0 and level > levels[-1][0]:
            received += levels[-1][1]
        need = paws[min(next_paws, len(paws) - 1)][0]
        if paws_have >= need:
            paws_have -= need
            received += paws[min(next_paws, len(paws) - 1)][1]
            next_paws += 1
        for cell in received:
            for ing, a in expand(cell):
                if ing in stock:
                    stock[ing] += a
        while flower < len(FLOWERS) and level >= FLOWERS[flower][2]:
            needs = FLOWERS[flower][3][step]
            if all(stock[i] >= c for i, c in needs):
                for i, c in needs:
                    stock[i] -= c
                step += 1
                if step == 3:
                    grown[FLOWERS[flower][0]] = level
                    flower, step = flower + 1, 0
                continue
            break
    return grown


def main():
    write("flowers.txt", flowers_table())
    levels = levels_crates()
    paws = paws_crates()
    write("lootboxes_levels.txt", ["kind,level,prizes"] + [",".join(["Level", str(t)] + c) for t, c in levels])
    write("lootboxes_paws.txt", ["kind,paws,prizes"] + [",".join(["Paw", str(n)] + c) for n, c in paws])
    write("lootboxes_flowers.txt", ["kind,flower,prizes"] + [",".join(["Flower", f] + GIFTS[f]) for f, *_ in FLOWERS])
    with open(os.path.join(RES, "lootbox_return_to_game.txt"), "w", encoding="utf-8") as fh:
        fh.write(",".join(RETURN_TO_GAME))
    print(f"{len(levels)} levels crates up to level {levels[-1][0]}, {len(paws)} paws crates "
          f"({sum(n for n, _ in paws)} paws)")
    for fid, level in simulate(levels, paws).items():
        print(f"  {fid} fully grown at level {level}")


if __name__ == "__main__":
    main()
