#!/usr/bin/env python3
"""Writes the enemy templates into content/templates/enemies/ from one description.

A template placement cannot add children or name objects inside the template it places, and every kind of
enemy differs in what its hands hold and in the nodes and edges of its graph, which all point into the body.
So the shared rig is written out once as enemy-rig.json (an unarmed enemy with the common graph) and each
kind as the same rig with its own weapons, nodes and edges. Edit this file and rerun it; commit what it writes.
Needs only python3's standard library.
"""
import copy
import json
import os
import sys

MELEE = {"asset": "animation/humanoid/enemy-melee.graph.json"}
RANGE = {"asset": "animation/humanoid/enemy-range.graph.json"}
NODES = "Kestrel.Units.Behavior."
UNITS = "Kestrel.Units."
PARAMETERS = ["PlayerNear", "CloseToHit", "BalanceIsLost", "IsStunned", "IsDead",
              "AttackEnd", "Move", "Rotate", "AttackMelee", "AttackRange"]

# Bones of the humanoid skeleton: name, parent, local position, collider, mass, bone type, look colour slot.
# Each bone's origin is its joint, as in the skeleton the clips are written for; colliders hang off it.
BONES = [
    ("Hips", None, [0, 1, 0], ("box", [0.3, 0.22, 0.22], [0, 0, 0]), 3.0, "Hips", "cloth"),
    ("Spine", "Hips", [0, 0.15, 0], ("box", [0.26, 0.2, 0.2], [0, 0.1, 0]), 2.5, "Spline", "shirt"),
    ("Chest", "Spine", [0, 0.2, 0], ("box", [0.34, 0.3, 0.24], [0, 0.15, 0]), 3.0, "Spline", "shirt"),
    ("Head", "Chest", [0, 0.3, 0], ("sphere", 0.15, [0, 0.15, 0]), 1.3, "Head", "skin"),
    ("ArmL", "Chest", [-0.2, 0.15, 0], ("box", [0.1, 0.3, 0.1], [0, -0.15, 0]), 1.0, "Arm", "shirt"),
    ("ForeArmL", "ArmL", [0, -0.3, 0], ("box", [0.08, 0.28, 0.08], [0, -0.14, 0]), 0.8, "ForceArm", "skin"),
    ("ArmR", "Chest", [0.2, 0.15, 0], ("box", [0.1, 0.3, 0.1], [0, -0.15, 0]), 1.0, "Arm", "shirt"),
    ("ForeArmR", "ArmR", [0, -0.3, 0], ("box", [0.08, 0.28, 0.08], [0, -0.14, 0]), 0.8, "ForceArm", "skin"),
    ("UpLegL", "Hips", [-0.1, -0.05, 0], ("box", [0.11, 0.42, 0.13], [0, -0.22, 0]), 1.6, "UpLeg", "cloth"),
    ("LegL", "UpLegL", [0, -0.45, 0], ("box", [0.1, 0.48, 0.12], [0, -0.24, 0]), 1.2, "Leg", "boots"),
    ("UpLegR", "Hips", [0.1, -0.05, 0], ("box", [0.11, 0.42, 0.13], [0, -0.22, 0]), 1.6, "UpLeg", "cloth"),
    ("LegR", "UpLegR", [0, -0.45, 0], ("box", [0.1, 0.48, 0.12], [0, -0.24, 0]), 1.2, "Leg", "boots"),
]
# Cone and twist limits per bone (degrees), loose enough for a fall, tight enough that limbs do not fold back.
LIMITS = {"Spine": (25, -20, 20), "Chest": (25, -20, 20), "Head": (40, -35, 35), "ArmL": (80, -40, 40),
          "ArmR": (80, -40, 40), "ForeArmL": (70, -10, 10), "ForeArmR": (70, -10, 10), "UpLegL": (60, -20, 20),
          "UpLegR": (60, -20, 20), "LegL": (60, -5, 5), "LegR": (60, -5, 5)}
ANIMATED_BONE_LAYER = 20
MOVER_LAYER = 21


def component(kind, fields=None, enabled=None):
    c = {"type": kind}
    if enabled is not None:
        c["enabled"] = enabled
    if fields:
        c["fields"] = fields
    return c


def ref(id_, comp=None):
    r = {"ref": id_}
    if comp:
        r["component"] = comp
    return r


def look(shape, size, color, center=None, rotation=None):
    fields = {"_shape": shape, "_size": size, "_color": color}
    if center:
        fields["_center"] = center
    if rotation:
        fields["_rotation"] = rotation
    return component("Kestrel.Looks.ShapeLook", fields)


def bone_object(name, parent, position, collider, mass, bone_type, slot, palette):
    shape, size, center = collider
    comps = []
    if shape == "box":
        comps.append(component("Kestrel.Engine.Physics.BoxVolume", {"_size": size, "_center": center}))
    else:
        comps.append(component("Kestrel.Engine.Physics.SphereVolume", {"_radius": size, "_center": center}))
    comps.append(component("Kestrel.Engine.Physics.PhysicsBody", {"_mass": mass, "_angularDrag": 0.8, "_drag": 0.05}))
    if parent:
        swing, tmin, tmax = LIMITS[name]
        comps.append(component("Kestrel.Engine.Physics.BoneJoint", {
            "_connectedBody": ref(parent.lower()), "Anchor": [0, 0, 0],
            "_swingLimit": swing, "_twistMin": tmin, "_twistMax": tmax}))
    comps.append(component("Ragdoll.Bones.RagdolledBone", {"BoneData": {"BoneType": bone_type}}))
    if shape == "box":
        comps.append(look("Box", size, palette[slot], center))
    else:
        comps.append(look("Sphere", [size * 2] * 3, palette[slot], center))
    return {"id": name.lower(), "name": name, "layer": ANIMATED_BONE_LAYER, "position": position,
            "components": comps, "children": []}


def body(palette):
    """The twelve bones as a tree, with the face and the hand grips; returns (hips, objects by name)."""
    objects = {}
    for name, parent, position, collider, mass, bone_type, slot in BONES:
        obj = bone_object(name, parent, position, collider, mass, bone_type, slot, palette)
        objects[name] = obj
        if parent:
            objects[parent]["children"].append(obj)
    head = objects["Head"]
    head["components"].append(look("Box", [0.22, 0.05, 0.02], "#1A1A1A", [0, 0.18, -0.145]))
    head["components"].append(look("Sphere", [0.32, 0.12, 0.32], palette["hair"], [0, 0.26, 0.01]))
    objects["Chest"]["components"].append(look("Box", [0.3, 0.06, 0.02], palette["trim"], [0, 0.22, -0.135]))
    return objects["Hips"], objects


def grip(id_, name, weapons, position, rotation):
    return {"id": id_, "name": name, "position": position, "rotation": rotation,
            "components": [component(UNITS + "StaffController", {"_staff": [ref(w) for w in weapons]})],
            "children": [{"template": "templates/enemies/weapons/%s.json" % w, "id": w, "active": False}
                         for w in weapons]}


def connection(target, conditions=(), deactivate=True, stop=True, move_if_equal=True):
    c = {"InputBehaviour": target}
    if not deactivate:
        c["DeactivateOnExit"] = False
    if not stop:
        c["StopCheck"] = False
    if not move_if_equal:
        c["MoveIfBehaviourEqualsActivation"] = False
    if conditions:
        c["Conditions"] = [{"Parameter": {"Name": n, "ParametrType": "Bool"}, "TargetBool": v} for n, v in conditions]
    return c


def node(kind, name, fields=None, connections=()):
    f = {"BehaviorName": name}
    if connections:
        f["Connections"] = {"Connections": list(connections)}
    if fields:
        f.update(fields)
    return component(NODES + kind if "." not in kind else kind, f)


def enemy(name, health, banknotes, palette, *, melee=(), range_=(), shield=False, switcher=False,
          drop_shield=False, is_range=False, boss=False, scale=None):
    R = "enemy"
    hips, bones = body(palette)
    node_ref = lambda kind: ref(R, (NODES + kind) if "." not in kind else kind)
    distance, ground, stun = node_ref("PlayerDistanceChecker"), node_ref("EnemyGroundChecker"), node_ref("StunController")
    balance, exit_ = node_ref("BalanceController"), node_ref("BController.BaseBehaviours.ExitBehaviour")
    switch, drop = node_ref("WeaponSwitcher"), node_ref("DropBehaviour")
    enter, any_state = node_ref("BController.BaseBehaviours.EnterBehaviour"), node_ref("BController.BaseBehaviours.AnyStateBehaviour")

    controllers, weapons = [], []
    if melee:
        bones["ForeArmR"]["children"].append(grip("meleeGrip", "MeleeGrip", melee, [0, -0.28, 0], [60, 0, 0]))
        weapons += melee
    if range_:
        bones["ForeArmR"]["children"].append(grip("rangeGrip", "RangeGrip", range_, [0, -0.28, 0.02], [0, 0, 0]))
        weapons += range_
    if shield:
        bones["ForeArmL"]["children"].append(grip("shieldGrip", "ShieldGrip", ["shield"], [-0.08, -0.2, -0.1], [0, 0, 0]))
    if not switcher:
        controllers = [ref(g) for g, used in (("meleeGrip", melee), ("rangeGrip", range_), ("shieldGrip", shield)) if used]
    # The weapons the first stun knocks out of the hands; the shield of a guard is dropped by its own node.
    stun_drops = [ref(w) for w in weapons] + ([ref("shield")] if shield and not drop_shield else [])

    # Enter runs while the controller is created, before any node has its first frame: it only switches on
    # the two checkers, whose OnEnter starts an end-of-frame task. A guard keeps Enter on as the one-shot
    # holder of its shield drop (see below), so its edges to the checkers do not fire again while they run.
    if drop_shield:
        enter_edges = [connection(exit_, [("BalanceIsLost", True)]),
                       connection(distance, deactivate=False, stop=False, move_if_equal=False),
                       connection(ground, deactivate=False, stop=False, move_if_equal=False),
                       connection(drop, [("PlayerNear", True), ("BalanceIsLost", False)])]
    else:
        enter_edges = [connection(distance, deactivate=False, stop=False), connection(ground)]
    any_edges = [connection(balance, [("BalanceIsLost", True)], deactivate=False, move_if_equal=False),
                 connection(stun, [("IsStunned", True), ("BalanceIsLost", False)], deactivate=False, move_if_equal=False)]
    distance_edges = [connection(exit_, [("BalanceIsLost", True)])]
    if switcher:
        distance_edges.append(connection(switch, [("PlayerNear", True), ("BalanceIsLost", False)],
                                         deactivate=False, stop=False, move_if_equal=False))
    nodes = [
        node("PlayerDistanceChecker", "PlayerDistance", {
            "_detectPlayerDistance": 12, "_distanceToHitMelee": 1.6, "_distanceToHitRange": 7, "_isRange": is_range},
            distance_edges),
        node("EnemyGroundChecker", "Ground", {"_gravity": 9}, [connection(exit_, [("BalanceIsLost", True)])]),
        node("StunController", "Stun", {"_stanDuration": 2, "_stunEffect": ref("stunStars"), "_staff": stun_drops},
             [connection(exit_, [("IsStunned", False)])]),
        node("BalanceController", "Balance", {
            "_enemyRagdoll": ref(R, "Ragdoll.EnemyRagdoll"), "_rigBuilder": ref(R, "Kestrel.Engine.Animation.RigRoot"),
            "_rig": ref("rig"), "_boneRenderer": ref(R, "Kestrel.Engine.Animation.BoneGizmo"),
            "_multiAimConstraint": ref("chestAim")}),
    ]
    listed = [any_state, distance, ground, stun, balance]
    if switcher:
        nodes.append(node("WeaponSwitcher", "WeaponSwitch", {
            "_meleeAnimators": [MELEE] * len(melee), "_rangeAnimators": [RANGE] * len(range_),
            "_staffControllerMelee": ref("meleeGrip"), "_staffControllerRange": ref("rangeGrip"),
            "_deactivateMelee": [], "_deactivateRange": []},
            [connection(exit_, [("PlayerNear", False)]), connection(exit_, [("BalanceIsLost", True)])]))
        listed.append(switch)
    if drop_shield:
        nodes.append(node("DropBehaviour", "DropShield", {"_staffToDrop": [ref("shield")]}))
        listed.insert(0, enter)
        listed.append(drop)
    nodes.append(node("BController.BaseBehaviours.ExitBehaviour", "Exit"))
    listed.append(exit_)

    root_components = [
        component("Kestrel.Engine.Animation.AnimationStateMachine", {"_graph": RANGE if switcher and is_range else MELEE}),
        component("Kestrel.Engine.Physics.CharacterMover", {"_radius": 0.14, "_height": 1.6, "_center": [0, 0.8, 0]}),
        component("BController.BaseBehaviours.EnterBehaviour", {"BehaviorName": "Enter", "Connections": {"Connections": enter_edges}}),
        component("BController.BaseBehaviours.AnyStateBehaviour", {"BehaviorName": "AnyState", "Connections": {"Connections": any_edges}}),
        component(NODES + "EnemyVariables", {"BehaviorName": "Variables", "RotateSpeedDefault": 120, "RotateSpeedInFight": 240}),
        component(UNITS + "StrongEnemy", {
            "BehaviorName": "Unit", "_maxHealh": health, "_banknoteCount": banknotes, "_hitForce": 60, "_hitDelay": 0.5,
            "_animator": ref(R, "Kestrel.Engine.Animation.AnimationStateMachine"),
            "_ragdollPusher": ref(R, "Ragdoll.PrettyRagdollPusher")}),
        component(UNITS + "SimpleUnitInitializer", {
            "_staffControllers": controllers, "_runtimeAnimatorControllers": [] if switcher else [MELEE],
            "_enemyColorPainter": ref(R, UNITS + "ColorPainter")}),
        component(UNITS + "ColorPainter"),
        component("Ragdoll.EnemyRagdoll", {"_hips": ref("hips", "Ragdoll.Bones.RagdolledBone"),
                                           "_characterController": ref(R, "Kestrel.Engine.Physics.CharacterMover")}),
        component("Ragdoll.PrettyRagdollPusher"),
        component("EnemyFixedZ", {"_simpleEnemy": ref(R, UNITS + "StrongEnemy")}),
        component("Kestrel.Engine.Animation.RigRoot"),
        component("Kestrel.Engine.Animation.BoneGizmo"),
    ] + nodes + [
        component("BController.BehaviourController", {
            "Parameters": {"_parameters": {"_keys": PARAMETERS,
                                           "_values": [{"Name": p, "ParametrType": "Bool"} for p in PARAMETERS]}},
            "Behaviours": listed,
            "BehaviourVariables": ref(R, NODES + "EnemyVariables")}),
    ]
    if boss:
        root_components.append(component(UNITS + "BossInitializer", {"_hpBarPrefab": {"template": "templates/enemies/boss-bar.json"}}))
    root = {"id": R, "name": name, "layer": MOVER_LAYER, "components": root_components, "children": [
        hips,
        {"id": "aimTarget", "name": "AimTarget", "position": [0, 1.5, 3]},
        {"id": "rig", "name": "Rig", "components": [component("Kestrel.Engine.Animation.RigLayer")], "children": [
            {"id": "chestAim", "name": "ChestAim", "components": [component("Kestrel.Engine.Animation.AimConstraint", {
                "Target": ref("aimTarget"), "Constrained": ref("chest"), "_weight": 0.5})]}]},
        stun_stars(),
    ]}
    if boss:
        root["tag"] = "Boss"
    if scale:
        root["scale"] = [scale] * 3
    return {"root": root}


def stun_stars():
    """Yellow stars circling over the head while stunned, with the stun's cue each time they show."""
    return {"id": "stunStars", "name": "StunStars", "active": False, "position": [0, 2.2, 0], "rotation": [-90, 0, 0],
            "components": [
                component("Kestrel.Engine.Audio.SoundEmitter", {"_clips": [{"asset": "sounds/stun.wav"}], "_volume": 0.8}),
                component("Kestrel.Effects.SoundOnEnable"),
                component("Kestrel.Engine.Animation.AnimationStateMachine", {"_graph": {"asset": "animation/effects/stun-stars.graph.json"}}),
                component("Kestrel.Engine.Rendering.ParticleEmitter", {
                    "Looping": True, "RatePerSecond": 10, "Lifetime": 0.8, "Speed": 0.6, "Size": [0.16, 0.24],
                    "ConeAngle": 90, "ShapeRadius": 0.36, "Space": "Local", "MaxParticles": 24,
                    "ColorOverLife": {"colorKeys": [{"time": 0, "color": "#FFF27A"}, {"time": 1, "color": "#FFB020"}],
                                      "alphaKeys": [{"time": 0, "alpha": 1}, {"time": 0.8, "alpha": 1}, {"time": 1, "alpha": 0}]},
                    "RendererMaterial": {"color": "#FFE860", "emission": [0.6, 0.5, 0], "lit": False}})],
            "children": [{"name": "Star%d" % i, "position": p, "components": [
                look("Sphere", [0.2, 0.2, 0.2], "#FFE040", None)]} for i, p in enumerate(
                [[0.34, 0, 0], [-0.17, 0.294, 0], [-0.17, -0.294, 0]])]}


PALETTES = {
    "rig": {"shirt": "#6B6F78", "cloth": "#3C3F46", "skin": "#D9A37E", "boots": "#26272B", "hair": "#2A1E17", "trim": "#9A9EA6"},
    "brute": {"shirt": "#8E2F25", "cloth": "#2F3340", "skin": "#C98E6B", "boots": "#1C1C1F", "hair": "#15110E", "trim": "#E0C050"},
    "guard": {"shirt": "#2F4E7A", "cloth": "#243148", "skin": "#DDA882", "boots": "#141820", "hair": "#4A3424", "trim": "#C8CCD4"},
    "soldier": {"shirt": "#56613A", "cloth": "#3D4529", "skin": "#B7835F", "boots": "#201F18", "hair": "#3A3A2A", "trim": "#A89A60"},
    "boss": {"shirt": "#3A1E4A", "cloth": "#1E1E26", "skin": "#C48B66", "boots": "#101014", "hair": "#0E0E0E", "trim": "#E23A3A"},
}

KINDS = {
    "enemy-rig": lambda: enemy("Enemy", 3, 5, PALETTES["rig"]),
    "brute": lambda: enemy("Brute", 3, 5, PALETTES["brute"], melee=("bat", "pipe")),
    "guard": lambda: enemy("Guard", 3, 5, PALETTES["guard"], melee=("pipe",), shield=True, drop_shield=True),
    "soldier": lambda: enemy("Soldier", 2, 5, PALETTES["soldier"], melee=("bat", "pipe"), range_=("pistol", "rifle"), switcher=True),
    "boss": lambda: enemy("Boss", 8, 20, PALETTES["boss"], melee=("slugger-bat",), boss=True, scale=1.3),
}

HEADERS = {
    "enemy-rig": "The enemy rig: the humanoid skeleton's twelve bones on layer 20, each a kinematic trigger body with\n"
                 "its collider, limited joint and ragdolled bone while animated; the mover on layer 21; the graph every\n"
                 "enemy shares (ten Bool parameters; Enter starts the distance and ground checkers, AnyState the stun and\n"
                 "the balance nodes); a chest aim rig; the circling stars of a stun. Unarmed. Written by\n"
                 "tools/enemies/make-enemies.py, with the four kinds built on it; edit that and rerun it.",
    "brute": "A brute: the enemy rig with a bat or a pipe at random in its right hand, dropped at its first stun.",
    "guard": "A guard: a pipe, and a shield on its left arm that its DropShield node throws down when a fight starts.",
    "soldier": "A soldier: its weapon switcher gives it a random melee weapon (bat, pipe) or, with _isRange set on its\n"
               "distance checker, a random gun (pistol, rifle) with the animation set of the same index.",
    "boss": "The boss: a brute 1.3 times the size with the slugger's swinging bat, eight health, tag \"Boss\" and a\n"
            "health bar of its own.",
}


def weapon(name, collider, mass, looks, extra=(), children=(), shoot=None, trigger=False):
    """A weapon an enemy holds: while held its collider is off and its body kinematic (its WeaponStaff sees
    to that); dropped, it falls on layer 30 and knocks when it lands. Its long axis is local +y for clubs and
    +z for guns; held ones sit on layer 20 with the bones."""
    shape, size, center = collider
    if shape == "capsule":
        col = component("Kestrel.Engine.Physics.CapsuleVolume", {"_radius": size[0], "_height": size[1], "_center": center, "_isTrigger": trigger})
    else:
        col = component("Kestrel.Engine.Physics.BoxVolume", {"_size": size, "_center": center, "_isTrigger": trigger})
    fields = {}
    if shoot:
        fields["_shootTransform"] = ref("muzzle")
    comps = [col, component("Kestrel.Engine.Physics.PhysicsBody", {"_mass": mass, "_angularDrag": 0.5}),
             component(UNITS + "WeaponStaff", fields),
             component("Kestrel.Engine.Audio.SoundEmitter", {"_clips": [{"asset": "sounds/weapon-drop.wav"}], "_volume": 0.7,
                                                            "_minPitch": 0.9, "_maxPitch": 1.1}),
             component("Kestrel.Effects.LandingSound")] + list(extra) + looks
    kids = list(children)
    if shoot:
        kids.append({"id": "muzzle", "name": "Muzzle", "position": shoot})
    return {"root": {"id": "weapon", "name": name, "layer": ANIMATED_BONE_LAYER, "components": comps, "children": kids}}


def club(name, color, length, radius, mass, extra=(), extra_looks=(), trigger=False):
    return weapon(name, ("capsule", [radius, length], [0, length / 2, 0]), mass,
                  [look("Capsule", [radius * 2, length, radius * 2], color, [0, length / 2, 0]),
                   look("Cylinder", [radius * 2.2, 0.14, radius * 2.2], "#1B1B1B", [0, 0.08, 0])] + list(extra_looks),
                  extra=extra, trigger=trigger)


def gun(name, length, mass):
    return weapon(name, ("box", [0.07, 0.12, length], [0, 0, length / 2 - 0.06]), mass,
                  [look("Box", [0.07, 0.1, length], "#2B2D31", [0, 0.02, length / 2 - 0.06]),
                   look("Box", [0.06, 0.14, 0.07], "#4A3A2C", [0, -0.08, 0]),
                   look("Cylinder", [0.035, 0.12, 0.035], "#111111", [0, 0.02, length - 0.03], [90, 0, 0])],
                  shoot=[0, 0.02, length])


# The slugger's bat swings on its own machine; its barbed wire is a ring of dark studs along the barrel.
SLUGGER_STUDS = [look("Sphere", [0.05, 0.05, 0.05], "#2A2A2A", [0.065 * (1 if i % 2 else -1), 0.42 + 0.06 * i, 0.02 * (i % 3 - 1)])
                 for i in range(7)]
WEAPONS = {
    "bat": lambda: club("Bat", "#B07A45", 0.85, 0.05, 1.0),
    "pipe": lambda: club("Pipe", "#8D949C", 0.9, 0.035, 1.5),
    "pistol": lambda: gun("Pistol", 0.24, 1.0),
    "rifle": lambda: gun("Rifle", 0.75, 3.0),
    "shield": lambda: weapon("Shield", ("box", [0.5, 0.75, 0.06], [0, 0, 0]), 3.0,
                             [look("Box", [0.5, 0.75, 0.06], "#9AA3AE"), look("Box", [0.3, 0.08, 0.02], "#2F4E7A", [0, 0.12, -0.04]),
                              look("Box", [0.08, 0.3, 0.02], "#2F4E7A", [0, 0.06, -0.04])]),
    "slugger-bat": lambda: club("SluggerBat", "#8A5A30", 0.95, 0.06, 1.2, trigger=True, extra_looks=SLUGGER_STUDS, extra=[
        component("Kestrel.Engine.Animation.AnimationStateMachine", {"_graph": {"asset": "animation/weapons/slugger-bat.graph.json"}}),
        component(UNITS + "LucilleWeapon", {"_activateDelay": 0.15, "_deactivateDelay": 0.45}),
        component(UNITS + "WeaponPusher", {"_pushForce": 30, "_disconnect": True})]),
}
WEAPON_HEADERS = {
    "bat": "A wooden bat: a club an enemy holds in its right hand.",
    "pipe": "A steel pipe: a heavier, thinner club.",
    "pistol": "A pistol: a gun whose shots leave from its Muzzle.",
    "rifle": "A rifle: a long gun whose shots leave from its Muzzle.",
    "shield": "A riot shield worn on the left forearm.",
    "slugger-bat": "The slugger's bat: a studded club that swings on its own machine when its holder attacks\n"
                   "(LucilleWeapon), its trigger collider live only inside the swing, and shoves a hero it meets then\n"
                   "(WeaponPusher) and cuts its web.",
}


def boss_bar():
    """A plain bar over the boss (the bar's root sits on its unit; the fills come with the HUD)."""
    rect = lambda fields: component("Kestrel.Engine.Ui.UiRect", fields)
    image = lambda color, fill=None: component("Kestrel.Engine.Ui.UiImage", dict({"Color": color}, **({"Fill": "Horizontal", "_fillAmount": 1} if fill else {})))
    return {"root": {"name": "BossBar", "components": [component("Kestrel.Interface.HPBar")], "children": [
        {"name": "Canvas", "position": [0, 3.0, 0], "scale": [0.01, 0.01, 0.01], "components": [
            rect({"_sizeDelta": [180, 22]}), component("Kestrel.Engine.Ui.UiCanvas", {"Mode": "WorldSpace"})], "children": [
            {"name": "Back", "components": [rect({"_anchorMin": [0, 0], "_anchorMax": [1, 1], "_sizeDelta": [0, 0]}), image([0.08, 0.08, 0.1, 0.85])]},
            {"name": "Red", "components": [rect({"_anchorMin": [0, 0], "_anchorMax": [1, 1], "_sizeDelta": [-6, -6]}), image("#C83A32", True)]},
            {"name": "Green", "components": [rect({"_anchorMin": [0, 0], "_anchorMax": [1, 1], "_sizeDelta": [-6, -6]}), image("#4FD15A", True)]}]}]}}


def swing_files():
    """The slugger's swing: the bat sweeps down through the front and back up to rest in 0.6 s."""
    clip = {"name": "slugger-swing", "length": 0.6, "loop": False, "curves": [
        {"path": "", "property": "rotation", "interpolation": "smooth", "keys": [
            {"time": 0, "value": [0, 0, 0]}, {"time": 0.12, "value": [-40, 0, 0]}, {"time": 0.3, "value": [100, 0, 0]},
            {"time": 0.6, "value": [0, 0, 0]}]}]}
    graph = {"name": "slugger-bat", "parameters": [], "layers": [{"name": "Base Layer", "defaultState": "Swing",
                                                                  "states": [{"name": "Swing", "clip": "slugger-swing"}]}]}
    return clip, graph


def write(path, header, data):
    with open(path, "w") as f:
        for line in header.split("\n"):
            f.write("// " + line + "\n")
        f.write(json.dumps(data, indent=2) + "\n")
    print(os.path.normpath(path))


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    content = sys.argv[1] if len(sys.argv) > 1 else os.path.join(here, "..", "..", "content")
    out = os.path.join(content, "templates", "enemies")
    os.makedirs(os.path.join(out, "weapons"), exist_ok=True)
    for name, make in KINDS.items():
        write(os.path.join(out, name + ".json"), HEADERS[name], make())
    for name, make in WEAPONS.items():
        write(os.path.join(out, "weapons", name + ".json"), WEAPON_HEADERS[name], make())
    write(os.path.join(out, "boss-bar.json"), "The boss's health bar: a plain HPBar with a dark back and its two fills, 3 units over the boss.", boss_bar())
    stars_clip = {"name": "stun-stars-spin", "length": 1.2, "loop": True, "curves": [
        {"path": "", "property": "rotation", "relative": True, "keys": [
            {"time": 0, "value": [0, 0, 0]}, {"time": 1.2, "value": [0, 0, 360]}]}]}
    stars_graph = {"name": "stun-stars", "parameters": [], "layers": [{"name": "Base Layer", "defaultState": "Spin",
                                                                        "states": [{"name": "Spin", "clip": "stun-stars-spin"}]}]}
    os.makedirs(os.path.join(content, "animation", "effects"), exist_ok=True)
    write(os.path.join(content, "animation", "effects", "stun-stars-spin.clip.json"), "A stunned enemy's stars going round over its head, a turn every 1.2 s.", stars_clip)
    write(os.path.join(content, "animation", "effects", "stun-stars.graph.json"), "A stunned enemy's stars: one state, the spin.", stars_graph)
    clip, graph = swing_files()
    os.makedirs(os.path.join(content, "animation", "weapons"), exist_ok=True)
    write(os.path.join(content, "animation", "weapons", "slugger-swing.clip.json"), "The slugger's bat sweeping down through the front and back.", clip)
    write(os.path.join(content, "animation", "weapons", "slugger-bat.graph.json"), "The slugger's bat: one state, the swing, restarted by each attack.", graph)


if __name__ == "__main__":
    main()
