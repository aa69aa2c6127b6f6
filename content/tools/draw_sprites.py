#!/usr/bin/env python3
"""Draws the lobby's UI sprites (panels, buttons, dots, icons, banners) as PNG files with their sprite
settings beside them. Pure Python (zlib + struct): shapes are signed distance fields with one pixel of
anti-aliasing. Run from anywhere: python3 content/tools/draw_sprites.py
"""
import json
import math
import os
import struct
import zlib

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "Assets", "PatchResources", "Sprites", "UI")


class Canvas:
    def __init__(self, w, h):
        self.w, self.h = w, h
        self.px = [[0.0, 0.0, 0.0, 0.0] for _ in range(w * h)]

    def blend(self, x, y, rgb, a):
        if a <= 0:
            return
        p = self.px[y * self.w + x]
        da = p[3]
        oa = a + da * (1 - a)
        if oa <= 0:
            return
        for i in range(3):
            p[i] = (rgb[i] * a + p[i] * da * (1 - a)) / oa
        p[3] = oa

    def shade(self, coverage, color, box=None):
        """color(x, y) -> (r, g, b, a); coverage(x, y) -> 0..1 (pixel centres)."""
        x0, y0, x1, y1 = box or (0, 0, self.w, self.h)
        for y in range(max(0, y0), min(self.h, y1)):
            for x in range(max(0, x0), min(self.w, x1)):
                c = coverage(x + 0.5, y + 0.5)
                if c <= 0:
                    continue
                r, g, b, a = color(x + 0.5, y + 0.5)
                self.blend(x, y, (r, g, b), a * c)

    def save(self, name, sprite):
        raw = bytearray()
        for y in range(self.h):
            raw.append(0)
            for x in range(self.w):
                r, g, b, a = self.px[y * self.w + x]
                raw += bytes(max(0, min(255, int(round(v * 255)))) for v in (r, g, b, a))
        def chunk(tag, data):
            return struct.pack(">I", len(data)) + tag + data + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)
        png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", self.w, self.h, 8, 6, 0, 0, 0))
        png += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
        os.makedirs(OUT, exist_ok=True)
        with open(os.path.join(OUT, name + ".png"), "wb") as f:
            f.write(png)
        with open(os.path.join(OUT, name + ".png.sprite.json"), "w") as f:
            f.write(json.dumps(sprite) + "\n")


def cover(d):
    """Coverage of a pixel whose centre is at signed distance d (negative inside)."""
    return max(0.0, min(1.0, 0.5 - d))


def rrect(cx, cy, hw, hh, r):
    def sd(x, y):
        qx, qy = abs(x - cx) - hw + r, abs(y - cy) - hh + r
        return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r
    return sd


def circle(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) - r


def poly(points):
    """Signed distance to a convex or concave polygon (even-odd inside test)."""
    def sd(x, y):
        best, inside = 1e9, False
        n = len(points)
        for i in range(n):
            ax, ay = points[i]
            bx, by = points[(i + 1) % n]
            ex, ey = bx - ax, by - ay
            wx, wy = x - ax, y - ay
            t = max(0, min(1, (wx * ex + wy * ey) / (ex * ex + ey * ey)))
            best = min(best, math.hypot(wx - ex * t, wy - ey * t))
            if (ay > y) != (by > y) and x < ax + (y - ay) * ex / ey:
                inside = not inside
        return -best if inside else best
    return sd


def solid(r, g, b, a=1.0):
    return lambda x, y: (r, g, b, a)


def mix(c0, c1, k):
    return tuple(c0[i] + (c1[i] - c0[i]) * k for i in range(len(c0)))


def hexc(s, a=1.0):
    s = s.lstrip("#")
    return (int(s[0:2], 16) / 255, int(s[2:4], 16) / 255, int(s[4:6], 16) / 255, a)


# ---- nine-slice frames (white, tinted by the images) --------------------------------------------

def panel():
    c = Canvas(128, 128)
    sd = rrect(64, 64, 64, 64, 36)
    c.shade(lambda x, y: cover(sd(x, y)), solid(1, 1, 1))
    c.save("panel", {"pixelsPerUnit": 200, "border": [44, 44, 44, 44]})


def panel_edge():
    c = Canvas(128, 128)
    sd = rrect(64, 64, 63, 63, 35)
    c.shade(lambda x, y: cover(abs(sd(x, y)) - 2.0), solid(1, 1, 1))
    c.save("panel_edge", {"pixelsPerUnit": 200, "border": [44, 44, 44, 44]})


def button():
    # a glossy pill: lighter at the top, a thin bright rim, a darker lip at the bottom
    c = Canvas(160, 112)
    body = rrect(80, 54, 78, 52, 40)
    lip = rrect(80, 60, 78, 50, 40)
    c.shade(lambda x, y: cover(lip(x, y)), solid(0.62, 0.62, 0.66))
    c.shade(lambda x, y: cover(body(x, y)), lambda x, y: mix((1, 1, 1, 1), (0.82, 0.82, 0.86, 1), y / 106))
    hi = rrect(80, 30, 70, 22, 22)
    c.shade(lambda x, y: cover(hi(x, y)) * 0.22, solid(1, 1, 1))
    c.save("button", {"pixelsPerUnit": 200, "border": [48, 48, 48, 48]})


def tab():
    c = Canvas(96, 96)
    sd = rrect(48, 48, 47, 47, 22)
    c.shade(lambda x, y: cover(sd(x, y)), lambda x, y: mix((1, 1, 1, 1), (0.86, 0.86, 0.9, 1), y / 96))
    c.save("tab", {"pixelsPerUnit": 200, "border": [28, 28, 28, 28]})


def bar():
    # the track and the fill of the season bar: a thin capsule
    c = Canvas(64, 32)
    sd = rrect(32, 16, 31, 15, 15)
    c.shade(lambda x, y: cover(sd(x, y)), solid(1, 1, 1))
    c.save("bar", {"pixelsPerUnit": 200, "border": [16, 15, 16, 15]})


def circle_sprites():
    c = Canvas(64, 64)
    sd = circle(32, 32, 31)
    c.shade(lambda x, y: cover(sd(x, y)), solid(1, 1, 1))
    c.save("circle", {"pixelsPerUnit": 100})
    c = Canvas(64, 64)
    c.shade(lambda x, y: cover(abs(sd(x, y) + 2.5) - 2.5), solid(1, 1, 1))
    c.save("ring", {"pixelsPerUnit": 100})


def icon_coin():
    c = Canvas(64, 64)
    c.shade(lambda x, y: cover(circle(32, 34, 28)(x, y)), solid(*hexc("B8741A")))
    c.shade(lambda x, y: cover(circle(32, 31, 28)(x, y)), lambda x, y: mix(hexc("FFE38A"), hexc("F2A93B"), y / 60))
    c.shade(lambda x, y: cover(abs(circle(32, 31, 19)(x, y)) - 2), solid(*hexc("C98424")))
    star = [(32 + (14 if i % 2 == 0 else 6) * math.sin(i * math.pi / 5), 31 - (14 if i % 2 == 0 else 6) * math.cos(i * math.pi / 5)) for i in range(10)]
    c.shade(lambda x, y: cover(poly(star)(x, y)), solid(*hexc("FFF4C8")))
    c.save("icon_coin", {"pixelsPerUnit": 100})


def icon_gem():
    c = Canvas(64, 64)
    outline = [(14, 22), (24, 10), (40, 10), (50, 22), (32, 56)]
    c.shade(lambda x, y: cover(poly(outline)(x, y)), lambda x, y: mix(hexc("B8F3FF"), hexc("3A8BE8"), y / 56))
    top = [(14, 22), (24, 10), (40, 10), (50, 22)]
    c.shade(lambda x, y: cover(poly(top)(x, y)), solid(*hexc("E6FBFF", 0.7)))
    left = [(14, 22), (26, 22), (32, 56)]
    c.shade(lambda x, y: cover(poly(left)(x, y)), solid(*hexc("7FD6FF", 0.55)))
    right = [(38, 22), (50, 22), (32, 56)]
    c.shade(lambda x, y: cover(poly(right)(x, y)), solid(*hexc("1E5FC0", 0.45)))
    c.save("icon_gem", {"pixelsPerUnit": 100})


def icon_gift():
    c = Canvas(64, 64)
    c.shade(lambda x, y: cover(rrect(32, 42, 22, 16, 4)(x, y)), lambda x, y: mix(hexc("FF8A7A"), hexc("D9364F"), (y - 26) / 32))
    c.shade(lambda x, y: cover(rrect(32, 24, 26, 7, 3)(x, y)), solid(*hexc("FF6B6B")))
    c.shade(lambda x, y: cover(rrect(32, 40, 5, 24, 1)(x, y)), solid(*hexc("FFE08A")))
    c.shade(lambda x, y: cover(abs(circle(23, 12, 7)(x, y)) - 2.5), solid(*hexc("FFE08A")))
    c.shade(lambda x, y: cover(abs(circle(41, 12, 7)(x, y)) - 2.5), solid(*hexc("FFE08A")))
    c.save("icon_gift", {"pixelsPerUnit": 100})


def icon_chat():
    c = Canvas(64, 64)
    body = rrect(32, 28, 26, 19, 10)
    tail = poly([(16, 40), (28, 44), (14, 56)])
    c.shade(lambda x, y: cover(min(body(x, y), tail(x, y))), solid(1, 1, 1))
    for cx in (21, 32, 43):
        c.shade(lambda x, y, cx=cx: cover(circle(cx, 28, 3.5)(x, y)), solid(0.55, 0.5, 0.7))
    c.save("icon_chat", {"pixelsPerUnit": 100})


# ---- banners -----------------------------------------------------------------------------------

def ridge(x, base, amps):
    return base + sum(a * math.sin(x * f + p) for a, f, p in amps)


def banner(name, sky_top, sky_bottom, orb, orb_pos, far, near, sparkle):
    W, H = 600, 260
    c = Canvas(W, H)
    c.shade(lambda x, y: 1.0, lambda x, y: mix(sky_top, sky_bottom, y / H))
    ox, oy, orr = orb_pos
    c.shade(lambda x, y: max(0.0, 1 - math.hypot(x - ox, y - oy) / (orr * 3.2)) ** 2 * 0.55, solid(*orb[:3]))
    c.shade(lambda x, y: cover(circle(ox, oy, orr)(x, y)), solid(*orb))
    # far and near hills (rows grow downwards)
    c.shade(lambda x, y: cover(ridge(x, 170, [(16, 0.018, 0.3), (9, 0.045, 1.7)]) - y), solid(*far))
    c.shade(lambda x, y: cover(ridge(x, 205, [(12, 0.011, 2.1), (6, 0.06, 0.4)]) - y), solid(*near))
    import random
    rnd = random.Random(name)
    for _ in range(26):
        sx, sy, sr = rnd.uniform(0, W), rnd.uniform(10, 150), rnd.uniform(1.0, 2.6)
        c.shade(lambda x, y, sx=sx, sy=sy, sr=sr: cover(circle(sx, sy, sr)(x, y)) * 0.85, solid(*sparkle),
                (int(sx - 4), int(sy - 4), int(sx + 5), int(sy + 5)))
    # a dark band on the left keeps the title readable
    c.shade(lambda x, y: max(0.0, 1 - x / 360) ** 1.5 * 0.55, solid(0.03, 0.02, 0.08))
    # rounded corners
    mask = rrect(W / 2, H / 2, W / 2, H / 2, 28)
    for y in range(H):
        for x in range(W):
            k = cover(mask(x + 0.5, y + 0.5))
            if k < 1:
                c.px[y * W + x][3] *= k
    c.save(name, {"pixelsPerUnit": 100})


def banners():
    banner("banner_0", hexc("2A0F3D"), hexc("E0604A"), hexc("FFD27A"), (470, 120, 46),
           hexc("7A2A4A"), hexc("3A1430"), hexc("FFE2B0"))
    banner("banner_1", hexc("0D2A3A"), hexc("3FB58A"), hexc("F4FFD0"), (455, 90, 38),
           hexc("1F6B5A"), hexc("0E3A34"), hexc("E8FFD8"))
    banner("banner_2", hexc("0A1640"), hexc("4A7BE0"), hexc("E8F0FF"), (480, 80, 34),
           hexc("27408A"), hexc("121E4A"), hexc("FFFFFF"))


def portraits():
    # round hero portraits: a coloured disc, a lighter inner disc and the hero's sign
    heroes = [
        ("hero_ember", hexc("FF7A59"), hexc("C2333A"), "flame"),
        ("hero_grove", hexc("7BE08F"), hexc("22935A"), "leaf"),
        ("hero_tide", hexc("7CC4FF"), hexc("2A62C9"), "wave"),
        ("hero_volt", hexc("FFE07A"), hexc("D39A16"), "bolt"),
        ("hero_shade", hexc("C6A0FF"), hexc("6A3DC2"), "moon"),
        ("hero_frost", hexc("D8F6FF"), hexc("5AA6C8"), "flake"),
    ]
    for name, light, dark, sign in heroes:
        c = Canvas(96, 96)
        c.shade(lambda x, y: cover(circle(48, 48, 46)(x, y)), lambda x, y: mix(light, dark, y / 96))
        c.shade(lambda x, y: cover(abs(circle(48, 48, 42)(x, y)) - 1.2), solid(1, 1, 1, 0.5))
        white = solid(1, 1, 1, 0.95)
        if sign == "flame":
            sd = lambda x, y: min(circle(48, 58, 15)(x, y), poly([(34, 54), (48, 18), (62, 54)])(x, y))
        elif sign == "leaf":
            sd = lambda x, y: max(circle(38, 52, 24)(x, y), circle(58, 44, 24)(x, y))
        elif sign == "wave":
            sd = lambda x, y: max(abs(y - 50 - 7 * math.sin(x / 7.5)) - 6, abs(x - 48) - 28)
        elif sign == "bolt":
            sd = poly([(54, 16), (30, 52), (46, 52), (40, 80), (66, 42), (50, 42)])
        elif sign == "moon":
            sd = lambda x, y: max(circle(48, 48, 24)(x, y), -circle(60, 40, 20)(x, y))
        else:
            def sd(x, y):
                d = 1e9
                for i in range(3):
                    a = i * math.pi / 3
                    ux, uy = math.cos(a), math.sin(a)
                    px, py = x - 48, y - 48
                    along = px * ux + py * uy
                    across = -px * uy + py * ux
                    d = min(d, max(abs(along) - 26, abs(across) - 4))
                return d
        c.shade(lambda x, y: cover(sd(x, y)), white)
        c.save(name, {"pixelsPerUnit": 100})


if __name__ == "__main__":
    panel()
    panel_edge()
    button()
    tab()
    bar()
    circle_sprites()
    icon_coin()
    icon_gem()
    icon_gift()
    icon_chat()
    banners()
    portraits()
    print("sprites written to", os.path.normpath(OUT))
