# Draws the themed UI images under assets/Default and assets/Fancy. Run by hand:
#   python3 tools/foundation/theme_images.py
# Its drawing helpers are shared with the other image tools.
# Standard library only; shapes are drawn from distance functions with 4x4 supersampling.
import math, os, struct, zlib

ROOT = os.path.join(os.path.dirname(__file__), "..", "..", "assets")

def png(path, w, h, pixel):
    rows = bytearray()
    for y in range(h):
        rows.append(0)
        for x in range(w):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(4):
                for sx in range(4):
                    r, g, b, a = pixel(x + (sx + 0.5) / 4, y + (sy + 0.5) / 4)
                    acc[0] += r * a; acc[1] += g * a; acc[2] += b * a; acc[3] += a
            a = acc[3] / 16
            rgb = [c / acc[3] if acc[3] > 0 else 0 for c in acc[:3]]
            rows += bytes(int(round(max(0, min(1, v)) * 255)) for v in rgb + [a])
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    full = os.path.join(ROOT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b""))

def rounded(x, y, w, h, r):
    # Signed distance to a rounded rectangle filling the image.
    qx = abs(x - w / 2) - (w / 2 - r); qy = abs(y - h / 2) - (h / 2 - r)
    return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r

def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(3))

def hexc(s):
    return tuple(int(s[i:i + 2], 16) / 255 for i in (0, 2, 4))

def button(path, top, bottom, border):
    w, h = 192, 72
    def px(x, y):
        d = rounded(x, y, w, h, 22)
        if d > 0: return (0, 0, 0, 0)
        c = border if d > -4 else mix(hexc(top), hexc(bottom), y / h)
        if d <= -4 and y < h * 0.45: c = mix(c, (1, 1, 1), 0.18)
        return (*c, 1)
    png(path, w, h, px)

def panel(path, fill, edge):
    w = h = 128
    def px(x, y):
        d = rounded(x, y, w, h, 24)
        if d > 0: return (0, 0, 0, 0)
        return (*(hexc(edge) if d > -5 else hexc(fill)), 1)
    png(path, w, h, px)

def star(path):
    s = 96
    def px(x, y):
        dx, dy = x - s / 2, y - s / 2
        ang = math.atan2(dy, dx) + math.pi / 2
        k = (math.cos(math.pi / 5) / math.cos((ang % (2 * math.pi / 5)) - math.pi / 5))
        r = math.hypot(dx, dy)
        outer = s * 0.46 * (0.5 + 0.5 * k ** 6)
        if r > outer: return (0, 0, 0, 0)
        return (*mix(hexc("FFE27A"), hexc("F2A81D"), r / outer), 1)
    png(path, s, s, px)

def arrow(path, right):
    s = 80
    def px(x, y):
        u = x if right else s - x
        body = 12 <= u <= 44 and abs(y - s / 2) <= 9
        head = 40 <= u <= 68 and abs(y - s / 2) <= (68 - u) * 0.95
        inside = math.hypot(x - s / 2, y - s / 2) <= s / 2 - 1
        if not inside: return (0, 0, 0, 0)
        return (*((1, 1, 1) if body or head else hexc("3B8EDB")), 1)
    png(path, s, s, px)

if __name__ == "__main__":
    button("Default/ui/button.png", "FFB25B", "F07A2A", (1, 1, 1))
    panel("Default/ui/panel.png", "FFF6E6", "F0C27B")
    star("Default/ui/badge.png")
    arrow("Default/EN/ui/arrow_next.png", True)
    arrow("Default/AR/ui/arrow_next.png", False)
    arrow("Default/UR/ui/arrow_next.png", False)
    button("Fancy/ui/button.png", "9D6BFF", "4B2BB8", hexc("FFD866"))
    panel("Fancy/ui/panel.png", "22264B", "FFD866")
