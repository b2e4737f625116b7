#!/usr/bin/env python3
"""Draws the match-3 sample's pictures into its bundle folders (standard library only).

Every picture is drawn from shapes with soft edges: six gems, the board's cell tile, panel and button
backgrounds (nine-sliced by their sprite descriptions), a sky backdrop and a star. The skeleton hero is
copied from samples/skeletons. Run from anywhere: python3 samples/match3/tools/make-art.py
"""
import json
import math
import os
import shutil
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
SAMPLE = os.path.dirname(HERE)
REPO = os.path.dirname(os.path.dirname(SAMPLE))
ART = os.path.join(SAMPLE, "bundles", "art.pakra")
HERO = os.path.join(SAMPLE, "bundles", "hero.pakra")


def write_png(path, width, height, pixel):
    """pixel(x, y) -> (r, g, b, a) floats 0..1, y counted from the top."""
    rows = bytearray()
    for y in range(height):
        rows.append(0)
        for x in range(width):
            r, g, b, a = pixel(x + 0.5, y + 0.5)
            rows += bytes(max(0, min(255, int(round(v * 255)))) for v in (r, g, b, a))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def hexcolor(text):
    return tuple(int(text[i:i + 2], 16) / 255 for i in (0, 2, 4))


def coverage(distance):
    """Signed distance (negative inside) to an anti-aliased coverage 0..1."""
    return max(0.0, min(1.0, 0.5 - distance))


def mix(a, b, t):
    return tuple(x + (y - x) * t for x, y in zip(a, b))


def over(dst, src, alpha):
    """Puts colour src with coverage alpha over the premultiplied-free pixel dst (r, g, b, a)."""
    a = alpha + dst[3] * (1 - alpha)
    if a <= 0:
        return (0, 0, 0, 0)
    rgb = tuple((s * alpha + d * dst[3] * (1 - alpha)) / a for s, d in zip(src, dst[:3]))
    return rgb + (a,)


def polygon_distance(px, py, points):
    """Signed distance from a point to a convex or star polygon (negative inside)."""
    d = float("inf")
    inside = False
    n = len(points)
    for i in range(n):
        ax, ay = points[i]
        bx, by = points[(i + 1) % n]
        ex, ey = bx - ax, by - ay
        wx, wy = px - ax, py - ay
        t = max(0.0, min(1.0, (wx * ex + wy * ey) / (ex * ex + ey * ey)))
        dx, dy = wx - ex * t, wy - ey * t
        d = min(d, math.hypot(dx, dy))
        if (ay > py) != (by > py) and px < ax + (py - ay) * ex / ey:
            inside = not inside
    return -d if inside else d


def regular(cx, cy, radius, count, start, inner=None):
    points = []
    for i in range(count * (2 if inner else 1)):
        angle = start + math.pi * 2 * i / (count * (2 if inner else 1))
        r = inner if inner and i % 2 else radius
        points.append((cx + r * math.cos(angle), cy + r * math.sin(angle)))
    return points


def rounded_rect_distance(px, py, x0, y0, x1, y1, radius):
    cx, cy = (x0 + x1) / 2, (y0 + y1) / 2
    hx, hy = (x1 - x0) / 2 - radius, (y1 - y0) / 2 - radius
    qx, qy = abs(px - cx) - hx, abs(py - cy) - hy
    outside = math.hypot(max(qx, 0), max(qy, 0))
    return outside + min(max(qx, qy), 0) - radius


# The six gems: colour and outline shape. Each gem is lit from the top left with a white glint.
GEMS = [
    ("gem1", "e8433b", lambda x, y: math.hypot(x - 48, y - 48) - 36),                          # red round
    ("gem2", "f2a623", lambda x, y: polygon_distance(x, y, regular(48, 48, 40, 4, -math.pi / 2))),  # amber diamond
    ("gem3", "f5d635", lambda x, y: polygon_distance(x, y, regular(48, 52, 40, 3, -math.pi / 2))),  # yellow triangle
    ("gem4", "3cc45a", lambda x, y: rounded_rect_distance(x, y, 14, 14, 82, 82, 12)),           # green square
    ("gem5", "3f8ef0", lambda x, y: polygon_distance(x, y, regular(48, 48, 38, 6, 0))),          # blue hexagon
    ("gem6", "b056e8", lambda x, y: polygon_distance(x, y, regular(48, 50, 42, 5, -math.pi / 2, 20))),  # purple star
]


def gem_pixel(base, shape):
    dark = mix(base, (0, 0, 0), 0.45)
    light = mix(base, (1, 1, 1), 0.45)

    def pixel(x, y):
        d = shape(x, y)
        out = (0, 0, 0, 0)
        # A soft shadow under the gem, then the outline, then the body with a vertical light ramp.
        out = over(out, (0, 0, 0), 0.35 * coverage(shape(x - 2, y - 4) / 3))
        out = over(out, dark, coverage(d))
        body = mix(light, base, min(1.0, max(0.0, (y - 14) / 60)))
        out = over(out, body, coverage(d + 4))
        glint = math.hypot((x - 36) / 12, (y - 32) / 7) - 1
        out = over(out, (1, 1, 1), 0.7 * coverage(glint * 6))
        return out
    return pixel


def panel_pixel(size, radius, fill, edge, shine=0.0):
    top, bottom = mix(fill, (1, 1, 1), shine), mix(fill, (0, 0, 0), shine)

    def pixel(x, y):
        d = rounded_rect_distance(x, y, 2, 2, size - 2, size - 2, radius)
        out = over((0, 0, 0, 0), edge, coverage(d))
        return over(out, mix(top, bottom, y / size), coverage(d + 4))
    return pixel


def frame_pixel(size, radius, edge, width):
    """A rounded outline with a clear middle: drawn over the board so new gems slide in under it."""
    def pixel(x, y):
        d = rounded_rect_distance(x, y, 2, 2, size - 2, size - 2, radius)
        ring = max(d, -d - width)
        out = over((0, 0, 0, 0), (0, 0, 0), 0.4 * coverage(max(d, -d - width - 3)))
        return over(out, edge, coverage(ring))
    return pixel


def backdrop_pixel(width, height):
    top, bottom = hexcolor("27345c"), hexcolor("5b3f78")

    def pixel(x, y):
        c = mix(top, bottom, y / height)
        # Faint diagonal stripes so the backdrop is not a flat fill.
        stripe = 0.04 if int((x + y) / 24) % 2 else 0.0
        return mix(c, (1, 1, 1), stripe) + (1.0,)
    return pixel


def star_pixel(x, y):
    d = polygon_distance(x, y, regular(32, 34, 30, 5, -math.pi / 2, 13))
    out = over((0, 0, 0, 0), hexcolor("9c6a00"), coverage(d))
    return over(out, hexcolor("ffd54a"), coverage(d + 3))


def sprite(name, texture, size, border):
    with open(os.path.join(ART, name + ".sprite.json"), "w") as f:
        json.dump({"texture": texture, "rect": [0, 0, size, size], "pivot": [0.5, 0.5],
                   "border": [border] * 4, "pixelDensity": 100}, f, indent=2)
        f.write("\n")


def main():
    os.makedirs(ART, exist_ok=True)
    for name, color, shape in GEMS:
        write_png(os.path.join(ART, name + ".png"), 96, 96, gem_pixel(hexcolor(color), shape))
    write_png(os.path.join(ART, "cell.png"), 48, 48, panel_pixel(48, 8, hexcolor("1d2340"), hexcolor("343d66")))
    write_png(os.path.join(ART, "panelbg.png"), 64, 64, panel_pixel(64, 18, hexcolor("f4ead8"), hexcolor("8a5a2b")))
    write_png(os.path.join(ART, "buttonbg.png"), 64, 64, panel_pixel(64, 16, hexcolor("f08a24"), hexcolor("7a3b0c"), 0.25))
    write_png(os.path.join(ART, "buttonalt.png"), 64, 64, panel_pixel(64, 16, hexcolor("4a90d9"), hexcolor("1d4675"), 0.25))
    write_png(os.path.join(ART, "backdrop.png"), 240, 136, backdrop_pixel(240, 136))
    # The slider's track and fill: a light bar, tinted by the template (a dark tile tinted stays dark).
    write_png(os.path.join(ART, "bar.png"), 32, 32, panel_pixel(32, 12, hexcolor("ffffff"), hexcolor("c8b8a0")))
    write_png(os.path.join(ART, "frame.png"), 64, 64, frame_pixel(64, 18, hexcolor("8a5a2b"), 8))
    write_png(os.path.join(ART, "star.png"), 64, 64, star_pixel)
    sprite("panel", "panelbg.png", 64, 24)
    sprite("button", "buttonbg.png", 64, 22)
    sprite("buttonblue", "buttonalt.png", 64, 22)
    sprite("tile", "cell.png", 48, 12)
    sprite("bar", "bar.png", 32, 12)
    sprite("frame", "frame.png", 64, 24)

    # The hero and its pictures, as the skeleton tests know them.
    os.makedirs(HERO, exist_ok=True)
    skeletons = os.path.join(REPO, "samples", "skeletons")
    shutil.copyfile(os.path.join(skeletons, "hero.png"), os.path.join(HERO, "hero.png"))
    shutil.copyfile(os.path.join(skeletons, "hero.atlas.json"), os.path.join(HERO, "hero.skelatlas.json"))
    shutil.copyfile(os.path.join(skeletons, "hero.json"), os.path.join(HERO, "hero.skeleton.json"))


if __name__ == "__main__":
    main()
