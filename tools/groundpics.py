#!/usr/bin/env python3
"""Draws the ground materials of the farm levels: a gravel road with wheel tracks, the yard's packed earth,
the flagstones in front of the counter and the plank walk between the stations. Each is light grey detail
that the shape's own colour tints, stretched once over its plane (sized to the plane's usual shape, so the
grain keeps about the same size on the ground). Writes assets/pictures/ground/NAME.png.

    python3 tools/groundpics.py
"""
import math
import os
import random

from productpics import save_png

OUT = os.path.join(os.path.dirname(__file__), "..", "assets", "pictures", "ground")


def write_png(path, w, h, px):
    raw = bytearray()
    for y in range(h):
        raw.append(0)
        for x in range(w):
            v = px[y * w + x]
            raw += bytes(max(0, min(255, int(c * 255 + 0.5))) for c in v)

    save_png(path, w, h, raw, 2)


class Noise:
    """Smooth value noise that wraps every `period` cells."""

    def __init__(self, seed, period=64):
        r = random.Random(seed)
        self.p = period
        self.v = [r.random() for _ in range(period * period)]

    def at(self, x, y):
        x0, y0 = math.floor(x), math.floor(y)
        fx, fy = x - x0, y - y0
        fx, fy = fx * fx * (3 - 2 * fx), fy * fy * (3 - 2 * fy)
        p = self.p

        def v(i, j):
            return self.v[(j % p) * p + (i % p)]
        a = v(x0, y0) + (v(x0 + 1, y0) - v(x0, y0)) * fx
        b = v(x0, y0 + 1) + (v(x0 + 1, y0 + 1) - v(x0, y0 + 1)) * fx
        return a + (b - a) * fy


def speckle(px, w, h, seed, count, size, lo, hi):
    r = random.Random(seed)
    for _ in range(count):
        cx, cy, k = r.random() * w, r.random() * h, r.uniform(lo, hi)
        s = size * r.uniform(0.6, 1.3)
        for y in range(int(cy - s) - 1, int(cy + s) + 2):
            for x in range(int(cx - s) - 1, int(cx + s) + 2):
                if 0 <= x < w and 0 <= y < h:
                    d = math.hypot(x + 0.5 - cx, y + 0.5 - cy) / s
                    if d < 1:
                        a = min(1.0, (1 - d) * 2.5)
                        c = px[y * w + x]
                        px[y * w + x] = tuple(ch * (1 - a) + ch * k * a for ch in c)


def road():
    w, h = 896, 64
    n, m = Noise(1), Noise(2)
    px = []
    for y in range(h):
        v = y / h
        # two worn wheel tracks, a little darker and smoother
        track = max(math.exp(-((v - 0.27) / 0.09) ** 2), math.exp(-((v - 0.73) / 0.09) ** 2))
        for x in range(w):
            g = 0.93 + 0.07 * (n.at(x / 14, y / 14) - 0.5) + 0.05 * (m.at(x / 3.5, y / 3.5) - 0.5) * (1 - track)
            g -= 0.07 * track
            # the edges crumble into the grass colour a touch darker
            g -= 0.08 * max(0.0, 1 - min(v, 1 - v) / 0.07) * m.at(x / 2, y / 2)
            px.append((g, g * 0.99, g * 0.96))
    speckle(px, w, h, 3, 900, 1.3, 0.78, 1.12)
    return w, h, px


def yard(w=256, h=576):
    n, m = Noise(4), Noise(5)
    px = []
    for y in range(h):
        for x in range(w):
            g = 0.92 + 0.08 * (n.at(x / 20, y / 20) - 0.5) + 0.07 * (m.at(x / 4, y / 4) - 0.5)
            px.append((g, g * 0.98, g * 0.95))
    speckle(px, w, h, 6, 1400, 1.4, 0.8, 1.1)
    speckle(px, w, h, 7, 120, 3.0, 0.86, 1.05)
    return w, h, px


def path(w=460, h=104):
    r = random.Random(8)
    cell = 13.0
    gw, gh = int(w / cell) + 2, int(h / cell) + 2
    pts = {}
    shade = {}
    for j in range(-1, gh):
        for i in range(-1, gw):
            pts[(i, j)] = ((i + r.uniform(0.15, 0.85)) * cell, (j + r.uniform(0.15, 0.85)) * cell)
            shade[(i, j)] = r.uniform(0.9, 1.02)
    n = Noise(9)
    px = []
    for y in range(h):
        for x in range(w):
            ci, cj = int(x / cell), int(y / cell)
            best, second, who = 1e9, 1e9, None
            for dj in (-1, 0, 1):
                for di in (-1, 0, 1):
                    k = (ci + di, cj + dj)
                    if k not in pts:
                        continue
                    d = math.hypot(x - pts[k][0], y - pts[k][1])
                    if d < best:
                        best, second, who = d, best, k
                    elif d < second:
                        second = d
            edge = second - best
            g = shade[who] + 0.04 * (n.at(x / 3, y / 3) - 0.5)
            if edge < 1.6:
                g *= 0.86 + 0.08 * edge / 1.6
            px.append((g, g * 0.99, g * 0.97))
    return w, h, px


def aisle():
    w, h = 48, 816
    r = random.Random(10)
    n = Noise(11)
    board = 14  # pixels along the walk per plank
    px = []
    tones = [r.uniform(0.88, 1.02) for _ in range(h // board + 2)]
    for y in range(h):
        b = y // board
        for x in range(w):
            g = tones[b] + 0.05 * (n.at(x / 9, y / 1.5 + b * 7) - 0.5)
            if y % board in (0, board - 1):
                g *= 0.72
            # the nails at both ends of a plank
            if y % board in (3, 4) and x in (4, 5, w - 6, w - 5):
                g *= 0.7
            px.append((g, g * 0.97, g * 0.92))
    return w, h, px


PICTURES = {"road": road, "yard": yard, "path": path, "aisle": aisle,
            # the first farm's yard is near square and its path longer
            "yard_square": lambda: yard(256, 196), "path_long": lambda: path(1150, 92)}

if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    for name, f in PICTURES.items():
        w, h, px = f()
        write_png(os.path.join(OUT, name + ".png"), w, h, px)
        print("wrote", name)
