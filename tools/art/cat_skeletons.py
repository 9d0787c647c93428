#!/usr/bin/env python3
"""Writes the skeletons of the lobby's cat, its speech bubble and the sparkles of a new accessory to
assets/animations/ (cat.json, cat_bubble.json, cat_hat_effect.json).

    python3 tools/art/cat_skeletons.py

Parts of a skeleton have no parents, so a move of the whole cat is written out for every part: a scale about the
cat's feet becomes a scale of each part plus the shift that keeps the part where the scaled cat puts it. The head and
the eyes always get the same placement keys, so whatever sits on the head (its hat, its glasses) follows both.
"""

import json
import os

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "assets", "animations")

# ---------------------------------------------------------------- the cat

PARTS = [
    {"name": "shadow", "sprite": "cat_shadow", "size": [300, 56], "offset": [0, -232], "order": 0},
    {"name": "tail", "sprite": "cat_tail", "size": [130, 186], "offset": [120, -130], "order": 1},
    {"name": "body", "sprite": "cat_body", "size": [250, 230], "offset": [0, -130], "order": 2},
    {"name": "paws", "sprite": "cat_paws", "size": [190, 57], "offset": [0, -228], "order": 3},
    {"name": "head", "sprite": "cat_head", "size": [300, 300], "offset": [0, 70], "order": 4},
    {"name": "eyes", "sprite": "cat_eyes_open", "size": [300, 300], "offset": [0, 70], "order": 5},
]
OFFSET = {p["name"]: p["offset"] for p in PARTS}
FEET = (0, -240)
BODY = ["tail", "body", "paws", "head", "eyes"]


def r(v):
    return round(v, 2)


def whole(t, s=(1, 1), lift=0.0, ease=None, alpha=None, parts=BODY):
    """Keys at time t that scale the whole cat by s about its feet and lift it by `lift`."""
    out = {}
    for name in parts:
        ox, oy = OFFSET[name]
        key = {"time": t, "scale": [r(s[0]), r(s[1])],
               "position": [r((ox - FEET[0]) * (s[0] - 1)), r((oy - FEET[1]) * (s[1] - 1) + lift)]}
        if ease:
            key["ease"] = ease
        if alpha is not None:
            key["alpha"] = alpha
        out[name] = key
    return out


def shadow(t, k, ease=None, alpha=None):
    key = {"time": t, "scale": [r(k), r(k)]}
    if ease:
        key["ease"] = ease
    if alpha is not None:
        key["alpha"] = alpha
    return key


def merge(anim, frames):
    parts = anim.setdefault("parts", {})
    for frame in frames:
        for name, key in frame.items():
            parts.setdefault(name, []).append(key)
    for keys in parts.values():
        keys.sort(key=lambda k: k["time"])


def head_keys(keys):
    """The same keys for the head and the eyes (the eyes' sprite keys are added apart)."""
    return [{"head": dict(k), "eyes": dict(k)} for k in keys]


def sprite_keys(part, keys):
    return [{part: {"time": t, "sprite": s}} for t, s in keys]


def blink(at, part="eyes"):
    return sprite_keys(part, [(at, "cat_eyes_closed"), (at + 0.12, "cat_eyes_open")])


def anim(duration, frames, events=None):
    a = {"duration": duration}
    if events:
        a["events"] = events
    merge(a, frames)
    return a


def cat():
    anims = {}

    # Content and calm: it breathes, its tail sways, it blinks once.
    anims["Anim_CatIdle1"] = anim(2.4, [
        {"body": {"time": 0, "scale": [1, 1]}}, {"body": {"time": 1.2, "scale": [1.03, 0.98], "ease": "inOut"}},
        {"body": {"time": 2.4, "scale": [1, 1], "ease": "inOut"}},
        *head_keys([{"time": 0, "position": [0, 0], "rotation": 0},
                    {"time": 1.2, "position": [0, -5], "rotation": 2, "ease": "inOut"},
                    {"time": 2.4, "position": [0, 0], "rotation": 0, "ease": "inOut"}]),
        {"tail": {"time": 0, "rotation": 0}}, {"tail": {"time": 0.8, "rotation": 9, "ease": "inOut"}},
        {"tail": {"time": 1.6, "rotation": -6, "ease": "inOut"}}, {"tail": {"time": 2.4, "rotation": 0, "ease": "inOut"}},
        *sprite_keys("eyes", [(0, "cat_eyes_open")]), *blink(1.7),
    ])

    # Glum: the head droops, the tail hangs, a slow sigh.
    anims["Anim_CatIdle2"] = anim(3.0, [
        {"body": {"time": 0, "scale": [1, 1]}}, {"body": {"time": 1.0, "scale": [1.02, 0.97], "ease": "inOut"}},
        {"body": {"time": 3.0, "scale": [1, 1], "ease": "inOut"}},
        *head_keys([{"time": 0, "position": [0, 0], "rotation": 0},
                    {"time": 0.8, "position": [0, -10], "rotation": 6, "ease": "inOut"},
                    {"time": 2.2, "position": [0, -10], "rotation": 4, "ease": "inOut"},
                    {"time": 3.0, "position": [0, 0], "rotation": 0, "ease": "inOut"}]),
        {"tail": {"time": 0, "rotation": 0}}, {"tail": {"time": 1.0, "rotation": -16, "ease": "inOut"}},
        {"tail": {"time": 3.0, "rotation": 0, "ease": "inOut"}},
        *sprite_keys("eyes", [(0, "cat_eyes_open"), (0.4, "cat_eyes_sad"), (2.6, "cat_eyes_open")]),
    ])

    # Surprise: the eyes pop wide, the head jerks back, then settles.
    anims["Anim_CatBulgingEyes"] = anim(1.4, [
        *head_keys([{"time": 0, "position": [0, 0], "scale": [1, 1]},
                    {"time": 0.15, "position": [0, 14], "scale": [0.96, 1.05], "ease": "out"},
                    {"time": 0.5, "position": [0, 6], "scale": [1, 1], "ease": "inOut"},
                    {"time": 1.4, "position": [0, 0], "scale": [1, 1], "ease": "inOut"}]),
        {"body": {"time": 0, "scale": [1, 1]}}, {"body": {"time": 0.15, "scale": [0.97, 1.04], "ease": "out"}},
        {"body": {"time": 0.5, "scale": [1, 1], "ease": "inOut"}},
        {"tail": {"time": 0, "rotation": 0}}, {"tail": {"time": 0.15, "rotation": 18, "ease": "out"}},
        {"tail": {"time": 1.0, "rotation": 0, "ease": "inOut"}},
        *sprite_keys("eyes", [(0, "cat_eyes_open"), (0.1, "cat_eyes_bulging"), (1.25, "cat_eyes_open")]),
    ])

    # Waiting for the player's move: a slow sway of the head.
    anims["Anim_CatIdleLvl"] = anim(3.2, [
        *head_keys([{"time": 0, "rotation": 0, "scale": [1, 1]},
                    {"time": 0.8, "rotation": 3, "scale": [1.02, 0.98], "ease": "inOut"},
                    {"time": 1.6, "rotation": 0, "scale": [1, 1], "ease": "inOut"},
                    {"time": 2.4, "rotation": -3, "scale": [1.02, 0.98], "ease": "inOut"},
                    {"time": 3.2, "rotation": 0, "scale": [1, 1], "ease": "inOut"}]),
        {"tail": {"time": 0, "rotation": 0}}, {"tail": {"time": 1.6, "rotation": 8, "ease": "inOut"}},
        {"tail": {"time": 3.2, "rotation": 0, "ease": "inOut"}},
        *sprite_keys("eyes", [(0, "cat_eyes_open")]), *blink(2.3),
    ])

    # Pleased: two little hops with beaming eyes.
    hops = []
    for start in (0.0, 0.8):
        hops += [whole(start, (1, 1)), whole(start + 0.12, (1.08, 0.92), ease="out"),
                 whole(start + 0.36, (0.96, 1.05), 26, ease="out"), whole(start + 0.6, (1.05, 0.95), ease="in"),
                 whole(start + 0.8, (1, 1), ease="outBack")]
        hops += [{"shadow": shadow(start, 1)}, {"shadow": shadow(start + 0.36, 0.85, "out")}, {"shadow": shadow(start + 0.6, 1, "in")}]
    anims["Anim_CatIdleJoy"] = anim(1.6, hops + sprite_keys("eyes", [(0, "cat_eyes_happy"), (1.55, "cat_eyes_open")]))

    # Cheerful sway from side to side, tail wagging fast.
    anims["Anim_CatIdleJoy2"] = anim(2.0, [
        *head_keys([{"time": 0, "rotation": 0, "position": [0, 0]},
                    {"time": 0.5, "rotation": 6, "position": [-8, 0], "ease": "inOut"},
                    {"time": 1.0, "rotation": 0, "position": [0, 4], "ease": "inOut"},
                    {"time": 1.5, "rotation": -6, "position": [8, 0], "ease": "inOut"},
                    {"time": 2.0, "rotation": 0, "position": [0, 0], "ease": "inOut"}]),
        {"body": {"time": 0, "rotation": 0}}, {"body": {"time": 0.5, "rotation": 2, "ease": "inOut"}},
        {"body": {"time": 1.5, "rotation": -2, "ease": "inOut"}}, {"body": {"time": 2.0, "rotation": 0, "ease": "inOut"}},
        *[{"tail": {"time": round(t * 0.25, 2), "rotation": (14 if t % 2 else -8), "ease": "inOut"}} for t in range(9)],
        *sprite_keys("eyes", [(0, "cat_eyes_happy"), (1.9, "cat_eyes_open")]),
    ])

    # Grows from small to full size with a bounce.
    anims["Anim_CatGrowing"] = anim(1.0, [
        whole(0, (0.55, 0.55)), whole(0.45, (1.12, 1.12), ease="out"), whole(0.7, (0.95, 0.95), ease="inOut"),
        whole(1.0, (1, 1), ease="outBack"),
        {"shadow": shadow(0, 0.55)}, {"shadow": shadow(0.45, 1.12, "out")}, {"shadow": shadow(1.0, 1, "outBack")},
        *sprite_keys("eyes", [(0, "cat_eyes_happy"), (0.9, "cat_eyes_open")]),
    ])

    # Joy: crouch, a big jump with a spin of the tail, land.
    anims["Anim_CatJoy"] = anim(1.0, [
        whole(0, (1, 1)), whole(0.15, (1.12, 0.86), ease="out"), whole(0.45, (0.92, 1.1), 90, ease="out"),
        whole(0.7, (1.1, 0.9), ease="in"), whole(1.0, (1, 1), ease="outBack"),
        {"shadow": shadow(0, 1)}, {"shadow": shadow(0.45, 0.7, "out")}, {"shadow": shadow(0.7, 1.05, "in")},
        {"shadow": shadow(1.0, 1, "outBack")},
        {"tail": {"time": 0, "rotation": 0}}, {"tail": {"time": 0.45, "rotation": 25, "ease": "out"}},
        {"tail": {"time": 1.0, "rotation": 0, "ease": "inOut"}},
        *sprite_keys("eyes", [(0, "cat_eyes_happy"), (0.95, "cat_eyes_open")]),
    ])

    # Jumps in from below and lands on its spot.
    anims["Anim_CatJampAvatar"] = anim(0.7, [
        whole(0, (0.3, 0.3), -80, alpha=0), whole(0.1, (0.5, 0.6), -40, alpha=1),
        whole(0.35, (0.95, 1.1), 70, ease="out"), whole(0.55, (1.1, 0.9), ease="in"), whole(0.7, (1, 1), ease="outBack"),
        {"shadow": shadow(0, 0.2, alpha=0)}, {"shadow": shadow(0.35, 0.6, "out", 1)}, {"shadow": shadow(0.55, 1.05, "in")},
        {"shadow": shadow(0.7, 1)},
        *sprite_keys("eyes", [(0, "cat_eyes_closed"), (0.35, "cat_eyes_open")]),
    ])

    # Crouches and leaps away out of sight.
    anims["Anim_CatJampLocation"] = anim(0.7, [
        whole(0, (1, 1), alpha=1), whole(0.18, (1.14, 0.84), ease="out"), whole(0.4, (0.8, 1.2), 120, ease="out"),
        whole(0.7, (0.3, 0.3), 260, ease="in", alpha=0),
        {"shadow": shadow(0, 1, alpha=1)}, {"shadow": shadow(0.18, 1.1, "out")}, {"shadow": shadow(0.7, 0.2, "in", 0)},
        *sprite_keys("eyes", [(0, "cat_eyes_open"), (0.18, "cat_eyes_closed"), (0.4, "cat_eyes_happy")]),
    ])

    return {"size": [420, 520], "parts": PARTS, "animations": anims}


# ---------------------------------------------------------------- the speech bubble

TIP = (-260, -142)  # the tail's tip, from the bubble's centre: the bubble grows out of it


def pop(t, s, ease=None, alpha=None, dx=0.0):
    key = {"time": t, "scale": [r(s), r(s)], "position": [r(-TIP[0] * (s - 1) + dx), r(-TIP[1] * (s - 1))]}
    if ease:
        key["ease"] = ease
    if alpha is not None:
        key["alpha"] = alpha
    return {"bubble": key}


def bubble():
    anims = {
        "Anim_BubbleLobbyOpen": anim(0.35, [pop(0, 0, alpha=0), pop(0.05, 0.2, alpha=1), pop(0.22, 1.08, "out"),
                                            pop(0.35, 1, "inOut")],
                                     [{"time": 0.2, "name": "event_BubbleTextOpen"}]),
        "Anim_BubbleLobbyClose": anim(0.25, [pop(0, 1, alpha=1), pop(0.08, 1.05, "out"), pop(0.25, 0, "in", 0)],
                                      [{"time": 0.02, "name": "event_BubbleTextClose"}]),
        "Anim_BubbleCatRoomOpen": anim(0.4, [pop(0, 0.3, alpha=0, dx=-90), pop(0.25, 1.05, "out", 1, 0),
                                             pop(0.4, 1, "inOut")],
                                       [{"time": 0.24, "name": "event_BubbleTextOpen"}]),
        "Anim_BubbleCatRoomClose": anim(0.3, [pop(0, 1, alpha=1), pop(0.3, 0.3, "in", 0, -90)],
                                        [{"time": 0.02, "name": "event_BubbleTextClose"}]),
    }
    return {"size": [600, 300],
            "parts": [{"name": "bubble", "sprite": "cat_speech_bubble", "size": [600, 300], "order": 0}],
            "animations": anims}


# ---------------------------------------------------------------- sparkles around a new accessory

def hat_effect():
    spots = [(-150, 110, 0.9, 0.0), (150, 140, 0.7, 0.08), (-110, -40, 0.6, 0.16), (130, -10, 0.8, 0.12),
             (0, 210, 1.0, 0.04), (-40, 120, 0.5, 0.22), (60, 60, 0.55, 0.2)]
    parts, frames = [], []
    for i, (x, y, k, delay) in enumerate(spots):
        name = f"sparkle{i}"
        parts.append({"name": name, "sprite": "cat_hat_sparkle", "size": [90, 90], "offset": [x, y], "order": i,
                      "scale": k, "alpha": 0})
        frames += [{name: {"time": 0, "scale": 0, "alpha": 0, "rotation": 0}},
                   {name: {"time": delay, "scale": 0, "alpha": 1}},
                   {name: {"time": delay + 0.3, "scale": 1.2, "rotation": 45, "ease": "outBack"}},
                   {name: {"time": delay + 0.7, "scale": 0, "alpha": 0, "rotation": 90, "ease": "in"}}]
    return {"size": [420, 520], "parts": parts,
            "animations": {"Anim_CostomizeVFX": anim(1.0, frames)}}


def write(name, data):
    with open(os.path.join(OUT, name + ".json"), "w", encoding="utf-8") as fh:
        fh.write("// Written by tools/art/cat_skeletons.py; change the script, not this file.\n")
        json.dump(data, fh, indent=1)
        fh.write("\n")


if __name__ == "__main__":
    write("cat", cat())
    write("cat_bubble", bubble())
    write("cat_hat_effect", hat_effect())
    print("cat, cat_bubble, cat_hat_effect written")
