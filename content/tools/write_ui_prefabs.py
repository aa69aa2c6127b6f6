#!/usr/bin/env python3
"""Writes the object templates of the login screen and the lobby (content/Assets/PatchResources/Prefabs/UI).
The screens are laid out here once, on the 1334 x 750 design canvas, anchored to the edges they belong to so
they stay usable on wider and taller screens; the demo's scripts fill and drive them.
Run from anywhere: python3 content/tools/write_ui_prefabs.py
"""
import json
import os

OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "Assets", "PatchResources", "Prefabs", "UI")
SPR = "Assets/PatchResources/Sprites/UI/"
BOLD = {"$asset": "Assets/PatchResources/Fonts/UI/bold.ttf"}

# palette
INK = [0.07, 0.055, 0.16, 1]
PANEL = [0.1, 0.08, 0.21, 0.9]
PANEL_LIGHT = [0.17, 0.135, 0.32, 1]
EDGE = [1, 0.84, 0.62, 0.22]
CREAM = [1, 0.95, 0.86, 1]
LAVENDER = [0.8, 0.78, 0.95, 1]
MUTED = [0.62, 0.6, 0.8, 1]
ORANGE = [0.95, 0.52, 0.22, 1]
GOLD = [1, 0.82, 0.42, 1]
TEAL = [0.42, 0.86, 0.95, 1]


def rt(amin, amax, pivot, pos=(0, 0), size=(0, 0)):
    return {"AnchorMin": list(amin), "AnchorMax": list(amax), "Pivot": list(pivot),
            "AnchoredPosition": list(pos), "SizeDelta": list(size)}


def stretch(l=0, b=0, r=0, t=0):
    """Fills the parent, inset by the margins."""
    return {"AnchorMin": [0, 0], "AnchorMax": [1, 1], "Pivot": [0.5, 0.5], "OffsetMin": [l, b], "OffsetMax": [-r, -t]}


def node(name, rect, comps=(), children=(), active=True):
    n = {"name": name, "layer": "UI", "rectTransform": rect}
    if not active:
        n["active"] = False
    if comps:
        n["components"] = list(comps)
    if children:
        n["children"] = list(children)
    return n


def image(sprite=None, color=(1, 1, 1, 1), sliced=True, raycast=False):
    f = {"Color": list(color), "RaycastTarget": raycast}
    if sprite:
        f["Sprite"] = {"$asset": SPR + sprite + ".png"}
        if sliced:
            f["Type"] = "Sliced"
    return {"type": "Image", "fields": f}


def label(text, size, color=CREAM, align="MiddleCenter", bold=False, shadow=True):
    f = {"Text": text, "FontSize": size, "Color": list(color), "Alignment": align, "RaycastTarget": False}
    if bold:
        f["Font"] = BOLD
    if shadow:
        f["ShadowColor"] = [0.03, 0.01, 0.08, 0.6]
        f["ShadowOffset"] = [1.5, -1.5]
    return {"type": "TextLabel", "fields": f}


def text(name, rect, txt, size, color=CREAM, align="MiddleCenter", bold=False, shadow=True):
    return node(name, rect, [label(txt, size, color, align, bold, shadow)])


def button(name, rect, caption, color=ORANGE, size=28, sprite="button", icon=None, children=(), outline=None):
    kids = []
    if icon:
        kids.append(node("Icon", rt((0, 0.5), (0, 0.5), (0, 0.5), (18, 2), (34, 34)), [image(icon, sliced=False)]))
    caption_comps = [label(caption, size, CREAM, "MiddleCenter", True, shadow=outline is None)]
    if outline:
        caption_comps.append({"type": "Framework.UI.OutlineEx", "fields": {"outlineColor": outline, "outlineWidth": 1.6}})
    kids.append(node("Text", stretch(58 if icon else 12, 4, 12, 0), caption_comps))
    kids.extend(children)
    return node(name, rect, [image(sprite, color, raycast=True),
                             {"type": "Button", "fields": {"TargetGraphic": {"$ref": "$self", "component": "Image"}}}], kids)


def panel(name, rect, children=(), color=PANEL, edge=True):
    kids = []
    if edge:
        kids.append(node("Edge", stretch(), [image("panel_edge", EDGE)]))
    kids.extend(children)
    return node(name, rect, [image("panel", color, raycast=True)], kids)


def fix_refs(tree, prefix=""):
    """A reference to "$self" becomes the path of the node that holds it (from the template root)."""
    path = prefix
    for c in tree.get("components", []):
        f = c.get("fields", {})
        for k, v in f.items():
            if isinstance(v, dict) and v.get("$ref") == "$self":
                v["$ref"] = path
    for ch in tree.get("children", []):
        fix_refs(ch, (path + "/" if path else "") + ch["name"])
    return tree


def lang_switch():
    # three buttons; the lit one ("On") is the current language
    tabs = []
    for i, (name, caption) in enumerate([("En", "EN"), ("Vi", "VI"), ("Zh", "中文")]):
        tabs.append(node(name, rt((0, 0.5), (0, 0.5), (0, 0.5), (6 + i * 62, 0), (58, 34)), [
            image("tab", [1, 1, 1, 0.08], raycast=True),
            {"type": "Button", "fields": {"TargetGraphic": {"$ref": "$self", "component": "Image"}}},
        ], [
            node("On", stretch(), [image("tab", ORANGE)], active=i == 0),
            text("Text", stretch(), caption, 16, CREAM, "MiddleCenter", True),
        ]))
    return node("LangSwitch", rt((1, 1), (1, 1), (1, 1), (0, 0), (198, 44)), [
        image("panel", [0.05, 0.04, 0.12, 0.7]),
    ], tabs)


def login():
    field = node("NameField", rt((0.5, 1), (0.5, 1), (0.5, 1), (0, -150), (400, 62)), [
        image("panel", PANEL_LIGHT, raycast=True),
        {"type": "InputField", "fields": {"TextComponent": {"$ref": "Card/NameField/Text", "component": "TextLabel"},
                                          "Placeholder": {"$ref": "Card/NameField/Placeholder", "component": "TextLabel"},
                                          "CharacterLimit": 12, "CaretColor": ORANGE}},
        {"type": "InputFieldCharacterLimit"},
    ], [
        node("Frame", stretch(), [image("panel_edge", [1, 0.8, 0.55, 0.45])]),
        text("Placeholder", stretch(24, 0, 24, 0), "Your name", 22, MUTED, "MiddleLeft", shadow=False),
        text("Text", stretch(24, 0, 24, 0), "", 24, CREAM, "MiddleLeft", shadow=False),
    ])
    card = panel("Card", rt((0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (0, -40), (540, 360)), [
        text("Title", rt((0, 1), (1, 1), (0.5, 1), (0, -30), (-40, 44)), "Welcome, hero", 34, CREAM, bold=True),
        text("Subtitle", rt((0, 1), (1, 1), (0.5, 1), (0, -78), (-40, 30)), "Choose the name the arena will call you", 18, LAVENDER),
        field,
        text("Hint", rt((0, 1), (1, 1), (0.5, 1), (0, -218), (-60, 24)), "Up to 12 letters (6 CJK characters)", 15, MUTED),
        text("Error", rt((0, 1), (1, 1), (0.5, 1), (0, -244), (-60, 24)), "", 16, [1, 0.5, 0.45, 1]),
        button("PlayButton", rt((0.5, 0), (0.5, 0), (0.5, 0), (0, 28), (300, 70)), "PLAY", ORANGE, 30),
    ])
    root = node("LoginPanel", stretch(), [], [
        node("Scrim", stretch(), [image(None, [0.03, 0.02, 0.1, 0.45], raycast=True)]),
        node("Logo", rt((0.5, 1), (0.5, 1), (0.5, 1), (0, -48), (900, 90)), [
            label("VYX ARENA", 72, CREAM, bold=True, shadow=False),
            {"type": "Framework.UI.OutlineEx", "fields": {"outlineColor": [0.2, 0.07, 0.25, 0.9], "outlineWidth": 2.5, "flowLight": True}},
        ]),
        text("Tagline", rt((0.5, 1), (0.5, 1), (0.5, 1), (0, -138), (900, 30)), "H E R O E S   O F   T H E   D U S K", 20, [1, 0.78, 0.55, 0.95], bold=True),
        card,
        button("GuestButton", rt((0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (0, -262), (280, 54)), "GUEST LOGIN", [0.42, 0.36, 0.72, 1], 20),
        node("LangSlot", rt((1, 1), (1, 1), (1, 1), (-20, -20), (194, 44))),
    ])
    return fix_refs(root)


def top_bar():
    avatar = node("Avatar", rt((0, 0.5), (0, 0.5), (0, 0.5), (14, 0), (58, 58)), [image("hero_ember", sliced=False)], [
        node("Ring", stretch(-3, -3, -3, -3), [image("ring", GOLD, sliced=False)]),
    ])
    season = node("Season", rt((0, 0.5), (0, 0.5), (0, 0.5), (300, 0), (330, 56)), [], [
        text("Title", rt((0, 1), (1, 1), (0, 1), (0, 0), (0, 24)), "Season 3", 17, GOLD, "MiddleLeft", True),
        text("Xp", rt((0, 1), (1, 1), (1, 1), (0, 0), (0, 24)), "", 15, LAVENDER, "MiddleRight"),
        node("Bar", rt((0, 0), (1, 0), (0.5, 0), (0, 6), (0, 16)), [image("bar", [0.24, 0.2, 0.42, 1])], [
            node("Fill", rt((0, 0), (0, 1), (0, 0.5), (0, 0), (0, 0)), [image("bar", TEAL)]),
        ]),
    ])

    def pill(name, icon, x, amount):
        return node(name, rt((1, 0.5), (1, 0.5), (1, 0.5), (x, 0), (150, 40)), [image("panel", [0.16, 0.13, 0.3, 0.95])], [
            node("Icon", rt((0, 0.5), (0, 0.5), (0.5, 0.5), (20, 0), (38, 38)), [image(icon, sliced=False)]),
            text("Amount", stretch(44, 0, 16, 0), amount, 19, CREAM, "MiddleRight", True),
        ])

    return node("TopBar", rt((0, 1), (1, 1), (0.5, 1), (0, 0), (0, 78)), [image(None, [0.05, 0.04, 0.12, 0.82])], [
        node("Line", rt((0, 0), (1, 0), (0.5, 0), (0, 0), (0, 2)), [image(None, [1, 0.78, 0.5, 0.35])]),
        avatar,
        text("PlayerName", rt((0, 0.5), (0, 0.5), (0, 0.5), (86, 12), (200, 28)), "Player", 22, CREAM, "MiddleLeft", True),
        text("Level", rt((0, 0.5), (0, 0.5), (0, 0.5), (86, -15), (200, 22)), "Level 12", 15, LAVENDER, "MiddleLeft"),
        season,
        pill("Gems", "icon_gem", -398, "380"),
        pill("Coins", "icon_coin", -234, "12,450"),
        node("LangSlot", rt((1, 0.5), (1, 0.5), (1, 0.5), (-18, 0), (198, 44))),
    ])


def hero_panel():
    return panel("HeroPanel", {"AnchorMin": [0, 0], "AnchorMax": [0, 1], "Pivot": [0, 0.5],
                               "OffsetMin": [20, 84], "OffsetMax": [336, -96]}, [
        text("Title", rt((0, 1), (1, 1), (0.5, 1), (0, -12), (-36, 30)), "Heroes", 22, CREAM, "MiddleLeft", True),
        text("Count", rt((0, 1), (1, 1), (0.5, 1), (0, -12), (-36, 30)), "", 16, MUTED, "MiddleRight"),
        node("List", stretch(10, 12, 10, 52), [
            {"type": "RectMask2D"},
            image(None, [1, 1, 1, 0], raycast=True),
            {"type": "ScrollRect", "fields": {"Content": {"$ref": "HeroPanel/List/Content"},
                                             "Viewport": {"$ref": "HeroPanel/List"},
                                             "Horizontal": False, "Vertical": True, "MovementType": "Clamped"}},
        ], [node("Content", rt((0, 1), (1, 1), (0.5, 1), (0, 0), (0, 0)))]),
    ])


def hero_item():
    return fix_refs(node("HeroItem", rt((0, 1), (1, 1), (0.5, 1), (0, 0), (0, 76)), [
        image("panel", PANEL_LIGHT, raycast=True),
        {"type": "Button", "fields": {"TargetGraphic": {"$ref": "$self", "component": "Image"}}},
    ], [
        node("Portrait", rt((0, 0.5), (0, 0.5), (0, 0.5), (10, 0), (58, 58)), [image("hero_ember", sliced=False)]),
        text("Name", rt((0, 0.5), (1, 0.5), (0, 0.5), (80, 12), (-170, 28)), "", 20, CREAM, "MiddleLeft", True),
        text("Role", rt((0, 0.5), (1, 0.5), (0, 0.5), (80, -14), (-170, 22)), "", 15, LAVENDER, "MiddleLeft"),
        node("PowerTag", rt((1, 0.5), (1, 0.5), (1, 0.5), (-10, 0), (74, 34)), [image("panel", [0.05, 0.04, 0.12, 0.6])], [
            text("Power", stretch(), "", 16, GOLD, "MiddleCenter", True),
        ]),
    ]))


def center_column():
    pages = node("BannerView", rt((0.5, 1), (0.5, 1), (0.5, 1), (0, -96), (610, 250)), [
        {"type": "RectMask2D"},
        image(None, [1, 1, 1, 0], raycast=True),
        {"type": "ScrollRect", "fields": {"Content": {"$ref": "Center/BannerView/Content"},
                                         "Viewport": {"$ref": "Center/BannerView"},
                                         "Horizontal": True, "Vertical": False, "MovementType": "Clamped", "Inertia": False}},
        {"type": "Framework.UI.PageView", "fields": {"toggleList": {"$ref": "Center/Dots"}, "smooting": 5, "sensitivity": 0.6}},
    ], [node("Content", rt((0, 0), (0, 1), (0, 0.5), (0, 0), (1830, 0)))])
    dots = node("Dots", rt((0.5, 1), (0.5, 1), (0.5, 1), (0, -354), (120, 20)), [
        {"type": "ToggleGroup", "fields": {"AllowSwitchOff": False}},
    ])
    ticker = node("Ticker", rt((0.5, 1), (0.5, 1), (0.5, 1), (0, -384), (610, 44)), [image("panel", [0.05, 0.04, 0.12, 0.78])], [
        node("Tag", rt((0, 0.5), (0, 0.5), (0, 0.5), (6, 0), (96, 32)), [image("panel", ORANGE)], [
            text("Text", stretch(), "NEWS", 15, CREAM, "MiddleCenter", True),
        ]),
        # the notice queue: a sliding container and a hidden notice template (timer, fading text)
        node("Lane", stretch(112, 0, 12, 0), [
            {"type": "RectMask2D"},
            {"type": "Framework.UI.UILoopTellMe", "fields": {"maxCount": 2, "durationMax": 0.45, "durationMin": 0.25}},
        ], [
            node("Nego_TellMe", stretch(), [
                {"type": "TweenPosition", "enabled": False, "fields": {"From": [0, -44, 0], "To": [0, 0, 0], "Duration": 0.4, "Ease": "EaseOut"}},
            ], [
                node("ImgC_Bg", stretch(), [{"type": "Framework.UI.UITimer", "fields": {"time": 7}}], [
                    node("TxtC_Content", stretch(), [
                        label("", 17, CREAM, "MiddleLeft"),
                        {"type": "TweenAlpha", "enabled": False, "fields": {"From": 1, "To": 0, "Duration": 0.35}},
                    ]),
                ]),
            ]),
        ]),
    ])
    events = panel("Events", rt((0.5, 1), (0.5, 1), (0.5, 1), (0, -440), (610, 150)), [
        text("Title", rt((0, 1), (1, 1), (0.5, 1), (0, -8), (-36, 28)), "Events", 19, CREAM, "MiddleLeft", True),
        node("Rows", stretch(16, 10, 16, 40)),
    ])
    # the bottom row spans the column: the reward button, then the battle button with its queue line above
    daily = button("DailyButton", rt((0, 0), (0, 0), (0, 0), (0, 22), (214, 68)), "Daily reward", [0.36, 0.3, 0.72, 1], 18, icon="icon_gift")
    battle = button("BattleButton", rt((1, 0), (1, 0), (1, 0), (0, 18), (380, 76)), "BATTLE", ORANGE, 32, outline=[0.45, 0.16, 0.04, 0.85])
    ranked = text("Queue", rt((1, 0), (1, 0), (1, 0), (0, 100), (380, 24)), "", 16, GOLD, "MiddleCenter", True)
    return node("Center", {"AnchorMin": [0.5, 0], "AnchorMax": [0.5, 1], "Pivot": [0.5, 0.5],
                           "OffsetMin": [-305, 0], "OffsetMax": [305, 0]}, [], [pages, dots, ticker, events, daily, battle, ranked])


def chat_panel():
    field = node("Input", rt((0, 0), (1, 0), (0, 0), (12, 12), (-96, 48)), [
        image("panel", PANEL_LIGHT, raycast=True),
        {"type": "InputField", "fields": {"TextComponent": {"$ref": "ChatPanel/Input/Text", "component": "TextLabel"},
                                          "Placeholder": {"$ref": "ChatPanel/Input/Placeholder", "component": "TextLabel"},
                                          "CharacterLimit": 60, "CaretColor": ORANGE}},
        {"type": "InputFieldCharacterLimit"},
    ], [
        text("Placeholder", stretch(14, 0, 10, 0), "Say something", 17, MUTED, "MiddleLeft", shadow=False),
        text("Text", stretch(14, 0, 10, 0), "", 17, CREAM, "MiddleLeft", shadow=False),
    ])
    send = node("SendButton", rt((1, 0), (1, 0), (1, 0), (-12, 12), (72, 48)), [
        image("button", ORANGE, raycast=True),
        {"type": "Button", "fields": {"TargetGraphic": {"$ref": "ChatPanel/SendButton", "component": "Image"}}},
    ], [text("Text", stretch(), "Send", 17, CREAM, "MiddleCenter", True)])
    return panel("ChatPanel", {"AnchorMin": [1, 0], "AnchorMax": [1, 1], "Pivot": [1, 0.5],
                               "OffsetMin": [-336, 84], "OffsetMax": [-20, -96]}, [
        node("Icon", rt((0, 1), (0, 1), (0, 1), (16, -12), (30, 30)), [image("icon_chat", LAVENDER, sliced=False)]),
        text("Title", rt((0, 1), (1, 1), (0, 1), (54, -12), (-70, 30)), "World chat", 20, CREAM, "MiddleLeft", True),
        node("Lines", stretch(14, 72, 14, 52), [{"type": "RectMask2D"}], [
            node("Content", rt((0, 0), (1, 0), (0.5, 0), (0, 0), (0, 0))),
        ]),
        field,
        send,
    ])


def lobby():
    return fix_refs(node("Lobby", stretch(), [], [
        node("Scrim", stretch(), [image(None, [0.04, 0.03, 0.12, 0.5])]),
        top_bar(),
        hero_panel(),
        center_column(),
        chat_panel(),
        node("NetSlot", rt((0, 0), (0, 0), (0, 0), (20, 20), (316, 48))),
        button("ShareButton", rt((1, 0), (1, 0), (1, 0), (-21, 18), (150, 46)), "SHARE", [0.42, 0.36, 0.72, 1], 18),
    ]))


def banner_page():
    return node("BannerPage", rt((0, 0), (0, 1), (0, 0.5), (0, 0), (610, 0)), [image("banner_0", sliced=False)], [
        text("Title", rt((0, 1), (0, 1), (0, 1), (32, -44), (380, 46)), "", 32, CREAM, "MiddleLeft", True),
        text("Subtitle", rt((0, 1), (0, 1), (0, 1), (32, -96), (360, 52)), "", 17, LAVENDER, "UpperLeft"),
        node("Timer", rt((0, 0), (0, 0), (0, 0), (30, 26), (250, 36)), [image("panel", [0.03, 0.02, 0.08, 0.6])], [
            text("Text", stretch(12, 0, 12, 0), "", 16, GOLD, "MiddleCenter", True),
        ]),
    ])


def dot():
    return fix_refs(node("Dot", rt((0, 0.5), (0, 0.5), (0.5, 0.5), (0, 0), (24, 24)), [
        image("circle", [1, 1, 1, 0.28], sliced=False, raycast=True),
        {"type": "Toggle", "fields": {"TargetGraphic": {"$ref": "$self", "component": "Image"},
                                      "Graphic": {"$ref": "On", "component": "Image"}}},
    ], [node("On", stretch(4, 4, 4, 4), [image("circle", ORANGE, sliced=False)])]))


def event_row():
    return node("EventRow", rt((0, 1), (1, 1), (0.5, 1), (0, 0), (0, 32)), [], [
        node("Dot", rt((0, 0.5), (0, 0.5), (0, 0.5), (0, 0), (10, 10)), [image("circle", ORANGE, sliced=False)]),
        text("Name", stretch(20, 0, 190, 0), "", 17, CREAM, "MiddleLeft"),
        text("Time", rt((1, 0.5), (1, 0.5), (1, 0.5), (0, 0), (180, 28)), "", 16, GOLD, "MiddleRight", True),
    ])


def chat_line():
    return node("ChatLine", rt((0, 0), (1, 0), (0.5, 0), (0, 0), (0, 44)), [], [
        text("From", rt((0, 1), (1, 1), (0, 1), (0, 0), (0, 20)), "", 14, GOLD, "MiddleLeft", True, shadow=False),
        node("Body", rt((0, 1), (1, 1), (0, 1), (0, -20), (0, 22)), [
            {"type": "TextLabel", "fields": {"Text": "", "FontSize": 16, "Color": CREAM, "Alignment": "UpperLeft",
                                             "RaycastTarget": False}}]),
    ])


def daily_popup():
    days = []
    for i in range(7):
        x = -258 + i * 86
        days.append(node("Day%d" % (i + 1), rt((0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (x, 10), (78, 104)), [
            image("panel", PANEL_LIGHT)], [
            text("Label", rt((0, 1), (1, 1), (0.5, 1), (0, -6), (0, 22)), "Day %d" % (i + 1), 14, LAVENDER),
            node("Icon", rt((0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (0, -2), (40, 40)), [image("icon_gem" if i == 6 else "icon_coin", sliced=False)]),
            text("Amount", rt((0, 0), (1, 0), (0.5, 0), (0, 6), (0, 22)), "", 15, CREAM, "MiddleCenter", True),
            node("Claimed", stretch(), [image("panel", [0.05, 0.04, 0.1, 0.62])], [
                text("Mark", stretch(), "✓", 34, [0.55, 1, 0.6, 1], "MiddleCenter", True)], active=False),
        ]))
    card = panel("Card", rt((0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (0, 0), (660, 380)), [
        text("Title", rt((0, 1), (1, 1), (0.5, 1), (0, -26), (-40, 40)), "Daily reward", 30, CREAM, bold=True),
        text("Subtitle", rt((0, 1), (1, 1), (0.5, 1), (0, -68), (-40, 26)), "", 17, LAVENDER),
        node("Days", stretch(), [], days),
        button("ClaimButton", rt((0.5, 0), (0.5, 0), (0.5, 0), (0, 26), (260, 64)), "Claim", ORANGE, 26),
        node("CloseButton", rt((1, 1), (1, 1), (0.5, 0.5), (-14, -14), (44, 44)), [
            image("circle", [0.36, 0.3, 0.72, 1], sliced=False, raycast=True),
            {"type": "Button", "fields": {"TargetGraphic": {"$ref": "Card/CloseButton", "component": "Image"}}}], [
            text("Text", stretch(), "✕", 22, CREAM, "MiddleCenter", True)]),
    ], color=[0.11, 0.09, 0.24, 1])  # opaque: the lobby must not show through the pop-up
    return fix_refs(node("DailyPopup", stretch(), [
        {"type": "CanvasGroup"},
        {"type": "Framework.UI.UIPanelPopup"},
    ], [
        node("Mask", stretch(), [image(None, [0.02, 0.01, 0.06, 0.7], raycast=True)]),
        card,
    ]))


def write(name, tree):
    os.makedirs(OUT, exist_ok=True)
    with open(os.path.join(OUT, name + ".prefab"), "w", encoding="utf-8") as f:
        f.write("// Written by content/tools/write_ui_prefabs.py; change the script, not this file.\n")
        f.write(json.dumps(tree, ensure_ascii=False, indent=1))
        f.write("\n")


if __name__ == "__main__":
    write("LoginPanel", login())
    write("LangSwitch", fix_refs(lang_switch()))
    write("Lobby", lobby())
    write("HeroItem", hero_item())
    write("BannerPage", banner_page())
    write("Dot", dot())
    write("EventRow", event_row())
    write("ChatLine", chat_line())
    write("DailyPopup", daily_popup())
    print("templates written to", os.path.normpath(OUT))
