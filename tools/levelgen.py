#!/usr/bin/env python3
"""Writes the farm levels 1 to 6 (and the square variants of 4 and 6) as scene files, with their
task tables, from the designer data in farm_levels.py.

The level part of every scene is built like level 0's: the markers, boxes, placeholders, camera,
lights and counter are copies of level 0's entities (so they carry the same components), moved to
this level's places; only the layout, the numbers and the decoration differ. The director is not
part of these scenes: it comes with level 0 and survives.

    python3 tools/levelgen.py                    # write every level
    python3 tools/levelgen.py --reference FILE   # take the entity models from another level 0 file
"""
import copy
import json
import math
import os
import random
import sys

import farm_levels as FL

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
SCENES = os.path.join(ROOT, "assets", "scenes")
TASKS = os.path.join(ROOT, "assets", "resources", "ResourcesFarm")

THEMES = {
    # grass, yard soil, path, aisle, fence, barn wall, barn roof, tree crown, flower colours, sky
    "spring": dict(grass="#93C965", yard="#B99A6B", path="#DCCBA2", aisle="#E3D3AC", fence="#C9A06A",
                   barn="#C8503C", roof="#7B3B2C", crown="#5AA446", flowers=["#F4A6C0", "#FFF1A8", "#FFFFFF"],
                   sky="#A9D9F2", pond=True, silo=False),
    "orchard": dict(grass="#9CC764", yard="#BE9D6C", path="#DDCB9E", aisle="#E6D4A6", fence="#EFE6D2",
                    barn="#D0733C", roof="#7E4A2B", crown="#4F9A3F", flowers=["#E8584A", "#F6C945", "#FFFFFF"],
                    sky="#A7D7F0", pond=False, silo=True, fruit=True),
    "summer": dict(grass="#A6C45B", yard="#C4A06A", path="#E2CF9E", aisle="#EAD8A8", fence="#C9A06A",
                   barn="#B9473A", roof="#5E3A2A", crown="#5B9B3C", flowers=["#F6C945", "#F08A3C", "#FFFFFF"],
                   sky="#9FD3F0", pond=True, silo=True),
    "harvest": dict(grass="#ADBF58", yard="#C49A62", path="#E0C894", aisle="#E8D2A0", fence="#B88A55",
                    barn="#C35A36", roof="#6A3F28", crown="#7FA33E", flowers=["#F6C945", "#E8584A", "#F4A6C0"],
                    sky="#B3D8EC", pond=False, silo=True, hay=True),
    "autumn": dict(grass="#B2B955", yard="#BE925C", path="#DDC290", aisle="#E6CD9C", fence="#EFE6D2",
                   barn="#A94432", roof="#503226", crown="#D98B3A", flowers=["#E8584A", "#F6C945", "#FFFFFF"],
                   sky="#C4DCE8", pond=True, silo=False, hay=True),
    "estate": dict(grass="#8FC062", yard="#C09E70", path="#E4D3AA", aisle="#ECDDB6", fence="#EFE6D2",
                   barn="#C8503C", roof="#3F4A5A", crown="#4E9A3E", flowers=["#F4A6C0", "#B7A6F0", "#FFF1A8"],
                   sky="#A7D7F0", pond=True, silo=True, fruit=True),
}


# ---------------------------------------------------------------- entity helpers

def shape(kind, color, size, offset=(0, 0, 0), shadow=True, alpha=None, texture=None):
    c = {"type": "ShapeRenderer", "shape": kind, "color": color, "size": list(size), "offset": list(offset)}
    if texture:
        c["texture"] = texture
    if not shadow:
        c["castShadow"] = False
    if alpha is not None:
        c["alpha"] = alpha
    return c


def ent(name, pos=None, comps=None, children=None, rot=None, eid=None, scale=None):
    e = {"name": name}
    if eid:
        e["id"] = eid
    if pos is not None:
        e["position"] = [round(v, 3) for v in pos]
    if rot is not None:
        e["rotation"] = list(rot)
    if scale is not None:
        e["scale"] = list(scale)
    e["components"] = comps or []
    if children:
        e["children"] = children
    return e


def comp(e, type_name):
    for c in e.get("components", []):
        if c["type"] == type_name:
            return c
    return None


# component types the generator lays out itself (or leaves to the surviving director and interface)
LEVEL_BUILT = {"GamemanagerFarm", "UIManagerFarm", "UiElement", "ShapeRenderer", "Light", "CameraMoveFarm",
               "Camera", "FollowRig", "NavArea", "NavObstacle", "PairPosFarm", "LineposFarm", "UnlockBoxFarm",
               "UnlockFirstFarm", "BoxCollider", "LevelDataFarm"}


def ref_id(ref):
    return ref[1:].split("/")[0]


class Reference:
    """Level 0's entities, by role."""

    def __init__(self, path):
        with open(path, encoding="utf-8") as f:
            self.scene = json.load(f)
        self.by_id = {}
        for e in self.scene["entities"]:
            self._index(e)
        level = next(e for e in self.scene["entities"] if comp(e, "LevelDataFarm"))
        self.level_entity = level
        d = comp(level, "LevelDataFarm")
        self.level = d
        self.first_worker = self.by_id[ref_id(d["m_firstwoker"])]
        self.box = next(self.by_id[ref_id(r)] for r in d["m_allLocks"]
                        if not comp(self.by_id[ref_id(r)], "UnlockBoxFarm").get("m_isDoctor"))
        self.place = self.by_id[ref_id(d["m_unlockFisrt"][0])]
        self.pair = self.by_id[ref_id(d["m_pairPos"][0])]
        self.queue = self.by_id[ref_id(d["m_customerLinePos"][0])]
        self.idle = self.by_id[ref_id(d["m_doctorIdlePos"][0])]
        self.entrance = self.by_id[ref_id(d["m_cusInitPos"])]
        self.exit = self.by_id[ref_id(d["m_cusEndpos"])]
        self.camera = self.by_id[ref_id(d["m_cinecamera"])]
        rig = comp(self.camera, "FollowRig")
        self.cam_target = self.by_id[ref_id(rig["follow"])]
        self.lights = [e for e in self.scene["entities"] if comp(e, "Light")]
        self.nav = next(e for e in self.scene["entities"] if comp(e, "NavArea"))
        self.counter = next(e for e in self.scene["entities"] if e.get("name") == "Counter")
        # the scene's own managers (wallet, offline earnings...): every level scene needs its copy,
        # since they do not outlive their scene; the director and the interface do, and stay out
        self.managers = [e for e in self.scene["entities"]
                         if e.get("components") and not any(c["type"] in LEVEL_BUILT for c in e["components"])]

    def _index(self, e):
        if "id" in e:
            self.by_id[e["id"]] = e
        for c in e.get("children", []):
            self._index(c)


def clone(proto, eid, name, pos):
    e = copy.deepcopy(proto)
    e["id"] = eid
    e["name"] = name
    e["position"] = [round(v, 3) for v in pos]
    return e


# ---------------------------------------------------------------- decoration

def tree(rng, x, z, th, big=1.0):
    s = big * rng.uniform(0.85, 1.2)
    crown = th["crown"]
    kids = [ent("crown", comps=[shape("Sphere", crown, (1.5 * s, 1.4 * s, 1.5 * s), (0, 1.7 * s, 0))])]
    if rng.random() < 0.5:
        kids.append(ent("crown2", comps=[shape("Sphere", crown, (1.0 * s, 0.9 * s, 1.0 * s), (0.35 * s, 2.3 * s, 0.1))]))
    if th.get("fruit") and rng.random() < 0.6:
        for i in range(3):
            a = rng.uniform(0, math.tau)
            kids.append(ent("fruit%d" % i, comps=[shape("Sphere", "#E8584A", (0.18, 0.18, 0.18),
                                                        (math.cos(a) * 0.7 * s, 1.5 * s + rng.uniform(0, 0.6), math.sin(a) * 0.7 * s))]))
    return ent("tree", (x, 0, z), [shape("Cylinder", "#7A5230", (0.3 * s, 1.2 * s, 0.3 * s), (0, 0.6 * s, 0))], kids)


def bush(rng, x, z, th):
    s = rng.uniform(0.5, 0.8)
    return ent("bush", (x, 0, z), [shape("Sphere", th["crown"], (s * 1.4, s, s * 1.2), (0, s * 0.4, 0))])


def flowers(rng, x, z, th, n=6):
    kids = []
    for i in range(n):
        dx, dz = rng.uniform(-0.6, 0.6), rng.uniform(-0.6, 0.6)
        kids.append(ent("flower%d" % i, (dx, 0, dz), [
            shape("Cylinder", "#5E9E3E", (0.05, 0.3, 0.05), (0, 0.15, 0), shadow=False),
            shape("Sphere", rng.choice(th["flowers"]), (0.2, 0.16, 0.2), (0, 0.33, 0), shadow=False)]))
    return ent("flowers", (x, 0, z), [], kids)


def haystack(x, z, r=0.55):
    return ent("haystack", (x, 0, z), [shape("Cylinder", "#E8C65A", (r * 2, r * 1.3, r * 2), (0, r * 0.65, 0))],
               [ent("top", comps=[shape("Sphere", "#F0D47A", (r * 1.9, r * 0.9, r * 1.9), (0, r * 1.3, 0))])])


def crate_stack(x, z):
    return ent("crates", (x, 0, z), [shape("Box", "#B07E4A", (0.7, 0.6, 0.7), (0, 0.3, 0))],
               [ent("crate2", comps=[shape("Box", "#C08A52", (0.6, 0.5, 0.6), (0.1, 0.85, 0.05))]),
                ent("crate3", comps=[shape("Box", "#9C6B3E", (0.6, 0.5, 0.6), (0.75, 0.25, 0.1))])])


def barn(x, z, th, w=4.2, d=3.4, h=2.6):
    roof = th["roof"]
    kids = [
        ent("roofL", comps=[shape("Box", roof, (w * 0.62, 0.16, d + 0.3), (-w * 0.24, h + 0.55, 0))], rot=(0, 0, 0)),
        ent("door", comps=[shape("Box", "#EFE6D2", (1.3, 1.7, 0.06), (0, 0.85, -d / 2 - 0.02))]),
        ent("doorX", comps=[shape("Box", th["barn"], (1.1, 0.14, 0.08), (0, 0.85, -d / 2 - 0.05))]),
        ent("loft", comps=[shape("Box", "#EFE6D2", (0.7, 0.6, 0.06), (0, h - 0.4, -d / 2 - 0.02))]),
    ]
    body = ent("barn", (x, 0, z), [shape("Box", th["barn"], (w, h, d), (0, h / 2, 0))], kids)
    # the roof: two slabs tilted into a ridge
    body["children"] = [
        ent("roofLeft", (-w * 0.25, h + 0.5, 0), [shape("Box", roof, (w * 0.6, 0.16, d + 0.3))], rot=(0, 0, 28)),
        ent("roofRight", (w * 0.25, h + 0.5, 0), [shape("Box", roof, (w * 0.6, 0.16, d + 0.3))], rot=(0, 0, -28)),
        ent("gable", (0, h, -d / 2 + 0.02), [shape("Box", th["barn"], (w * 0.5, 0.8, 0.04), (0, 0.35, 0))]),
    ] + kids[1:]
    body["components"].append({"type": "NavObstacle", "center": [0, h / 2, 0], "size": [w, h, d]})
    return body


def silo(x, z):
    return ent("silo", (x, 0, z), [shape("Cylinder", "#D8D2C4", (1.6, 4.2, 1.6), (0, 2.1, 0)),
                                   {"type": "NavObstacle", "center": [0, 2, 0], "size": [1.6, 4, 1.6]}],
               [ent("cap", comps=[shape("Sphere", "#8C9AA6", (1.65, 1.1, 1.65), (0, 4.2, 0))]),
                ent("band", comps=[shape("Cylinder", "#B8B0A0", (1.66, 0.12, 1.66), (0, 1.4, 0))])])


def pond(x, z, rx=2.2, rz=1.5):
    return ent("pond", (x, 0, z), [shape("Cylinder", "#9C8A6A", (rx * 2 + 0.3, 0.04, rz * 2 + 0.3), (0, 0.02, 0), shadow=False)],
               [ent("water", comps=[shape("Cylinder", "#6FB7DA", (rx * 2, 0.06, rz * 2), (0, 0.04, 0), shadow=False)]),
                ent("lily", comps=[shape("Cylinder", "#5AA446", (0.4, 0.03, 0.4), (rx * 0.3, 0.08, -rz * 0.2), shadow=False)]),
                ent("duck", comps=[shape("Sphere", "#FFFFFF", (0.3, 0.22, 0.38), (-rx * 0.3, 0.15, rz * 0.2))])])


def fence_line(name, x0, z0, x1, z1, color, gap=None):
    """Posts and two rails from (x0, z0) to (x1, z1); gap = (a, b) leaves an opening along the line."""
    length = math.hypot(x1 - x0, z1 - z0)
    n = max(1, int(length / 1.5))
    kids = []
    ux, uz = (x1 - x0) / length, (z1 - z0) / length
    for i in range(n + 1):
        t = i * length / n
        if gap and gap[0] < t < gap[1]:
            continue
        kids.append(ent("post%d" % i, (ux * t, 0, uz * t), [shape("Box", color, (0.14, 0.75, 0.14), (0, 0.375, 0))]))
    segs = [(0, length)] if not gap else [(0, gap[0]), (gap[1], length)]
    yaw = math.degrees(math.atan2(ux, uz))
    for j, (a, b) in enumerate(segs):
        if b - a < 0.2:
            continue
        mid = (a + b) / 2
        for r, y in enumerate((0.32, 0.6)):
            kids.append(ent("rail%d_%d" % (j, r), (ux * mid, y, uz * mid),
                            [shape("Box", color, (0.06, 0.09, b - a))], rot=(0, round(yaw, 2), 0)))
    return ent(name, (x0, 0, z0), [], kids)


def lamp(x, z):
    return ent("lamp", (x, 0, z), [shape("Cylinder", "#4A4A52", (0.1, 2.2, 0.1), (0, 1.1, 0))],
               [ent("light", comps=[shape("Sphere", "#FFE9A8", (0.32, 0.32, 0.32), (0, 2.3, 0))])])


def cart(x, z):
    return ent("cart", (x, 0, z), [shape("Box", "#B5763E", (1.4, 0.5, 0.9), (0, 0.6, 0))],
               [ent("wheelL", (-0.5, 0.3, -0.5), [shape("Cylinder", "#5A3C24", (0.6, 0.08, 0.6))], rot=(90, 0, 0)),
                ent("wheelR", (-0.5, 0.3, 0.5), [shape("Cylinder", "#5A3C24", (0.6, 0.08, 0.6))], rot=(90, 0, 0)),
                ent("load", comps=[shape("Sphere", "#F08A3C", (0.5, 0.4, 0.5), (0.2, 0.95, 0))]),
                ent("load2", comps=[shape("Sphere", "#E8584A", (0.4, 0.35, 0.4), (-0.25, 0.92, 0.1))])])


# ---------------------------------------------------------------- one level

def build(lv, ref):
    th = THEMES[lv.theme]
    rng = random.Random(1000 + lv.level_id * 7 + (1 if getattr(lv, "square", False) else 0))
    L = lv.layout
    half = L["half_w"]
    last_z = L["last_z"]
    back = last_z + 1.6                       # back edge of the last row of stations
    pairs_w = lv.pairs * 2.6
    queue_w = lv.queue * 1.2
    floor_half = max(half + 1.2, pairs_w / 2 + 3.0, queue_w / 2 + 2.5, 6.0)
    ents = []

    # ground, yard, paths
    # the ground reaches well past what the camera sees, so no edge shows at the top of the screen
    gz0, gz1 = -30.0, back + 80.0
    ents.append(ent("Ground", eid="ground", comps=[shape("Plane", th["grass"], (floor_half * 2 + 120, 1, gz1 - gz0),
                                                         (0, 0, (gz0 + gz1) / 2), shadow=False)]))
    yard_z0 = FL.FIRST_ROW_Z - 2.4
    ents.append(ent("Yard", (0, 0.01, (yard_z0 + back + 0.6) / 2), eid="yard",
                    comps=[shape("Plane", th["yard"], (half * 2 + 1.0, 1, back + 0.6 - yard_z0), shadow=False, texture="ground/yard")]))
    ents.append(ent("Path", (0, 0.01, -2.6), eid="path",
                    comps=[shape("Plane", th["path"], (floor_half * 2 + 4, 1, 5.2), shadow=False, texture="ground/path")]))
    ents.append(ent("Aisle", (0, 0.02, (yard_z0 + back) / 2), eid="aisle",
                    comps=[shape("Plane", th["aisle"], (FL.AISLE - 0.1, 1, back - yard_z0), shadow=False, texture="ground/aisle")]))
    # a road the customers come along
    ents.append(ent("Road", (0, 0.005, -7.5), comps=[shape("Plane", "#B8A98C", (floor_half * 2 + 24, 1, 3.0), shadow=False, texture="ground/road")],
                    children=[ent("lineL", (0, 0.01, 0), [shape("Plane", "#EFE6D2", (floor_half * 2 + 24, 1, 0.12), shadow=False)])]))

    # a little dressing at the ends of the path, still like the rest of the yard: hay bales, a barrel, a tub of flowers
    ex = floor_half + 1.0
    ents.append(ent("deco_hay", (-ex, 0, -4.3), rot=[0, 12, 0], comps=[], children=[
        ent("bale0", (0, 0.45, 0), [shape("Cylinder", "#E2C35A", (0.9, 1.2, 0.9))], rot=[0, 0, 90]),
        ent("bale1", (0.15, 0.45, 1.0), [shape("Cylinder", "#D6B44C", (0.9, 1.2, 0.9))], rot=[0, 0, 90]),
        ent("barrel", (1.0, 0, 0.5), [shape("Cylinder", "#8A5A3B", (0.6, 0.8, 0.6), (0, 0.4, 0))],
            children=[ent("hoop", (0, 0.55, 0), [shape("Cylinder", "#5A3A22", (0.63, 0.06, 0.63), shadow=False)])])]))
    ents.append(ent("deco_tub", (ex, 0, -4.3), rot=[0, -10, 0], comps=[shape("Box", "#9A6B3F", (1.2, 0.4, 0.55), (0, 0.2, 0))],
                    children=[ent("bloom%d" % i, (x, 0.45, 0), [shape("Sphere", c, (0.3, 0.26, 0.3), shadow=False)])
                              for i, (x, c) in enumerate(zip((-0.38, 0, 0.38), th["flowers"]))]))

    # lights: level 0's
    for e in ref.lights:
        ents.append(copy.deepcopy(e))

    # camera: level 0's rig, lifted to take in this floor's width
    widen = max(1.0, floor_half / 4.0)
    rig_ref = comp(ref.camera, "FollowRig")
    off = list(rig_ref.get("offset", [0, 13.5, -10.8]))
    off = [v * widen for v in off]
    target = clone(ref.cam_target, "camTarget", ref.cam_target.get("name", "CameraTarget"),
                   (0, 0, 0))
    # the lowest screen line meets the ground about 6.8 offsets in front of the target: keep the
    # queue in view and give the rest of the tall screen to the stations
    tz = ref.cam_target.get("position", [0, 0, 3.2])[2]
    while screen_y(FL.FIRST_ROW_Z, tz + 0.25, off) < 0.6 and screen_y(-2.9, tz + 0.25, off) < 0.92:
        tz += 0.25
    tz = round(tz, 2)
    target["position"][2] = tz
    cam = copy.deepcopy(ref.camera)
    cam["id"] = "camera"
    cam["position"] = [round(off[0], 3), round(off[1], 3), round(tz + off[2], 3)]
    rig = comp(cam, "FollowRig")
    rig["follow"] = "#camTarget"
    rig["lookAt"] = "#camTarget"
    rig["offset"] = [round(v, 3) for v in off]
    cm = comp(cam, "Camera")
    if cm is not None:
        cm["background"] = th["sky"]
    ents += [target, cam]

    # navigation floor
    nav = copy.deepcopy(ref.nav)
    nz0, nz1 = -6.0, back + 2.0
    na = comp(nav, "NavArea")
    na["center"] = [0, 0, round((nz0 + nz1) / 2, 3)]
    na["size"] = [round(floor_half * 2 + 6, 3), round(nz1 - nz0, 3)]
    ents.append(nav)

    # counter, as wide as the service spots
    counter = copy.deepcopy(ref.counter)
    cw = pairs_w + 0.6
    base_w = None
    for c in [counter] + counter.get("children", []):
        for k in c.get("components", []):
            if "size" in k:
                if base_w is None:
                    base_w = k["size"][0]
                k["size"][0] = round(k["size"][0] * cw / base_w, 3)
    ents.append(counter)
    # crates and a sign post either end of the counter
    ents.append(crate_stack(-cw / 2 - 0.9, 0.4))
    ents.append(ent("stallSign", (cw / 2 + 0.7, 0, 0.2), [shape("Cylinder", "#7A5230", (0.12, 1.8, 0.12), (0, 0.9, 0))],
                    [ent("board", comps=[shape("Box", "#F6C945", (1.1, 0.55, 0.08), (0, 1.75, 0))]),
                     ent("boardTrim", comps=[shape("Box", th["barn"], (1.16, 0.1, 0.1), (0, 2.05, 0))])]))

    # customers' way in and out
    ents.append(clone(ref.entrance, "entrance", ref.entrance.get("name", "CustomerEntrance"), (-floor_half - 0.5, 0, -4.6)))
    ents.append(clone(ref.exit, "exit", ref.exit.get("name", "CustomerExit"), (floor_half + 0.5, 0, -4.6)))

    # service spots
    pair_ids = []
    for i in range(lv.pairs):
        x = -pairs_w / 2 + 1.3 + 2.6 * i
        p = clone(ref.pair, "pair%d" % i, "ServiceSpot%d" % i, (x, 0, 0))
        pc = comp(p, "PairPosFarm")
        rename = {}
        for ch in p.get("children", []):
            if "id" in ch:
                new = ch["id"].rstrip("0123456789") + str(i)
                rename["#" + ch["id"]] = "#" + new
                ch["id"] = new
        for key in ("m_cusPos", "m_wokerPos"):
            if pc.get(key) in rename:
                pc[key] = rename[pc[key]]
        ents.append(p)
        pair_ids.append("#pair%d/PairPosFarm" % i)

    # queue: a line in front of the counter, wrapping to a second line when long
    queue_ids = []
    per_line = max(3, int((floor_half * 2 - 2) / 1.2))
    for i in range(lv.queue):
        line, j = divmod(i, per_line)
        x = -min(per_line, lv.queue) * 1.2 / 2 + 0.6 + 1.2 * j
        if line % 2 == 1:
            x = -x
        ents.append(clone(ref.queue, "queue%d" % i, "queue%d" % i, (x, 0, -2.9 - 1.1 * line)))
        queue_ids.append("#queue%d/LineposFarm" % i)

    # idle spots behind the counter, the first worker's box in the middle
    idle_ids = []
    xs = []
    k = 0
    while len(xs) < lv.idle_spots:
        x = 0.8 + 1.2 * k
        xs += [-x, x]
        k += 1
    for i, x in enumerate(sorted(xs[:lv.idle_spots], key=lambda v: (abs(v), v))):
        ents.append(clone(ref.idle, "idle%d" % i, "idle%d" % i, (x, 0, 2.3)))
        idle_ids.append("#idle%d/LineposFarm" % i)
    fw = clone(ref.first_worker, "firstWorker", ref.first_worker.get("name", "FirstWorkerBox"), (0, 0, 2.3))
    comp(fw, "UnlockBoxFarm")["m_objtype"] = "m_wt%d" % (lv.types[0] + 1)
    ents.append(fw)

    # placeholders and boxes: one placeholder per type at its first station; boxes in the order
    # the game reveals them (first stations, then the milestone stations)
    place_ids, box_ids = [], []
    slots = L["slots"]
    for k, t in enumerate(lv.types):
        x, z = slots[k][0]
        p = clone(ref.place, "place%d" % k, "place%d" % k, (x, 0, z))
        p["active"] = False
        uf = comp(p, "UnlockFirstFarm")
        uf["m_isWoker"] = False
        uf["m_wokerType"] = "m_wt%d" % (t + 1)
        uf["m_offsetType"] = "m_right" if x < 0 else "m_left"
        ents.append(p)
        place_ids.append("#place%d/UnlockFirstFarm" % k)
    order = []
    for depth in range(max(len(s) for s in slots)):
        for k in range(len(lv.types)):
            if depth < len(slots[k]):
                order.append((k, slots[k][depth]))
    for i, (k, (x, z)) in enumerate(order):
        b = clone(ref.box, "box%d" % i, "box%d" % i, (x, 0, z))
        ub = comp(b, "UnlockBoxFarm")
        ub["m_isDoctor"] = False
        ub["m_objtype"] = "m_wt%d" % (lv.types[k] + 1)
        ub["m_dir"] = "up"
        ub["m_offsetType"] = "m_right" if x < 0 else "m_left"
        ents.append(b)
        box_ids.append("#box%d/UnlockBoxFarm" % i)

    # free bed slots: hay, flowers, crates
    for j, (x, z) in enumerate(L["free"]):
        pick = (j + lv.level_id) % 3
        if pick == 0:
            ents.append(haystack(x - 0.4, z, 0.55))
            ents.append(haystack(x + 0.5, z + 0.4, 0.45))
        elif pick == 1:
            ents.append(flowers(rng, x, z, th, 8))
        else:
            ents.append(crate_stack(x - 0.3, z))

    # fences round the yard with an opening at the front, trees and bushes outside
    fx = half + 0.7
    fz0, fz1 = FL.FIRST_ROW_Z - 2.0, back + 1.0
    ents.append(fence_line("fenceLeft", -fx, fz0, -fx, fz1, th["fence"]))
    ents.append(fence_line("fenceRight", fx, fz0, fx, fz1, th["fence"]))
    ents.append(fence_line("fenceBack", -fx, fz1, fx, fz1, th["fence"], gap=(fx - 1.2, fx + 1.2)))
    for z in frange(fz0 - 1.0, fz1 + 2.0, 3.2):
        ents.append(tree(rng, -fx - rng.uniform(1.6, 3.2), z + rng.uniform(-0.6, 0.6), th))
        ents.append(tree(rng, fx + rng.uniform(1.6, 3.2), z + rng.uniform(-0.6, 0.6), th))
        if rng.random() < 0.6:
            ents.append(bush(rng, -fx - 0.8, z + 1.4, th))
        if rng.random() < 0.6:
            ents.append(bush(rng, fx + 0.8, z + 1.2, th))
    for x in frange(-fx - 4, fx + 4.5, 3.0):
        ents.append(tree(rng, x + rng.uniform(-0.5, 0.5), fz1 + rng.uniform(6.5, 8.5), th, 1.2))
    # woods and fields further off
    for i in range(int(10 + fx * 2)):
        x = rng.uniform(-fx - 22, fx + 22)
        z = rng.uniform(fz1 + 11, fz1 + 40)
        ents.append(tree(rng, x, z, th, rng.uniform(1.1, 1.6)))
    for i in range(4):
        x = rng.uniform(-fx - 14, fx + 10)
        z = rng.uniform(fz1 + 12, fz1 + 34)
        ents.append(ent("field", (x, 0.01, z), [shape("Plane", rng.choice([th["yard"], "#D8C46A", "#A9C25A"]),
                                                       (rng.uniform(6, 10), 1, rng.uniform(4, 7)), shadow=False)]))
    # the barn and friends behind the yard
    side = -1 if lv.level_id % 2 else 1
    ents.append(barn(side * (fx - 2.6), fz1 + 3.2, th))
    if th.get("silo"):
        ents.append(silo(side * (fx - 5.4), fz1 + 3.0))
    ents.append(cart(-side * (fx - 2.2), fz1 + 2.4))
    if th.get("hay"):
        ents.append(haystack(-side * (fx - 4.4), fz1 + 2.8, 0.7))
    if th.get("pond"):
        ents.append(pond(-side * (fx + 5.0), FL.FIRST_ROW_Z + 2.0, 2.0, 1.4))
    # flowers along the front, lamps by the counter
    for x in (-floor_half + 0.6, floor_half - 0.6):
        ents.append(flowers(rng, x, 1.6, th, 7))
    ents.append(lamp(-cw / 2 - 1.8, -0.9))
    ents.append(lamp(cw / 2 + 1.8, -0.9))
    for x in frange(-floor_half - 6, floor_half + 6.5, 4.0):
        if abs(x) > floor_half + 1.5:
            ents.append(tree(rng, x, -11.0 + rng.uniform(-0.5, 0.5), th, 1.1))

    # the level root: level 0's configuration with this level's numbers
    level = copy.deepcopy(ref.level_entity)
    level["id"] = "level"
    level.pop("children", None)
    d = comp(level, "LevelDataFarm")
    d.update({
        "关卡id": lv.level_id,
        "m_cinecamera": "#camera",
        "m_cusInitPos": "#entrance",
        "m_cusEndpos": "#exit",
        "m_customerLinePos": queue_ids,
        "m_doctorIdlePos": idle_ids,
        "m_pairPos": pair_ids,
        "m_maxCusNum": lv.max_cus,
        "m_firstwoker": "#firstWorker/UnlockBoxFarm",
        "m_allLocks": box_ids,
        "m_unlockFisrt": place_ids,
        "本关包含的设备": ["m_wt%d" % (t + 1) for t in lv.types],
        "初始售价": [str(int(v)) for v in lv.sales],
        "初始升级花费": [str(int(v)) for v in lv.costs],
        "初始治理所需时间": [float(v) for v in lv.times],
        "解锁金额": [str(lv.unlock_base)],
        "单体等级收益涨幅": lv.income_growth,
        "升级花费增长率": lv.cost_growth,
        "m_limitmin": round(tz - 5.2, 2),
        "m_limitmax": round(max(tz + 2.8, last_z - 2.0), 2),
    })
    ents.append(level)
    for e in ref.managers:
        ents.append(copy.deepcopy(e))
    return {"entities": ents}


def screen_y(z, tz, off, vfov=45.0):
    """Where a ground point at depth z shows on the screen (0 top, 1 bottom) with the rig's target
    at depth tz and its offset off."""
    oy, oz = off[1], off[2]
    n = math.hypot(oy, oz)
    f = (-oy / n, -oz / n)
    u = (f[1], -f[0]) if f[1] >= 0 else (-f[1], f[0])
    v = (-oy, z - tz - oz)
    d = v[0] * f[0] + v[1] * f[1]
    yc = v[0] * u[0] + v[1] * u[1]
    return 0.5 - yc / (d * math.tan(math.radians(vfov / 2))) / 2


def frange(a, b, step):
    x = a
    while x < b:
        yield x
        x += step


def task_tables(lv):
    lst = {"m_tasknum": len(lv.tasks),
           "m_task": [{"m_taskName": t.name, "m_needmoneynum": t.digits, "单位": t.unit} for t in lv.tasks]}
    txt = {"任务数量": len(lv.tasks),
           "任务陈述": [t.text for t in lv.tasks],
           "奖励数值": [int(t.award) for t in lv.tasks],
           "任务类型id": [FL.KIND[t.kind] for t in lv.tasks],
           "涉及机械id": [t.type_id for t in lv.tasks]}
    return lst, txt


def write_json(path, data, compact=False):
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        if compact:
            json.dump(data, f, ensure_ascii=False, separators=(",", ":"))
        else:
            json.dump(data, f, ensure_ascii=False, indent=1)
        f.write("\n")


def sync_director():
    """The director's per-level arrays and level pictures, in level 0's scene."""
    path = os.path.join(SCENES, "level0Farm.json")
    with open(path, encoding="utf-8") as f:
        scene = json.load(f)
    for e in scene["entities"]:
        c = comp(e, "GamemanagerFarm")
        if c is not None:
            c["初始金额"] = FL.INITIAL_MONEY
            c["机器最高等级"] = FL.MAX_GRADE
            c["星级"] = FL.STARS
            # pictures drawn by tools/levelpics.py
            c["m_hospitalUpgrade"] = ["level/%d" % i for i in range(len(FL.LEVELS))]
    write_json(path, scene)


def main(argv):
    ref_path = os.path.join(SCENES, "level0Farm.json")
    if "--reference" in argv:
        ref_path = argv[argv.index("--reference") + 1]
    ref = Reference(ref_path)
    print("managers copied from level 0:", ", ".join(e.get("name", "?") for e in ref.managers))
    sync_director()
    variants = [(i, False) for i in range(1, len(FL.LEVELS))] + [(i, True) for i in sorted(FL.SQUARE)]
    for i, sq in variants:
        lv = FL.level(i, sq)
        write_json(os.path.join(SCENES, lv.scene + ".json"), build(lv, ref))
        if not sq:
            lst, txt = task_tables(lv)
            write_json(os.path.join(TASKS, "taskdata%d.json" % i), lst)
            write_json(os.path.join(TASKS, "Data", "taskstate_%d.json" % i), txt)
        print("wrote", lv.scene, "types", len(lv.types), "boxes", sum(lv.stations_per_type),
              "tasks", len(lv.tasks))


if __name__ == "__main__":
    main(sys.argv[1:])
