#!/usr/bin/env python3
"""Draws the demo's effect textures (glow, spark streak, ring, star, plus, bubble, a four-frame coin
sheet) and writes the effect templates that use them (hit sparks, fireball with trail, heal aura,
shield bubble, level-up burst, coins to the wallet, the title's embers) and the shield's animator
controller. Pure Python (zlib + struct). Run from anywhere: python3 content/tools/draw_effects.py
"""
import json
import math
import os
import struct
import zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "Assets", "PatchResources")
SPRITES = os.path.join(ROOT, "Sprites", "Effects")
PREFABS = os.path.join(ROOT, "Prefabs", "Effects")
SPRITE_PATH = "Assets/PatchResources/Sprites/Effects/"
PREFAB_PATH = "Assets/PatchResources/Prefabs/Effects/"


def save_png(name, w, h, pixel):
    """pixel(x, y) -> (r, g, b, a) in 0..1, y down from the top row."""
    raw = bytearray()
    for y in range(h):
        raw.append(0)
        for x in range(w):
            raw += bytes(max(0, min(255, int(round(v * 255)))) for v in pixel(x + 0.5, y + 0.5))

    def chunk(tag, data):
        return struct.pack(">I", len(data)) + tag + data + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
    os.makedirs(SPRITES, exist_ok=True)
    with open(os.path.join(SPRITES, name + ".png"), "wb") as f:
        f.write(png)
    with open(os.path.join(SPRITES, name + ".png.sprite.json"), "w") as f:
        f.write(json.dumps({"pivot": [0.5, 0.5], "pixelsPerUnit": w}) + "\n")


def smooth(e0, e1, x):
    t = max(0.0, min(1.0, (x - e0) / (e1 - e0)))
    return t * t * (3 - 2 * t)


def glow(x, y, s=64):
    d = math.hypot(x - s / 2, y - s / 2) / (s / 2)
    a = max(0.0, 1 - d) ** 2.2
    core = max(0.0, 1 - d * 3) ** 2
    return (1, 1, 1, min(1.0, a + core))


def streak(x, y, w=16, h=64):
    dx = abs(x - w / 2) / (w / 2)
    dy = (y / h)  # head at the top
    a = (1 - smooth(0.2, 1.0, dx)) * (1 - dy) ** 1.5 * smooth(0.0, 0.12, dy + 0.06)
    return (1, 1, 1, a)


def ring(x, y, s=128):
    d = math.hypot(x - s / 2, y - s / 2) / (s / 2)
    a = math.exp(-((d - 0.78) / 0.07) ** 2) + 0.35 * math.exp(-((d - 0.78) / 0.16) ** 2)
    return (1, 1, 1, min(1.0, a) * (1 - smooth(0.9, 1.0, d)))


def star(x, y, s=64):
    u, v = (x - s / 2) / (s / 2), (y - s / 2) / (s / 2)
    r = math.hypot(u, v)
    arms = max(0.0, 1 - abs(u) * 9) * (1 - abs(v)) + max(0.0, 1 - abs(v) * 9) * (1 - abs(u))
    a = min(1.0, arms * 1.2 + max(0.0, 1 - r * 2.5) ** 2)
    return (1, 1, 1, max(0.0, a))


def plus(x, y, s=64):
    u, v = abs(x - s / 2) / (s / 2), abs(y - s / 2) / (s / 2)
    bar = lambda a, b: (1 - smooth(0.16, 0.24, a)) * (1 - smooth(0.62, 0.72, b))
    return (1, 1, 1, max(bar(u, v), bar(v, u)))


def bubble(x, y, s=128):
    u, v = (x - s / 2) / (s / 2), (y - s / 2) / (s / 2)
    d = math.hypot(u, v)
    inside = 1 - smooth(0.94, 1.0, d)
    rim = smooth(0.55, 0.97, d) ** 2.5
    shine = math.exp(-(((u + 0.38) / 0.18) ** 2 + ((v + 0.42) / 0.12) ** 2))
    a = inside * min(1.0, 0.1 + 0.75 * rim + 0.8 * shine)
    return (0.75 + 0.25 * shine, 0.92, 1, a)


def coin(x, y, frame, s=48):
    """Four frames of a spinning gold coin side by side: full face, narrower, edge, narrower."""
    width = [1.0, 0.62, 0.16, 0.62][frame]
    u, v = (x - s / 2) / (s / 2 * 0.9), (y - s / 2) / (s / 2 * 0.9)
    if width < 0.2:
        d = max(abs(u) / 0.18, abs(v))
    else:
        d = math.hypot(u / width, v)
    a = 1 - smooth(0.93, 1.0, d)
    light = 0.75 + 0.25 * (-u * 0.4 - v * 0.6)
    inner = smooth(0.62, 0.72, d)
    r, g, b = 1.0 * light, (0.78 - 0.12 * inner) * light, (0.2 + 0.1 * inner) * light
    if d < 0.5 and width > 0.5 and abs(u / width) < 0.12:  # a mark on the face
        r, g, b = r * 0.85, g * 0.8, b * 0.7
    return (min(1, r), min(1, g), min(1, b), a)


def draw():
    save_png("glow", 64, 64, lambda x, y: glow(x, y))
    save_png("streak", 16, 64, lambda x, y: streak(x, y))
    save_png("ring", 128, 128, lambda x, y: ring(x, y))
    save_png("star", 64, 64, lambda x, y: star(x, y))
    save_png("plus", 64, 64, lambda x, y: plus(x, y))
    save_png("bubble", 128, 128, lambda x, y: bubble(x, y))
    save_png("coins", 192, 48, lambda x, y: coin(x % 48, y, int(x // 48)))
    save_png("ribbon", 8, 32, lambda x, y: (1, 1, 1, (1 - smooth(0.0, 1.0, abs(y - 16) / 16)) ** 1.5))


# --- effect templates ------------------------------------------------------------------------------

def const(v):
    return {"Mode": "Constant", "Constant": v}


def between(a, b):
    return {"Mode": "TwoConstants", "Min": a, "Max": b}


def line(*keys, mult=1):
    return {"Mode": "Curve", "Keys": [[t, v] for t, v in keys], "Multiplier": mult}


def grad(*keys):
    return {"Keys": [{"Time": t, "Color": c} for t, c in keys]}


def particles(name, tex, order, blend="Additive", mode="Billboard", seed=1, main=None, emission=None, shape=None,
              size=None, color=None, rotation=None, limit=None, sheet=None, velocity=None, length=2, extra=None):
    ps = {"RandomSeed": seed, "Main": main or {}, "Emission": emission or {}, "Shape": shape or {"Enabled": False}}
    if size:
        ps["SizeOverLifetime"] = {"Enabled": True, "Size": size}
    if color:
        ps["ColorOverLifetime"] = {"Enabled": True, "Color": color}
    if rotation:
        ps["RotationOverLifetime"] = {"Enabled": True, "AngularVelocity": rotation}
    if limit:
        ps["LimitVelocityOverLifetime"] = {"Enabled": True, **limit}
    if sheet:
        ps["TextureSheetAnimation"] = {"Enabled": True, **sheet}
    if velocity:
        ps["VelocityOverLifetime"] = {"Enabled": True, **velocity}
    comps = [{"type": "ParticleSystem", "fields": ps},
             {"type": "ParticleSystemRenderer", "fields": {"Texture": {"$asset": tex if tex.startswith("Assets/") else SPRITE_PATH + tex + ".png"}, "SortingOrder": order,
                                                           "Blend": blend, "RenderMode": mode, "LengthScale": length}}]
    return {"name": name, "components": comps + (extra or [])}


def burst(n, t=0):
    return {"RateOverTime": const(0), "Bursts": [{"Time": t, "Count": n, "Cycles": 1, "Interval": 0.01}]}


def rate(r):
    return {"RateOverTime": const(r)}


def effect(name, life, children, fields=None, components=None):
    f = {"lifeTime": life, "pointion": "position"}
    f.update(fields or {})
    return {"name": name, "components": [{"type": "GameBase.Effect", "fields": f}] + (components or []), "children": children}


WHITE = [1, 1, 1, 1]


def fade(r, g, b, peak=1.0):
    return grad((0, [r, g, b, peak]), (0.6, [r, g, b, peak * 0.8]), (1, [r, g, b, 0]))


def templates():
    once = lambda d, **kw: {"Duration": d, "Looping": False, **kw}
    loop = lambda d, **kw: {"Duration": d, "Looping": True, **kw}
    hit = effect("HitSparks", 1.0, [
        particles("Flash", "glow", 3, main=once(0.2, StartLifetime=const(0.18), StartSpeed=const(0), StartSize=const(1.5),
                                                StartColor={"Color": [1, 0.9, 0.6, 1]}),
                  emission=burst(1), size=line((0, 0.6), (1, 1.4))),
        particles("Sparks", "streak", 4, mode="Stretch", seed=3, length=9,
                  main=once(0.2, StartLifetime=between(0.25, 0.55), StartSpeed=between(3.5, 7), StartSize=between(0.045, 0.085),
                            GravityModifier=const(0.35), StartColor={"Mode": "TwoColors", "ColorMin": [1, 0.95, 0.5, 1], "ColorMax": [1, 0.6, 0.2, 1]}),
                  emission=burst(26), shape={"ShapeType": "Circle", "Radius": 0.1},
                  color=fade(1, 0.85, 0.4), extra=[]),
    ])
    fire = effect("Fireball", 0, [
        {"name": "Trail", "components": [{"type": "TrailRenderer", "fields": {
            "Time": 0.45, "WidthMultiplier": 0.55, "WidthCurve": line((0, 1), (1, 0.1)), "MinVertexDistance": 0.05, "Blend": "Additive",
            "Texture": {"$asset": SPRITE_PATH + "ribbon.png"}, "SortingOrder": 2,
            "ColorGradient": grad((0, [1, 0.85, 0.4, 1]), (0.4, [1, 0.4, 0.1, 0.8]), (1, [0.6, 0.1, 0.05, 0]))}}]},
        particles("Embers", "glow", 3, seed=5,
                  main=loop(1, StartLifetime=between(0.3, 0.6), StartSpeed=between(0.2, 0.8), StartSize=between(0.15, 0.35),
                            SimulationSpace="World", StartColor={"Mode": "TwoColors", "ColorMin": [1, 0.7, 0.2, 1], "ColorMax": [1, 0.35, 0.1, 1]}),
                  emission=rate(70), shape={"ShapeType": "Sphere", "Radius": 0.18}, size=line((0, 1), (1, 0.2)),
                  color=fade(1, 0.6, 0.2)),
        particles("Core", "glow", 5, seed=6,
                  main=loop(1, StartLifetime=const(0.25), StartSpeed=const(0), StartSize=between(0.7, 0.85),
                            StartColor={"Color": [1, 0.92, 0.7, 1]}),
                  emission=rate(24), color=grad((0, [1, 1, 1, 0.9]), (1, [1, 0.8, 0.5, 0]))),
    ], fields={"pointion": "none"})
    heal = effect("HealAura", 0, [
        {"name": "Ring", "transform": {"scale": [2.2, 0.7, 1]}, "components": [
            {"type": "SpriteRenderer", "fields": {"Sprite": {"$asset": SPRITE_PATH + "ring.png"}, "Color": [0.36, 0.8, 0.44, 1], "SortingOrder": 1,
                                                  "SharedMaterial": {"$asset": "Assets/PatchResources/Prefabs/Effects/Additive.mat"}}}]},
        particles("Motes", "glow", 3, seed=7,
                  main=loop(1, StartLifetime=between(0.9, 1.5), StartSpeed=between(0.5, 1.1), StartSize=between(0.12, 0.26),
                            StartColor={"Mode": "TwoColors", "ColorMin": [0.5, 1, 0.55, 1], "ColorMax": [0.8, 1, 0.6, 1]}),
                  emission=rate(26), shape={"ShapeType": "Edge", "Radius": 0.9}, color=grad((0, [1, 1, 1, 0]), (0.2, [1, 1, 1, 1]), (1, [1, 1, 1, 0]))),
        particles("Crosses", "plus", 4, blend="Alpha", seed=8,
                  main=loop(1, StartLifetime=const(1.2), StartSpeed=between(0.6, 0.9), StartSize=between(0.2, 0.32),
                            StartColor={"Color": [0.55, 1, 0.5, 1]}),
                  emission=rate(5), shape={"ShapeType": "Edge", "Radius": 0.7},
                  color=grad((0, [1, 1, 1, 0]), (0.25, [1, 1, 1, 1]), (1, [1, 1, 1, 0]))),
    ], fields={"pointion": "none"})
    shield = effect("ShieldBubble", 0, [
        {"name": "Bubble", "transform": {"scale": [2.4, 2.4, 1]}, "components": [
            {"type": "SpriteRenderer", "fields": {"Sprite": {"$asset": SPRITE_PATH + "bubble.png"}, "Color": [0.6, 0.85, 1, 0.85], "SortingOrder": 4}}]},
        particles("Glints", "star", 5, seed=9,
                  main=loop(1, StartLifetime=between(0.5, 0.9), StartSpeed=const(0.05), StartSize=between(0.12, 0.24),
                            StartColor={"Color": [0.75, 0.92, 1, 1]}),
                  emission=rate(14), shape={"ShapeType": "Circle", "Radius": 1.15, "Arc": 360},
                  size=line((0, 0.2), (0.3, 1), (1, 0)), rotation=const(90)),
    ], fields={"pointion": "none"}, components=[
        {"type": "Animator", "fields": {"Controller": {"$asset": PREFAB_PATH + "Shield.controller"}}}])
    level = effect("LevelUp", 1.6, [
        particles("Wave", "ring", 2, seed=10, main=once(0.2, StartLifetime=const(0.7), StartSpeed=const(0), StartSize=const(1),
                                                       StartColor={"Color": [1, 0.85, 0.35, 1]}),
                  emission=burst(1), size=line((0, 0.3), (1, 4.2)), color=grad((0, [1, 1, 1, 1]), (1, [1, 1, 1, 0]))),
        particles("Stars", "star", 4, seed=11,
                  main=once(0.3, StartLifetime=between(0.7, 1.3), StartSpeed=between(2, 5), StartSize=between(0.18, 0.4),
                            GravityModifier=const(0.25), StartRotation=between(0, 90),
                            StartColor={"Mode": "TwoColors", "ColorMin": [1, 0.95, 0.55, 1], "ColorMax": [1, 0.7, 0.25, 1]}),
                  emission=burst(48), shape={"ShapeType": "Circle", "Radius": 0.2}, rotation=between(-180, 180),
                  limit={"Limit": const(3), "Dampen": 0.08}, color=fade(1, 1, 1)),
        particles("Column", "glow", 3, seed=12,
                  main=once(0.6, StartLifetime=between(0.5, 0.9), StartSpeed=between(2, 3.5), StartSize=between(0.1, 0.22),
                            StartColor={"Color": [1, 0.9, 0.5, 1]}),
                  emission=rate(90), shape={"ShapeType": "Edge", "Radius": 0.5}, color=fade(1, 1, 1)),
    ])
    coins = effect("CoinsToWallet", 2.2, [
        {"name": "Coins", "components": particles("Coins", "coins", 6, blend="Alpha", seed=13,
            main=once(0.2, StartLifetime=const(2.0), StartSpeed=between(2, 4), StartSize=between(0.3, 0.42), SimulationSpace="World"),
            emission=burst(18), shape={"ShapeType": "Circle", "Radius": 0.2},
            sheet={"TilesX": 4, "TilesY": 1, "Cycles": 4, "StartFrame": between(0, 4)}, limit={"Limit": const(0.6), "Dampen": 0.12})["components"]
            + [{"type": "ParticleFocus", "fields": {"delay": 0.45, "speed": 9}}]},
    ])
    embers = {"name": "Embers", "components": particles("Embers", "glow", 5, seed=21,
        main={"Duration": 4, "Looping": True, "Prewarm": True, "StartLifetime": between(3, 5.5), "StartSpeed": between(0.45, 1.1),
              "StartSize": between(0.12, 0.3), "MaxParticles": 400,
              "StartColor": {"Mode": "TwoColors", "ColorMin": [1, 0.85, 0.55, 0.9], "ColorMax": [1, 0.7, 0.45, 0.9]}},
        emission=rate(14), shape={"ShapeType": "Box", "BoxSize": [13.2, 1.3, 0]},
        size=line((0, 1), (1, 0.6)), color=grad((0, [1, 1, 1, 0]), (0.15, [1, 1, 1, 1]), (0.55, [1, 1, 1, 1]), (1, [1, 1, 1, 0])),
        velocity={"X": between(-0.25, 0.25)})["components"]}
    # the night sky's stars: each one fades in, twinkles and fades out over its long life, somewhere else
    # the next time; brighter high up than near the hills
    twinkle = grad((0, [1, 1, 1, 0]), (0.08, [1, 1, 1, 1]), (0.22, [1, 1, 1, 0.6]), (0.36, [1, 1, 1, 1]), (0.5, [1, 1, 1, 0.65]),
                   (0.64, [1, 1, 1, 1]), (0.78, [1, 1, 1, 0.7]), (0.92, [1, 1, 1, 1]), (1, [1, 1, 1, 0]))

    def sky_band(name, y, height, per_second, lo, hi, seed):
        return {"name": name, "transform": {"position": [0, y, 0]}, "components": particles(name, "Assets/PatchResources/Sprites/star.png", -90,
            blend="Alpha", seed=seed,
            main={"Duration": 11, "Looping": True, "Prewarm": True, "StartLifetime": between(5, 11), "StartSpeed": const(0),
                  "StartSize": between(0.07, 0.24), "StartRotation": between(-20, 20), "MaxParticles": 80,
                  "StartColor": {"Mode": "TwoColors", "ColorMin": [1, 1, 1, lo], "ColorMax": [1, 1, 1, hi]}},
            emission=rate(per_second), shape={"ShapeType": "Box", "BoxSize": [13.4, height, 0]}, color=twinkle)["components"]}
    stars = {"name": "Twinkles", "components": [], "children": [
        sky_band("High", 2.85, 1.7, 3.2, 0.6, 0.95, 31),
        sky_band("Low", 1.1, 1.8, 2.6, 0.3, 0.6, 32),
    ]}
    os.makedirs(PREFABS, exist_ok=True)
    for t in (hit, fire, heal, shield, level, coins, embers, stars):
        with open(os.path.join(PREFABS, t["name"] + ".prefab"), "w") as f:
            f.write(json.dumps(t, indent=1) + "\n")
    with open(os.path.join(PREFABS, "Additive.mat"), "w") as f:
        f.write(json.dumps({"shader": "Vyx/Additive"}) + "\n")
    controller = {
        "name": "Shield",
        "parameters": [{"name": "hit", "type": "trigger"}],
        "clips": {
            "Hold": {"length": 1.6, "loop": True, "curves": [
                {"path": "Bubble", "property": "scale.x", "keys": [[0, 2.4], [0.8, 2.5], [1.6, 2.4]]},
                {"path": "Bubble", "property": "scale.y", "keys": [[0, 2.4], [0.8, 2.32], [1.6, 2.4]]},
                {"path": "Bubble", "property": "alpha", "keys": [[0, 0.75], [0.8, 0.95], [1.6, 0.75]]}]},
            "Hit": {"length": 0.3, "curves": [
                {"path": "Bubble", "property": "scale.x", "keys": [[0, 2.8], [0.3, 2.4]]},
                {"path": "Bubble", "property": "scale.y", "keys": [[0, 2.8], [0.3, 2.4]]},
                {"path": "Bubble", "property": "color.g", "keys": [[0, 1], [0.3, 0.85]]}]}},
        "layers": [{"name": "Base", "default": "Hold",
                    "states": [{"name": "Hold", "clip": "Hold"}, {"name": "Hit", "clip": "Hit"}],
                    "transitions": [{"from": "*", "to": "Hit", "conditions": [{"parameter": "hit", "mode": "if"}]},
                                    {"from": "Hit", "to": "Hold", "exitTime": 1}]}]}
    with open(os.path.join(PREFABS, "Shield.controller"), "w") as f:
        f.write(json.dumps(controller, indent=1) + "\n")


if __name__ == "__main__":
    draw()
    templates()
