#!/usr/bin/env python3
"""Draws the house-ad pictures of the studio's sister games into res/AdsImages/ and the close
button into res/KVImages/.

Each picture is drawn at twice its size and scaled down, so edges are smooth. Run from anywhere:

    python3 tools/ads/make_ad_pictures.py

Needs Pillow (Debian: python3-pil); the output is the same on every run.
"""

import os

from PIL import Image, ImageDraw, ImageFilter, ImageFont

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
FONTS = os.path.join(ROOT, "res", "Fonts")
TITLE = os.path.join(FONTS, "LeagueSpartan-Bold.otf")
BODY = os.path.join(FONTS, "Quicksand-Bold.ttf")
SS = 2  # supersampling


def hexc(h, a=255):
    h = h.lstrip("#")
    return (int(h[0:2], 16), int(h[2:4], 16), int(h[4:6], 16), a)


def gradient(w, h, top, bottom):
    img = Image.new("RGBA", (w, h))
    d = ImageDraw.Draw(img)
    t, b = hexc(top), hexc(bottom)
    for y in range(h):
        f = y / max(1, h - 1)
        d.line([(0, y), (w, y)], fill=tuple(int(t[i] + (b[i] - t[i]) * f) for i in range(4)))
    return img


def rounded_mask(w, h, r):
    m = Image.new("L", (w, h), 0)
    ImageDraw.Draw(m).rounded_rectangle([0, 0, w - 1, h - 1], r, fill=255)
    return m


def shadowed(base, box, radius, fill, shadow=(0, 0, 0, 70), offset=16):
    """A rounded shape with a soft drop shadow under it."""
    x0, y0, x1, y1 = box
    sh = Image.new("RGBA", base.size, (0, 0, 0, 0))
    ImageDraw.Draw(sh).rounded_rectangle([x0, y0 + offset, x1, y1 + offset], radius, fill=shadow)
    sh = sh.filter(ImageFilter.GaussianBlur(14 * SS))
    base.alpha_composite(sh)
    ImageDraw.Draw(base).rounded_rectangle(box, radius, fill=fill)


def centred(d, cx, y, text, font, fill):
    l, t, r, b = d.textbbox((0, 0), text, font=font)
    d.text((cx - (r - l) / 2 - l, y - t), text, font=font, fill=fill)


def tile(base, cx, cy, side, letter, face, edge, ink):
    r = int(side * 0.18)
    x0, y0 = cx - side // 2, cy - side // 2
    shadowed(base, [x0, y0, x0 + side, y0 + side + side // 14], r, edge, offset=side // 10)
    ImageDraw.Draw(base).rounded_rectangle([x0, y0, x0 + side, y0 + side], r, fill=face)
    f = ImageFont.truetype(TITLE, int(side * 0.6))
    d = ImageDraw.Draw(base)
    l, t, rr, b = d.textbbox((0, 0), letter, font=f)
    d.text((cx - (rr - l) / 2 - l, cy - (b - t) / 2 - t), letter, font=f, fill=ink)


def house_ad(name, title, tagline, letters, top, bottom, tile_face, tile_edge, ink, accent, w=900, h=1350,
             header="FROM THE MAKERS OF GLYPHWELL", button="Play free"):
    W, H = w * SS, h * SS
    img = Image.new("RGBA", (W, H), (0, 0, 0, 0))
    card = gradient(W, H, top, bottom)
    img.paste(card, (0, 0), rounded_mask(W, H, 64 * SS))
    d = ImageDraw.Draw(img)
    # soft light circles behind the tiles
    glow = Image.new("RGBA", (W, H), (0, 0, 0, 0))
    gd = ImageDraw.Draw(glow)
    gd.ellipse([W * 0.1, H * 0.12, W * 0.9, H * 0.62], fill=(255, 255, 255, 28))
    glow = glow.filter(ImageFilter.GaussianBlur(40 * SS))
    img.alpha_composite(glow)
    d = ImageDraw.Draw(img)
    centred(d, W / 2, 70 * SS, header, ImageFont.truetype(BODY, 34 * SS), (255, 255, 255, 190))
    side = min(150, int(760 / max(1, len(letters)) - 14)) * SS
    gap = 14 * SS
    total = len(letters) * side + (len(letters) - 1) * gap
    x = (W - total) / 2 + side / 2
    for i, ch in enumerate(letters):
        lift = (i % 2) * 26 * SS
        tile(img, int(x), int(H * 0.36 - lift), side, ch, hexc(tile_face), hexc(tile_edge), hexc(ink))
        x += side + gap
    d = ImageDraw.Draw(img)
    centred(d, W / 2, H * 0.56, title, ImageFont.truetype(TITLE, 118 * SS), (255, 255, 255, 255))
    y = H * 0.56 + 150 * SS
    for line in tagline:
        centred(d, W / 2, y, line, ImageFont.truetype(BODY, 48 * SS), hexc("#DDE6F2"))
        y += 66 * SS
    # A picture shown inside the game's own ad player gets no button: the player cannot make one in
    # the picture answer, and a button that does nothing misleads.
    if button:
        pw, ph = 480 * SS, 130 * SS
        px0, py0 = (W - pw) / 2, H - 250 * SS
        shadowed(img, [px0, py0, px0 + pw, py0 + ph], ph / 2, hexc(accent))
        d = ImageDraw.Draw(img)
        f = ImageFont.truetype(BODY, 58 * SS)
        l, t, r, b = d.textbbox((0, 0), button, font=f)
        d.text((W / 2 - (r - l) / 2 - l, py0 + ph / 2 - (b - t) / 2 - t), button, font=f, fill=(255, 255, 255, 255))
    out = img.resize((w, h), Image.LANCZOS)
    out.save(os.path.join(ROOT, "res", "AdsImages", name + ".png"), optimize=True)


def close_button(size=144):
    S = size * SS
    img = Image.new("RGBA", (S, S), (0, 0, 0, 0))
    sh = Image.new("RGBA", (S, S), (0, 0, 0, 0))
    ImageDraw.Draw(sh).ellipse([S * 0.08, S * 0.12, S * 0.92, S * 0.96], fill=(0, 0, 0, 90))
    img.alpha_composite(sh.filter(ImageFilter.GaussianBlur(5 * SS)))
    d = ImageDraw.Draw(img)
    d.ellipse([S * 0.08, S * 0.06, S * 0.92, S * 0.90], fill=hexc("#FFFFFF"))
    d.ellipse([S * 0.14, S * 0.12, S * 0.86, S * 0.84], fill=hexc("#24324A"))
    c, a, wdt = S * 0.5, S * 0.17, int(S * 0.085)
    cy = S * 0.48
    d.line([(c - a, cy - a), (c + a, cy + a)], fill=(255, 255, 255, 255), width=wdt)
    d.line([(c - a, cy + a), (c + a, cy - a)], fill=(255, 255, 255, 255), width=wdt)
    for px, py in [(c - a, cy - a), (c + a, cy + a), (c - a, cy + a), (c + a, cy - a)]:
        d.ellipse([px - wdt / 2, py - wdt / 2, px + wdt / 2, py + wdt / 2], fill=(255, 255, 255, 255))
    img.resize((size, size), Image.LANCZOS).save(os.path.join(ROOT, "res", "KVImages", "btn_close.png"), optimize=True)


def main():
    os.makedirs(os.path.join(ROOT, "res", "AdsImages"), exist_ok=True)
    os.makedirs(os.path.join(ROOT, "res", "KVImages"), exist_ok=True)
    house_ad("crossvale", "Crossvale", ["Cosy crosswords,", "a new grid every day"], "CROSS",
             "#2E5A88", "#142A45", "#FFF4DE", "#D9C7A3", "#24324A", "#FF8A3D")
    house_ad("tidepool", "Tidepool Tiles", ["Slide, match and sail", "through 600 calm seas"], "TIDE",
             "#1F7A8C", "#0E3440", "#E8FBFF", "#9FD6E0", "#0E3440", "#FFB300")
    house_ad("lantern", "Lantern Logic", ["Light the path", "one clever move at a time"], "GLOW",
             "#5B3A8C", "#24163D", "#FFF1C9", "#E0C27A", "#3A2A00", "#FF7A6B")
    house_ad("lad168", "Glyphwell Plus", ["Thanks for watching!", "Your reward is on its way"], "HINT",
             "#1E3A5F", "#0F1E33", "#FFC94A", "#D9A531", "#3A2A00", "#FF8A3D",
             header="A WORD FROM GLYPHWELL", button=None)
    close_button()


if __name__ == "__main__":
    main()
