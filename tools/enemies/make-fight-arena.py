#!/usr/bin/env python3
"""Adds the fighting part of the enemy arena to content/scenes/arena.json, as written by make-arena.py: the
projectile manager and its three pools, a tower for the gunner, layer 29 where shots stop, and the six
kinds that walk, swing, shoot, throw, teleport and fly. Run it after make-arena.py (running it again replaces
what it added before). Needs only python3's standard library.
"""
import json
import os
import re

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..")
ARENA = os.path.join(ROOT, "content", "scenes", "arena.json")
STOPS_SHOTS = 29
PROJECTILE_LAYER = 24
ADDED = {"Projectiles", "SoldierRangeAim", "Patroller", "Slugger", "Gunner", "Bomber", "Burster", "Drone"}
ADDED_LEVEL = {"Tower"}


def comp(kind, fields=None):
    c = {"type": kind}
    if fields:
        c["fields"] = fields
    return c


def look(size, color, center=None):
    f = {"_shape": "Box", "_size": size, "_color": color}
    if center:
        f["_center"] = center
    return comp("Kestrel.Looks.ShapeLook", f)


def pool(kind, file, size):
    return {"id": "pool-" + kind, "name": kind.capitalize() + " Pool", "components": [comp("ElementsPool", {
        "_elementsPrefab": {"template": "templates/projectiles/%s.json" % file}, "_startSize": size})]}


def enemy(kind, name, x, facing, y=0, overrides=()):
    e = {"template": "templates/enemies/%s.json" % kind, "name": name, "position": [x, y, 0], "rotation": [0, 90 * facing, 0]}
    if overrides:
        e["overrides"] = list(overrides)
    return e


def route(kind, points):
    return {"component": "Kestrel.Units.Behavior." + kind, "fields": {"_moveDatas": [{"Point": p} for p in points]}}


def main():
    text = open(ARENA).read()
    header = "".join(l + "\n" for l in text.split("\n") if l.startswith("//") and "FIGHT:" not in l)
    data = json.loads(re.sub(r"^\s*//.*$", "", text, flags=re.M))
    objects = [o for o in data["objects"] if o.get("name") not in ADDED]
    level = next(o for o in objects if o.get("name") == "Level")
    level["children"] = [c for c in level["children"] if c["name"] not in ADDED_LEVEL]
    # The floors, ceiling and end walls stop shots and bombs; enemy movers stand on layer 29 as on the level's.
    for c in level["children"]:
        if c["name"] in ("Floor Left", "Floor Right", "Ceiling", "Back Wall", "Far Wall"):
            c["layer"] = STOPS_SHOTS
    level["children"].append({"name": "Tower", "layer": 8, "position": [-27, 2, 0], "components": [
        comp("Kestrel.Engine.Physics.BoxVolume", {"_size": [2.4, 4, 3]}),
        look([2.4, 4, 3], "#5E564C"), look([2.6, 0.2, 3.1], "#3E3830", [0, 1.9, 0])]})

    panel = next(o for o in objects if o.get("name") == "InputCanvas")["children"][0]["components"][2]["fields"]["_ignoreRaycast"]["layers"]
    if PROJECTILE_LAYER not in panel:
        panel.append(PROJECTILE_LAYER)
        panel.sort()
    effects = next(o for o in objects if o.get("name") == "Effects")
    # Ten heroes under fire puff their wounds at once too: the hurt pools are sized like the shots'.
    for child in effects["children"]:
        if child["id"] in ("pool-shoot", "pool-bullet-strike", "pool-plasma-strike", "pool-bomb-explosion",
                           "pool-teleport-in", "pool-teleport-out", "pool-player-damage", "pool-enemy-damage"):
            child["components"][0]["fields"]["_startSize"] = 16

    # Sized for the arena's volleys: nothing is cloned in steady play.
    objects.append({"name": "Projectiles", "components": [comp("Kestrel.Units.ProjectileManager", {
        "_bulletsPool": {"ref": "pool-bullet"}, "_plasmaPool": {"ref": "pool-plasma"}, "_bombsPool": {"ref": "pool-bomb"}})],
        "children": [pool("bullet", "bullet", 40), pool("plasma", "plasma", 20), pool("bomb", "bomb", 12)]})
    objects += [
        enemy("gunner", "Gunner", -27, 1, y=4),
        enemy("drone", "Drone", 28, -1, y=8),
        enemy("slugger", "Slugger", -10.5, 1),
        enemy("patroller", "Patroller", 6.5, 1, overrides=[route("StrongEnemyMoveBeahviour", [[6.5, 0, 0], [10.5, 0, 0]])]),
        enemy("burster", "Burster", 24, -1, overrides=[route("TeleportMoveBehaviour", [[24, 0, 0], [27, 0, 0], [29.5, 0, 0]])]),
        enemy("bomber", "Bomber", 32, -1),
    ]
    # The melee soldier stands where the hero swings by again and again: it lasts long enough to strike back.
    soldier = next(o for o in objects if o.get("name") == "SoldierMelee")
    soldier["overrides"] = [o for o in soldier.get("overrides", []) if o.get("component") != "Kestrel.Units.StrongEnemy"]
    soldier["overrides"].append({"component": "Kestrel.Units.StrongEnemy", "fields": {"_maxHealh": 4}})
    data["objects"] = objects
    header += ("// FIGHT: added by tools/enemies/make-fight-arena.py: the projectile pools; the gunner on its tower (-27),\n"
               "// FIGHT: the slugger (-10.5), the patroller walking 6.5 to 10.5, and past the pit\n"
               "// FIGHT: the burster teleporting over 24, 27 and 29.5, the bomber (32) and the drone on its loop (28, 8). The floors, the ceiling and\n"
               "// FIGHT: the two walls are on layer 29, so shots and bombs stop on them.\n")
    open(ARENA, "w").write(header + json.dumps(data, indent=2) + "\n")
    print(os.path.normpath(ARENA))


if __name__ == "__main__":
    main()
