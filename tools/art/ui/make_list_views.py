#!/usr/bin/env python3
"""Writes the saved templates of the framed views (bag, tasks, sect picker, shop, world
overview) and of the first-login guide's cover into content/.

Each template holds the view's frame, title, close button and status line; the controller
builds the list itself (its scroll area and item templates) under "Window/Body" when created.
Run again after changing the layout here.
"""
import json
import os

ROOT = os.path.join(os.path.dirname(__file__), "..", "..", "..", "content", "Assets", "Export", "Prefabs", "UI")
GOLD = [0.96, 0.86, 0.62, 1]
PANEL = [0.16, 0.15, 0.17, 1]
CRIMSON = [0.62, 0.16, 0.14, 1]
DIM = [0.72, 0.72, 0.75, 1]

next_id = [0]


def nid():
    next_id[0] += 1
    return next_id[0]


def rect(anchor_min, anchor_max, pivot, pos, size):
    return {"type": "Engine.UI.UIRect", "id": nid(), "fields": {
        "anchorMin": anchor_min, "anchorMax": anchor_max, "pivot": pivot,
        "anchoredPosition": pos, "sizeDelta": size}}


def node(name, components, children=()):
    return {"name": name, "id": nid(), "layer": 5, "components": components, "children": list(children)}


def image(color, raycast=False):
    return {"type": "Engine.UI.Image", "id": nid(), "fields": {"color": color, "raycastTarget": raycast}}


def label(text, size, color, align):
    return {"type": "Engine.UI.TextLabel", "id": nid(), "fields": {
        "text": text, "fontSize": size, "alignment": align, "color": color, "raycastTarget": False}}


def centred(size):
    return rect([0.5, 0.5], [0.5, 0.5], [0.5, 0.5], [0, 0], size)


def corner(anchor, pos, size):
    return rect(anchor, anchor, anchor, pos, size)


def view(name, cls, title, size, shade):
    w, h = size
    close = node("CloseButton", [
        corner([1, 1], [-16, -12], [120, 48]),
        image(CRIMSON, True),
        {"type": "Engine.UI.Button", "id": nid()},
        {"type": "UIPlaySound", "id": nid(), "fields": {
            "AudioClip": {"asset": "Assets/Export/Sounds/Click.wav"}, "Volume": 0.8, "Trigger": "OnPointClick"}},
    ], [node("Text", [rect([0, 0], [1, 1], [0.5, 0.5], [0, 0], [0, 0]), label("关闭", 26, GOLD, "MiddleCenter")])])
    body = node("Body", [centred([w, h]), image(PANEL)], [
        node("Title", [corner([0, 1], [24, -12], [600, 48]), label(title, 34, GOLD, "MiddleLeft")]),
        node("Status", [corner([0, 0], [24, 14], [700, 36]), label("加载中…", 22, DIM, "MiddleLeft")]),
        close,
    ])
    frame = node("Window", [centred([w + 8, h + 8]), image(GOLD)], [body])
    root_components = [rect([0, 0], [1, 1], [0.5, 0.5], [0, 0], [0, 0])]
    # Fixed views stand on a dark backdrop that takes the clicks beside the window; a pop-up
    # has the window manager's dimmed collider behind it instead.
    if shade:
        root_components.append(image([0, 0, 0, 0.6], True))
    root_components += [
        {"type": "Engine.UI.CanvasGroup", "id": nid()},
        {"type": "HotfixBehaviour", "id": nid(), "fields": {"ClassName": "vessa.hotfix.ui." + cls}},
    ]
    doc = {"format": 1, "roots": [node(name, root_components, [frame])]}
    with open(os.path.join(ROOT, name + ".prefab"), "w", encoding="utf-8") as f:
        json.dump(doc, f, ensure_ascii=False, indent=1)
        f.write("\n")


def cover(name, cls):
    """A bare full-screen root: the controller draws the whole cover itself."""
    root_components = [
        rect([0, 0], [1, 1], [0.5, 0.5], [0, 0], [0, 0]),
        {"type": "Engine.UI.CanvasGroup", "id": nid()},
        {"type": "HotfixBehaviour", "id": nid(), "fields": {"ClassName": "vessa.hotfix.ui." + cls}},
    ]
    doc = {"format": 1, "roots": [node(name, root_components)]}
    with open(os.path.join(ROOT, name + ".prefab"), "w", encoding="utf-8") as f:
        json.dump(doc, f, ensure_ascii=False, indent=1)
        f.write("\n")


for args in [
    ("UIPackageView", "UIPackageView", "背包", (1120, 640), True),
    ("UIQuestView", "UIQuestView", "任务", (960, 640), True),
    ("UIRoleView", "UISelectRoleView", "选择门派", (1080, 560), False),
    ("UINpcShopView", "UIShopView", "商店", (1000, 600), True),
    ("UIZonesWorldView", "UIWorldView", "世界", (1100, 640), True),
]:
    next_id[0] = 0
    view(*args)

next_id[0] = 0
cover("UIGuideView", "UIGuideView")
