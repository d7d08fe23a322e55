#!/usr/bin/env python3
"""Draws the game's icon: a little farm shop stall with a striped awning, produce on its counter and a gold
coin in the sky, on a rounded card. Writes assets/icon/shopfloor.png (256 x 256), which the window shows as
its icon and the Linux package's desktop entry points at, and from that picture the icon files of the other
systems' packages: tools/packaging/shopfloor.ico (the Windows exe's icon) and tools/packaging/shopfloor.icns
(the macOS app's), each holding the picture at the sizes those systems ask for, as PNG.

    python3 tools/iconpic.py               # draws the picture and writes all three
    python3 tools/iconpic.py --containers  # only the .ico and .icns, from the stored picture
"""
import os
import struct
import sys
import zlib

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


def read_png(data):
    """The pixels of an 8-bit RGB or RGBA PNG, not interlaced, as rows of (r, g, b, a) in 0..1."""
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG")
    pos, idat, w, h, kind = 8, bytearray(), 0, 0, 0
    while pos < len(data):
        (n,) = struct.unpack(">I", data[pos:pos + 4])
        tag, body = data[pos + 4:pos + 8], data[pos + 8:pos + 8 + n]
        pos += 12 + n
        if tag == b"IHDR":
            w, h, depth, kind, _, _, interlace = struct.unpack(">IIBBBBB", body)
            if depth != 8 or kind not in (2, 6) or interlace:
                raise ValueError("only 8-bit RGB or RGBA pictures without interlacing are read")
        elif tag == b"IDAT":
            idat += body
    bpp = 4 if kind == 6 else 3
    raw, stride = zlib.decompress(bytes(idat)), w * bpp
    rows, prev = [], bytearray(stride)
    for y in range(h):
        f = raw[y * (stride + 1)]
        line = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = line[i - bpp] if i >= bpp else 0
            b = prev[i]
            c = prev[i - bpp] if i >= bpp else 0
            if f == 1:
                line[i] = (line[i] + a) & 255
            elif f == 2:
                line[i] = (line[i] + b) & 255
            elif f == 3:
                line[i] = (line[i] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append([tuple(line[x * bpp + k] / 255 for k in range(3)) + ((line[x * bpp + 3] / 255,) if bpp == 4 else (1.0,))
                     for x in range(w)])
        prev = line
    return rows


def shrink(rows, n):
    """The picture at n x n: each new pixel the average of the part of the picture it covers (colours weighted
    by their cover, so transparent edges stay clean)."""
    h, w = len(rows), len(rows[0])

    def spans(src):
        s, out = src / n, []
        for i in range(n):
            a, b, parts = i * s, (i + 1) * s, []
            for j in range(int(a), min(src, int(b + 0.999999))):
                cover = min(b, j + 1) - max(a, j)
                if cover > 1e-9:
                    parts.append((j, cover / s))
            out.append(parts)
        return out

    xs, ys = spans(w), spans(h)
    out = []
    for yparts in ys:
        line = []
        for xparts in xs:
            r = g = b = a = 0.0
            for y, wy in yparts:
                row = rows[y]
                for x, wx in xparts:
                    pr, pg, pb, pa = row[x]
                    k = wx * wy * pa
                    r, g, b, a = r + pr * k, g + pg * k, b + pb * k, a + wx * wy * pa
            line.append((r / a, g / a, b / a, a) if a > 1e-9 else (0.0, 0.0, 0.0, 0.0))
        out.append(line)
    return out


def png_at(rows, n):
    c = Canvas(n)
    c.px = rows if len(rows) == n else shrink(rows, n)
    return c.png()


# the Windows icon's sizes, and the macOS icon's entries: type, side in pixels
ICO_SIZES = (16, 24, 32, 48, 64, 128, 256)
ICNS_TYPES = ((b"icp4", 16), (b"icp5", 32), (b"icp6", 64), (b"ic07", 128), (b"ic08", 256),
              (b"ic11", 32), (b"ic12", 64), (b"ic13", 256))


def ico(rows):
    """An ICO file: the header, one directory entry per size, then each size's PNG."""
    pngs = [png_at(rows, n) for n in ICO_SIZES]
    head = struct.pack("<HHH", 0, 1, len(pngs))
    offset = len(head) + 16 * len(pngs)
    entries = b""
    for n, data in zip(ICO_SIZES, pngs):
        side = n if n < 256 else 0  # 0 stands for 256
        entries += struct.pack("<BBBBHHII", side, side, 0, 0, 1, 32, len(data), offset)
        offset += len(data)
    return head + entries + b"".join(pngs)


def icns(rows):
    """An ICNS file: "icns" and the file's length, then entries of type, length (with its 8-byte head) and PNG."""
    cache = {}
    body = b""
    for kind, n in ICNS_TYPES:
        data = cache.setdefault(n, png_at(rows, n))
        body += kind + struct.pack(">I", 8 + len(data)) + data
    return b"icns" + struct.pack(">I", 8 + len(body)) + body


def write(path, data):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)
    print(os.path.normpath(path))


def main():
    here = os.path.dirname(os.path.abspath(__file__))
    out = os.path.join(here, "..", "assets", "icon", "shopfloor.png")
    if "--containers" not in sys.argv[1:]:
        write(out, draw().png())
    with open(out, "rb") as f:
        rows = read_png(f.read())
    write(os.path.join(here, "packaging", "shopfloor.ico"), ico(rows))
    write(os.path.join(here, "packaging", "shopfloor.icns"), icns(rows))


if __name__ == "__main__":
    main()
