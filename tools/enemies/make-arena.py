#!/usr/bin/env python3
"""Writes content/scenes/arena.json (the managers are copied from the swing course) and the sliding platform's clip
and machine. Edit this file and rerun it; commit what it writes."""
import json, re, copy
import os
root = os.path.join(os.path.dirname(os.path.abspath(__file__)), '..', '..') + '/'
t = open(root + 'content/scenes/swing-course.json').read()
t = re.sub(r'^\s*//.*$', '', t, flags=re.M)
course = {o['name']: o for o in json.loads(t)['objects']}

def comp(kind, fields=None):
    c = {"type": kind}
    if fields: c["fields"] = fields
    return c

def look(size, color, center=None, shape="Box", rotation=None):
    f = {"_shape": shape, "_size": size, "_color": color}
    if center: f["_center"] = center
    if rotation: f["_rotation"] = rotation
    return comp("Kestrel.Looks.ShapeLook", f)

def solid(name, pos, size, color, layer=8, extra=(), looks=None):
    return {"name": name, "layer": layer, "position": pos, "components":
            [comp("Kestrel.Engine.Physics.BoxVolume", {"_size": size})] + list(extra) +
            (looks if looks is not None else [look([size[0], size[1], 3.25], color, [0, 0, 1.375])])}

managers = [course['Game'], course['Registry'], copy.deepcopy(course['InputCanvas']), course['Clock'], course['Effects'],
            course['Trash'], course['Skins']]
panel = managers[2]['children'][0]['components'][2]['fields']['_ignoreRaycast']['layers']
assert panel == [6, 21, 28], panel
spawner = copy.deepcopy(course['Spawner'])
spawner['components'][0]['fields']['_sidePlayersCount'] = 0
spawn = {"id": "spawn", "name": "Spawn Point", "position": [-2, 1, 0], "components": [comp("Kestrel.Engine.Rendering.MeshView")]}
camera = copy.deepcopy(course['Camera Rig'])
camera["position"] = [-2, 8, 0]
# The view looks 2.5 units under the hero: hanging about 9 up it still sees the floor and the enemies on it.
camera["children"][0]["position"] = [0, -2.5, -17]

def floor_looks(width):
    """A dark slab with a lighter walking surface along its top and a row of tiles down its front."""
    tiles = [look([1.9, 1.4, 0.02], "#3B4150", [-width / 2 + 1 + 2 * i, -1.2, -0.26]) for i in range(int(width // 2))]
    return [look([width, 6, 3.25], "#2C313B", [0, 0, 1.375]), look([width, 0.3, 3.3], "#7C8494", [0, 2.86, 1.375])] + tiles


spikes = [look([8, 0.6, 3.25], "#5A2A2A", [0, 0, 1.375])] + [
    look([0.42, 0.42, 0.42], "#C8CCD4", [-3.6 + 0.6 * i, 0.42, 0], rotation=[0, 0, 45]) for i in range(13)]
platform_looks = [look([8, 0.5, 4], "#C9A66B"), look([8, 0.06, 4.02], "#7A5A30", [0, -0.22, 0])]
level = {"name": "Level", "children": [
    solid("Floor Left", [-8, -3, 0], [44, 6, 6], None, looks=floor_looks(44)),
    solid("Floor Right", [28, -3, 0], [12, 6, 6], None, looks=floor_looks(12)),
    solid("Ceiling", [2, 14.5, 0], [66, 2, 6], "#4E4236"),
    solid("Back Wall", [-30.5, 6, 0], [1, 20, 6], "#6B5E50"),
    solid("Far Wall", [34.5, 6, 0], [1, 20, 6], "#6B5E50"),
    solid("Spikes", [18, -4.7, 0], [8, 0.6, 6], None, layer=23, looks=spikes),
    {"name": "Pit Bottom", "layer": 8, "position": [18, -6, 0], "components": [comp("Kestrel.Engine.Physics.BoxVolume", {"_size": [8, 2, 6]}), look([8, 2, 3.25], "#3A3A40", [0, 0, 1.375])]},
    {"name": "Sliding Platform", "layer": 8, "position": [18, -0.25, 0], "components": [
        comp("Kestrel.Engine.Physics.BoxVolume", {"_size": [8, 0.5, 4]}),
        comp("Kestrel.Engine.Physics.PhysicsBody", {"_isKinematic": True, "_useGravity": False}),
        comp("Kestrel.Engine.Animation.AnimationStateMachine", {"_graph": {"asset": "animation/level/platform-slide.graph.json"}})] + platform_looks},
    {"name": "Backdrop", "position": [2, 6, 5], "components": [look([80, 40, 0.5], "#1E2633")]},
    {"name": "Backdrop Band", "position": [2, 1.5, 4.7], "components": [look([80, 3, 0.1], "#2B3444")]},
]}

def enemy(kind, name, x, facing, overrides=(), y=0):
    e = {"template": "templates/enemies/%s.json" % kind, "name": name, "position": [x, y, 0], "rotation": [0, 90 * facing, 0]}
    if overrides: e["overrides"] = list(overrides)
    return e

enemies = [
    enemy("soldier", "SoldierRange", -22, 1, [{"component": "Kestrel.Units.Behavior.PlayerDistanceChecker", "fields": {"_isRange": True}}]),
    enemy("soldier", "SoldierMelee", -15, 1),
    enemy("brute", "Brute", -7, 1),
    enemy("boss", "Boss", 0, -1),
    enemy("guard", "Guard", 2, -1),
    enemy("brute", "PlatformBrute", 18, -1),
]
header = '''// The enemy arena, a development scene: the swing course's managers (with the effects and their pools and a
// trash collector) on a floor between two walls under a ceiling to web onto. From left to right: a ranged and a
// melee soldier, a brute, the boss (its bar is placed at the origin, where the boss stands, until bars follow
// their units), a guard with its shield, and a brute on a platform over a pit lined with layer-23 spikes: 4 s in
// the platform slides back out from under it (its own clip), the brute loses its footing, falls as a ragdoll
// and dies on the spikes. Opened alone it spawns the default hero at (-2, 1) and hangs it from its first web 12 units up, under the ceiling (its underside at 13.5), within
// the noticing distance (12) of the brute, the boss and the guard. content/input/arena.txt crashes the hero into
// the brute until it dies.
'''
objects = managers + [spawn, spawner, camera, level] + enemies
open(root + 'content/scenes/arena.json', 'w').write(header + json.dumps({"objects": objects}, indent=2) + "\n")

clip = {"name": "platform-slide", "length": 5, "loop": False, "curves": [{"path": "", "property": "position", "interpolation": "smooth",
        "keys": [{"time": 0, "value": [18, -0.25, 0]}, {"time": 4, "value": [18, -0.25, 0]}, {"time": 5, "value": [18, -0.25, 6]}]}]}
graph = {"name": "platform-slide", "parameters": [], "layers": [{"name": "Base Layer", "defaultState": "Slide", "states": [{"name": "Slide", "clip": "platform-slide"}]}]}
import os
os.makedirs(root + 'content/animation/level', exist_ok=True)
open(root + 'content/animation/level/platform-slide.clip.json', 'w').write("// The arena's platform over the pit: still for 4 s, then it slides 6 units back out from under what stands on it.\n" + json.dumps(clip, indent=2) + "\n")
open(root + 'content/animation/level/platform-slide.graph.json', 'w').write("// The arena's sliding platform: one state that plays its slide once.\n" + json.dumps(graph, indent=2) + "\n")
