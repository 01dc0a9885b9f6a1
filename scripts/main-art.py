#!/usr/bin/env python3
"""Draws the main screen's pictures (backgrounds, characters, avatar) as PNG files under content/assets/Windows.
Run once after changing a picture here; the PNGs are committed so the package build needs no Python."""
import math, os, random, struct, zlib

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "assets", "Windows")


def save(path, w, h, px):
    raw = bytearray()
    for y in range(h):
        raw.append(0)
        for x in range(w):
            raw.extend(px[y * w + x])
    def chunk(tag, data):
        c = tag + data
        return struct.pack(">I", len(data)) + c + struct.pack(">I", zlib.crc32(c) & 0xFFFFFFFF)
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(png)


def mix(a, b, t):
    t = max(0.0, min(1.0, t))
    return tuple(int(a[i] + (b[i] - a[i]) * t) for i in range(len(a)))


def over(dst, src, alpha):
    return mix(dst, src, alpha)


class Canvas:
    def __init__(self, w, h, fill=(0, 0, 0, 0)):
        self.w, self.h = w, h
        self.px = [fill] * (w * h)

    def put(self, x, y, c, a=1.0):
        if 0 <= x < self.w and 0 <= y < self.h:
            i = y * self.w + x
            d = self.px[i]
            if len(c) == 3:
                c = c + (255,)
            aa = a * c[3] / 255.0
            na = max(d[3], int(255 * aa)) if d[3] < 255 else 255
            rgb = mix(d[:3], c[:3], aa if d[3] > 0 else 1.0)
            self.px[i] = rgb + (na,)

    def vgrad(self, top, bottom, y0=0, y1=None):
        y1 = self.h if y1 is None else y1
        for y in range(y0, y1):
            c = mix(top, bottom, (y - y0) / max(1, y1 - y0 - 1)) + (255,)
            for x in range(self.w):
                self.px[y * self.w + x] = c

    def circle(self, cx, cy, r, c, soft=1.5):
        for y in range(int(cy - r - 2), int(cy + r + 3)):
            for x in range(int(cx - r - 2), int(cx + r + 3)):
                d = math.hypot(x - cx, y - cy)
                if d < r + soft:
                    self.put(x, y, c, min(1.0, (r + soft - d) / soft))

    def ellipse(self, cx, cy, rx, ry, c):
        for y in range(int(cy - ry - 1), int(cy + ry + 2)):
            for x in range(int(cx - rx - 1), int(cx + rx + 2)):
                d = ((x - cx) / rx) ** 2 + ((y - cy) / ry) ** 2
                if d <= 1.0:
                    self.put(x, y, c, min(1.0, (1.0 - d) * rx / 2 + 0.2))

    def rect(self, x0, y0, x1, y1, c):
        for y in range(int(y0), int(y1)):
            for x in range(int(x0), int(x1)):
                self.put(x, y, c)

    def ridge(self, base, amp, seed, c, freq=1.0, jag=0.0):
        """Fills below a wavy line: hills and mountains."""
        rnd = random.Random(seed)
        ph = [rnd.uniform(0, 6.28) for _ in range(4)]
        for x in range(self.w):
            t = x / self.w
            v = (math.sin(t * 6.28 * 1.0 * freq + ph[0]) * 0.5 + math.sin(t * 6.28 * 2.3 * freq + ph[1]) * 0.3
                 + math.sin(t * 6.28 * 5.1 * freq + ph[2]) * 0.2)
            v += jag * (abs(((t * 9 * freq + ph[3]) % 1.0) - 0.5) - 0.25) * 2
            top = int(base - v * amp)
            for y in range(max(0, top), self.h):
                self.put(x, y, mix(c, tuple(int(k * 0.75) for k in c), (y - top) / 220.0))

    def stars(self, n, seed, y1):
        rnd = random.Random(seed)
        for _ in range(n):
            x, y = rnd.randrange(self.w), rnd.randrange(y1)
            self.put(x, y, (255, 255, 230), rnd.uniform(0.4, 1.0))

    def save(self, path):
        save(path, self.w, self.h, self.px)


W, H = 360, 640


def scene1():
    # A quarry under a sunny sky.
    c = Canvas(W, H)
    c.vgrad((92, 168, 235), (196, 230, 250), 0, 420)
    c.circle(290, 90, 34, (255, 236, 140))
    c.circle(290, 90, 52, (255, 240, 170, 70))
    for cx, cy in ((70, 110), (110, 100), (150, 112)):
        c.ellipse(cx, cy, 38, 16, (255, 255, 255, 220))
    c.ridge(330, 60, 1, (120, 140, 170), 0.8, 0.5)
    c.ridge(390, 40, 2, (96, 150, 90), 1.2)
    c.vgrad((170, 126, 80), (118, 82, 50), 440, H)
    c.ridge(450, 12, 3, (160, 116, 72), 2.0)
    return c


def scene2():
    # A jade market at dusk with lanterns.
    c = Canvas(W, H)
    c.vgrad((64, 48, 110), (246, 150, 96), 0, 430)
    c.circle(80, 300, 40, (255, 200, 120, 200))
    rnd = random.Random(5)
    x = 0
    while x < W:
        w = rnd.randint(40, 70)
        h = rnd.randint(90, 200)
        c.rect(x, 430 - h, x + w - 4, 430, (70, 40, 60))
        c.rect(x - 6, 430 - h - 10, x + w + 2, 430 - h, (110, 50, 50))
        for wy in range(430 - h + 20, 420, 34):
            for wx in range(x + 8, x + w - 14, 20):
                c.rect(wx, wy, wx + 10, wy + 14, (255, 210, 110))
        x += w
    for lx in range(30, W, 70):
        c.rect(lx, 232, lx + 2, 250, (60, 30, 20))
        c.ellipse(lx + 1, 262, 11, 14, (230, 60, 40))
        c.rect(lx - 5, 250, lx + 7, 252, (255, 210, 90))
    c.vgrad((120, 84, 70), (70, 46, 40), 430, H)
    return c


def scene3():
    # A green valley with a river.
    c = Canvas(W, H)
    c.vgrad((120, 200, 210), (220, 245, 230), 0, 400)
    c.ridge(300, 70, 7, (92, 160, 140), 0.7, 0.8)
    c.ridge(360, 45, 8, (70, 140, 90), 1.1)
    c.vgrad((86, 150, 72), (52, 104, 48), 420, H)
    for y in range(380, H):
        t = (y - 380) / (H - 380)
        half = 8 + t * 120
        cx = W / 2 + math.sin(t * 4) * 50
        for x in range(int(cx - half), int(cx + half)):
            c.put(x, y, (110, 190, 230), 0.9)
    for tx in (40, 300, 330, 20):
        c.rect(tx - 3, 380, tx + 3, 420, (90, 60, 40))
        c.circle(tx, 370, 20, (46, 120, 60))
    return c


def scene4():
    # A rocky cliff by moonlight.
    c = Canvas(W, H)
    c.vgrad((18, 24, 60), (60, 70, 130), 0, 430)
    c.stars(140, 11, 330)
    c.circle(80, 100, 30, (250, 250, 220))
    c.circle(92, 92, 26, (30, 38, 80, 235))
    c.ridge(340, 80, 12, (50, 60, 100), 0.9, 1.0)
    c.ridge(400, 40, 13, (70, 66, 90), 1.4, 0.6)
    c.vgrad((96, 88, 100), (50, 44, 58), 430, H)
    return c


def role(seed, robe, hair, hat=None):
    c = Canvas(200, 300)
    c.ellipse(100, 290, 70, 9, (0, 0, 0, 70))
    # Robe and arms.
    for y in range(130, 290):
        half = 34 + (y - 130) * 0.3
        for x in range(int(100 - half), int(100 + half)):
            c.put(x, y, mix(robe, tuple(int(k * 0.7) for k in robe), (x - 100 + half) / (2 * half)))
    c.rect(92, 130, 108, 290, tuple(min(255, int(k * 1.25)) for k in robe))
    c.rect(70, 200, 130, 208, (60, 40, 30))
    c.ellipse(58, 190, 13, 40, tuple(int(k * 0.8) for k in robe))
    c.ellipse(142, 190, 13, 40, tuple(int(k * 0.8) for k in robe))
    c.circle(56, 232, 10, (245, 205, 170))
    c.circle(144, 232, 10, (245, 205, 170))
    # Head.
    c.rect(92, 112, 108, 132, (235, 190, 155))
    c.circle(100, 80, 38, (248, 212, 178))
    c.ellipse(100, 52, 42, 22, hair)
    c.circle(86, 84, 4, (40, 30, 30))
    c.circle(114, 84, 4, (40, 30, 30))
    c.ellipse(100, 102, 9, 4, (200, 80, 70))
    c.circle(78, 96, 6, (250, 160, 150, 120))
    c.circle(122, 96, 6, (250, 160, 150, 120))
    if hat:
        c.ellipse(100, 44, 56, 10, hat)
        c.rect(78, 16, 122, 44, hat)
    return c


def avatar():
    c = Canvas(128, 128, (250, 220, 140, 255))
    c.circle(64, 140, 56, (60, 120, 200))
    c.circle(64, 58, 32, (248, 212, 178))
    c.ellipse(64, 34, 36, 16, (60, 40, 30))
    c.circle(52, 60, 4, (40, 30, 30))
    c.circle(76, 60, 4, (40, 30, 30))
    c.ellipse(64, 76, 8, 3, (200, 80, 70))
    return c


def icon_coin():
    c = Canvas(64, 64)
    c.circle(32, 32, 29, (200, 140, 20))
    c.circle(32, 32, 24, (255, 206, 60))
    c.rect(28, 18, 36, 46, (220, 160, 30))
    return c


def icon_red():
    c = Canvas(64, 64)
    c.rect(10, 6, 54, 58, (220, 50, 50))
    c.ellipse(32, 10, 22, 10, (190, 30, 36))
    c.circle(32, 30, 10, (255, 210, 80))
    return c


def burst():
    c = Canvas(96, 96)
    for k in range(12):
        a = k * math.pi / 6
        for r in range(10, 46):
            c.put(int(48 + math.cos(a) * r), int(48 + math.sin(a) * r), (255, 240, 150), 1.0 - r / 46)
    c.circle(48, 48, 12, (255, 255, 210, 220))
    return c


def light():
    c = Canvas(256, 256)
    for y in range(256):
        for x in range(256):
            dx, dy = x - 128, y - 128
            d = math.hypot(dx, dy)
            if d < 1 or d > 127:
                continue
            a = math.atan2(dy, dx)
            ray = max(0.0, math.cos(a * 8)) ** 3
            c.px[y * 256 + x] = (255, 250, 210, int(150 * ray * (1 - d / 128)))
    return c


if __name__ == "__main__":
    for n, f in enumerate((scene1, scene2, scene3, scene4), 1):
        f().save(os.path.join(ROOT, "changjing", "%d.png" % n))
    roles = [((200, 70, 60), (50, 30, 20), None), ((60, 120, 190), (30, 20, 20), (60, 50, 40)),
             ((80, 160, 90), (90, 50, 30), None), ((150, 90, 170), (20, 20, 30), (180, 40, 40))]
    for n, (robe, hair, hat) in enumerate(roles, 1):
        role(n, robe, hair, hat).save(os.path.join(ROOT, "roles", "rw_%d.png" % n))
    avatar().save(os.path.join(ROOT, "Top", "timg.png"))
    icon_coin().save(os.path.join(ROOT, "Top", "coin.png"))
    icon_red().save(os.path.join(ROOT, "Top", "red.png"))
    burst().save(os.path.join(ROOT, "Top", "burst.png"))
    light().save(os.path.join(ROOT, "Main", "guang.png"))
