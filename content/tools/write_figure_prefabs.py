#!/usr/bin/env python3
"""Writes the object templates and small pictures around the skeletal figures: one figure template per
hero (Character root, skeleton body with attachment points, ground shadow), the overhead HP bar,
special bar and star rating with their sprite strips, the render root of UI figures, the UI skeleton
template, the emote template, and the materials they name. Pure Python (zlib + struct).
Run from anywhere after draw_heroes.py: python3 content/tools/write_figure_prefabs.py
"""
import json
import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import draw_heroes as dh  # noqa: E402

ROOT = dh.ROOT
HEADER = "// Written by content/tools/write_figure_prefabs.py; change the script, not this file.\n"
HEROES = list(dh.HEROES.keys())
EMOTES = ["Smile", "Angry"]


def write(rel, obj):
    path = os.path.join(ROOT, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        f.write(HEADER + json.dumps(obj, indent=1) + "\n")


def write_plain(rel, obj):
    path = os.path.join(ROOT, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        f.write(json.dumps(obj, indent=1) + "\n")


def asset(path):
    return {"$asset": path}


def node(name, components=None, children=None, position=None, scale=None, layer=None):
    n = {"name": name}
    if layer:
        n["layer"] = layer
    t = {}
    if position:
        t["position"] = position
    if scale:
        t["scale"] = scale
    if t:
        n["transform"] = t
    if components:
        n["components"] = components
    if children:
        n["children"] = children
    return n


def comp(t, **fields):
    return {"type": t, "fields": fields} if fields else {"type": t}


# ---- pictures ---------------------------------------------------------------------------------------

class Pic(dh.Canvas):
    """Canvas in pixel units (RES = 1)."""

    def fillpx(self, sd, color):
        old = dh.RES
        dh.RES = 1
        try:
            self.fill(sd, color)
        finally:
            dh.RES = old

    def shapepx(self, sd, color, outline=(0.08, 0.06, 0.12, 1), width=1.5):
        old = dh.RES
        dh.RES = 1
        try:
            self.shape(sd, color, outline, width)
        finally:
            dh.RES = old


def sprite(rel, canvas, meta):
    path = os.path.join(ROOT, rel)
    canvas.save(path)
    with open(path + ".sprite.json", "w") as f:
        f.write(json.dumps(meta) + "\n")


def bar_strip(name, colors, w=96, h=14):
    """A vertical strip of cells, cell 0 at the top: background, trailing layer, then the fills."""
    cells = len(colors) + 2
    c = Pic(w, h * cells)
    for i in range(cells):
        top = h * cells - i * h  # y up: cell i spans [top - h, top]
        cy = top - h / 2
        if i == 0:
            c.fillpx(dh.rrect(w / 2, cy, w / 2 - 0.5, h / 2 - 0.5, h / 2 - 0.5), (0.06, 0.05, 0.09, 0.92))
        elif i == 1:
            c.fillpx(dh.rrect(w / 2, cy, w / 2 - 2, h / 2 - 2, h / 2 - 2), (1, 0.92, 0.85, 0.9))
        else:
            col = dh.hexc(colors[i - 2])
            c.fillpx(dh.rrect(w / 2, cy, w / 2 - 2, h / 2 - 2, h / 2 - 2), lambda x, y, col=col, cy=cy: dh.shade(col, 0.3 if y > cy + 1 else -0.1))
    sprite(f"Sprites/Fight/{name}.png", c, {"pivot": [0.5, 0.5], "pixelsPerUnit": 100})
    return cells


def star_sprites():
    for n in range(1, 6):
        w = 16 * n + 4
        c = Pic(w, 20)
        for i in range(n):
            cx, cy = 10 + 16 * i, 10
            pts = []
            for k in range(10):
                a = math.pi / 2 + k * math.pi / 5
                r = 8.5 if k % 2 == 0 else 3.8
                pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
            c.shapepx(dh.poly(pts), lambda x, y: dh.shade(dh.hexc("ffd23a"), 0.3 if y > 11 else -0.1), width=1.2)
        sprite(f"Sprites/Fight/star_{n}.png", c, {"pivot": [0.5, 0.5], "pixelsPerUnit": 100})


def icon():
    c = Pic(24, 24)
    c.shapepx(dh.poly([(13, 23), (5, 11), (11, 11), (9, 1), (19, 14), (13, 14)]), dh.hexc("ffe14a"), width=1.4)
    sprite("Sprites/Fight/special_icon.png", c, {"pivot": [0.5, 0.5], "pixelsPerUnit": 100})


def shadow():
    c = Pic(64, 32)
    def col(x, y):
        d = math.hypot((x - 32) / 32, (y - 16) / 16)
        return (0, 0, 0, max(0.0, 0.55 * (1 - d * d)))
    c.fillpx(lambda x, y: math.hypot((x - 32) / 32, (y - 16) / 16) - 1, col)
    c.save(os.path.join(ROOT, "Sprites/Fight/shadow.png"))


# ---- templates --------------------------------------------------------------------------------------

JOINTS = {  # attachment points in world units (the figure is about 2.1 units tall)
    "gua_root": [0, 0, 0], "gua_center": [0, 0.95, 0], "gua_spine": [0, 1.15, 0], "gua_buff": [0, 1.05, 0],
    "gua_head": [0.04, 1.72, 0], "gua_hp": [0, 2.2, 0], "gua_hand_l": [-0.12, 0.8, 0], "gua_hand_r": [0.16, 0.8, 0],
}


def figure(name):
    joints = [node(j, position=p) for j, p in JOINTS.items() if j not in ("gua_hp",)]
    skel = node("skeleton", [
        comp("VyxShell.Engine.Skeleton.SkeletonRenderer", Data=asset(f"Assets/PatchResources/Char/{name}/{name}.skel.json"), SortingOrder=0),
        comp("VyxShell.Engine.Skeleton.SkeletonFigure", AnimationName="idle", Loop=True),
    ], [node("mesh_gua_parent", children=joints)])
    shadow_node = node("shadow", [
        comp("MeshRenderer", SharedMaterial=asset("Assets/PatchResources/Char/Common/shadow.mat"), SortingOrder=-1),
        comp("GameBase.ShadowMesh", Width=1.25, Height=0.36),
    ])
    hp = node("gua_hp", position=JOINTS["gua_hp"])
    write(f"Prefabs/Char/{name}/{name}.prefab", node(name, [comp("GameBase.Character")], [skel, shadow_node, hp]))


def bar_material(name, strip, cells):
    write_plain(f"Effects/Fight/{name}.mat", {
        "shader": "Vyx/ProgressBar",
        "floats": {"_Cells": cells},
        "textures": {"_MainTex": f"Assets/PatchResources/Sprites/Fight/{strip}.png"},
    })


def progress(strip, mat, items, order=0, flip=False):
    return [
        comp("SpriteRenderer", Sprite=asset(f"Assets/PatchResources/Sprites/Fight/{strip}.png"),
             SharedMaterial=asset(f"Assets/PatchResources/Effects/Fight/{mat}.mat"), SortingOrder=order, FlipX=flip),
        comp("Framework.UI.ProgressBar", SpriteItems=items, Interval=0.008),
    ]


def bars():
    hp_cells = bar_strip("hp_bar", ["4ad66d", "e8483c", "3aa0ff"])
    time_cells = bar_strip("time_bar", ["ffc43a"], w=80, h=8)
    special_cells = bar_strip("special_bar", ["b05aff"], w=80, h=9)
    bar_material("HpBar", "hp_bar", hp_cells)
    bar_material("TimeBar", "time_bar", time_cells)
    bar_material("SpecialBar", "special_bar", special_cells)
    hp_items = [{"Bg": 0, "Dark": 1, "Show": 2}, {"Bg": 0, "Dark": 1, "Show": 3}, {"Bg": 0, "Dark": 1, "Show": 4}]
    write("Effects/Fight/HeroBloodNew.prefab", node("HeroBloodNew", children=[
        node("HpBar", children=[node("progressBar", progress("hp_bar", "HpBar", hp_items))]),
        node("TimeBar", position=[0, -0.11, 0], children=[node("progressBar", progress("time_bar", "TimeBar", [{"Bg": 0, "Dark": -1, "Show": 2}]))]),
    ]))
    write("Effects/Fight/SpecialBar.prefab", node("SpecialBar", position=[0, 0.13, 0], children=[
        node("progressBar", progress("special_bar", "SpecialBar", [{"Bg": 0, "Dark": 1, "Show": 2}])),
        node("icon", [comp("SpriteRenderer", Sprite=asset("Assets/PatchResources/Sprites/Fight/special_icon.png"))], position=[-0.47, 0, 0]),
    ]))
    write("Effects/Fight/HeroStar.prefab", node("HeroStar", position=[0, 0.27, 0], children=[
        node("Star", [
            comp("SpriteRenderer", Sprite=asset("Assets/PatchResources/Sprites/Fight/star_1.png")),
            comp("Framework.UI.UISpriteChange", sprites=[asset(f"Assets/PatchResources/Sprites/Fight/star_{n}.png") for n in range(1, 6)]),
        ]),
    ]))


def ui_templates():
    write("Prefabs/UI/UICharacterRoot.prefab", node("UICharacterRoot", children=[
        node("rt_camera", [comp("Camera", Orthographic=True, OrthographicSize=1.45, CullingMask=1 << 9, ClearFlags="SolidColor",
                                BackgroundColor=[0, 0, 0, 0], DrawsOwnSubtreeOnly=False)], position=[0, 1.15, -10]),
        node("rt_com_node", children=[node("rt_gua_node")]),
    ]))
    write("Prefabs/UI/SkeletonGraphic/skeletonGraphic.prefab", {
        "name": "skeletonGraphic", "layer": "UI",
        "rectTransform": {"AnchorMin": [0, 0], "AnchorMax": [1, 1], "Pivot": [0.5, 0.263], "SizeDelta": [0, 0]},
        "components": [comp("VyxShell.Engine.Skeleton.SkeletonUIGraphic", PixelsPerUnit=1000, RaycastTarget=False)],
    })
    write("Prefabs/UI/Emote.prefab", {
        "name": "Emote", "layer": "UI",
        "rectTransform": {"AnchorMin": [0.5, 0.5], "AnchorMax": [0.5, 0.5], "Pivot": [0.5, 0.5], "SizeDelta": [64, 64]},
        "components": [comp("VyxShell.Engine.Skeleton.SkeletonUIGraphic", PixelsPerUnit=1, RaycastTarget=False), comp("GameBase.Emote")],
    })
    mats = {
        "Prefabs/UI/RenderTexture.mat": "UI/Default", "Prefabs/UI/RenderTextureGray.mat": "Vyx/Gray",
        "Prefabs/UI/SkeletonGraphicNormal.mat": "UI/Default", "Prefabs/UI/SkeletonGraphicGray.mat": "Vyx/Gray",
        "Prefabs/UI/SkeletonGraphicNormalPreMulti.mat": "UI/Default", "Prefabs/UI/SkeletonGraphicGrayPreMulti.mat": "Vyx/Gray",
        "Effects/materials/EffectUIGray.mat": "Vyx/Gray",
    }
    for rel, shader in mats.items():
        write_plain(rel, {"shader": shader})
    write_plain("Char/Common/shadow.mat", {"shader": "Sprites/Default", "textures": {"_MainTex": "Assets/PatchResources/Sprites/Fight/shadow.png"}})


if __name__ == "__main__":
    shadow()
    star_sprites()
    icon()
    bars()
    for h in HEROES:
        figure(h)
    ui_templates()
    print("wrote figure templates")
