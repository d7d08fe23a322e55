#!/usr/bin/env python3
"""Draws the product pictures shown in the customers' bubbles, on the plots for sale and in the panels: one
96 x 96 picture per product, each with its own silhouette so that it reads at bubble size (wheat is a sheaf of
ears, corn a cob in its husk, and so on). Writes assets/pictures/products/NAME.png.

    python3 tools/productpics.py
"""
import math
import os
import struct
import zlib

N = 96
SS = 3  # samples per pixel side
OUT = os.path.join(os.path.dirname(__file__), "..", "assets", "pictures", "products")


def rgb(h, a=1.0):
    h = h.lstrip("#")
    return (int(h[0:2], 16) / 255.0, int(h[2:4], 16) / 255.0, int(h[4:6], 16) / 255.0, a)


# The colours of each product, shared with the 3D look of the product (tools/stationlooks.py): the picture in a
# bubble and the thing on the plot or in a worker's hands are one product.
PALETTE = {
    "wheat": {"main": "#F2C94C", "dark": "#C9A233", "leaf": "#B5651D"},
    "corn": {"main": "#FFD23F", "dark": "#F0B429", "leaf": "#6FAF3A"},
    "tomato": {"main": "#E8453C", "dark": "#B8302A", "leaf": "#3F8F3A"},
    "carrot": {"main": "#F28C28", "dark": "#C96A14", "leaf": "#4FA83D"},
    "milk": {"main": "#FFFFFF", "dark": "#DDE8F0", "leaf": "#3E8ED0"},
    "pumpkin": {"main": "#F08A24", "dark": "#D06A10", "leaf": "#5C8A2E"},
    "egg": {"main": "#FFF3DD", "dark": "#F2DDB8", "leaf": "#C98A4A"},
    "cabbage": {"main": "#7CC35A", "dark": "#5DA83F", "leaf": "#C6E8A8"},
    "juice": {"main": "#F7A21B", "dark": "#E8F4FA", "leaf": "#E85D75"},
    "bread": {"main": "#C98A4A", "dark": "#A86A30", "leaf": "#F2D29B"},
    "cheese": {"main": "#F7D154", "dark": "#E0A92E", "leaf": "#E5B73B"},
    "strawberry": {"main": "#E5384F", "dark": "#B82238", "leaf": "#3F8F3A"},
    "eggplant": {"main": "#7B3FA0", "dark": "#5A2A7A", "leaf": "#4F9A3A"},
    "honey": {"main": "#F2A516", "dark": "#B5651D", "leaf": "#FFF3C4"},
    "cotton": {"main": "#FFFFFF", "dark": "#E7EEF5", "leaf": "#8A5A3B"},
}


def tint(name, part, a=1.0):
    return rgb(PALETTE[name][part], a)


# ---- signed distances (negative inside), image rows top-down ----

def circle(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) - r


def ellipse(cx, cy, rx, ry, ang=0.0):
    c, s = math.cos(ang), math.sin(ang)

    def f(x, y):
        lx, ly = (x - cx) * c + (y - cy) * s, -(x - cx) * s + (y - cy) * c
        return (math.hypot(lx / rx, ly / ry) - 1.0) * min(rx, ry)
    return f


def box(cx, cy, hw, hh, r=0.0):
    def f(x, y):
        qx, qy = abs(x - cx) - hw + r, abs(y - cy) - hh + r
        return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r
    return f


def capsule(ax, ay, bx, by, r):
    def f(x, y):
        px, py, dx, dy = x - ax, y - ay, bx - ax, by - ay
        t = max(0.0, min(1.0, (px * dx + py * dy) / (dx * dx + dy * dy)))
        return math.hypot(px - dx * t, py - dy * t) - r
    return f


def poly(pts):
    def f(x, y):
        d = 1e9
        inside = False
        n = len(pts)
        for i in range(n):
            ax, ay = pts[i]
            bx, by = pts[i - 1]
            ex, ey = bx - ax, by - ay
            wx, wy = x - ax, y - ay
            t = max(0.0, min(1.0, (wx * ex + wy * ey) / (ex * ex + ey * ey)))
            d = min(d, math.hypot(wx - ex * t, wy - ey * t))
            if (ay > y) != (by > y) and x < (bx - ax) * (y - ay) / (by - ay) + ax:
                inside = not inside
        return -d if inside else d
    return f


def union(*fs):
    return lambda x, y: min(f(x, y) for f in fs)


def cut(a, b):
    return lambda x, y: max(a(x, y), -b(x, y))


def inter(a, b):
    return lambda x, y: max(a(x, y), b(x, y))


def over(under, col, cover):
    r, g, b, a = col
    a *= cover
    if a <= 0:
        return under
    R, G, B, A = under
    oa = a + A * (1 - a)
    return ((r * a + R * A * (1 - a)) / oa, (g * a + G * A * (1 - a)) / oa, (b * a + B * A * (1 - a)) / oa, oa)


OUTLINE = 3.0


def draw(layers):
    """layers: list of (sdf, colour, outline colour or None); each shape with an outline gets it drawn first."""
    img = []
    step = 1.0 / SS
    for py in range(N):
        row = []
        for px in range(N):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(SS):
                for sx in range(SS):
                    x, y = px + (sx + 0.5) * step, py + (sy + 0.5) * step
                    c = (0.0, 0.0, 0.0, 0.0)
                    for f, col, line in layers:
                        d = f(x, y)
                        if line is not None and d < OUTLINE:
                            c = over(c, line, 1.0)
                        if d < 0:
                            c = over(c, col, 1.0)
                    a = c[3]
                    acc[0] += c[0] * a
                    acc[1] += c[1] * a
                    acc[2] += c[2] * a
                    acc[3] += a
            k = SS * SS
            a = acc[3] / k
            if a > 0:
                row.append((acc[0] / acc[3], acc[1] / acc[3], acc[2] / acc[3], a))
            else:
                row.append((0, 0, 0, 0))
        img.append(row)
    return img


def write_png(path, img):
    raw = bytearray()
    for row in img:
        raw.append(0)
        for r, g, b, a in row:
            raw += bytes((int(r * 255 + 0.5), int(g * 255 + 0.5), int(b * 255 + 0.5), int(a * 255 + 0.5)))

    save_png(path, N, N, raw, 6)


def save_png(path, width, height, raw, colour_type):
    """Writes filtered scanlines (a 0 before each row) as a PNG: colour type 2 is RGB, 6 is RGBA, 8 bits each."""
    def chunk(t, data):
        c = struct.pack(">I", len(data)) + t + data
        return c + struct.pack(">I", zlib.crc32(t + data) & 0xFFFFFFFF)
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, colour_type, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


INK = rgb("#4A3426")
SHINE = rgb("#FFFFFF", 0.75)


def shine(cx, cy, r=5):
    return (circle(cx, cy, r), SHINE, None)


def wheat():
    L = []
    stalk = tint("wheat", "dark")
    ear = tint("wheat", "main")
    tx, ty = 48, 58  # where the sheaf is tied
    for ang in (-0.42, 0.0, 0.42):
        # a stalk from the foot up through the tie, and an ear of grains above it
        bx, by = tx + math.sin(ang) * 20, ty - math.cos(ang) * 20
        L.append((capsule(48 - math.sin(ang) * 14, 90, bx, by, 2.6), stalk, INK))
        for i in range(5):
            t = i / 4.0
            gx, gy = tx + math.sin(ang) * (18 + 24 * t), ty - math.cos(ang) * (18 + 24 * t)
            for side in (-1, 1):
                ox, oy = math.cos(ang) * 4.6 * side, math.sin(ang) * 4.6 * side
                L.append((ellipse(gx + ox, gy + oy, 3.8, 6.2, ang + side * 0.5), ear, INK))
        tip = (tx + math.sin(ang) * 48, ty - math.cos(ang) * 48)
        L.append((ellipse(tip[0], tip[1], 3.4, 6.0, ang), ear, INK))
    L.append((box(48, ty + 10, 11, 4.5, 2), rgb("#B5651D"), INK))
    return L


def corn():
    kern = tint("corn", "main")
    husk = tint("corn", "leaf")
    L = [(ellipse(48, 40, 17, 32), kern, INK)]
    # kernels in rows
    for row in range(8):
        for col in range(-2, 3):
            y = 16 + row * 7.5
            x = 48 + col * 6.5 + (row % 2) * 3.2 - 1.6
            L.append((circle(x, y, 2.6), rgb("#F0B429"), None))
    L.append(shine(40, 24, 4))
    # two husk leaves wrapping the bottom of the cob
    L.append((poly([(48, 92), (18, 46), (28, 40), (46, 70)]), husk, INK))
    L.append((poly([(48, 92), (78, 46), (68, 40), (50, 70)]), rgb("#5C9A2E"), INK))
    L.append((capsule(48, 92, 48, 72, 4), husk, INK))
    return L


def tomato():
    red = tint("tomato", "main")
    L = [(ellipse(48, 54, 38, 33), red, INK), shine(32, 40, 6)]
    star = []
    for i in range(10):
        a = -math.pi / 2 + i * math.pi / 5
        r = 19 if i % 2 == 0 else 7
        star.append((48 + math.cos(a) * r, 27 + math.sin(a) * r * 0.55))
    L.append((poly(star), rgb("#3F8F3A"), INK))
    L.append((capsule(48, 26, 52, 12, 3), rgb("#3F8F3A"), INK))
    return L


def carrot():
    orange = tint("carrot", "main")
    L = [(capsule(42, 22, 56, 8, 5), rgb("#4FA83D"), INK),
         (capsule(48, 22, 46, 4, 5), rgb("#5DBB63"), INK),
         (capsule(54, 22, 70, 10, 5), rgb("#4FA83D"), INK),
         (union(poly([(26, 28), (70, 28), (50, 92), (46, 92)]), box(48, 30, 22, 6, 6)), orange, INK)]
    for y in (44, 58, 72):
        w = 16 - (y - 44) * 0.22
        L.append((capsule(48 - w, y, 48 - w + 9, y, 1.3), rgb("#C96A14"), None))
    L.append(shine(38, 38, 4))
    return L


def milk():
    glass = rgb("#FFFFFF")
    L = [(union(box(48, 62, 22, 28, 8), poly([(30, 40), (66, 40), (58, 22), (38, 22)]), box(48, 18, 10, 6, 2)), glass, INK),
         (box(48, 12, 12, 5, 2), rgb("#3E8ED0"), INK),
         (box(48, 64, 22, 11, 0), rgb("#3E8ED0"), None),
         (ellipse(48, 64, 8, 6), rgb("#FFFFFF"), None),
         shine(36, 46, 4)]
    return L


def pumpkin():
    o = tint("pumpkin", "main")
    d = tint("pumpkin", "dark")
    L = [(ellipse(48, 58, 40, 30), o, INK),
         (ellipse(48, 58, 14, 30), d, None),
         (ellipse(48, 58, 8, 29), o, None),
         (capsule(48, 30, 54, 16, 5), rgb("#5C8A2E"), INK),
         shine(24, 48, 5)]
    return L


def egg():
    L = [(ellipse(48, 52, 28, 37), tint("egg", "main"), INK), shine(38, 34, 6),
         (ellipse(56, 68, 6, 9), rgb("#F2DDB8"), None)]
    return L


def cabbage():
    g1, g2 = tint("cabbage", "main"), tint("cabbage", "dark")
    L = [(ellipse(26, 58, 20, 26, -0.5), g2, INK), (ellipse(70, 58, 20, 26, 0.5), g2, INK),
         (circle(48, 52, 32), g1, INK)]
    for a in (-0.6, 0.0, 0.6):
        L.append((capsule(48, 82, 48 + math.sin(a) * 26, 82 - math.cos(a) * 50, 1.8), rgb("#C6E8A8"), None))
    L.append(shine(36, 34, 5))
    return L


def juice():
    L = [(capsule(58, 30, 70, 4, 3), rgb("#E85D75"), INK),
         (poly([(22, 24), (74, 24), (66, 92), (30, 92)]), rgb("#E8F4FA", 0.95), INK),
         (poly([(26, 40), (70, 40), (66, 88), (30, 88)]), tint("juice", "main"), None),
         (circle(66, 24, 10), rgb("#F2C94C"), INK),
         (circle(66, 24, 6), rgb("#FFF3C4"), None),
         shine(36, 52, 4)]
    return L


def bread():
    crust = tint("bread", "main")
    L = [(union(ellipse(48, 50, 40, 26), box(48, 64, 40, 18, 8)), crust, INK)]
    for x in (30, 48, 66):
        L.append((capsule(x - 5, 40, x + 5, 54, 2.5), rgb("#F2D29B"), None))
    L.append(shine(26, 40, 4))
    return L


def cheese():
    yel = tint("cheese", "main")
    L = [(poly([(10, 72), (86, 72), (86, 52), (26, 30)]), yel, INK),
         (box(48, 80, 38, 8, 0), rgb("#E5B73B"), INK),
         (circle(56, 56, 6), rgb("#E0A92E"), None),
         (circle(72, 62, 4), rgb("#E0A92E"), None),
         (circle(38, 60, 4), rgb("#E0A92E"), None)]
    return L


def strawberry():
    red = tint("strawberry", "main")
    L = [(union(circle(36, 40, 20), circle(60, 40, 20), poly([(18, 46), (78, 46), (48, 90)])), red, INK)]
    for (x, y) in ((34, 44), (48, 40), (62, 44), (40, 58), (56, 58), (48, 72), (30, 34), (66, 34)):
        L.append((ellipse(x, y, 1.8, 2.6), rgb("#FFE08A"), None))
    leaves = []
    for i in range(10):
        a = -math.pi / 2 + i * math.pi / 5 + math.pi
        r = 18 if i % 2 == 0 else 7
        leaves.append((48 + math.cos(a) * r, 24 + math.sin(a) * r * 0.5))
    L.append((poly(leaves), rgb("#3F8F3A"), INK))
    L.append((capsule(48, 22, 48, 8, 3), rgb("#3F8F3A"), INK))
    return L


def eggplant():
    L = [(union(ellipse(52, 58, 26, 32, 0.45), circle(40, 34, 16)), tint("eggplant", "main"), INK),
         (poly([(22, 30), (54, 18), (50, 40)]), rgb("#4F9A3A"), INK),
         (capsule(34, 24, 28, 8, 4), rgb("#4F9A3A"), INK),
         shine(40, 46, 5)]
    return L


def honey():
    L = [(box(48, 62, 30, 28, 10), tint("honey", "main"), INK),
         (box(48, 28, 26, 8, 3), rgb("#B5651D"), INK),
         (box(48, 62, 20, 12, 3), rgb("#FFF3C4"), None)]
    hexa = [(48 + 9 * math.cos(a * math.pi / 3), 62 + 9 * math.sin(a * math.pi / 3)) for a in range(6)]
    L.append((poly(hexa), rgb("#F2A516"), None))
    L.append((circle(48, 20, 0.1), rgb("#000000", 0), None))
    L.append(shine(30, 50, 4))
    return L


def cotton():
    white = rgb("#FFFFFF")
    L = [(poly([(20, 74), (48, 92), (76, 74), (48, 66)]), rgb("#8A5A3B"), INK)]
    for (x, y, r) in ((32, 50, 18), (64, 50, 18), (48, 36, 20), (48, 60, 18)):
        L.append((circle(x, y, r), white, INK))
    for (x, y, r) in ((32, 50, 16), (64, 50, 16), (48, 36, 18), (48, 60, 16)):
        L.append((circle(x, y, r), white, None))
    L.append((circle(40, 30, 4), rgb("#E7EEF5"), None))
    return L


PICTURES = {
    "wheat": wheat, "corn": corn, "tomato": tomato, "carrot": carrot, "milk": milk, "pumpkin": pumpkin,
    "egg": egg, "cabbage": cabbage, "juice": juice, "bread": bread, "cheese": cheese, "strawberry": strawberry,
    "eggplant": eggplant, "honey": honey, "cotton": cotton,
}

BOARD = rgb("#FFF4DC")
BOARD_EDGE = rgb("#9A6B3F")


def sign(layers):
    """The product's picture on the painted board of a station's sign: opaque, so it can face the light."""
    return [(box(48, 48, 60, 60, 0), BOARD_EDGE, None), (box(48, 48, 43, 43, 10), BOARD, None)] + \
        [(scaled(f, 0.8), c, line) for f, c, line in layers]


def scaled(f, k):
    """The shape f drawn k times its size about the picture's middle."""
    return lambda x, y: f(48 + (x - 48) / k, 48 + (y - 48) / k) * k


if __name__ == "__main__":
    import sys
    names = sys.argv[1:] or list(PICTURES)
    for name in names:
        layers = PICTURES[name]()
        write_png(os.path.join(OUT, name + ".png"), draw(layers))
        write_png(os.path.join(OUT, "sign_" + name + ".png"), draw(sign(layers)))
        print("wrote", name)
