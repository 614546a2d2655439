#!/usr/bin/env python3
"""Gives the enemy templates their attacks and moves, and writes the six kinds that walk, swing, shoot, throw,
teleport and fly, into content/templates/enemies/.

Built on make-enemies.py (the rig, the common graph, the four first kinds), which it loads and whose output it
extends: run it after that one, or alone (it writes the four first kinds again, with their attack nodes).
Every attack and move node is switched off from AnyState on "IsStunned" and on "BalanceIsLost" (those edges
come first in AnyState's list and never end its walk), and switched on again from the node that hands the
fight over (the distance checker or the weapon switcher) once the enemy is itself again. Route points and
spline paths are world data: the arena overrides the routes of the patroller and the burster.
Needs only python3's standard library.
"""
import copy
import importlib.util
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
_spec = importlib.util.spec_from_file_location("make_enemies", os.path.join(HERE, "make-enemies.py"))
E = importlib.util.module_from_spec(_spec)
_spec.loader.exec_module(E)

R = "enemy"
N = E.NODES


def comps(t):
    return t["root"]["components"]


def find(t, kind):
    full = kind if "." in kind else N + kind
    return next(c for c in comps(t) if c["type"] == full)


def edges(c):
    return c.setdefault("fields", {}).setdefault("Connections", {"Connections": []})["Connections"]


def behaviours(t):
    return find(t, "BController.BehaviourController")["fields"]["Behaviours"]


def add_node(t, kind, name, fields=None, connections=(), on=None):
    """A node on the root (or on the child object `on`, for a second node of a type), listed before Exit."""
    c = E.node(kind, name, fields, connections)
    if on is None:
        cs = comps(t)
        cs.insert(cs.index(find(t, "BController.BehaviourController")), c)
        r = E.ref(R, c["type"])
    else:
        t["root"]["children"].append({"id": on, "name": name + "Node", "components": [c]})
        r = E.ref(on)
    listed = behaviours(t)
    listed.insert(len(listed) - 1, r)
    return r


def when(*names_values):
    return list(names_values)


def on_edge(target, conditions):
    """Switches `target` on, leaving the source on and the walk going; nothing when it already is on."""
    return E.connection(target, conditions, deactivate=False, stop=False, move_if_equal=False)


def off_edge(target, parameter):
    c = E.connection(target, [(parameter, True)], deactivate=False, stop=False, move_if_equal=False)
    c["ActivateNext"] = False
    return c


def exit_edge(conditions):
    return E.connection(E.ref(R, "BController.BaseBehaviours.ExitBehaviour"), conditions)


def switched_off_when_down(t, *targets):
    any_edges = edges(find(t, "BController.BaseBehaviours.AnyStateBehaviour"))
    for target in reversed(targets):
        any_edges.insert(0, off_edge(target, "BalanceIsLost"))
        any_edges.insert(0, off_edge(target, "IsStunned"))


def itself():
    return [("IsStunned", False), ("BalanceIsLost", False)]


def cadence(delay, damage, wind, push, before_cd=False, lo=0, hi=180):
    return {"_attackDelay": delay, "_damage": damage, "_animationDelay": wind, "_attackPushForce": push,
            "_minLimitAngle": lo, "_maxLimitAngle": hi, "_attackBefereCD": before_cd}


def distance(t, **fields):
    find(t, "PlayerDistanceChecker")["fields"].update(fields)


def distance_edges(t):
    return edges(find(t, "PlayerDistanceChecker"))


def sound(t, clip, *attacks):
    """The cue of an attack, on the root, played by the attack nodes as each attack starts."""
    comps(t).insert(0, E.component("Kestrel.Engine.Audio.SoundEmitter", {
        "_clips": [{"asset": "sounds/%s.wav" % clip}], "_volume": 0.8, "_minPitch": 0.9, "_maxPitch": 1.1}))
    for attack in attacks:
        node_of(t, attack)["fields"]["_attackSound"] = E.ref(R, "Kestrel.Engine.Audio.SoundEmitter")


def node_of(t, r):
    if "component" in r:
        return find(t, r["component"])
    child = next(c for c in t["root"]["children"] if c.get("id") == r["ref"])
    return child["components"][0]


def bone(t, name):
    stack = [t["root"]["children"][0]]
    while stack:
        o = stack.pop()
        if o.get("name") == name:
            return o
        stack.extend(o.get("children", []))
    raise KeyError(name)


def grip_of(t, grip_id):
    stack = list(t["root"]["children"])
    while stack:
        o = stack.pop()
        if o.get("id") == grip_id:
            return o
        stack.extend(o.get("children", []))
    raise KeyError(grip_id)


def muzzle(t, parent, position, id_="muzzle2"):
    parent["children"].append({"id": id_, "name": "Muzzle", "position": position})
    find(t, "EnemyVariables")["fields"]["ShootTransform"] = E.ref(id_)


def range_animator(t):
    find(t, "Kestrel.Engine.Animation.AnimationStateMachine")["fields"]["_graph"] = E.RANGE
    find(t, E.UNITS + "SimpleUnitInitializer")["fields"]["_runtimeAnimatorControllers"] = [E.RANGE]


def aim_node(t, gate):
    aim = add_node(t, "UnitRotateVertical", "Aim", {
        "_aimConstraints": [E.ref("chestAim", "Kestrel.Engine.Animation.AimConstraint")], "_target": E.ref("aimTarget"),
        "_delta": 2, "_aimSpeed": 4}, [exit_edge([("PlayerNear", False)])])
    # The aim fades in from nothing when a fight starts.
    chest = next(c for c in t["root"]["children"] if c.get("id") == "rig")["children"][0]
    chest["components"][0]["fields"]["_weight"] = 0
    return aim


def melee(t, kind="MeleeAttack", name="Melee", fields=None):
    attack = add_node(t, kind, name, dict(cadence(1.2, 1, 0.35, 40), **(fields or {})), [exit_edge([("CloseToHit", False)])])
    distance_edges(t).append(on_edge(attack, [("CloseToHit", True)] + itself()))
    switched_off_when_down(t, attack)
    sound(t, "melee-swing", attack)
    return attack


# --- the four first kinds, with their attacks -----------------------------------------------------------

def brute():
    t = E.KINDS["brute"]()
    melee(t)
    return t


def guard():
    t = E.KINDS["guard"]()
    # Behind its shield it reaches further.
    melee(t, fields={"_attackDelay": 1.5})
    distance(t, _distanceToHitMelee=3.2)
    return t


def boss():
    t = E.KINDS["boss"]()
    melee(t, fields={"_attackDelay": 1.0, "_damage": 2, "_attackPushForce": 60})
    # Its reach grows with its size.
    distance(t, _distanceToHitMelee=2.4)
    return t


def soldier():
    t = E.KINDS["soldier"]()
    switch = find(t, "WeaponSwitcher")
    melee_attack = add_node(t, "MeleeAttack", "Melee", cadence(1.2, 1, 0.35, 40), [exit_edge([("CloseToHit", False)])])
    shoot = add_node(t, "RangeAttack", "Shoot", dict(cadence(2.5, 1, 0.3, 30, before_cd=True),
                     _projectileType="Bullet", _bulletSpeed=14, _bulletLifeTime=2.5), [exit_edge([("CloseToHit", False)])])
    aim = aim_node(t, "AttackRange")
    switch_edges = edges(switch)
    at = 0
    for target, conditions in ((melee_attack, [("AttackMelee", True), ("CloseToHit", True)]),
                               (shoot, [("AttackRange", True), ("CloseToHit", True)]),
                               (aim, [("AttackRange", True), ("PlayerNear", True)])):
        switch_edges.insert(at, on_edge(target, conditions + itself()))
        at += 1
    switched_off_when_down(t, melee_attack, shoot, aim)
    sound(t, "melee-swing", melee_attack)
    distance(t, _distanceToHitMelee=2.2)
    return t


# --- six new kinds --------------------------------------------------------------------------------------

PALETTES = {
    "patroller": {"shirt": "#7A5C2E", "cloth": "#3B3428", "skin": "#D2A07A", "boots": "#1E1A14", "hair": "#5A3A20", "trim": "#F0D060"},
    "slugger": {"shirt": "#1F1F24", "cloth": "#3A2A2A", "skin": "#C99272", "boots": "#111111", "hair": "#7A1010", "trim": "#B01E1E"},
    "gunner": {"shirt": "#3E4A5C", "cloth": "#283040", "skin": "#BF8C68", "boots": "#15171C", "hair": "#222222", "trim": "#70C0E0"},
    "bomber": {"shirt": "#A04E14", "cloth": "#40301E", "skin": "#D6A27C", "boots": "#20170E", "hair": "#2E1E10", "trim": "#FFB040"},
    "burster": {"shirt": "#5A2A78", "cloth": "#2A1E38", "skin": "#C89070", "boots": "#140F1A", "hair": "#C0C0D0", "trim": "#C070FF"},
    "drone": {"shirt": "#5C6670", "cloth": "#39414A", "skin": "#9AA4AE", "boots": "#2A2F35", "hair": "#20262C", "trim": "#40E0A0"},
}


def patroller():
    """Walks its route when calm: the walker moves it and asks to turn ("Rotate"); the turner faces it to the
    point and sets "Move"; the marker node "Walking" is on while "Move" holds, and its fall with "Move" is the
    arrival, which enters the walker again for the next leg. A fight stops the walk; calm starts it again."""
    t = E.enemy("Patroller", 3, 5, PALETTES["patroller"], melee=("pipe",))
    walk = add_node(t, "StrongEnemyMoveBeahviour", "Walk", {
        "_moveDatas": [{"Point": [0, 0, 0]}, {"Point": [6, 0, 0]}], "_moveSpeed": 2.2, "_minMoveSpeed": 0.8,
        "_slowSpeedDelta": 2.5, "_distanceToStartRotate": 2})
    turn = add_node(t, "StrongEnemyRotateBeahviour", "Turn", connections=[exit_edge([("Rotate", False)])])
    walking = add_node(t, "BController.BaseBehaviours.EnterBehaviour", "Walking",
                       connections=[E.connection(walk, [("Move", False)])], on="walkingMarker")
    find(t, "StrongEnemyMoveBeahviour")["fields"]["Connections"] = {"Connections": [
        on_edge(turn, [("Rotate", True)]), on_edge(walking, [("Move", True)]),
        E.connection(E.ref(R, "BController.BaseBehaviours.ExitBehaviour"), [("PlayerNear", True)])]}
    distance_edges(t).append(on_edge(walk, [("PlayerNear", False)] + itself()))
    # It notices a hero only close by, so it is mostly seen walking. Its first leg turns at the walking speed:
    # nothing has set the turning speed before a fight or a slowing down.
    distance(t, _detectPlayerDistance=8, _distanceToHitMelee=3.2)
    find(t, "EnemyVariables")["fields"]["CurrentRotateSpeed"] = 120
    switched_off_when_down(t, walk, turn, walking)
    # A fight stops the walk and its turning.
    any_edges = edges(find(t, "BController.BaseBehaviours.AnyStateBehaviour"))
    any_edges.insert(0, off_edge(turn, "PlayerNear"))
    any_edges.insert(0, off_edge(walking, "PlayerNear"))
    melee(t)
    return t


def slugger():
    t = E.enemy("Slugger", 4, 8, PALETTES["slugger"], melee=("slugger-bat",), scale=1.1)
    melee(t, "MeleeModifiedAttack", "Swing", {"_lucilleWeapon": E.ref("slugger-bat", E.UNITS + "LucilleWeapon"),
                                             "_attackDelay": 1.1, "_animationDelay": 0})
    distance(t, _distanceToHitMelee=2.4)
    return t


def boss_slugger():
    """The slugger made a boss: its graph, hands and bat, the boss's tag, bar and palette, a shield on its left arm
    that its first stun knocks off while it keeps the bat, and the health of several crashes."""
    t = E.enemy("Boss Slugger", 6, 20, E.PALETTES["boss"], melee=("slugger-bat",), shield=True, boss=True, scale=1.3)
    find(t, "StunController")["fields"]["_staff"] = [E.ref("shield")]
    # A boss shrugs off blows for a second: a hero lying on it wears it down, but slower than crash after crash.
    find(t, E.UNITS + "StrongEnemy")["fields"]["_hitDelay"] = 1.0
    melee(t, "MeleeModifiedAttack", "Swing", {"_lucilleWeapon": E.ref("slugger-bat", E.UNITS + "LucilleWeapon"),
                                             "_attackDelay": 1.1, "_animationDelay": 0})
    # Its reach grows with its size.
    distance(t, _distanceToHitMelee=2.8)
    # Fallen, it is steered back to its plane as a hero's body is: the crashes that are to finish it come from
    # heroes on that plane, and a body knocked a unit and a half off it lies out of their reach.
    comps(t).append(E.component("HeroFixedZ", {"_hips": E.ref("hips", "Kestrel.Engine.Physics.PhysicsBody"), "_holdTime": 0.15}))
    return t


def gunner():
    t = E.enemy("Gunner", 2, 6, PALETTES["gunner"], range_=("rifle",), is_range=True)
    range_animator(t)
    muzzle(t, grip_of(t, "rangeGrip"), [0, 0.02, 0.75])
    distance(t, _detectPlayerDistance=30, _distanceToHitRange=28)
    shoot = add_node(t, "RangeAttack", "Shoot", dict(cadence(3, 1, 0.3, 30, before_cd=True),
                     _projectileType="Bullet", _bulletSpeed=16, _bulletLifeTime=3), [exit_edge([("CloseToHit", False)])])
    aim = aim_node(t, None)
    distance_edges(t).append(on_edge(shoot, [("CloseToHit", True)] + itself()))
    distance_edges(t).append(on_edge(aim, [("PlayerNear", True)] + itself()))
    switched_off_when_down(t, shoot, aim)
    return t


def bomber():
    t = E.enemy("Bomber", 3, 6, PALETTES["bomber"])
    hand = bone(t, "ForeArmR")
    hand["components"].append(E.look("Sphere", [0.22, 0.22, 0.22], "#202020", [0, -0.32, 0]))
    muzzle(t, hand, [0, -0.35, 0])
    distance(t, _detectPlayerDistance=16, _distanceToHitRange=14, _isRange=True)
    # The launch is a force held for one physics step: 600 leaves at 12 units a second with a step of 0.02
    # and a bomb of mass 1. One bomb lobbed high, one thrown flat at the hero.
    throw = add_node(t, "RangeAttackTrajectory", "Throw", dict(cadence(3.5, 1, 0.4, 40, before_cd=True),
                     _projectileLifeTime=4, _angles={"_keys": [700, 600], "_values": [25, 0]}), [exit_edge([("CloseToHit", False)])])
    distance_edges(t).append(on_edge(throw, [("CloseToHit", True)] + itself()))
    switched_off_when_down(t, throw)
    sound(t, "bomb-throw", throw)
    return t


def burster():
    """Fires a burst, then teleports to the next of its points (a flash where it leaves and where it lands),
    then bursts again from there: "AttackEnd" hands over to the teleporter, the landing ("Move" cleared) back."""
    t = E.enemy("Burster", 3, 7, PALETTES["burster"], range_=("pistol",), is_range=True)
    range_animator(t)
    muzzle(t, grip_of(t, "rangeGrip"), [0, 0.02, 0.24])
    distance(t, _detectPlayerDistance=16, _distanceToHitRange=13)
    burst = add_node(t, "ShotBurst", "Burst", dict(cadence(3, 1, 0.3, 20, before_cd=True),
                     _projectileType="Bullet", _bulletSpeed=13, _bulletLifeTime=2.5, _shotCount=3, _shotDelay=0.15))
    teleport = add_node(t, "TeleportMoveBehaviour", "Teleport", {
        "_moveDatas": [{"Point": [0, 0, 0]}, {"Point": [4, 0, 0]}, {"Point": [8, 0, 0]}], "_teleportDelay": 0.8})
    find(t, "ShotBurst")["fields"]["Connections"] = {"Connections": [
        E.connection(teleport, [("AttackEnd", True)]), exit_edge([("CloseToHit", False)])]}
    find(t, "TeleportMoveBehaviour")["fields"]["Connections"] = {"Connections": [
        E.connection(burst, [("Move", False), ("CloseToHit", True)] + itself()), exit_edge([("PlayerNear", False)])]}
    distance_edges(t).append(on_edge(burst, [("CloseToHit", True)] + itself()))
    switched_off_when_down(t, burst, teleport)
    return t


def drone():
    """A flyer on a closed loop around where it is placed, firing fans of plasma; it has no ground checker,
    which would drop it at once."""
    t = E.enemy("Drone", 2, 6, PALETTES["drone"], is_range=True, scale=0.8)
    ground = E.ref(R, N + "EnemyGroundChecker")
    enter = find(t, "BController.BaseBehaviours.EnterBehaviour")
    edges(enter)[:] = [c for c in edges(enter) if c["InputBehaviour"] != ground]
    behaviours(t).remove(ground)
    comps(t).remove(find(t, "EnemyGroundChecker"))
    head = bone(t, "Head")
    head["components"] += [E.look("Cylinder", [1.1, 0.04, 1.1], "#1E2226", [0, 0.36, 0]),
                           E.look("Cylinder", [0.06, 0.12, 0.06], "#40E0A0", [0, 0.3, 0])]
    muzzle(t, bone(t, "Chest"), [0, 0.15, -0.2])
    t["root"]["children"].append({"id": "droneLoop", "name": "Loop", "components": [E.component(
        "Kestrel.Engine.Animation.SplinePath", {"Points": [[-3.5, 0, 0], [0, 1.4, 0], [3.5, 0, 0], [0, -1.4, 0]], "Closed": True})]})
    distance(t, _detectPlayerDistance=16, _distanceToHitRange=14)
    fly = add_node(t, "FlyMoveBehaviour", "Fly", {"_path": E.ref("droneLoop", "Kestrel.Engine.Animation.SplinePath"), "_speed": 2.5})
    fan = add_node(t, "ShootAngle", "Fan", dict(cadence(3, 1, 0.4, 25, before_cd=True),
                   _projectileType="Plasma", _bulletSpeed=8, _bulletLifeTime=3, _angles=[-18, 0, 18]), [exit_edge([("CloseToHit", False)])])
    distance_edges(t).append(on_edge(fly, itself()))
    distance_edges(t).append(on_edge(fan, [("CloseToHit", True)] + itself()))
    switched_off_when_down(t, fly, fan)
    return t


KINDS = {"brute": brute, "guard": guard, "boss": boss, "soldier": soldier, "patroller": patroller, "slugger": slugger,
         "boss-slugger": boss_slugger, "gunner": gunner, "bomber": bomber, "burster": burster, "drone": drone}

HEADERS = dict(E.HEADERS)
HEADERS.update({
    "brute": E.HEADERS["brute"] + "\nIts Melee node strikes a hero within reach. Attacks and moves by tools/enemies/make-attackers.py.",
    "guard": E.HEADERS["guard"] + "\nIts Melee node strikes a hero within reach. Attacks and moves by tools/enemies/make-attackers.py.",
    "boss": E.HEADERS["boss"] + "\nIts Melee node strikes hard. Attacks and moves by tools/enemies/make-attackers.py.",
    "soldier": E.HEADERS["soldier"] + "\nThe switcher enters Melee or Shoot, and Aim (the upper body bent at the hero) with a gun.\n"
               "Attacks and moves by tools/enemies/make-attackers.py.",
    "patroller": "A patroller: walks its route (Walk and Turn hand over through \"Rotate\" and \"Move\"; the Walking\n"
                 "marker tells an arrival from a leg's start) until a fight, then strikes with its pipe. Written by\n"
                 "tools/enemies/make-attackers.py; the level gives its route (_moveDatas, world points).",
    "slugger": "A slugger: swings its studded bat (MeleeModifiedAttack); the bat's pusher shoves the hero and cuts its web.\n"
               "Written by tools/enemies/make-attackers.py.",
    "boss-slugger": "The slugger boss: the slugger's swinging bat and graph on a body 1.3 times the size, six health, tag\n"
                    "\"Boss\" and a health bar of its own; its first stun knocks its shield off, never its bat. Written by\n"
                    "tools/enemies/make-attackers.py.",
    "gunner": "A gunner, to stand on a tower: shoots bullets at a hero up to 28 away and bends its upper body to aim.\n"
              "Written by tools/enemies/make-attackers.py.",
    "bomber": "A bomber: throws two bombs at a time, one lobbed, one flat (RangeAttackTrajectory; speeds are one-step\n"
              "forces, 600 leaving at 12 units a second). Written by tools/enemies/make-attackers.py.",
    "burster": "A burster: three quick shots, then a teleport to the next of its three points, and again. Written by\n"
               "tools/enemies/make-attackers.py; the level gives its points (_moveDatas, world points).",
    "drone": "A drone: flies a closed loop laid around where it is placed and fires fans of plasma; no ground checker.\n"
             "Written by tools/enemies/make-attackers.py.",
})


def main():
    content = sys.argv[1] if len(sys.argv) > 1 else os.path.join(HERE, "..", "..", "content")
    out = os.path.join(content, "templates", "enemies")
    for name, make in KINDS.items():
        E.write(os.path.join(out, name + ".json"), HEADERS[name], make())


if __name__ == "__main__":
    main()
