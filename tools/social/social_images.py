# Draws the social screens' images under assets/Default/ui (other themes fall back to these).
# Run by hand:
#   python3 tools/social/social_images.py
# Standard library only; shapes are drawn from distance functions with 4x4 supersampling, as the
# theme images are. Sliced images get their borders in kinfold/social/screens/SocialImages.cs.
import math, os, sys

sys.path.insert(0, os.path.join(os.path.dirname(__file__), "..", "foundation"))
from theme_images import png, mix, hexc  # the theme images' PNG writer and colour helpers

def over(top, below):
    # Straight-alpha "over" of two (r, g, b, a) colours.
    ta, ba = top[3], below[3]
    a = ta + ba * (1 - ta)
    if a <= 0: return (0, 0, 0, 0)
    return tuple((top[i] * ta + below[i] * ba * (1 - ta)) / a for i in range(3)) + (a,)

# ---- distance functions (negative inside) --------------------------------------------------------

def circle(x, y, cx, cy, r):
    return math.hypot(x - cx, y - cy) - r

def box(x, y, cx, cy, hw, hh, r=0.0):
    qx = abs(x - cx) - (hw - r); qy = abs(y - cy) - (hh - r)
    return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r

def seg(x, y, ax, ay, bx, by, r):
    px, py, dx, dy = x - ax, y - ay, bx - ax, by - ay
    t = max(0.0, min(1.0, (px * dx + py * dy) / (dx * dx + dy * dy)))
    return math.hypot(px - dx * t, py - dy * t) - r

def poly(x, y, pts):
    # Distance to a simple polygon (even-odd inside test).
    d = float("inf"); inside = False
    for i in range(len(pts)):
        ax, ay = pts[i]; bx, by = pts[i - 1]
        d = min(d, seg(x, y, ax, ay, bx, by, 0))
        if (ay > y) != (by > y) and x < (bx - ax) * (y - ay) / (by - ay) + ax: inside = not inside
    return -d if inside else d

def union(*ds): return min(ds)
def cut(a, b): return max(a, -b)

# ---- glyphs, in units of the icon's radius (y points down) ------------------------------------------

def person(x, y, ox=0.0, s=1.0):
    x = (x - ox) / s; y = y / s
    head = circle(x, y, 0, -0.2, 0.19)
    body = max(circle(x, y, 0, 0.5, 0.4), y - 0.38)
    return union(head, body) * s

def plus(x, y, cx, cy, r):
    return union(seg(x, y, cx - r, cy, cx + r, cy, 0.075), seg(x, y, cx, cy - r, cx, cy + r, 0.075))

def cross(x, y, r, w):
    return union(seg(x, y, -r, -r, r, r, w), seg(x, y, -r, r, r, -r, w))

def speaker(x, y):
    return union(box(x, y, -0.26, 0, 0.12, 0.15, 0.03),
                 poly(x, y, [(-0.2, -0.15), (0.1, -0.4), (0.1, 0.4), (-0.2, 0.15)]) - 0.02)

GLYPHS = {
    "chat": lambda x, y: cut(union(box(x, y, 0, -0.07, 0.5, 0.35, 0.17),
                                   poly(x, y, [(-0.3, 0.2), (-0.02, 0.2), (-0.38, 0.5)])),
                             union(circle(x, y, -0.22, -0.07, 0.075), circle(x, y, 0, -0.07, 0.075),
                                   circle(x, y, 0.22, -0.07, 0.075))),
    "profile": lambda x, y: person(x, y),
    "add_friend": lambda x, y: union(person(x, y, -0.12, 0.92), plus(x, y, 0.36, -0.05, 0.16)),
    "remove_friend": lambda x, y: union(person(x, y, -0.12, 0.92), seg(x, y, 0.2, -0.05, 0.52, -0.05, 0.075)),
    "block": lambda x, y: union(abs(circle(x, y, 0, 0, 0.38)) - 0.08, seg(x, y, -0.27, 0.27, 0.27, -0.27, 0.08)),
    "invite": lambda x, y: cut(box(x, y, 0, 0.02, 0.48, 0.34, 0.07),
                               union(seg(x, y, -0.46, -0.3, 0, 0.06, 0.055), seg(x, y, 0, 0.06, 0.46, -0.3, 0.055))),
    "cancel": lambda x, y: cross(x, y, 0.27, 0.085),
    "reject": lambda x, y: cross(x, y, 0.27, 0.085),
    "accept": lambda x, y: union(seg(x, y, -0.33, 0.0, -0.1, 0.24, 0.085), seg(x, y, -0.1, 0.24, 0.36, -0.26, 0.085)),
    "start": lambda x, y: poly(x, y, [(-0.2, -0.36), (0.4, 0), (-0.2, 0.36)]) - 0.05,
    "continue": lambda x, y: union(poly(x, y, [(-0.42, -0.3), (0.02, 0), (-0.42, 0.3)]) - 0.04,
                                   poly(x, y, [(0.0, -0.3), (0.44, 0), (0.0, 0.3)]) - 0.04),
    "delete": lambda x, y: union(cut(poly(x, y, [(-0.3, -0.18), (0.3, -0.18), (0.24, 0.44), (-0.24, 0.44)]) - 0.02,
                                     union(box(x, y, -0.11, 0.13, 0.035, 0.2), box(x, y, 0.11, 0.13, 0.035, 0.2))),
                                 seg(x, y, -0.38, -0.3, 0.38, -0.3, 0.055),
                                 abs(box(x, y, 0, -0.38, 0.12, 0.08, 0.04)) - 0.04),
    "search": lambda x, y: union(abs(circle(x, y, -0.08, -0.08, 0.26)) - 0.075, seg(x, y, 0.14, 0.14, 0.38, 0.38, 0.1)),
    "reset": lambda x, y: union(max(abs(circle(x, y, 0, 0, 0.32)) - 0.075, -max(-x, y + 0.05)),
                                poly(x, y, [(0.1, -0.52), (0.1, -0.14), (0.38, -0.33)])),
    "send": lambda x, y: poly(x, y, [(-0.4, -0.38), (0.46, 0), (-0.4, 0.38), (-0.22, 0)]) - 0.03,
}

# Button colours (top, bottom), soft like the theme's buttons.
BLUE = ("7ACBF8", "3B8EDB"); GREEN = ("72DEB3", "2CAA8A"); ORANGE = ("FFB25B", "F07A2A")
RED = ("F68A86", "D9484F"); GREY = ("C7C1D2", "8C859C"); YELLOW = ("FFDC73", "F2A81D")

ICONS = [
    ("chat", BLUE), ("profile", BLUE), ("add_friend", GREEN), ("remove_friend", RED), ("block", RED),
    ("invite", ORANGE), ("cancel", GREY), ("accept", GREEN), ("reject", RED), ("start", GREEN),
    ("continue", ORANGE), ("delete", RED), ("search", BLUE), ("reset", YELLOW), ("send", BLUE),
]

def disc(s, colours, glyph, rim=(1, 1, 1), shadow=True):
    # A round button: soft drop shadow, white rim, top-lit gradient, white glyph with a faint shade.
    top, bottom = hexc(colours[0]), hexc(colours[1])
    R = s / 2
    def px(x, y):
        u, v = (x - R) / R, (y - R) / R
        out = (0, 0, 0, 0)
        if shadow:
            d = circle(u, v, 0, 0.05, 0.9)
            if d < 0.08: out = (0.2, 0.12, 0.25, 0.22 * min(1, (0.08 - d) / 0.1))
        d = circle(u, v, 0, 0, 0.9)
        if d > 0: return out
        if d > -0.09: return over((*rim, 1), out)
        c = mix(top, bottom, max(0.0, min(1.0, (v + 0.8) / 1.6)))
        g = circle(u, v, 0, -0.25, 0.62)
        if v < -0.05 and g < 0: c = mix(c, (1, 1, 1), 0.15 * min(1, (-0.05 - v) / 0.3, -g / 0.1))
        c = (*c, 1)
        if glyph is None: return c
        if glyph(u, v - 0.05) < 0: c = over((*mix(bottom, (0, 0, 0), 0.35), 0.35), c)
        if glyph(u, v) < 0: c = (1, 1, 1, 1)
        return c
    return px

def mark(path, colours, glyph=None):
    png(path, 40, 40, disc(40, colours, glyph, shadow=False))

def bubble(path, fill, edge, tail_right):
    # A rounded speech bubble with its tail in a bottom corner, inside the sliced corner (border 32).
    w, h = 128, 96
    def px(x, y):
        xx = x if tail_right else w - x
        body = box(xx, y, 62, 42, 58, 38, 26)
        tail = poly(xx, y, [(92, 66), (125, 93), (112, 58)])
        d = union(body, tail - 0.5)
        shade = union(box(xx, y, 62, 44.5, 58, 38, 26), poly(xx, y, [(92, 69), (125, 95.5), (112, 61)]))
        out = (0.25, 0.15, 0.3, 0.16) if shade < 0 else (0, 0, 0, 0)
        if d > 0: return out
        c = hexc(edge) if d > -3 else mix(hexc(fill), mix(hexc(fill), hexc(edge), 0.25), y / h)
        return over((*c, 1), out)
    png(path, w, h, px)

def badge(path):
    # A red circle with a white rim; sliced with a border of 31 it stretches into a pill.
    s = 64
    def px(x, y):
        d = circle(x, y, 32, 32, 31)
        if d > 0: return (0, 0, 0, 0)
        if d > -4: return (1, 1, 1, 1)
        c = mix(hexc("FF6B6B"), hexc("D92B3A"), y / s)
        if y < 26 and circle(x, y, 32, 22, 18) < 0: c = mix(c, (1, 1, 1), 0.16)
        return (*c, 1)
    png(path, s, s, px)

def row(path):
    # The soft plate behind one list row (border 28).
    w, h = 128, 96
    def px(x, y):
        d = box(x, y, 64, 46, 62, 44, 24)
        sh = box(x, y, 64, 48.5, 62, 44, 24)
        out = (0.3, 0.2, 0.35, 0.14) if sh < 0 else (0, 0, 0, 0)
        if d > 0: return out
        c = hexc("F3DDB8") if d > -3 else mix(hexc("FFFDF8"), hexc("FFF3E0"), y / h)
        return over((*c, 1), out)
    png(path, w, h, px)

for name, colours in ICONS:
    png("Default/ui/icon_" + name + ".png", 96, 96, disc(96, colours, GLYPHS[name]))
mark("Default/ui/mark_online.png", ("7BE68A", "2FA84A"))
mark("Default/ui/mark_offline.png", ("D3CEDB", "9791A6"))
mark("Default/ui/mark_mute.png", RED, lambda x, y: union(speaker(x, y), seg(x, y, -0.46, -0.46, 0.46, 0.46, 0.08)))
mark("Default/ui/mark_sound.png", GREY, lambda x, y: union(speaker(x, y), abs(circle(x, y, 0.1, 0, 0.32)) - 0.06 if x > 0.22 else 9))
bubble("Default/ui/bubble_own.png", "FFE6C4", "F0A960", True)
bubble("Default/ui/bubble_other.png", "FFFFFF", "D6CBE6", False)
badge("Default/ui/badge_count.png")
row("Default/ui/social_row.png")
