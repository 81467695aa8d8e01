#!/usr/bin/env python3
"""Checks that a screenshot is a real picture: many distinct colours, no single colour
covering nearly everything, and fine high-contrast detail such as text leaves.
Standard library only (reads 8-bit RGB/RGBA PNGs)."""
import struct, sys, zlib

def read_png(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise SystemExit(f"{path}: not a PNG")
    pos, idat, w = 8, b"", 0
    while pos < len(data):
        n, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + n]
        if kind == b"IHDR":
            w, h, depth, ctype = struct.unpack(">IIBB", body[:10])
            if depth != 8 or ctype not in (2, 6):
                raise SystemExit(f"{path}: unsupported PNG (depth {depth}, colour type {ctype})")
            bpp = 3 if ctype == 2 else 4
        elif kind == b"IDAT":
            idat += body
        pos += 12 + n
    raw = zlib.decompress(idat)
    stride = w * bpp
    rows, prev, i = [], bytearray(stride), 0
    for _ in range(h):
        f = raw[i]; line = bytearray(raw[i + 1:i + 1 + stride]); i += 1 + stride
        for x in range(stride):
            a = line[x - bpp] if x >= bpp else 0
            b = prev[x]
            c = prev[x - bpp] if x >= bpp else 0
            if f == 1: line[x] = (line[x] + a) & 255
            elif f == 2: line[x] = (line[x] + b) & 255
            elif f == 3: line[x] = (line[x] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c; pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(line)); prev = line
    return w, h, bpp, rows

def main(path, min_colours=200, min_edges=0.002):
    w, h, bpp, rows = read_png(path)
    counts, edges = {}, 0
    for y in range(h):
        r = rows[y]
        for x in range(w):
            px = r[x * bpp:x * bpp + 3]
            counts[px] = counts.get(px, 0) + 1
            if x + 2 < w:
                l0 = r[x * bpp] * 3 + r[x * bpp + 1] * 6 + r[x * bpp + 2]
                q = (x + 2) * bpp
                l1 = r[q] * 3 + r[q + 1] * 6 + r[q + 2]
                if abs(l0 - l1) > 1000: edges += 1
    total = w * h
    top = max(counts.values()) / total
    edge_share = edges / total
    print(f"{path}: {w}x{h}, {len(counts)} colours, largest colour {top:.1%}, sharp edges {edge_share:.2%}")
    ok = len(counts) >= min_colours and top < 0.9 and edge_share >= min_edges
    if not ok:
        print("The picture looks blank or has no text-like detail.")
    return 0 if ok else 1

if __name__ == "__main__":
    sys.exit(main(sys.argv[1]))
