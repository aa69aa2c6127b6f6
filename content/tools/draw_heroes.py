#!/usr/bin/env python3
"""Draws the demo's skeletal figures: six heroes (Ember, Volt, Grove, Tide, Shade, Frost) and two chat
emotes. For each it writes the part images ("<Name>.parts/*.png", drawn at twice the skeleton's units
for crisp edges) and the skeleton JSON ("<Name>.skel.json": bones, slots, skins, the animations idle,
walk, attack with a "hit" event, magic, win and die). The ContentBuilder packs the parts into an atlas.
Pure Python (zlib + struct): shapes are signed distance fields with one pixel of anti-aliasing.
Run from anywhere: python3 content/tools/draw_heroes.py
"""
import json
import math
import os
import shutil
import struct
import zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "Assets", "PatchResources")
RES = 2  # pixels per skeleton unit in the part images


# ---- drawing ----------------------------------------------------------------------------------------

class Canvas:
    def __init__(self, w, h):
        self.w, self.h = int(w), int(h)
        self.px = [[0.0, 0.0, 0.0, 0.0] for _ in range(self.w * self.h)]

    def blend(self, i, rgb, a):
        p = self.px[i]
        da = p[3]
        oa = a + da * (1 - a)
        if oa <= 0:
            return
        for k in range(3):
            p[k] = (rgb[k] * a + p[k] * da * (1 - a)) / oa
        p[3] = oa

    def fill(self, sd, color, grow=0.0, box=None):
        """Paints where sd(x, y) - grow < 0 (x, y in part units, y up from the bottom); color(x, y) or a tuple."""
        x0, y0, x1, y1 = box or (0, 0, self.w, self.h)
        f = color if callable(color) else (lambda x, y, c=color: c)
        for py in range(max(0, int(y0)), min(self.h, int(y1) + 1)):
            y = (self.h - py - 0.5) / RES
            row = py * self.w
            for px in range(max(0, int(x0)), min(self.w, int(x1) + 1)):
                x = (px + 0.5) / RES
                d = (sd(x, y) - grow) * RES
                if d >= 0.5:
                    continue
                cov = 1.0 if d <= -0.5 else 0.5 - d
                c = f(x, y)
                self.blend(row + px, c[:3], c[3] * cov)

    def shape(self, sd, color, outline=(0.09, 0.07, 0.12, 1.0), width=1.1):
        if outline:
            self.fill(sd, outline, grow=width)
        self.fill(sd, color)

    def save(self, path):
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
        os.makedirs(os.path.dirname(path), exist_ok=True)
        with open(path, "wb") as f:
            f.write(png)


def circle(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) - r


def ellipse(cx, cy, rx, ry):
    return lambda x, y: (math.hypot((x - cx) / rx, (y - cy) / ry) - 1) * min(rx, ry)


def capsule(ax, ay, bx, by, r0, r1=None):
    r1 = r0 if r1 is None else r1

    def sd(x, y):
        ex, ey = bx - ax, by - ay
        t = max(0.0, min(1.0, ((x - ax) * ex + (y - ay) * ey) / (ex * ex + ey * ey)))
        return math.hypot(x - ax - ex * t, y - ay - ey * t) - (r0 + (r1 - r0) * t)
    return sd


def rrect(cx, cy, hw, hh, r):
    def sd(x, y):
        qx, qy = abs(x - cx) - hw + r, abs(y - cy) - hh + r
        return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r
    return sd


def poly(points):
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


def union(*sds):
    return lambda x, y: min(s(x, y) for s in sds)


def minus(a, b):
    return lambda x, y: max(a(x, y), -b(x, y))


def hexc(s, a=1.0):
    s = s.lstrip("#")
    return (int(s[0:2], 16) / 255, int(s[2:4], 16) / 255, int(s[4:6], 16) / 255, a)


def shade(c, k):
    """Lighter (k > 0) or darker (k < 0) version of a colour."""
    if k >= 0:
        return tuple(c[i] + (1 - c[i]) * k for i in range(3)) + (c[3],)
    return tuple(c[i] * (1 + k) for i in range(3)) + (c[3],)


def vgrad(c, y0, y1, top=0.18, bottom=-0.22):
    """Vertical shading: lighter at y1, darker at y0."""
    def f(x, y):
        t = max(0.0, min(1.0, (y - y0) / (y1 - y0)))
        return shade(c, bottom + (top - bottom) * t)
    return f


# ---- heroes -----------------------------------------------------------------------------------------

HEROES = {
    "Ember": dict(skin="f2c29b", main="c8321e", trim="ffb020", dark="5a1a14", hair="e2471c", weapon="sword", fx="ff8a20", hat="spikes"),
    "Volt": dict(skin="e9b98f", main="4b2d8f", trim="ffe13a", dark="22164a", hair="2a2440", weapon="spear", fx="fff04a", hat="goggles"),
    "Grove": dict(skin="d9a77c", main="3f8a34", trim="9bd45a", dark="1f3d1b", hair="6b4423", weapon="staff", fx="8cf56a", hat="hood"),
    "Tide": dict(skin="f0c8a8", main="1f6fb8", trim="5ee0e0", dark="0f2f55", hair="1d4e8a", weapon="trident", fx="5ad8ff", hat="fin"),
    "Shade": dict(skin="b89ab8", main="3a2a4a", trim="b04aff", dark="140c1c", hair="241a30", weapon="dagger", fx="c25aff", hat="cowl"),
    "Frost": dict(skin="f4d6c0", main="e8f2fa", trim="63c8f0", dark="2c5470", hair="cfe8f5", weapon="hammer", fx="9ef0ff", hat="horns"),
}

# part: (width, height) in skeleton units
SIZES = {
    "head": (54, 58), "torso": (44, 68), "upper_arm": (17, 34), "lower_arm": (15, 30), "hand": (15, 15),
    "upper_leg": (21, 46), "lower_leg": (18, 44), "foot": (30, 14), "slash": (110, 110), "orb": (56, 56),
}
OUTLINE = hexc("1a1420")


def part(name, w, h):
    return name, Canvas(w * RES, h * RES)


def draw_head(p):
    w, h = SIZES["head"]
    c = Canvas(w * RES, h * RES)
    skin, hair, main, trim, dark = hexc(p["skin"]), hexc(p["hair"]), hexc(p["main"]), hexc(p["trim"]), hexc(p["dark"])
    cx, cy, r = 25, 25, 17
    style = p["hat"]
    back = None
    if style == "hood" or style == "cowl":
        back = circle(cx - 1, cy + 2, r + 5)
        c.shape(back, vgrad(main if style == "hood" else dark, 4, 50))
    if style == "spikes":
        spikes = poly([(8, 28), (6, 44), (14, 38), (16, 52), (23, 41), (30, 54), (33, 41), (41, 50), (40, 36), (46, 40), (42, 26)])
        c.shape(spikes, vgrad(hair, 26, 54, 0.3))
    c.shape(circle(cx, cy, r), vgrad(skin, 8, 42, 0.12, -0.12))
    # ear and cheek
    c.shape(ellipse(cx - 6, cy - 1, 3.5, 5), shade(skin, -0.08), width=0.8)
    c.fill(circle(cx + 9, cy - 6, 3.2), (0.95, 0.45, 0.45, 0.35))
    # eye facing right
    eye_col = (1, 1, 1, 1) if style != "cowl" else hexc(p["trim"])
    c.shape(ellipse(cx + 8, cy + 2, 3.4, 4.4), eye_col, width=0.8)
    if style != "cowl":
        c.fill(circle(cx + 9.2, cy + 1.6, 1.9), dark)
        c.fill(circle(cx + 9.8, cy + 2.6, 0.7), (1, 1, 1, 1))
    c.fill(capsule(cx + 6, cy - 8, cx + 11, cy - 7.4, 0.7), shade(skin, -0.45))
    if style == "spikes":
        c.shape(poly([(9, 30), (12, 42), (24, 44), (38, 40), (42, 31), (30, 36), (18, 35)]), vgrad(hair, 28, 44, 0.3))
    elif style == "goggles":
        c.shape(poly([(8, 28), (10, 42), (25, 45), (40, 40), (42, 30), (26, 35)]), vgrad(hair, 28, 45, 0.25))
        c.shape(capsule(8, 32, 42, 34, 2.2), dark, width=0.8)
        c.shape(circle(cx + 10, 34, 5.5), vgrad(hexc(p["trim"]), 29, 39, 0.4), width=1.0)
        c.fill(circle(cx + 11.5, 35.5, 1.6), (1, 1, 1, 0.8))
    elif style == "hood":
        c.shape(minus(circle(cx - 1, cy + 4, r + 4), circle(cx + 6, cy - 2, r - 1)), vgrad(main, 6, 48, 0.25))
        c.shape(poly([(30, 44), (44, 50), (38, 40)]), hexc(p["trim"]), width=0.8)
    elif style == "fin":
        c.shape(poly([(10, 32), (14, 44), (26, 46), (40, 40), (43, 30), (26, 37)]), vgrad(main, 30, 46, 0.3))
        c.shape(poly([(16, 42), (22, 56), (30, 45)]), vgrad(hexc(p["trim"]), 42, 56, 0.3))
        c.fill(capsule(10, 33, 42, 31, 1.2), hexc(p["trim"]))
    elif style == "cowl":
        c.shape(minus(circle(cx - 1, cy + 3, r + 4), ellipse(cx + 7, cy - 1, 12, 14)), vgrad(dark, 6, 48, 0.2))
        c.fill(ellipse(cx + 8, cy + 2, 4.5, 5.5), (hexc(p["trim"])[0], hexc(p["trim"])[1], hexc(p["trim"])[2], 0.35))
        c.shape(capsule(cx + 2, cy - 9, cx + 16, cy - 9, 2.5), shade(dark, 0.15), width=0.8)
    elif style == "horns":
        c.shape(poly([(9, 31), (11, 43), (25, 46), (40, 41), (42, 31), (26, 36)]), vgrad(hexc(p["trim"]), 30, 46, 0.35))
        c.shape(poly([(14, 42), (6, 55), (19, 45)]), (0.95, 0.97, 1, 1))
        c.shape(poly([(32, 43), (43, 56), (38, 42)]), (0.95, 0.97, 1, 1))
        c.fill(capsule(9, 33, 42, 32, 1.3), hexc(p["dark"]))
    return c


def draw_torso(p):
    w, h = SIZES["torso"]
    c = Canvas(w * RES, h * RES)
    main, trim, dark = hexc(p["main"]), hexc(p["trim"]), hexc(p["dark"])
    body = union(rrect(22, 34, 15, 28, 9), ellipse(22, 14, 17, 10))
    c.shape(body, vgrad(main, 4, 64))
    c.fill(rrect(22, 14, 16.5, 3.2, 1.5), shade(dark, 0.1))
    c.fill(rrect(24, 14, 3.4, 3.0, 1), trim)
    c.fill(poly([(14, 60), (22, 46), (30, 60)]), shade(trim, -0.05))
    c.fill(capsule(22, 22, 22, 44, 1.1), shade(main, -0.25))
    c.fill(circle(27, 36, 2.4), trim)
    return c


def draw_limb(p, w, h, color_key, cuff=True, boot=False):
    c = Canvas(w * RES, h * RES)
    col = hexc(p[color_key]) if color_key in p else hexc(color_key)
    r0 = w / 2 - 1.8
    c.shape(capsule(w / 2, h - r0 - 1.6, w / 2, r0 + 1.6, r0, r0 * 0.86), vgrad(col, 0, h, 0.22, -0.18))
    if cuff:
        c.fill(rrect(w / 2, 5.5, r0 * 0.9, 1.6, 0.8), hexc(p["trim"]))
    if boot:
        c.fill(rrect(w / 2, 11, r0, 10, 3), vgrad(hexc(p["dark"]), 0, 22, 0.25))
    return c


def draw_hand(p):
    w, h = SIZES["hand"]
    c = Canvas(w * RES, h * RES)
    c.shape(circle(7.5, 7.5, 5.8), vgrad(hexc(p["skin"]), 1, 14, 0.1, -0.15))
    return c


def draw_foot(p):
    w, h = SIZES["foot"]
    c = Canvas(w * RES, h * RES)
    c.shape(union(rrect(14, 6.5, 12, 4.6, 4.2), circle(9, 8, 5.5)), vgrad(hexc(p["dark"]), 1, 13, 0.35, -0.1))
    c.fill(rrect(14, 2.8, 12, 1.1, 0.6), shade(hexc(p["trim"]), -0.2))
    return c


def draw_weapon(p):
    kind = p["weapon"]
    trim, fx, dark = hexc(p["trim"]), hexc(p["fx"]), hexc(p["dark"])
    steel = hexc("d8e0ea")
    wood = hexc("8a5a32")
    if kind == "sword":
        w, h, grip = 20, 96, 22
        c = Canvas(w * RES, h * RES)
        c.shape(poly([(10, 94), (15, 84), (14, 30), (6, 30), (5, 84)]), lambda x, y: shade(steel, 0.25 if x > 10 else -0.1))
        c.fill(poly([(10, 90), (12.5, 82), (12, 34), (10, 34)]), (1.0, 0.55, 0.2, 0.55))
        c.shape(rrect(10, 28, 9, 2.6, 1.2), trim)
        c.shape(rrect(10, 16, 2.6, 10, 1.2), wood)
        c.shape(circle(10, 5, 3.3), trim)
    elif kind == "spear":
        w, h, grip = 22, 118, 40
        c = Canvas(w * RES, h * RES)
        c.shape(rrect(11, 50, 2.2, 46, 1.2), vgrad(dark, 4, 96, 0.3))
        c.shape(poly([(11, 117), (18, 96), (13, 92), (9, 92), (4, 96)]), lambda x, y: shade(fx, 0.3 if x > 11 else -0.05))
        c.fill(poly([(11, 112), (14, 99), (9, 99)]), (1, 1, 1, 0.7))
        c.shape(rrect(11, 92, 5, 2, 1), trim)
    elif kind == "staff":
        w, h, grip = 30, 110, 36
        c = Canvas(w * RES, h * RES)
        c.shape(capsule(15, 4, 13, 92, 2.6, 2.2), vgrad(wood, 0, 92, 0.25))
        c.shape(ellipse(20, 98, 7, 11), vgrad(fx, 88, 108, 0.3))
        c.shape(ellipse(9, 96, 5, 8), vgrad(shade(fx, -0.2), 88, 104, 0.3))
        c.fill(circle(14, 92, 3.5), hexc("ffe37a"))
    elif kind == "trident":
        w, h, grip = 34, 116, 38
        c = Canvas(w * RES, h * RES)
        c.shape(rrect(17, 50, 2.2, 46, 1.2), vgrad(trim, 4, 96, 0.3, -0.3))
        prong = lambda x0: poly([(x0, 114), (x0 + 3.2, 104), (x0 + 2, 92), (x0 - 2, 92), (x0 - 3.2, 104)])
        c.shape(union(prong(17), prong(7), prong(27), rrect(17, 92, 12, 2.4, 1.2)), lambda x, y: shade(steel, 0.2 if x % 10 > 5 else -0.05))
    elif kind == "dagger":
        w, h, grip = 16, 56, 14
        c = Canvas(w * RES, h * RES)
        c.shape(poly([(8, 55), (12.5, 40), (11, 20), (5, 20), (3.5, 40)]), lambda x, y: shade(hexc("b6a8c8"), 0.3 if x > 8 else -0.1))
        c.fill(poly([(8, 50), (10, 40), (9, 24), (8, 24)]), (fx[0], fx[1], fx[2], 0.6))
        c.shape(rrect(8, 19, 7, 2, 1), trim)
        c.shape(rrect(8, 10, 2.4, 8, 1), dark)
    else:  # hammer
        w, h, grip = 44, 96, 26
        c = Canvas(w * RES, h * RES)
        c.shape(rrect(22, 42, 2.6, 40, 1.3), vgrad(hexc("6d7f91"), 2, 82, 0.3))
        c.shape(poly([(6, 92), (38, 94), (42, 74), (36, 68), (8, 68), (2, 76)]), vgrad(fx, 68, 94, 0.35, -0.15))
        c.fill(poly([(10, 88), (20, 90), (14, 74)]), (1, 1, 1, 0.55))
        c.shape(rrect(22, 66, 7, 2.5, 1), dark)
    return c, (w, h, grip)


def draw_slash(p):
    w, h = SIZES["slash"]
    c = Canvas(w * RES, h * RES)
    fx = hexc(p["fx"])
    cx, cy, r = 38, 55, 44

    def sd(x, y):
        d = math.hypot(x - cx, y - cy)
        a = math.atan2(y - cy, x - cx)
        if a < -1.35 or a > 1.35:
            return 9
        t = 1 - abs(a) / 1.35
        return abs(d - r) - (1.0 + 7.5 * t)

    c.fill(sd, lambda x, y: (fx[0], fx[1], fx[2], 0.55), grow=3)
    c.fill(sd, lambda x, y: shade(fx, 0.55))
    return c


def draw_orb(p):
    w, h = SIZES["orb"]
    c = Canvas(w * RES, h * RES)
    fx = hexc(p["fx"])
    for k, (r, a) in enumerate([(26, 0.18), (21, 0.3), (15, 0.6)]):
        c.fill(circle(28, 28, r), (fx[0], fx[1], fx[2], a))
    c.fill(circle(28, 28, 9), shade(fx, 0.6))
    c.fill(circle(25, 31, 3.5), (1, 1, 1, 0.9))
    return c


# ---- skeleton ---------------------------------------------------------------------------------------

BACK = "a6a2b8ff"


def bones():
    return [
        {"name": "root"},
        {"name": "hip", "parent": "root", "y": 76},
        {"name": "torso", "parent": "hip", "y": 4, "length": 60},
        {"name": "head", "parent": "torso", "x": 2, "y": 60},
        {"name": "arm_b_up", "parent": "torso", "x": -4, "y": 52},
        {"name": "arm_b_lo", "parent": "arm_b_up", "y": -27},
        {"name": "hand_b", "parent": "arm_b_lo", "y": -23},
        {"name": "arm_f_up", "parent": "torso", "x": 6, "y": 52},
        {"name": "arm_f_lo", "parent": "arm_f_up", "y": -27},
        {"name": "hand_f", "parent": "arm_f_lo", "y": -23},
        {"name": "weapon", "parent": "hand_f"},
        {"name": "leg_b_up", "parent": "hip", "x": -8},
        {"name": "leg_b_lo", "parent": "leg_b_up", "y": -38},
        {"name": "foot_b", "parent": "leg_b_lo", "y": -36},
        {"name": "leg_f_up", "parent": "hip", "x": 8},
        {"name": "leg_f_lo", "parent": "leg_f_up", "y": -38},
        {"name": "foot_f", "parent": "leg_f_lo", "y": -36},
        {"name": "fx", "parent": "root", "x": 70, "y": 105},
    ]


SLOTS = [
    ("arm_b_up", "arm_b_up", "upper_arm", BACK), ("arm_b_lo", "arm_b_lo", "lower_arm", BACK), ("hand_b", "hand_b", "hand", BACK),
    ("leg_b_up", "leg_b_up", "upper_leg", BACK), ("leg_b_lo", "leg_b_lo", "lower_leg", BACK), ("foot_b", "foot_b", "foot", BACK),
    ("torso", "torso", "torso", None), ("leg_f_up", "leg_f_up", "upper_leg", None), ("leg_f_lo", "leg_f_lo", "lower_leg", None),
    ("foot_f", "foot_f", "foot", None), ("head", "head", "head", None), ("weapon", "weapon", "weapon", None),
    ("arm_f_up", "arm_f_up", "upper_arm", None), ("arm_f_lo", "arm_f_lo", "lower_arm", None), ("hand_f", "hand_f", "hand", None),
    ("fx", "fx", None, None),
]

PLACE = {  # attachment centre in the bone's space
    "upper_arm": (0, -13), "lower_arm": (0, -11), "hand": (0, -3), "upper_leg": (0, -18), "lower_leg": (0, -17),
    "foot": (7, -4), "torso": (1, 30), "head": (4, 31),
}


def k(time, **v):
    d = {"time": round(time, 4)}
    d.update(v)
    return d


EASE = [0.42, 0, 0.58, 1]
OUT = [0.2, 0.6, 0.4, 1]


def rot(*keys, curve=EASE):
    return {"rotate": [k(t, angle=a, curve=curve) for t, a in keys]}


def animations():
    idle = {
        "bones": {
            "torso": rot((0, 0), (0.6, 2.5), (1.2, 0)),
            "head": rot((0, 0), (0.6, -3), (1.2, 0)),
            "hip": {"translate": [k(0, y=0, curve=EASE), k(0.6, y=-2.5, curve=EASE), k(1.2, y=0)]},
            "arm_f_up": rot((0, 6), (0.6, 11), (1.2, 6)),
            "arm_f_lo": rot((0, 28), (0.6, 34), (1.2, 28)),
            "arm_b_up": rot((0, -6), (0.6, -10), (1.2, -6)),
            "arm_b_lo": rot((0, 18), (1.2, 18)),
            "weapon": rot((0, -28), (0.6, -34), (1.2, -28)),
        },
    }
    walk = {
        "bones": {
            "leg_f_up": rot((0, 28), (0.4, -28), (0.8, 28)),
            "leg_b_up": rot((0, -28), (0.4, 28), (0.8, -28)),
            "leg_f_lo": rot((0, 0), (0.2, 10), (0.4, 0), (0.6, 40), (0.8, 0)),
            "leg_b_lo": rot((0, 0), (0.2, 40), (0.4, 0), (0.6, 10), (0.8, 0)),
            "foot_f": rot((0, -10), (0.4, 14), (0.8, -10)),
            "foot_b": rot((0, 14), (0.4, -10), (0.8, 14)),
            "arm_f_up": rot((0, -22), (0.4, 26), (0.8, -22)),
            "arm_b_up": rot((0, 26), (0.4, -22), (0.8, 26)),
            "arm_f_lo": rot((0, 30), (0.8, 30)),
            "arm_b_lo": rot((0, 25), (0.8, 25)),
            "weapon": rot((0, -40), (0.4, -20), (0.8, -40)),
            "torso": rot((0, -4), (0.8, -4)),
            "hip": {"translate": [k(0, y=-4, curve=EASE), k(0.2, y=2, curve=EASE), k(0.4, y=-4, curve=EASE), k(0.6, y=2, curve=EASE), k(0.8, y=-4)]},
        },
    }
    attack = {
        "bones": {
            "arm_f_up": rot((0, 6), (0.22, -60), (0.34, 118), (0.5, 96), (0.7, 6), curve=OUT),
            "arm_f_lo": rot((0, 28), (0.22, 60), (0.34, 0), (0.7, 28)),
            "weapon": rot((0, -28), (0.22, 20), (0.34, -70), (0.7, -28)),
            "arm_b_up": rot((0, -6), (0.22, 30), (0.34, -40), (0.7, -6)),
            "torso": rot((0, 0), (0.22, 8), (0.34, -14), (0.7, 0)),
            "head": rot((0, 0), (0.22, 6), (0.34, -8), (0.7, 0)),
            "hip": {"translate": [k(0, x=0, curve=EASE), k(0.22, x=-8, curve="linear"), k(0.34, x=18, curve=EASE), k(0.7, x=0)]},
            "leg_f_up": rot((0, 0), (0.22, -10), (0.34, 30), (0.7, 0)),
            "leg_b_up": rot((0, 0), (0.22, 14), (0.34, -24), (0.7, 0)),
            "leg_f_lo": rot((0, 0), (0.34, -20), (0.7, 0)),
            "leg_b_lo": rot((0, 0), (0.34, 28), (0.7, 0)),
            "fx": {"translate": [k(0, x=0, y=0)]},
        },
        "slots": {
            "fx": {"attachment": [k(0, name=None), k(0.3, name="slash"), k(0.52, name=None)],
                   "color": [k(0.3, color="ffffffff"), k(0.52, color="ffffff00")]},
        },
        "events": [k(0.34, name="hit")],
    }
    magic = {
        "bones": {
            "arm_f_up": rot((0, 6), (0.3, 150), (0.8, 145), (1.0, 6)),
            "arm_b_up": rot((0, -6), (0.3, 160), (0.8, 155), (1.0, -6)),
            "arm_f_lo": rot((0, 28), (0.3, 10), (1.0, 28)),
            "arm_b_lo": rot((0, 18), (0.3, 8), (1.0, 18)),
            "weapon": rot((0, -28), (0.3, -10), (1.0, -28)),
            "head": rot((0, 0), (0.3, 10), (0.8, 10), (1.0, 0)),
            "torso": rot((0, 0), (0.3, 5), (1.0, 0)),
            "fx": {"translate": [k(0, x=-62, y=122)],
                   "scale": [k(0.2, x=0.2, y=0.2, curve=OUT), k(0.5, x=1.3, y=1.3, curve=EASE), k(0.6, x=1.0, y=1.0, curve=EASE), k(0.8, x=1.15, y=1.15), k(0.9, x=0.1, y=0.1)]},
        },
        "slots": {
            "fx": {"attachment": [k(0, name=None), k(0.2, name="orb"), k(0.9, name=None)],
                   "color": [k(0.2, color="ffffffc0"), k(0.6, color="ffffffff", curve=EASE), k(0.9, color="ffffff40")]},
        },
        "events": [k(0.6, name="hit")],
    }
    win = {
        "bones": {
            "root": {"translate": [k(0, y=0, curve="stepped"), k(0.15, y=0, curve=OUT), k(0.42, y=46, curve=[0.5, 0, 0.8, 0.6]), k(0.66, y=0)]},
            "hip": {"translate": [k(0, y=0, curve=EASE), k(0.15, y=-10, curve=EASE), k(0.3, y=0, curve="linear"), k(0.66, y=0, curve=EASE), k(0.76, y=-8, curve=EASE), k(0.9, y=0)]},
            "arm_f_up": rot((0, 6), (0.3, 165), (0.6, 150), (0.9, 165), (1.2, 160)),
            "arm_b_up": rot((0, -6), (0.3, -60), (1.2, -40)),
            "arm_f_lo": rot((0, 28), (0.3, 0), (1.2, 0)),
            "weapon": rot((0, -28), (0.3, 0), (0.6, 180), (0.9, 360), (1.2, 360), curve="linear"),
            "leg_f_up": rot((0, 0), (0.3, 40), (0.55, 0), (1.2, 0)),
            "leg_f_lo": rot((0, 0), (0.3, -60), (0.55, 0), (1.2, 0)),
            "leg_b_up": rot((0, 0), (0.3, 20), (0.55, 0), (1.2, 0)),
            "leg_b_lo": rot((0, 0), (0.3, -50), (0.55, 0), (1.2, 0)),
            "head": rot((0, 0), (0.3, 12), (1.2, 8)),
        },
        "drawOrder": [k(0), k(0.3, order=[s[0] for s in SLOTS if s[0] not in ("arm_b_up", "arm_b_lo", "hand_b")] + ["arm_b_up", "arm_b_lo", "hand_b"][::1]), k(1.0)],
    }
    die = {
        "bones": {
            "torso": rot((0, 0), (0.25, -12), (0.75, 78), (1.0, 74), curve=OUT),
            "head": rot((0, 0), (0.25, -10), (0.75, 14), (1.0, 10)),
            "hip": {"translate": [k(0, x=0, y=0, curve=EASE), k(0.25, x=4, y=-6, curve=[0.5, 0, 0.9, 0.7]), k(0.75, x=-30, y=-78, curve=OUT), k(1.0, x=-30, y=-76)],
                    "rotate": [k(0, angle=0, curve=OUT), k(0.75, angle=10), k(1.0, angle=8)]},
            "leg_f_up": rot((0, 0), (0.75, 80), (1.0, 78)),
            "leg_b_up": rot((0, 0), (0.75, 95), (1.0, 92)),
            "leg_f_lo": rot((0, 0), (0.75, -10), (1.0, -8)),
            "arm_f_up": rot((0, 6), (0.3, 50), (0.75, 120), (1.0, 115)),
            "arm_b_up": rot((0, -6), (0.3, 60), (0.75, 140), (1.0, 135)),
            "weapon": rot((0, -28), (0.75, 60)),
        },
        "slots": {"weapon": {"color": [k(0, color="ffffffff"), k(0.6, color="ffffffff", curve=EASE), k(1.0, color="ffffff60")]}},
    }
    return {"idle": idle, "walk": walk, "attack": attack, "magic": magic, "win": win, "die": die}


def hero(name, p):
    out = os.path.join(ROOT, "Char", name)
    parts_dir = os.path.join(out, name + ".parts")
    shutil.rmtree(parts_dir, ignore_errors=True)
    os.makedirs(parts_dir, exist_ok=True)

    def save(canvas, part):
        canvas.save(os.path.join(parts_dir, part + ".png"))

    save(draw_head(p), "head")
    save(draw_torso(p), "torso")
    save(draw_limb(p, *SIZES["upper_arm"], "main"), "upper_arm")
    save(draw_limb(p, *SIZES["lower_arm"], "skin", cuff=True), "lower_arm")
    save(draw_hand(p), "hand")
    save(draw_limb(p, *SIZES["upper_leg"], "dark", cuff=False), "upper_leg")
    save(draw_limb(p, *SIZES["lower_leg"], "main", cuff=False, boot=True), "lower_leg")
    save(draw_foot(p), "foot")
    weapon, (ww, wh, grip) = draw_weapon(p)
    save(weapon, "weapon")
    save(draw_slash(p), "slash")
    save(draw_orb(p), "orb")

    skin = {}
    slots = []
    for slot, bone, part_name, color in SLOTS:
        s = {"name": slot, "bone": bone}
        if color:
            s["color"] = color
        if part_name:
            s["attachment"] = part_name
        if part_name in PLACE:
            w, h = SIZES[part_name]
            if part_name == "head":
                w, h = w * 1.32, h * 1.32  # big heads read well at battle size
            x, y = PLACE[part_name]
            skin[slot] = {part_name: {"x": x, "y": y, "width": w, "height": h}}
        slots.append(s)
    skin["weapon"] = {"weapon": {"x": 0, "y": wh / 2 - grip, "width": ww, "height": wh}}
    skin["fx"] = {"slash": {"x": -8, "y": -20, "width": SIZES["slash"][0], "height": SIZES["slash"][1]},
                  "orb": {"width": SIZES["orb"][0], "height": SIZES["orb"][1]}}
    skin["torso"]["hurtbox"] = {"type": "boundingbox", "vertices": [-24, -8, 26, -8, 26, 100, -24, 100]}
    doc = {
        "skeleton": {"scale": 0.01, "mix": 0.12},
        "bones": bones(),
        "slots": slots,
        "skins": {"default": skin},
        "events": {"hit": {}},
        "mixes": [{"from": "attack", "to": "idle", "duration": 0.18}, {"from": "die", "to": "idle", "duration": 0}],
        "animations": animations(),
    }
    with open(os.path.join(out, name + ".skel.json"), "w") as f:
        f.write(json.dumps(doc, indent=1) + "\n")


# ---- emotes -----------------------------------------------------------------------------------------

def emote(name, face, accent, kind):
    out = os.path.join(ROOT, "Emote", name)
    parts_dir = os.path.join(out, name + ".parts")
    shutil.rmtree(parts_dir, ignore_errors=True)
    os.makedirs(parts_dir, exist_ok=True)
    fc, ac = hexc(face), hexc(accent)
    c = Canvas(64 * RES, 64 * RES)
    c.shape(circle(32, 32, 28), lambda x, y: shade(fc, 0.35 - 0.5 * ((64 - y) / 64) + 0.1 * (x / 64)), width=1.6)
    c.fill(ellipse(24, 46, 9, 5), (1, 1, 1, 0.35))
    if kind == "smile":
        c.fill(circle(16, 24, 5), (1, 0.45, 0.5, 0.45))
        c.fill(circle(48, 24, 5), (1, 0.45, 0.5, 0.45))
    else:
        c.fill(poly([(14, 44), (28, 38), (27, 41)]), hexc("3a1010"))
        c.fill(poly([(50, 44), (36, 38), (37, 41)]), hexc("3a1010"))
    c.save(os.path.join(parts_dir, "face.png"))
    e = Canvas(12 * RES, 16 * RES)
    e.fill(ellipse(6, 8, 4.5, 6.5), hexc("2a1a10"))
    e.fill(circle(7.5, 10.5, 1.6), (1, 1, 1, 1))
    e.save(os.path.join(parts_dir, "eye.png"))
    m = Canvas(30 * RES, 16 * RES)
    if kind == "smile":
        m.shape(minus(ellipse(15, 12, 12, 10), rrect(15, 16, 14, 5, 1)), hexc("8a2020"), width=1.2)
        m.fill(ellipse(15, 4, 6, 2.6), hexc("ff7a8a"))
    else:
        m.shape(minus(ellipse(15, 2, 11, 9), rrect(15, -4, 14, 5, 1)), hexc("5a1010"), width=1.2)
    m.save(os.path.join(parts_dir, "mouth.png"))
    x = Canvas(24 * RES, 24 * RES)
    if kind == "smile":
        x.shape(poly([(12, 23), (15, 15), (23, 12), (15, 9), (12, 1), (9, 9), (1, 12), (9, 15)]), hexc("ffe04a"), width=1.0)
    else:
        x.fill(circle(12, 12, 10), (0.95, 0.95, 0.98, 0.9))
        x.fill(circle(8, 15, 6), (1, 1, 1, 0.95))
    x.save(os.path.join(parts_dir, "extra.png"))
    doc = {
        "skeleton": {"scale": 1, "mix": 0.1},
        "bones": [
            {"name": "root"}, {"name": "face", "parent": "root", "y": 32},
            {"name": "eye_l", "parent": "face", "x": -10, "y": 6}, {"name": "eye_r", "parent": "face", "x": 10, "y": 6},
            {"name": "mouth", "parent": "face", "y": -10}, {"name": "extra", "parent": "root", "x": 26, "y": 58},
        ],
        "slots": [
            {"name": "face", "bone": "face", "attachment": "face"}, {"name": "eye_l", "bone": "eye_l", "attachment": "eye"},
            {"name": "eye_r", "bone": "eye_r", "attachment": "eye"}, {"name": "mouth", "bone": "mouth", "attachment": "mouth"},
            {"name": "extra", "bone": "extra", "attachment": "extra"},
        ],
        "skins": {"default": {
            "face": {"face": {"width": 64, "height": 64}}, "eye_l": {"eye": {"width": 12, "height": 16}},
            "eye_r": {"eye": {"width": 12, "height": 16}}, "mouth": {"mouth": {"width": 30, "height": 16}},
            "extra": {"extra": {"width": 24, "height": 24}},
        }},
        "animations": {},
    }
    blink = {"scale": [k(0, x=1, y=1), k(1.1, x=1, y=1, curve="linear"), k(1.18, x=1, y=0.1, curve="linear"), k(1.26, x=1, y=1), k(1.6, x=1, y=1)]}
    if kind == "smile":
        doc["animations"]["idle"] = {"bones": {
            "face": {"translate": [k(0, y=0, curve=OUT), k(0.4, y=6, curve=[0.5, 0, 0.9, 0.5]), k(0.8, y=0, curve="linear"), k(1.6, y=0)],
                     "scale": [k(0, x=1.08, y=0.92, curve=OUT), k(0.15, x=1, y=1), k(0.78, x=1, y=1, curve="linear"), k(0.8, x=1.08, y=0.92, curve=OUT), k(0.95, x=1, y=1), k(1.6, x=1, y=1)]},
            "face_r": {},
            "eye_l": blink, "eye_r": blink,
            "extra": {"rotate": [k(0, angle=0, curve="linear"), k(1.6, angle=-360)],
                      "scale": [k(0, x=0.8, y=0.8, curve=EASE), k(0.8, x=1.2, y=1.2, curve=EASE), k(1.6, x=0.8, y=0.8)]},
            "mouth": {"scale": [k(0, x=1, y=1, curve=EASE), k(0.4, x=1.1, y=1.25, curve=EASE), k(0.8, x=1, y=1)]},
        }}
        del doc["animations"]["idle"]["bones"]["face_r"]
    else:
        doc["animations"]["idle"] = {"bones": {
            "face": {"translate": [k(i * 0.08, x=(2 if i % 2 else -2) if 5 <= i <= 12 else 0) for i in range(21)],
                     "scale": [k(0, x=1, y=1, curve=EASE), k(0.8, x=1.05, y=1.05, curve=EASE), k(1.6, x=1, y=1)]},
            "eye_l": {"rotate": [k(0, angle=-12)]}, "eye_r": {"rotate": [k(0, angle=12)]},
            "extra": {"translate": [k(0, x=0, y=-6, curve=OUT), k(0.8, x=6, y=8), k(0.81, x=0, y=-6, curve=OUT), k(1.6, x=6, y=8)],
                      "scale": [k(0, x=0.4, y=0.4, curve=OUT), k(0.8, x=1.2, y=1.2), k(0.81, x=0.4, y=0.4, curve=OUT), k(1.6, x=1.2, y=1.2)]},
        }, "slots": {
            "extra": {"color": [k(0, color="ffffffff"), k(0.8, color="ffffff00"), k(0.81, color="ffffffff"), k(1.6, color="ffffff00")]},
            "face": {"color": [k(0, color="ffffffff", curve=EASE), k(0.8, color="ffb0b0ff", curve=EASE), k(1.6, color="ffffffff")]},
        }}
    with open(os.path.join(out, name + ".skel.json"), "w") as f:
        f.write(json.dumps(doc, indent=1) + "\n")


if __name__ == "__main__":
    for n, p in HEROES.items():
        hero(n, p)
        print("drew", n)
    emote("Smile", "ffd24a", "ff7a8a", "smile")
    emote("Angry", "ff6a3a", "ffffff", "angry")
    print("drew emotes")
