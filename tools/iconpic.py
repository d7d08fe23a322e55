#!/usr/bin/env python3
"""Draws the game's icon: a little farm shop stall with a striped awning, produce on its counter and a gold
coin in the sky, on a rounded card. Writes assets/icon/shopfloor.png (256 x 256), which the window shows as
its icon and the Linux package's desktop entry points at.

    python3 tools/iconpic.py
"""
import os

from levelpics import Canvas, rgb

SIZE = 256


def draw():
    c = Canvas(SIZE)
    # the card: sky above, grass below, round corners
    c.rect(128, 128, 124, 124, "#F4D28A", r=52)
    c.rect(128, 124, 116, 116, "#8FD3F4", r=46)
    c.rect(128, 200, 116, 40, "#7CC25A", r=40)
    c.rect(128, 178, 116, 18, "#7CC25A")
    # the coin
    c.circle(196, 58, 27, "#D99A1E")
    c.circle(196, 56, 24, "#F6C343")
    c.circle(196, 56, 15, "#FBDD7A")
    c.rect(196, 56, 3.5, 10, "#D99A1E", r=3)
    # the stall: posts, back wall, counter
    c.rect(66, 150, 7, 52, "#9A5B2E", r=3)
    c.rect(190, 150, 7, 52, "#9A5B2E", r=3)
    c.rect(128, 146, 58, 36, "#F7E9C9", r=4)
    c.rect(128, 190, 70, 20, "#B8743A", r=6)
    c.rect(128, 183, 70, 5, "#D08A48", r=2)
    # produce on the counter: a pumpkin, tomatoes, a cabbage
    c.circle(92, 166, 14, "#F08A3C")
    c.rect(92, 151, 2.5, 5, "#5E8C2E", r=1.5)
    c.circle(122, 168, 11, "#E8584A")
    c.circle(143, 170, 10, "#E5485E")
    c.circle(168, 165, 15, "#8CCB5A")
    c.circle(168, 165, 9, "#B5E07F")
    # the awning: red and white stripes with a scalloped edge
    x0, x1, top, bottom = 50, 206, 88, 116
    n = 6
    w = (x1 - x0) / n
    for i in range(n):
        col = "#E5485E" if i % 2 == 0 else "#FAFAFA"
        cx = x0 + w * (i + 0.5)
        c.rect(cx, (top + bottom) / 2, w / 2 + 0.5, (bottom - top) / 2, col)
        c.circle(cx, bottom, w / 2, col)
    c.rect(128, top - 4, (x1 - x0) / 2 + 6, 7, "#B8323F", r=6)
    return c


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    out = os.path.join(here, "..", "assets", "icon", "shopfloor.png")
    os.makedirs(os.path.dirname(out), exist_ok=True)
    with open(out, "wb") as f:
        f.write(draw().png())
    print(os.path.normpath(out))


if __name__ == "__main__":
    main()
