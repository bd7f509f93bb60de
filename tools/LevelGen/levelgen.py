#!/usr/bin/env python3
"""Writes the shipped courses to content/levels/Level_NNN.json.

Each course is a row of platforms along +z. A platform is placed so that a flip from where the
character comes to rest on the previous one lands on it: the jump covers DIST forward, the
character slides a little after landing, and every platform is long enough to take that slide.

The courses grow from a flat tutorial into runs that need the course's pickups:
- a boost pad (a landing pad that adds to the next flip) stands before every step too tall or gap
  too wide for the plain flip, so the flip from it is the one that clears them;
- a spring (a pad that also starts the next flip at once) throws the character on from where it
  touched down, before it has slid to rest, so its next platform comes earlier than a tapped one;
- from level 6 a second pair of the same shoes, which vanish once taken, thickens the soles again.
A player who taps the moment the character lands jumps from short of its resting place; on the
tighter later courses that flip falls short, so waiting for the slide to end is the skill they teach.
Run from the repository root: python3 tools/LevelGen/levelgen.py
"""
import json, os, random

JUMP = [1.6, 0.62, 3.2]   # height, time, distance
DIST = JUMP[2]
# Coins sit where the character's body passes the top of its flip. Measured on the shipped character:
# from rest to rest a flip (with the slide after it) carries it REST_STEP forward whatever the step up or
# down, and its middle peaks PEAK_AHEAD past the point it left, PEAK_RISE above the platform it left.
REST_STEP = 3.93
PEAK_AHEAD = 1.35
PEAK_RISE = 1.2
SLIDE = REST_STEP - DIST   # how far the character slides on after a flip that lands level
FRONT = 0.8
SLIDE_ON = 0.15           # a spring's flip starts this far past the point where it touched down
CHAIR_SEAT = 0.5           # a chair's seat stands this much above its platform
PAD_HEIGHT = 0.2           # a pad stands this much above the platform it sits on
# What the boost pads add to the next flip (height, time, distance).
TALL = [1.0, 0.12, 0.4]    # for a step up beyond the plain flip's reach
LONG = [0.3, 0.12, 1.6]    # for a gap wider than the plain flip's
COLORS = ["#8fb8de", "#9ad1b0", "#e8b99a", "#c3a8e0", "#9fd3d6", "#e6c36f",
          "#a9c7e8", "#b7dba3", "#f0a8a8", "#b0b8f0", "#d8c090", "#90d0c0"]

def reach(dy, h=JUMP[0], dist=DIST):
    """Forward distance at which a flip of apex h over dist comes down to a surface dy higher."""
    if dy >= 0:
        return dist / 2 * (1 + (1 - dy / h) ** 0.5)
    # Past the end of the flip the body drops almost straight down (a fifth of its forward speed).
    return dist + 0.05

def plan(n, count):
    """What each platform carries: None, "tall" or "long" (a boost pad for the flip off it), or "spring"."""
    kinds = [None] * count
    if n < 3:
        return kinds
    kinds[2] = "tall"
    if n >= 4:
        kinds[count - 3] = "long"
    if n >= 5:
        kinds[4] = "spring"
    if n >= 7:
        for i in range(7, count - 4, 4):
            kinds[i] = "long" if (i + n) % 2 else "tall"
    if n >= 9:
        for i in range(9, count - 4, 4):
            kinds[i] = "spring"
    return kinds

def course(n):
    rnd = random.Random(2000 + n)
    count = 4 + n                      # more platforms as the levels go on
    rise = min(0.2 + 0.05 * n, 0.8)    # and bigger steps up and down
    length = max(3.2 - 0.05 * n, 2.6)  # and shorter landings
    kinds = plan(n, count)
    plats, coins, shoes, jumps, chairs, blocks = [], [], [], [], [], []
    row = [{"top": 0.0, "z0": -1.5, "z1": 2.5, "rest": 0.0}]
    top = 0.0
    # Where the next flip starts from (the character's feet) and the flip it makes.
    launch_z, launch_y = 0.0, 0.0
    params = list(JUMP)
    for i in range(1, count):
        prev = kinds[i - 1]
        kind = kinds[i]
        if prev == "tall":
            dy = 1.6 + 0.05 * (n % 3) + launch_y - top
        elif kind:
            # A pad is met on the way down, so the character lands on its top, not against its side.
            dy = launch_y - top - PAD_HEIGHT - round(rnd.uniform(0.05, rise), 2)
        elif i > 1:
            dy = round(rnd.uniform(-rise, rise), 2)
        else:
            dy = 0.0
        if n == 1 and i == 2:
            dy = 0.5                   # the first course's one step up
        top = round(top + dy, 2)
        surface = top + (PAD_HEIGHT if kind else 0.0)
        land = launch_z + reach(surface - launch_y, params[0], params[2])
        # A flip from rest carries the character its distance and the slide, whatever the step.
        rest = land + SLIDE_ON if kind == "spring" else launch_z + params[2] + SLIDE
        # The landing point lies FRONT past the front edge: rests after springs and boosts wander by a few
        # tenths, and the platform reaching back further is safe, the flip being above its top there.
        z0 = land - (FRONT if i > 1 else 0.35)   # nothing has pushed the first flip off its line
        if kind == "spring":
            z1 = land + 1.45           # a spring's island only has to hold the pad
        else:
            z1 = max(z0 + length, rest + 1.0)
        # The face of a tall step forgives a flip that clips it; so does every fourth platform.
        death_free = prev == "tall" or (n >= 3 and i % 4 == 2 and not kind)
        row.append({"top": top, "z0": z0, "z1": z1, "rest": rest, "deathFree": death_free})
        coins.append({"pos": [0, round(launch_y + params[0] - 0.4, 2),
                              round(launch_z + params[2] / 2 - 0.25, 2)]})
        if kind:
            # The pad reaches well back of the landing point: sliding into its side would trip the character.
            pad = {"pos": [0, round(top + PAD_HEIGHT / 2, 2), round(land + 0.1, 2)], "add": [0, 0, 0], "pad": True}
            if kind in ("tall", "long"):
                # Used up by the landing, so a bounce on it cannot add the boost a second time.
                pad["add"] = TALL if kind == "tall" else LONG
                pad["once"] = True
            else:
                pad["forced"] = True
            jumps.append(pad)
        came_from = (launch_z, launch_y, params)
        params = list(JUMP)
        if kind == "tall":
            params = [a + b for a, b in zip(JUMP, TALL)]
        elif kind == "long":
            params = [a + b for a, b in zip(JUMP, LONG)]
        launch_z, launch_y = rest, (surface if kind == "spring" else top)
        if n >= 2 and i == 2:
            shoes.append({"pos": [0, round(top + 0.6, 2), round(z0 + 0.8, 2)], "id": 1, "step": 0.5})
        if n >= 6 and i == 6 and not kind:
            shoes.append({"pos": [0, round(top + 0.6, 2), round(z0 + 0.8, 2)], "id": 1, "step": 0.5, "once": True})
        if n >= 4 and i == count - 2:
            if n >= 8 and not kind:
                # On the path: the flip comes down on the seat, and the character slides off its front.
                cz, cy, cp = came_from
                seat = cz + reach(top + CHAIR_SEAT - cy, cp[0], cp[2])
                chairs.append({"pos": [0, top, round(seat + 0.05, 2)], "normal": [0, 1, 0]})
                row[-1]["z0"] = min(row[-1]["z0"], seat - 0.6)
            else:
                chairs.append({"pos": [1.0, top, round(z1 - 0.6, 2)], "normal": [0, 1, 0]})
        if n >= 5 and i == 3:
            blocks.append({"pos": [-1.0, round(top + 0.3, 2), round(z1 - 0.5, 2)], "size": [0.6, 0.6, 0.6],
                           "force": [0, 0, 0] if n % 2 else [0, 1, 2]})
    land = launch_z + reach(top - launch_y, params[0], params[2])
    coins.append({"pos": [0, round(launch_y + params[0] - 0.4, 2), round(launch_z + params[2] / 2 - 0.25, 2)]})
    fz0 = land - 0.9
    row.append({"z0": fz0})
    for a, b in zip(row[:-1], row[1:]):
        a["z1"] = max(min(a["z1"], b["z0"] - 0.5), a["rest"] + 0.8)
    plats.append({"pos": [0, -0.5, round((row[0]["z0"] + row[0]["z1"]) / 2, 2)], "size": [3, 1, round(row[0]["z1"] - row[0]["z0"], 2)]})
    for p in row[1:-1]:
        plats.append({"pos": [0, round(p["top"] - 0.5, 2), round((p["z0"] + p["z1"]) / 2, 2)],
                      "size": [3, 1, round(p["z1"] - p["z0"], 2)], "deathFree": p["deathFree"]})
    flen = 4.0
    finish = {"pos": [0, round(top - 0.5, 2), round(fz0 + flen / 2, 2)], "size": [4, 1, flen], "crowd": 6}
    last_z = finish["pos"][2]
    cams = {
        "start": {"pos": [4.5, 3.0, -4.0], "look": [0, 0.8, 1.5]},
        "play": {"pos": [0, 4.2, -6.5], "look": [0, 0.8, 1.0]},
        "finish": {"pos": [5.5, top + 4.0, last_z - 6.0], "look": [0, top + 0.5, last_z]},
    }
    return {"name": "Level_%03d" % n, "jump": JUMP, "color": COLORS[(n - 1) % len(COLORS)],
            "start": [0, 0, 0], "platforms": plats, "coins": coins, "shoes": shoes, "jumps": jumps,
            "chairs": chairs, "blocks": blocks, "finish": finish, "cameras": cams}

def main():
    out = os.path.join("content", "levels")
    os.makedirs(out, exist_ok=True)
    for n in range(1, 13):
        with open(os.path.join(out, "Level_%03d.json" % n), "w") as f:
            json.dump(course(n), f, indent=1)
            f.write("\n")

if __name__ == "__main__":
    main()
