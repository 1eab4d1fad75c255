#!/usr/bin/env python3
"""Writes the launcher module's templates and pictures (content/AOT_ZhujieMian/Builds).

One look for every launch panel: a deep blue page, white cards with a soft shadow, blue
primary buttons, a rounded progress bar, all laid out at the 1280x720 reference resolution.
Run it after changing the look; its output is committed. The video panel and the logic start
template are not written here.
"""
import json
import math
import os
import struct
import zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "AOT_ZhujieMian", "Builds")
MODULE = "AOT_ZhujieMian/Builds"
FONT = {"asset": MODULE + "/Fonts/Main.otf"}
SHADOW = {"asset": MODULE + "/Textures/UI/Shadow.png"}
BACKGROUND = {"asset": MODULE + "/Textures/Bg/Background.png"}

# Palette
BG = "#0F1B2D"
SURFACE = "#FFFFFF"
PRIMARY = "#2F80ED"
ON_PRIMARY = "#FFFFFF"
BODY = "#1F2937"
MUTED = "#6B7280"
ACCENT = "#F2C94C"
RADIUS = 12
DIM = "#0F1B2DB8"
SECONDARY = "#EAF2FD"
WELL = "#F4F6F9"
TRACK = "#FFFFFF2E"


# ---- layout helpers (y grows downwards, anchors are fractions of the parent) ----
def full():
    return {"anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0, 0], "position": [0, 0], "size": [0, 0]}


def inset(l, t, r, b):
    return {"anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0, 0], "position": [l, t], "size": [-(l + r), -(t + b)]}


def box(x, y, w, h):
    return {"anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "position": [x, y], "size": [w, h]}


def anchored(ax, ay, px, py, x, y, w, h):
    return {"anchorMin": [ax, ay], "anchorMax": [ax, ay], "pivot": [px, py], "position": [x, y], "size": [w, h]}


def center(w, h, x=0, y=0):
    return anchored(0.5, 0.5, 0.5, 0.5, x, y, w, h)


def top_strip(y, h):
    return {"anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0, 0], "position": [0, y], "size": [0, h]}


def node(name, rect=None, components=None, children=None, active=True):
    n = {"name": name}
    if not active:
        n["active"] = False
    if rect is not None:
        n["rect"] = rect
    if components:
        n["components"] = components
    if children:
        n["children"] = children
    return n


def comp(type_name, **fields):
    c = {"type": type_name}
    if fields:
        c["fields"] = fields
    return c


def panel(color, radius=0, **more):
    f = {"Color": color}
    if radius:
        f["CornerRadius"] = radius
    f.update(more)
    return comp("Panel", **f)


def label(text, size, color, align="TopLeft", spacing=None, wrap=True):
    f = {"Text": text, "Font": FONT, "FontSize": size, "Color": color, "Alignment": align}
    if spacing:
        f["LineSpacing"] = spacing
    if not wrap:
        f["Wrap"] = False
    return comp("Label", **f)


def shadow_panel():
    return comp("Panel", Color="#FFFFFFFF", Texture=SHADOW, Border=[48, 48, 48, 48])


def shadow(name, w, h, x=0, y=0):
    """A soft drop shadow behind a centred card of w x h."""
    return node(name, center(w + 64, h + 64, x, y + 8), [shadow_panel()])


def button(name, rect, caption, primary, caption_name="Text"):
    fill = PRIMARY if primary else SECONDARY
    text = ON_PRIMARY if primary else PRIMARY
    return node(name, rect, [panel(fill, RADIUS), comp("Button", HoverTint="#E8EEF8", PressedTint="#C5CFDD")],
                [node(caption_name, full(), [label(caption, 20, text, "Center", wrap=False)])])


# ---- templates ----
def all_camera():
    return node("AllCamera", None, None, [
        node("GuiCamera", None, [comp("ViewCamera", Depth=1)]),
        node("MainCamera", None, [comp("ViewCamera", Depth=0, Background=BG)]),
    ])


def main_canvas():
    return node("MainCanvas", None, [comp("Canvas", ReferenceWidth=1280, ReferenceHeight=720)], [
        node("bg", full(), [comp("WindowFill")]),
        node("Load", full()),
    ])


def event_system():
    return node("EventSystem", None, [comp("InputEvents")])


def bg_panel():
    return node("BgPanel", full(), [panel(BG)], [
        node("Picture", center(1280, 720), [comp("TextureView", Texture=BACKGROUND, HitTarget=False),
                                            comp("AspectFitter", Mode="EnvelopeParent", Ratio=16 / 9)]),
        node("Brand", anchored(0.5, 0.36, 0.5, 0.5, 0, 0, 640, 240), None, [
            node("Emblem", anchored(0.5, 0, 0.5, 0, 0, 0, 104, 104), [panel(PRIMARY, 28, HitTarget=False)], [
                node("Spark", anchored(1, 0, 0.5, 0.5, -14, 14, 22, 22), [panel(ACCENT, 11, HitTarget=False)]),
                node("Glyph", full(), [label("乐", 60, ON_PRIMARY, "Center", wrap=False)]),
            ]),
            node("Title", anchored(0.5, 0, 0.5, 0, 0, 124, 640, 72), [label("乐学岛", 56, ON_PRIMARY, "Center", wrap=False)]),
            node("Slogan", anchored(0.5, 0, 0.5, 0, 0, 198, 640, 32), [label("快乐学习 · 探索世界", 22, "#FFFFFFB3", "Center", wrap=False)]),
        ]),
    ])


def loading_panel():
    # Exactly the two children the loading panel's driver looks up.
    return node("LoadingPanel", full(), None, [
        node("LoadingDesc", anchored(0.5, 1, 0.5, 0.5, 0, -108, 900, 32), [label("", 20, "#FFFFFFE0", "Center", wrap=False)]),
        node("LoadingSlider", anchored(0.5, 1, 0.5, 0.5, 0, -70, 720, 14),
             [comp("Slider", Color=TRACK, FillColor=PRIMARY, ShowHandle=False, Interactable=False, HitTarget=False, CornerRadius=-1)]),
    ])


def notice_tip_panel():
    w, h = 640, 340
    return node("NoticeTipPanel", full(), [panel(DIM)], [
        shadow("Shadow", w, h),
        node("BgRoot", center(w, h), [panel(SURFACE, RADIUS)], [
            node("BgParent", top_strip(0, 84), None, [
                node("WinTitle", inset(32, 28, 32, 0), [label("", 26, BODY, "Top", wrap=False)]),
            ]),
            node("Accent", anchored(0.5, 0, 0.5, 0, 0, 70, 40, 4), [panel(ACCENT, 2, HitTarget=False)]),
        ]),
        node("ContentRoot", center(w, h), None, [
            node("NoticeInfo", box(48, 100, w - 96, 128), [label("", 20, BODY, "Center", spacing=1.3)]),
            node("ButtonOne", anchored(0.5, 1, 0.5, 1, -200, -32, 180, 52), None, [button("Button", full(), "", False, "text")]),
            node("ButtonTwo", anchored(0.5, 1, 0.5, 1, 0, -32, 180, 52), None, [button("Button", full(), "", True, "text")]),
            node("ButtonThree", anchored(0.5, 1, 0.5, 1, 200, -32, 180, 52), None, [button("Button", full(), "", True, "text")]),
        ]),
    ])


def notice_update_tip_panel():
    w, h = 720, 500
    content_path = "BgRoot/Scroll View/Viewport/Content"
    return node("NoticeUpdateTipPanel", full(), [panel(DIM)], [
        shadow("Shadow", w, h),
        node("BgRoot", center(w, h), [panel(SURFACE, RADIUS)], [
            node("Badge", box(40, 34, 76, 30), [panel(ACCENT, 15, HitTarget=False)], [
                node("Text", full(), [label("新版本", 16, BODY, "Center", wrap=False)]),
            ]),
            node("Title", box(130, 28, 540, 44), [label("发现新版本", 28, BODY, "Left", wrap=False)]),
            node("Subtitle", box(40, 80, 640, 28), [label("更新后即可体验以下新内容：", 18, MUTED, "Left", wrap=False)]),
            node("trans_TextPrefab", box(0, 0, 600, 30), None, [
                node("Dot", box(2, 11, 8, 8), [panel(PRIMARY, 4, HitTarget=False)]),
                node("Text", inset(22, 0, 0, 0), [label("", 19, BODY, "TopLeft", spacing=1.3)]),
            ], active=False),
            node("Scroll View", box(40, 120, 640, 262), [panel(WELL, RADIUS), comp("ScrollView", Content={"ref": content_path})], [
                node("Viewport", inset(24, 18, 24, 18), [comp("ClipArea")], [
                    node("Content", top_strip(0, 0), [comp("VerticalStack", Spacing=12)]),
                ]),
            ]),
            # Shown while more notes lie below the visible part.
            node("MoreBelow", box(40, 120 + 262 - 40, 640, 40),
                 [comp("MoreBelowSign", View={"ref": "BgRoot/Scroll View", "component": "ScrollView"})], [
                node("Fade", full(), [panel("#F4F6F9F0", RADIUS, HitTarget=False)], [
                    node("Text", full(), [label("▼ 向下滑动，查看更多", 15, MUTED, "Center", wrap=False)]),
                ]),
            ]),
        ]),
        node("ContentRoot", center(w, h), None, [
            node("ButtonOne", anchored(0.5, 1, 0.5, 1, -130, -32, 220, 56), None, [button("Button", full(), "暂不更新", False, "text")]),
            node("ButtonTwo", anchored(0.5, 1, 0.5, 1, 130, -32, 220, 56), None, [button("Button", full(), "立即更新", True, "text")]),
        ]),
    ])


def agreement(name, title, step):
    # Child 0 leads five first children down to the text; child 1 holds decline then accept.
    cw, ch = 760, 540
    content_path = name + "/Card/Scroll View/Viewport/Content"
    scroll_path = name + "/Card/Scroll View"
    return node(name, center(cw + 64, ch + 64, 0, 8), [shadow_panel()], [
        node("Card", inset(32, 24, 32, 40), [panel(SURFACE, RADIUS)], [
            node("Scroll View", box(40, 104, cw - 80, 332), [panel(WELL, RADIUS), comp("ScrollView", Content={"ref": content_path})], [
                node("Viewport", inset(24, 20, 24, 20), [comp("ClipArea")], [
                    node("Content", top_strip(0, 292), None, [
                        node("Text", full(), [label("", 18, BODY, "TopLeft", spacing=1.45)]),
                    ]),
                ]),
            ]),
            node("Title", box(40, 30, cw - 80, 40), [label(title, 28, BODY, "Top", wrap=False)]),
            # Which of the two agreements this is.
            node("Step", box(cw - 40 - 76, 32, 76, 32), [panel(SECONDARY, 16, HitTarget=False)], [
                node("Text", full(), [label(step, 18, PRIMARY, "Center", wrap=False)]),
            ]),
            # Shown while more of the text lies below the visible part.
            node("MoreBelow", box(40, 104 + 332 - 44, cw - 80, 44),
                 [comp("MoreBelowSign", View={"ref": scroll_path, "component": "ScrollView"})], [
                node("Fade", full(), [panel("#F4F6F9F0", RADIUS, HitTarget=False)], [
                    node("Text", full(), [label("▼ 向下滑动，阅读全文", 15, MUTED, "Center", wrap=False)]),
                ]),
            ]),
            node("Hint", box(40, 72, cw - 80, 24), [label("请您仔细阅读以下条款，点击“同意并继续”即表示您已阅读并同意", 15, MUTED, "Top", wrap=False)]),
        ]),
        node("Buttons", box(32, 24 + ch - 84, cw, 56), None, [
            button("ButtonCancel", box(110, 0, 260, 56), "不同意", False),
            button("ButtonAgree", box(390, 0, 260, 56), "同意并继续", True),
        ]),
    ], active=False)


def consent_panel():
    return node("YonghuixieyiPanel", full(), [panel(DIM)], [
        agreement("xieyi_yonghu", "用户协议", "1/2"),
        agreement("xieyi_yinsi", "隐私政策", "2/2"),
        node("FuscreenClick", full(), [panel("#0F1B2D00"), comp("Button")], [
            node("Hint", center(900, 120), [label("您需要同意协议后才能继续使用\n轻触屏幕重新查看", 24, "#FFFFFFE6", "Center", spacing=1.5)]),
        ]),
    ])


# ---- pictures ----
def png(path, width, height, rows):
    raw = b"".join(b"\x00" + r for r in rows)
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    color_type = 6 if len(rows[0]) == width * 4 else 2
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, color_type, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)


def hex_rgb(h):
    return tuple(int(h[i:i + 2], 16) for i in (1, 3, 5))


def background(path, width=960, height=540):
    """A deep blue page that lightens towards the bottom, with a blue and a warm glow and a few soft circles."""
    top, bottom = hex_rgb("#0F1B2D"), hex_rgb("#173A66")
    glows = [((0.18, 0.22), 0.55, hex_rgb("#2F80ED"), 0.32), ((0.86, 0.86), 0.42, hex_rgb("#F2C94C"), 0.10),
             ((0.92, 0.12), 0.30, hex_rgb("#56CCF2"), 0.12)]
    bubbles = [((0.08, 0.78), 0.05), ((0.80, 0.30), 0.035), ((0.64, 0.80), 0.022), ((0.30, 0.12), 0.018)]
    rows = []
    for y in range(height):
        v = y / (height - 1)
        row = bytearray()
        for x in range(width):
            u = x / (width - 1)
            c = [top[i] + (bottom[i] - top[i]) * v for i in range(3)]
            for (gx, gy), radius, col, strength in glows:
                d = math.hypot((u - gx) * 16 / 9, v - gy) / radius
                k = strength * math.exp(-d * d * 2.2)
                c = [c[i] + (col[i] - c[i]) * k for i in range(3)]
            for (bx, by), radius in bubbles:
                d = math.hypot((u - bx) * 16 / 9, v - by)
                edge = max(0.0, min(1.0, (radius - d) * height * 0.5))
                c = [c[i] + (255 - c[i]) * 0.05 * edge for i in range(3)]
            row += bytes(max(0, min(255, int(round(ch)))) for ch in c)
        rows.append(bytes(row))
    png(path, width, height, rows)


def shadow_texture(path, size=128, margin=32, radius=16, sigma=11.0, peak=0.30):
    """Black with the alpha of a blurred rounded rectangle: 9-sliced behind a card with 48-pixel borders."""
    lo, hi = margin, size - margin
    rows = []
    for y in range(size):
        row = bytearray()
        for x in range(size):
            cx = min(max(x + 0.5, lo + radius), hi - radius)
            cy = min(max(y + 0.5, lo + radius), hi - radius)
            d = math.hypot(x + 0.5 - cx, y + 0.5 - cy) - radius
            a = peak * 0.5 * math.erfc(d / (sigma * math.sqrt(2)))
            row += bytes((0, 0, 0, int(round(255 * a))))
        rows.append(bytes(row))
    png(path, size, size, rows)


def write_template(rel, tree):
    path = os.path.join(ROOT, "Prefabs", rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8") as f:
        json.dump(tree, f, ensure_ascii=False, indent=2)
        f.write("\n")


def main():
    write_template("ScenePrefabs/AllCamera.prefab", all_camera())
    write_template("ScenePrefabs/MainCanvas.prefab", main_canvas())
    write_template("ScenePrefabs/EventSystem.prefab", event_system())
    write_template("BgPanel/BgPanel.prefab", bg_panel())
    write_template("LoadingPanel/LoadingPanel.prefab", loading_panel())
    write_template("NoticeTipPanel/NoticeTipPanel.prefab", notice_tip_panel())
    write_template("NoticeUpdateTipPanel/NoticeUpdateTipPanel.prefab", notice_update_tip_panel())
    write_template("YonghuixieyiPanel/YonghuixieyiPanel.prefab", consent_panel())
    shadow_texture(os.path.join(ROOT, "Textures", "UI", "Shadow.png"))
    background(os.path.join(ROOT, "Textures", "Bg", "Background.png"))


if __name__ == "__main__":
    main()
