#!/usr/bin/env python3
"""Draws the world chat's emotes and writes the chat's object templates.
- Static emotes (images shown by "#o(res:...png)" tags): Assets/PatchResources/UI/Chat/Emote/Images/<name>.png
- Animated emotes 1..N (shown by "#N" tags): frames Assets/PatchResources/UI/Chat/Emote/Frames/eNNN_K.png and
  the templates Assets/PatchResources/UI/Chat/Emote/Prefabs/iNNN.prefab (an image and a frame player)
- The chat line, the emote picker and the player card: Assets/PatchResources/Prefabs/UI/*.prefab
Every picture is drawn here (signed distance fields, see draw_sprites.py). Run from anywhere:
python3 content/tools/draw_emotes.py
"""
import json
import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import draw_sprites as ds  # noqa: E402
import write_ui_prefabs as ui  # noqa: E402

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")
EMOTE = "Assets/PatchResources/UI/Chat/Emote/"
SIZE = 44
FRAMES = 6
FPS = 8

# animated emotes by number: name, face colours (light, dark)
ANIMATED = [
    (1, "smile", ds.hexc("FFE36E"), ds.hexc("F2A93B")),
    (2, "laugh", ds.hexc("FFE36E"), ds.hexc("F2A93B")),
    (3, "wave", ds.hexc("FFE36E"), ds.hexc("F2A93B")),
    (4, "cry", ds.hexc("BFE6FF"), ds.hexc("6FA8E8")),
    (5, "angry", ds.hexc("FF8A6B"), ds.hexc("D8413A")),
    (6, "love", ds.hexc("FFD0E4"), ds.hexc("F2789F")),
]
STATIC = ["heart", "star", "fire", "crown"]


def save(canvas, project_path):
    """Saves the canvas at a project path (draw_sprites saves into its own folder)."""
    folder, name = os.path.split(os.path.join(ROOT, project_path))
    keep = ds.OUT
    ds.OUT = folder
    try:
        canvas.save(name[:-4], {"pixelsPerUnit": 100})
    finally:
        ds.OUT = keep


def ring(cx, cy, r, w):
    return lambda x, y: abs(math.hypot(x - cx, y - cy) - r) - w


def face(c, light, dark, cx, cy, r=17):
    c.shade(lambda x, y: ds.cover(ds.circle(cx, cy + 1.5, r)(x, y)), ds.solid(0.35, 0.18, 0.05, 0.35))  # shadow
    c.shade(lambda x, y: ds.cover(ds.circle(cx, cy, r)(x, y)),
            lambda x, y: ds.mix(light, dark, max(0.0, min(1.0, (y - cy + r) / (2 * r)))))
    c.shade(lambda x, y: ds.cover(ds.circle(cx - 6, cy - 8, 5)(x, y)), ds.solid(1, 1, 1, 0.35))  # shine


def eyes(c, cx, cy, closed=False, ink=(0.25, 0.13, 0.05, 1)):
    for ex in (cx - 6, cx + 6):
        if closed:
            c.shade(lambda x, y, ex=ex: ds.cover(max(abs(y - (cy - 3)) - 1.2, abs(x - ex) - 3)), ds.solid(*ink))
        else:
            c.shade(lambda x, y, ex=ex: ds.cover(ds.circle(ex, cy - 4, 2.6)(x, y)), ds.solid(*ink))


def smile_mouth(c, cx, cy, r=8, open_=False, ink=(0.25, 0.13, 0.05, 1)):
    if open_:
        c.shade(lambda x, y: ds.cover(max(ds.circle(cx, cy + 2, r)(x, y), cy + 2 - y)), ds.solid(0.45, 0.1, 0.12, 1))
        c.shade(lambda x, y: ds.cover(max(ds.circle(cx, cy + 6, r - 4)(x, y), cy + 7 - y, ds.circle(cx, cy + 2, r)(x, y))),
                ds.solid(1, 0.45, 0.5, 1))
    else:
        c.shade(lambda x, y: ds.cover(max(ring(cx, cy - 1, r, 1.3)(x, y), cy + 2 - y)), ds.solid(*ink))


def heart_sd(cx, cy, s):
    """A heart of half-width about s, centred at (cx, cy), y down."""
    def sd(x, y):
        px, py = (x - cx) / s, (y - cy) / s
        lobes = min(math.hypot(px + 0.5, py + 0.25) - 0.55, math.hypot(px - 0.5, py + 0.25) - 0.55)
        tip = ds.poly([(-1.02, -0.02), (1.02, -0.02), (0, 1.05)])(px, py)
        return min(lobes, tip) * s
    return sd


def star_sd(cx, cy, r_out, r_in, turn=0.0):
    pts = []
    for i in range(10):
        a = -math.pi / 2 + i * math.pi / 5 + turn
        r = r_out if i % 2 == 0 else r_in
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return ds.poly(pts)


def flame_sd(cx, cy, s, sway=0.0):
    return lambda x, y: min(ds.circle(cx, cy + 0.35 * s, 0.55 * s)(x, y),
                            ds.poly([(cx - 0.52 * s, cy + 0.25 * s), (cx + sway * s, cy - 1.0 * s), (cx + 0.52 * s, cy + 0.25 * s)])(x, y))


def animated_frame(kind, light, dark, k):
    c = ds.Canvas(SIZE, SIZE)
    t = k / FRAMES
    cx, cy = 22, 23
    ink = (0.25, 0.13, 0.05, 1)
    if kind == "smile":
        cy = 23 - 2.5 * abs(math.sin(t * math.pi * 2))
        face(c, light, dark, cx, cy)
        eyes(c, cx, cy, closed=(k == 3))
        smile_mouth(c, cx, cy + 3)
    elif kind == "laugh":
        cx = 22 + 1.5 * math.sin(t * math.pi * 4)
        face(c, light, dark, cx, cy)
        eyes(c, cx, cy, closed=True)
        smile_mouth(c, cx, cy + 1, 9, open_=True)
        for side in (-1, 1):
            ty = cy - 1 + 6 * t
            c.shade(lambda x, y, side=side, ty=ty: ds.cover(ds.circle(cx + side * 15, ty, 2.4)(x, y)), ds.solid(0.45, 0.8, 1, 0.9))
    elif kind == "wave":
        face(c, light, dark, cx - 2, cy + 1)
        eyes(c, cx - 2, cy + 1)
        smile_mouth(c, cx - 2, cy + 4)
        a = math.sin(t * math.pi * 2)
        hx, hy = 34 + 3.5 * a, 13 - 1.5 * abs(a)
        c.shade(lambda x, y: ds.cover(ds.circle(hx, hy, 6)(x, y)), lambda x, y: ds.mix(light, dark, 0.35))
        c.shade(lambda x, y: ds.cover(ring(hx, hy, 6, 0.7)(x, y)), ds.solid(0.55, 0.35, 0.1, 0.8))
    elif kind == "cry":
        face(c, light, dark, cx, cy)
        eyes(c, cx, cy, closed=True, ink=(0.1, 0.15, 0.35, 1))
        c.shade(lambda x, y: ds.cover(max(ring(cx, cy + 11, 6, 1.2)(x, y), y - (cy + 9))), ds.solid(0.1, 0.15, 0.35, 1))
        ty = cy - 1 + 14 * t
        drop = lambda x, y: min(ds.circle(cx - 7, ty + 2, 2.8)(x, y), ds.poly([(cx - 9.6, ty + 1.5), (cx - 7, ty - 4), (cx - 4.4, ty + 1.5)])(x, y))
        c.shade(lambda x, y: ds.cover(drop(x, y)), ds.solid(0.3, 0.65, 1, 0.95))
    elif kind == "angry":
        pulse = 1 + 0.06 * math.sin(t * math.pi * 2)
        face(c, light, dark, cx, cy, 17 * pulse)
        for side in (-1, 1):
            c.shade(lambda x, y, side=side: ds.cover(ds.poly([(cx + side * 2, cy - 7), (cx + side * 11, cy - 11), (cx + side * 11, cy - 8.5), (cx + side * 2, cy - 5)])(x, y)),
                    ds.solid(0.3, 0.05, 0.05, 1))
        eyes(c, cx, cy + 1, ink=(0.3, 0.05, 0.05, 1))
        c.shade(lambda x, y: ds.cover(max(ring(cx, cy + 13, 6, 1.3)(x, y), y - (cy + 10))), ds.solid(0.3, 0.05, 0.05, 1))
        if k % 2 == 0:
            c.shade(lambda x, y: ds.cover(min(abs(x - 35) + abs(y - 8) - 3, abs(x - 38) + abs(y - 11) - 2)), ds.solid(1, 0.95, 0.6, 0.9))
    else:  # love
        face(c, light, dark, cx, cy)
        s = 4.2 * (1 + 0.18 * math.sin(t * math.pi * 2))
        for ex in (cx - 6, cx + 6):
            c.shade(lambda x, y, ex=ex: ds.cover(heart_sd(ex, cy - 4, s)(x, y)), ds.solid(0.9, 0.12, 0.3, 1))
        smile_mouth(c, cx, cy + 3, 7)
        hy = 10 - 6 * t
        c.shade(lambda x, y: ds.cover(heart_sd(36, hy, 3.2)(x, y)), ds.solid(1, 0.3, 0.5, 1 - t * 0.8))
    return c


def static_image(name):
    c = ds.Canvas(SIZE, SIZE)
    if name == "heart":
        sd = heart_sd(22, 21, 17)
        c.shade(lambda x, y: ds.cover(heart_sd(22, 23, 17)(x, y)), ds.solid(0.35, 0, 0.1, 0.35))
        c.shade(lambda x, y: ds.cover(sd(x, y)), lambda x, y: ds.mix(ds.hexc("FF6B8B"), ds.hexc("C81E4A"), y / SIZE))
        c.shade(lambda x, y: ds.cover(ds.circle(14, 15, 4)(x, y)), ds.solid(1, 1, 1, 0.45))
    elif name == "star":
        sd = star_sd(22, 23, 20, 8.5)
        c.shade(lambda x, y: ds.cover(star_sd(22, 25, 20, 8.5)(x, y)), ds.solid(0.4, 0.2, 0, 0.35))
        c.shade(lambda x, y: ds.cover(sd(x, y)), lambda x, y: ds.mix(ds.hexc("FFF1A0"), ds.hexc("F2A51C"), y / SIZE))
        c.shade(lambda x, y: ds.cover(abs(sd(x, y)) - 0.8), ds.solid(0.75, 0.42, 0.05, 0.9))
    elif name == "fire":
        outer, inner = flame_sd(22, 26, 17, 0.1), flame_sd(22, 31, 9, -0.1)
        c.shade(lambda x, y: ds.cover(outer(x, y)), lambda x, y: ds.mix(ds.hexc("FFC14D"), ds.hexc("E8401F"), y / SIZE))
        c.shade(lambda x, y: ds.cover(inner(x, y)), ds.solid(1, 0.93, 0.55, 1))
    else:  # crown
        sd = ds.poly([(5, 34), (5, 13), (14, 22), (22, 8), (30, 22), (39, 13), (39, 34)])
        c.shade(lambda x, y: ds.cover(sd(x, y)), lambda x, y: ds.mix(ds.hexc("FFE680"), ds.hexc("E09A18"), y / SIZE))
        c.shade(lambda x, y: ds.cover(max(abs(y - 31) - 3, abs(x - 22) - 17)), ds.solid(0.8, 0.45, 0.08, 1))
        for gx, col in ((13, "FF5A7A"), (22, "5AD1FF"), (31, "7BE08F")):
            c.shade(lambda x, y, gx=gx: ds.cover(ds.circle(gx, 31, 2.2)(x, y)), ds.solid(*ds.hexc(col)))
    return c


def frame_path(n, k):
    return EMOTE + "Frames/e%03d_%d.png" % (n, k)


def emote_template(n):
    frames = [{"$asset": frame_path(n, k)} for k in range(FRAMES)]
    return {"name": "i%03d" % n, "layer": "UI",
            "rectTransform": ui.rt((0, 1), (0, 1), (0.5, 0.5), (0, 0), (SIZE, SIZE)),
            "components": [
                {"type": "Image", "fields": {"Sprite": frames[0], "RaycastTarget": False}},
                {"type": "Framework.UI.UIFrameAnimation", "fields": {"frames": frames, "fps": FPS}},
            ]}


def write_template(project_path, tree):
    path = os.path.join(ROOT, project_path)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8") as f:
        f.write("// Written by content/tools/draw_emotes.py; change the script, not this file.\n")
        f.write(json.dumps(tree, ensure_ascii=False, indent=1))
        f.write("\n")


def rich_chat_line():
    """One chat line: rich text as wide as the list, as tall as its text; inline emotes 22 units high."""
    return ui.node("RichChatLine", ui.rt((0, 0), (1, 0), (0.5, 0), (0, 0), (0, 24)), [
        {"type": "VyxRichText", "fields": {"fontSize": 16, "lineSpacing": 2, "verticalOverflow": 1, "RaycastTarget": True,
                                           "color": ui.CREAM, "imagePathRoot": EMOTE}},
    ], [ui.node("Emoji_Height", ui.rt((0, 1), (0, 1), (0, 1), (0, 0), (22, 22)))])


def emote_picker():
    cells = []
    entries = [("#%d" % n, frame_path(n, 0), True) for n, *_ in ANIMATED]
    entries += [("#o(res:%sImages/%s.png)" % (EMOTE, s), EMOTE + "Images/%s.png" % s, False) for s in STATIC]
    for i, (tag, sprite, animated) in enumerate(entries):
        col, row = i % 5, i // 5
        comps = [{"type": "Image", "fields": {"Sprite": {"$asset": sprite}, "RaycastTarget": True}},
                 {"type": "Button", "fields": {"TargetGraphic": {"$ref": "$self", "component": "Image"}}}]
        if animated:
            comps.append({"type": "Framework.UI.UIFrameAnimation",
                          "fields": {"frames": [{"$asset": frame_path(i + 1, k)} for k in range(FRAMES)], "fps": FPS}})
        cells.append(ui.node("E%d" % (i + 1), ui.rt((0, 1), (0, 1), (0.5, 0.5), (30 + col * 52, -30 - row * 50), (40, 40)), comps))
    return ui.fix_refs(ui.panel("EmotePicker", ui.rt((0, 0), (1, 0), (0.5, 0), (0, 68), (-24, 112)), [
        ui.node("Cells", ui.stretch(), [], cells)], color=[0.13, 0.105, 0.27, 1]))


def emote_button():
    return ui.fix_refs(ui.node("EmoteButton", ui.rt((1, 0), (1, 0), (1, 0), (-90, 12), (44, 48)), [
        ui.image("button", ui.PANEL_LIGHT, raycast=True),
        {"type": "Button", "fields": {"TargetGraphic": {"$ref": "$self", "component": "Image"}}},
    ], [ui.node("Icon", ui.rt((0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (0, 0), (30, 30)),
                [{"type": "Image", "fields": {"Sprite": {"$asset": frame_path(1, 0)}, "RaycastTarget": False}}])]))


def player_card():
    card = ui.panel("Card", ui.rt((0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (0, 0), (300, 168)), [
        ui.node("Portrait", ui.rt((0, 1), (0, 1), (0, 1), (18, -18), (72, 72)), [ui.image("hero_tide", sliced=False)]),
        ui.text("Name", ui.rt((0, 1), (1, 1), (0, 1), (104, -20), (-150, 32)), "", 24, ui.GOLD, "MiddleLeft", True),
        ui.text("Info", ui.rt((0, 1), (1, 1), (0, 1), (104, -54), (-120, 44)), "", 15, ui.LAVENDER, "UpperLeft"),
        ui.button("AddButton", ui.rt((0.5, 0), (0.5, 0), (0.5, 0), (0, 16), (170, 46)), "Add friend", ui.ORANGE, 18),
        ui.node("CloseButton", ui.rt((1, 1), (1, 1), (0.5, 0.5), (-12, -12), (36, 36)), [
            ui.image("circle", [0.36, 0.3, 0.72, 1], sliced=False, raycast=True),
            {"type": "Button", "fields": {"TargetGraphic": {"$ref": "Card/CloseButton", "component": "Image"}}}], [
            ui.text("Text", ui.stretch(), "✕", 18, ui.CREAM, "MiddleCenter", True)]),
    ], color=[0.11, 0.09, 0.24, 0.98])
    return ui.fix_refs(ui.node("PlayerCard", ui.stretch(), [], [
        ui.node("Mask", ui.stretch(), [ui.image(None, [0.02, 0.01, 0.06, 0.55], raycast=True),
                                       {"type": "Button", "fields": {"TargetGraphic": {"$ref": "Mask", "component": "Image"}}}]),
        card,
    ]))


def main():
    for n, kind, light, dark in ANIMATED:
        for k in range(FRAMES):
            save(animated_frame(kind, light, dark, k), frame_path(n, k))
        write_template(EMOTE + "Prefabs/i%03d.prefab" % n, emote_template(n))
    for name in STATIC:
        save(static_image(name), EMOTE + "Images/%s.png" % name)
    prefabs = "Assets/PatchResources/Prefabs/UI/"
    write_template(prefabs + "RichChatLine.prefab", rich_chat_line())
    write_template(prefabs + "EmotePicker.prefab", emote_picker())
    write_template(prefabs + "EmoteButton.prefab", emote_button())
    write_template(prefabs + "PlayerCard.prefab", player_card())
    print("emotes and chat templates written under", os.path.normpath(ROOT))


if __name__ == "__main__":
    main()
