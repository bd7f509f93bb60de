#!/usr/bin/env python3
"""Writes the shipped courses to content/levels/Level_NNN.json.

Each course is a row of platforms along +z. A platform is placed so that a flip from where the
character comes to rest on the previous one lands on it: the jump covers DIST forward, the
character slides a little after landing, and every platform is long enough to take that slide.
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
COLORS = ["#8fb8de", "#9ad1b0", "#e8b99a", "#c3a8e0", "#9fd3d6", "#e6c36f",
          "#a9c7e8", "#b7dba3", "#f0a8a8", "#b0b8f0", "#d8c090", "#90d0c0"]

def reach(dy):
    """Forward distance at which the flip's parabola comes down to a platform dy higher."""
    h = JUMP[0]
    if dy >= 0:
        return DIST / 2 * (1 + (1 - dy / h) ** 0.5)
    # Past the end of the flip the body drops almost straight down (a fifth of its forward speed).
    return DIST + 0.05

def course(n):
    rnd = random.Random(2000 + n)
    count = 4 + n                      # more platforms as the levels go on
    rise = min(0.2 + 0.03 * n, 0.5)    # and bigger steps up and down
    length = max(3.2 - 0.04 * n, 2.8)  # and shorter landings
    plats, coins, shoes, jumps, chairs, blocks = [], [], [], [], [], []
    top, z = 0.0, 0.0
    plats.append({"pos": [0, top - 0.5, 0.5], "size": [3, 1, 4]})
    front = 2.5
    stand = 0.0
    rest, launch_top = 0.0, 0.0
    for i in range(1, count):
        dy = round(rnd.uniform(-rise, rise), 2) if i > 1 else 0.0
        if n == 1 and i == 2:
            dy = 0.5                   # the first course's one step up
        top = round(top + dy, 2)
        land = stand + reach(dy)
        z0 = land - 0.35          # the landing point lies 0.35 m past the front edge
        z1 = z0 + length
        death_free = (n >= 3 and i % 4 == 2)
        plats.append({"pos": [0, round(top - 0.5, 2), round((z0 + z1) / 2, 2)],
                      "size": [3, 1, round(length, 2)], "deathFree": death_free})
        coins.append({"pos": [0, round(launch_top + PEAK_RISE, 2), round(rest + PEAK_AHEAD, 2)]})
        rest, launch_top = rest + REST_STEP, top
        if n >= 2 and i == 2:
            shoes.append({"pos": [0, round(top + 0.6, 2), round(z0 + 0.8, 2)], "id": 1, "step": 0.5})
        if n >= 4 and i == count - 2:
            chairs.append({"pos": [1.0, top, round(z1 - 0.6, 2)], "normal": [0, 1, 0]})
        if n >= 5 and i == 3:
            blocks.append({"pos": [-1.0, round(top + 0.3, 2), round(z1 - 0.5, 2)], "size": [0.6, 0.6, 0.6],
                           "force": [0, 0, 0] if n % 2 else [0, 1, 2]})
        stand = land + 0.7         # where the character comes to rest after the slide
    land = stand + DIST
    fz0 = land - 0.9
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
