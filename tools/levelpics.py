#!/usr/bin/env python3
"""Draws the level pictures of the level-up panel: a little map of each farm level seen from above
(its yard, its beds coloured by product, the counter, the barn) under a ribbon with one star per level.
Writes assets/pictures/level/0.png .. 6.png, which the director lists in m_hospitalUpgrade.

    python3 tools/levelpics.py
"""
import math
import os
import struct
import zlib

import farm_levels as FL
import levelgen as LG

SIZE = 256
PRODUCT = ["#E8C65A", "#E8584A", "#F2D04B", "#F08A3C", "#F4F1E8", "#E98A2C", "#F7E9C9", "#8CCB5A",
           "#F6A53A", "#C98B4A", "#F6D25A", "#E5485E", "#7B4FA0", "#E0A52A", "#FAFAFA"]


def rgb(h):
    h = h.lstrip("#")
    return tuple(int(h[i:i + 2], 16) / 255.0 for i in (0, 2, 4))


class Canvas:
    def __init__(self, n):
        self.n = n
        self.px = [[(0.0, 0.0, 0.0, 0.0)] * n for _ in range(n)]

    def blend(self, x, y, color, a):
        if a <= 0 or not (0 <= x < self.n and 0 <= y < self.n):
            return
        r, g, b = color
        R, G, B, A = self.px[y][x]
        oa = a + A * (1 - a)
        if oa <= 0:
            return
        self.px[y][x] = ((r * a + R * A * (1 - a)) / oa, (g * a + G * A * (1 - a)) / oa,
                         (b * a + B * A * (1 - a)) / oa, oa)

    def shape(self, sdf, color, box, alpha=1.0):
        """Fills where the signed distance is below zero, with a one-pixel soft edge."""
        x0, y0, x1, y1 = (max(0, int(v)) for v in box)
        c = rgb(color) if isinstance(color, str) else color
        for y in range(y0, min(self.n, int(y1) + 2)):
            for x in range(x0, min(self.n, int(x1) + 2)):
                d = sdf(x + 0.5, y + 0.5)
                a = min(1.0, max(0.0, 0.5 - d)) * alpha
                self.blend(x, y, c, a)

    def rect(self, cx, cy, hw, hh, color, r=0.0, alpha=1.0):
        def sdf(x, y):
            qx, qy = abs(x - cx) - hw + r, abs(y - cy) - hh + r
            return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r
        self.shape(sdf, color, (cx - hw - 2, cy - hh - 2, cx + hw + 2, cy + hh + 2), alpha)

    def circle(self, cx, cy, rad, color, alpha=1.0):
        self.shape(lambda x, y: math.hypot(x - cx, y - cy) - rad, color,
                   (cx - rad - 2, cy - rad - 2, cx + rad + 2, cy + rad + 2), alpha)

    def star(self, cx, cy, ro, ri, color):
        pts = []
        for i in range(10):
            a = -math.pi / 2 + i * math.pi / 5
            r = ro if i % 2 == 0 else ri
            pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))

        def inside(x, y):
            c = False
            j = len(pts) - 1
            for i in range(len(pts)):
                xi, yi = pts[i]
                xj, yj = pts[j]
                if (yi > y) != (yj > y) and x < (xj - xi) * (y - yi) / (yj - yi) + xi:
                    c = not c
                j = i
            return c

        def sdf(x, y):
            # distance to the outline, signed by the even-odd test
            d = 1e9
            for i in range(len(pts)):
                ax, ay = pts[i]
                bx, by = pts[(i + 1) % len(pts)]
                vx, vy = bx - ax, by - ay
                t = max(0.0, min(1.0, ((x - ax) * vx + (y - ay) * vy) / (vx * vx + vy * vy)))
                d = min(d, math.hypot(x - ax - vx * t, y - ay - vy * t))
            return -d if inside(x, y) else d

        self.shape(sdf, color, (cx - ro - 2, cy - ro - 2, cx + ro + 2, cy + ro + 2))

    def png(self):
        raw = bytearray()
        for row in self.px:
            raw.append(0)
            for r, g, b, a in row:
                raw += bytes((round(r * 255), round(g * 255), round(b * 255), round(a * 255)))

        def chunk(tag, data):
            c = struct.pack(">I", len(data)) + tag + data
            return c + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)

        return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", self.n, self.n, 8, 6, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b""))


def darker(h, f=0.75):
    r, g, b = rgb(h)
    return (r * f, g * f, b * f)


def draw(lv):
    th = LG.THEMES.get(getattr(lv, "theme", None), LG.THEMES["spring"])
    L = lv.layout
    c = Canvas(SIZE)
    # card: sky at the top, grass below, rounded corners
    c.rect(128, 128, 124, 124, th["grass"], r=30)
    c.rect(128, 34, 120, 28, th["sky"], r=26)
    c.rect(128, 54, 120, 8, th["sky"])
    # the map: x across, z up the picture
    half = L["half_w"] + 0.8
    back = L["last_z"] + 1.6
    z0, z1 = -3.5, back + 4.0
    scale = min(150 / (2 * half + 2), 176 / (z1 - z0))
    ox, oy = 128, 246

    def P(x, z):
        return ox + x * scale, oy - (z - z0) * scale

    yx, yz = P(0, (FL.FIRST_ROW_Z - 2.4 + back + 0.6) / 2)
    c.rect(yx, yz, (L["half_w"] + 0.5) * scale, (back + 0.6 - FL.FIRST_ROW_Z + 2.4) / 2 * scale, th["yard"], r=3)
    ax, az = P(0, (FL.FIRST_ROW_Z - 2.4 + back) / 2)
    c.rect(ax, az, FL.AISLE / 2 * scale, (back - FL.FIRST_ROW_Z + 2.4) / 2 * scale, th["aisle"])
    for k, slots in enumerate(L["slots"]):
        col = PRODUCT[lv.types[k] % len(PRODUCT)]
        for (x, z) in slots:
            px, pz = P(x, z)
            c.rect(px, pz, 1.0 * scale, 1.0 * scale, darker(col, 0.6), r=2)
            c.rect(px, pz, 0.8 * scale, 0.8 * scale, col, r=2)
    # fences and trees along the yard
    fz = (FL.FIRST_ROW_Z - 2.0 + back + 1.0) / 2
    for sx in (-1, 1):
        fx, fzz = P(sx * (L["half_w"] + 0.7), fz)
        c.rect(fx, fzz, 0.6, (back + 3.0 - FL.FIRST_ROW_Z) / 2 * scale, th["fence"])
        z = FL.FIRST_ROW_Z - 1.0
        i = 0
        while z < back + 2.0:
            tx, tz = P(sx * (L["half_w"] + 2.2 + (i % 2) * 0.8), z)
            c.circle(tx, tz, 1.0 * scale + 2, darker(th["crown"], 0.8))
            c.circle(tx - 1, tz - 1, 0.8 * scale + 1.5, th["crown"])
            z += 3.2
            i += 1
    # the counter and the path in front
    px, pz = P(0, -2.2)
    c.rect(px, pz, min((L["half_w"] + 0.5) * scale, 110), 1.6 * scale, th["path"], r=2)
    cx, cz = P(0, 0)
    cw = (lv.pairs * 2.6 + 0.6) / 2
    c.rect(cx, cz, cw * scale, 0.5 * scale + 1, "#A0703F", r=1)
    c.rect(cx, cz + 0.15 * scale, cw * scale, 0.15 * scale + 0.5, "#E0473A")
    # the barn behind the yard
    side = -1 if lv.level_id % 2 else 1
    bx, bz = P(side * (L["half_w"] - 1.9), back + 2.6)
    c.rect(bx, bz, 2.1 * scale + 2, 1.5 * scale + 2, th["barn"], r=2)
    c.rect(bx, bz - 1.5 * scale, 2.3 * scale + 2, 0.35 * scale + 1, th["roof"], r=1)
    c.rect(bx, bz + 0.6 * scale, 0.6 * scale, 0.9 * scale, "#EFE6D2")
    # ribbon with one star per level reached
    c.rect(128, 34, 104, 20, "#FFFFFF", r=20, alpha=0.9)
    n = lv.level_id + 1
    for i in range(n):
        sx = 128 + (i - (n - 1) / 2) * 26
        c.star(sx, 34, 12, 5.2, "#F2B72E")
    return c.png()


def main():
    out = os.path.join(LG.ROOT, "assets", "pictures", "level")
    os.makedirs(out, exist_ok=True)
    for i in range(len(FL.LEVELS)):
        lv = FL.level(i)
        if i == 0:
            lv.theme = "spring"
        with open(os.path.join(out, "%d.png" % i), "wb") as f:
            f.write(draw(lv))
        print("wrote level/%d.png" % i)


if __name__ == "__main__":
    main()
