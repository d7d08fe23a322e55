#!/usr/bin/env python3
"""Writes the 3D look of the products and their plots from the colours of the product pictures
(tools/productpics.py), so the thing a worker carries, the plant it grows on and the picture in a customer's
bubble are one product:

- assets/templates/crop_NAME.json: the product as it pops up on a station and is carried;
- in assets/templates/station_NAME.json: the plants of a plot (what grows back after a pick-up) and the
  station's sign, a board on a post with the product's picture (pictures/products/sign_NAME.png).

The rest of each station (its soil, machine body, spots and marks) is kept as it is.

    python3 tools/stationlooks.py
"""
import json
import os

from productpics import PALETTE

ROOT = os.path.join(os.path.dirname(__file__), "..", "assets", "templates")


def shape(kind, colour, size, offset=(0, 0, 0), shadow=True, texture=None):
    c = {"type": "ShapeRenderer", "shape": kind, "color": colour, "size": [round(v, 4) for v in size],
         "offset": [round(v, 4) for v in offset]}
    if texture:
        c["texture"] = texture
    if not shadow:
        c["castShadow"] = False
    return c


def part(name, pos, comp, rot=None, children=None):
    e = {"name": name, "position": [round(v, 4) for v in pos], "components": [comp]}
    if rot:
        e["rotation"] = rot
    if children:
        e["children"] = children
    return e


def p(name, key):
    return PALETTE[name][key]


SOIL_DARK = "#6B4429"
STAKE = "#9A6B3F"
LEAF = "#4E9A3A"
LEAF_DARK = "#3C7F2E"


# ---- the products: a root shape and the parts around it (entity-local, the item's foot at 0) ----

def product(name):
    m, d, l = p(name, "main"), p(name, "dark"), p(name, "leaf")
    if name == "tomato":
        return shape("Sphere", m, (0.34, 0.3, 0.34), (0, 0.15, 0)), [
            part("cap", (0, 0.29, 0), shape("Cone", l, (0.2, 0.06, 0.2), (0, 0.03, 0), False))]
    if name == "cabbage":
        return shape("Sphere", m, (0.38, 0.34, 0.38), (0, 0.19, 0)), [
            part("leaves", (0, 0, 0), shape("Sphere", d, (0.46, 0.2, 0.46), (0, 0.1, 0), False))]
    if name == "carrot":
        return shape("Cone", m, (0.2, 0.42, 0.2), (0, -0.21, 0)), [
            part("tops", (0, 0, 0), shape("Cone", l, (0.16, 0.22, 0.16), (0, 0.11, 0), False))], ([180, 0, 0], (0, 0.42, 0))
    if name == "eggplant":
        return shape("Capsule", m, (0.22, 0.42, 0.22), (0, 0.21, 0)), [
            part("cap", (0, 0.36, 0), shape("Cone", l, (0.2, 0.1, 0.2), (0, 0.05, 0), False), rot=[180, 0, 0])], ([0, 0, 30], (0, 0.06, 0))
    if name == "strawberry":
        return shape("Cone", m, (0.28, 0.3, 0.28), (0, -0.15, 0)), [
            part("leaves", (0, 0, 0), shape("Cylinder", l, (0.26, 0.03, 0.26), (0, 0.015, 0), False))], ([180, 0, 0], (0, 0.3, 0))
    if name == "pumpkin":
        return shape("Sphere", m, (0.5, 0.36, 0.5), (0, 0.18, 0)), [
            part("ridgeA", (0, 0, 0), shape("Sphere", d, (0.2, 0.37, 0.52), (0, 0.18, 0), False)),
            part("ridgeB", (0, 0, 0), shape("Sphere", d, (0.52, 0.37, 0.2), (0, 0.18, 0), False))]
    if name == "cotton":
        return shape("Sphere", m, (0.26, 0.24, 0.26), (0, 0.2, 0)), [
            part("puffA", (-0.09, 0, 0.04), shape("Sphere", m, (0.2, 0.2, 0.2), (0, 0.14, 0), False)),
            part("boll", (0, 0, 0), shape("Cone", l, (0.22, 0.1, 0.22), (0, 0.05, 0), False))]
    if name == "corn":
        return shape("Capsule", m, (0.2, 0.46, 0.2), (0, 0.25, 0)), [
            part("husk", (0, 0.1, 0), shape("Cone", l, (0.26, 0.24, 0.26), (0, 0.12, 0), False), rot=[180, 0, 0])]
    if name == "wheat":
        stalks = []
        for i, (x, z, r) in enumerate(((-0.05, 0, 14), (0.05, 0, -14), (0, 0.05, 0))):
            stalks.append(part("stalk%d" % i, (x, 0, z), shape("Cylinder", d, (0.04, 0.5, 0.04), (0, 0.25, 0)), rot=[0, 0, r],
                               children=[part("ear", (0, 0.42, 0), shape("Capsule", m, (0.09, 0.2, 0.09), (0, 0.1, 0)))]))
        return shape("Cylinder", d, (0.05, 0.5, 0.05), (0, 0.25, 0)), stalks
    if name == "milk":
        return shape("Cylinder", m, (0.24, 0.3, 0.24), (0, 0.15, 0)), [
            part("cap", (0, 0.3, 0), shape("Cylinder", l, (0.16, 0.08, 0.16), (0, 0.04, 0), False)),
            part("band", (0, 0.1, 0), shape("Cylinder", l, (0.25, 0.1, 0.25), (0, 0.05, 0), False))]
    if name == "egg":
        return shape("Sphere", m, (0.24, 0.32, 0.24), (0, 0.16, 0)), []
    if name == "juice":
        return shape("Cylinder", m, (0.24, 0.32, 0.24), (0, 0.16, 0)), [
            part("straw", (0.04, 0.3, 0), shape("Cylinder", l, (0.03, 0.22, 0.03), (0, 0.11, 0), False), rot=[0, 0, -20])]
    if name == "bread":
        return shape("Capsule", m, (0.26, 0.48, 0.26), (0, 0, 0)), [
            part("score%d" % i, (0, 0.12, z), shape("Box", l, (0.16, 0.03, 0.04), (0, 0, 0), False), rot=[0, 25, 0])
            for i, z in enumerate((-0.07, 0.07))], ([90, 0, 0], (0, 0.12, 0))
    if name == "cheese":
        return shape("Box", m, (0.42, 0.2, 0.3), (0, 0.1, 0)), [
            part("holeA", (-0.08, 0.12, -0.15), shape("Sphere", d, (0.08, 0.08, 0.02), (0, 0, 0), False)),
            part("holeB", (0.1, 0.08, -0.15), shape("Sphere", d, (0.06, 0.06, 0.02), (0, 0, 0), False))]
    if name == "honey":
        return shape("Cylinder", m, (0.28, 0.3, 0.28), (0, 0.15, 0)), [
            part("lid", (0, 0.3, 0), shape("Cylinder", d, (0.3, 0.07, 0.3), (0, 0.035, 0), False)),
            part("label", (0, 0.08, 0), shape("Cylinder", l, (0.29, 0.12, 0.29), (0, 0.06, 0), False))]
    raise KeyError(name)


def crop_template(name):
    got = product(name)
    root, children = got[0], got[1]
    t = {"name": "crop_" + name}
    if len(got) > 2:
        # the product lies or hangs: a holder turned inside the item, its root at the item's foot
        rot, pos = got[2]
        t["components"] = []
        t["children"] = [{"name": "look", "position": list(pos), "rotation": rot, "components": [root], "children": children}]
    else:
        t["components"] = [root]
        t["children"] = children
    return t


# ---- the plants of the plots: what stands on a spot, shrinks to a sprout when picked and grows back ----

def plant(name):
    m, d, l = p(name, "main"), p(name, "dark"), p(name, "leaf")
    if name == "tomato":
        return shape("Sphere", LEAF, (0.42, 0.46, 0.42), (0, 0.36, 0)), [
            part("fruitA", (-0.12, 0.3, -0.16), shape("Sphere", m, (0.16, 0.15, 0.16), (0, 0, 0), False)),
            part("fruitB", (0.13, 0.44, -0.12), shape("Sphere", m, (0.14, 0.13, 0.14), (0, 0, 0), False))]
    if name == "cabbage":
        return shape("Sphere", d, (0.62, 0.2, 0.62), (0, 0.1, 0)), [
            part("heart", (0, 0.05, 0), shape("Sphere", m, (0.34, 0.3, 0.34), (0, 0.15, 0), False))]
    if name == "carrot":
        return shape("Cylinder", m, (0.16, 0.06, 0.16), (0, 0.03, 0)), [
            part("leaf%d" % i, (0, 0.04, 0), shape("Cone", l, (0.1, 0.38, 0.1), (0, 0.19, 0), False), rot=r)
            for i, r in enumerate(([0, 0, 18], [10, 0, -18]))]
    if name == "eggplant":
        return shape("Sphere", LEAF_DARK, (0.44, 0.44, 0.44), (0, 0.32, 0)), [
            part("stake", (0.1, 0, 0.1), shape("Cylinder", STAKE, (0.04, 0.7, 0.04), (0, 0.35, 0), False)),
            part("fruit", (-0.1, 0.28, -0.16), shape("Capsule", m, (0.12, 0.22, 0.12), (0, -0.11, 0), False), rot=[0, 0, 15])]
    if name == "strawberry":
        return shape("Sphere", LEAF, (0.5, 0.2, 0.5), (0, 0.1, 0)), [
            part("berryA", (-0.14, 0.1, -0.16), shape("Cone", m, (0.12, 0.14, 0.12), (0, -0.07, 0), False), rot=[180, 0, 0]),
            part("berryB", (0.15, 0.1, -0.12), shape("Cone", m, (0.11, 0.13, 0.11), (0, -0.065, 0), False), rot=[180, 0, 0])]
    if name == "cotton":
        return shape("Cylinder", l, (0.05, 0.5, 0.05), (0, 0.25, 0)), [
            part("puffA", (-0.1, 0.46, -0.04), shape("Sphere", m, (0.16, 0.15, 0.16), (0, 0, 0), False)),
            part("puffB", (0.1, 0.5, 0.02), shape("Sphere", m, (0.14, 0.13, 0.14), (0, 0, 0), False))]
    if name == "wheat":
        return shape("Cone", d, (0.36, 0.5, 0.36), (0, 0.25, 0)), [
            part("ear%d" % i, (x, 0.42, z), shape("Capsule", m, (0.08, 0.2, 0.08), (0, 0.1, 0), False), rot=[0, 0, r])
            for i, (x, z, r) in enumerate(((-0.07, 0, 14), (0.07, 0, -14)))]
    if name == "pumpkin":
        return shape("Sphere", LEAF, (1.25, 0.3, 1.25), (0, 0.15, 0)), [
            part("leafA", (-0.35, 0.22, 0.3), shape("Sphere", LEAF_DARK, (0.45, 0.1, 0.4), (0, 0, 0), False), rot=[0, 30, 0]),
            part("leafB", (0.38, 0.22, 0.28), shape("Sphere", LEAF_DARK, (0.42, 0.1, 0.4), (0, 0, 0), False), rot=[0, -25, 0])]
    return None  # corn keeps the plants it has


def sign(name):
    """A board on the station's front corner post, leaning back towards the view, the product's picture on its faces."""
    board = shape("Box", "#FFFFFF", (0.66, 0.66, 0.05), (0, 0, 0), texture="products/sign_" + name)
    return {"name": "label", "position": [-0.98, 1.12, -0.98], "rotation": [35, 0, 0], "components": [board]}


def restyle_station(name):
    path = os.path.join(ROOT, "station_" + name + ".json")
    with open(path, encoding="utf-8") as f:
        t = json.load(f)
    kids = t["children"]
    kids[:] = [k for k in kids if k.get("name") != "label"]
    if not any(k.get("name") == "post" for k in kids):
        kids.insert(0, part("post", (-0.98, 0, -0.98), shape("Cylinder", "#7A5230", (0.08, 0.8, 0.08), (0, 0.4, 0))))
    for k in kids:
        if k.get("name") == "post":
            k["components"][0]["size"] = [0.08, 1.0, 0.08]
            k["components"][0]["offset"] = [0, 0.5, 0]
    kids.insert(next(i for i, k in enumerate(kids) if k.get("name") == "post") + 1, sign(name))
    got = plant(name)
    if got:
        root, children = got
        for k in kids:
            if k.get("name", "").startswith("plant"):
                k["components"] = [root]
                k["children"] = json.loads(json.dumps(children))
    with open(path, "w", encoding="utf-8") as f:
        f.write(json.dumps(t, indent=1, ensure_ascii=False) + "\n")


if __name__ == "__main__":
    for name in PALETTE:
        with open(os.path.join(ROOT, "crop_" + name + ".json"), "w", encoding="utf-8") as f:
            f.write(json.dumps(crop_template(name), indent=1, ensure_ascii=False) + "\n")
        restyle_station(name)
        print("wrote", name)
