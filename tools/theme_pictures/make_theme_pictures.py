#!/usr/bin/env python3
"""Makes the theme pictures and the screens' small icons.

Each theme gets the emoji that fits its name, set on a rounded badge in its own hue; a theme
without one gets its initial on the badge. The emoji come from the Twemoji set (CC-BY 4.0),
installed from the npm registry as the package @twemoji/svg; librsvg's rsvg-convert rasterises.

    apt-get install librsvg2-bin
    (cd /tmp && npm pack @twemoji/svg@15.0.0 && tar xzf twemoji-svg-15.0.0.tgz)
    python3 tools/theme_pictures/make_theme_pictures.py /tmp/package

Writes res/GameSprite/theme_icons_150/001..120.png, res/GameSprite/theme_icons_350/001..121.png
(121: the challenge trophy on gold; its small size is theme_icons_150/000.png, the folder's first
picture, which the challenge rows show) and res/GameSprite/ui/*.png.
"""
import colorsys
import json
import os
import re
import subprocess
import sys

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
RES = os.path.join(ROOT, "res")

# Theme name -> emoji code points (the file name in the set).
EMOJI = {
    "Animals": "1f981", "Fruit": "1f34e", "Colors": "1f3a8", "Kitchen": "1f373", "Weather": "26c5",
    "Body": "1f4aa", "Family": "1f46a", "Clothing": "1f455", "Vegetables": "1f955", "School": "1f3eb",
    "Ocean": "1f433", "Farm": "1f69c", "Sports": "26bd", "Music": "1f3b5", "Transport": "1f68c",
    "Home": "1f3e0", "Garden": "1f33b", "Birds": "1f426", "Insects": "1f41e", "Desserts": "1f370",
    "Breakfast": "1f95e", "Jobs": "1f4bc", "Tools": "1f528", "Space": "1f680", "Trees": "1f333",
    "Beach": "1f3d6", "Camping": "26fa", "Winter": "26c4", "Summer": "2600", "Autumn": "1f342",
    "Spring": "1f337", "City": "1f3d9", "Numbers": "1f522", "Shapes": "1f537", "Emotions": "1f60a",
    "Drinks": "1f964", "Baking": "1f9c1", "Toys": "1f9f8", "Computers": "1f4bb", "Pets": "1f436",
    "Jewelry": "1f48d", "Restaurant": "1f37d", "Hospital": "1f3e5", "Castle": "1f3f0",
    "Pirates": "1f3f4-200d-2620-fe0f", "Circus": "1f3aa", "Flowers": "1f338", "Mountains": "26f0",
    "Rivers": "1f6f6", "Desert": "1f335", "Jungle": "1f412", "Library": "1f4da", "Cooking": "1f372",
    "Pizza": "1f355", "Bakery": "1f950", "Picnic": "1f9fa", "Time": "23f0", "Calendar": "1f4c5",
    "Birthday": "1f382", "Wedding": "1f492", "Holidays": "1f389", "Games": "1f3b2", "Art": "1f5bc",
    "Theater": "1f3ad", "Movies": "1f3ac", "Science": "1f52c", "Chemistry": "1f9ea", "Math": "2797",
    "Geography": "1f30d", "Languages": "1f4ac", "Reading": "1f4d6", "Writing": "270d", "Office": "1f587",
    "Money": "1f4b0", "Shopping": "1f6d2", "Bathroom": "1f6c1", "Bedroom": "1f6cf", "Cars": "1f697",
    "Airport": "2708", "Railway": "1f682", "Travel": "1f9f3", "Hotel": "1f3e8", "Reptiles": "1f98e",
    "Dogs": "1f415", "Cats": "1f431", "Horses": "1f434", "Dance": "1f483", "Fishing": "1f3a3",
    "Cleaning": "1f9f9", "Police": "1f693", "Health": "1fa7a", "Olympics": "1f3c5", "Football": "1f3c8",
    "Baseball": "26be", "Tennis": "1f3be", "Winter Sports": "26f7", "Water Sports": "1f3c4",
    "Royalty": "1f451", "Myths": "1f409", "Halloween": "1f383", "Christmas": "1f384", "Nature": "1f343",
    "Forest": "1f332", "Volcano": "1f30b", "Energy": "26a1", "Building": "1f3d7", "Furniture": "1fa91",
    "Materials": "1f9f1", "Containers": "1f4e6", "Hobbies": "1f9f6", "Mail": "2709", "Phone": "1f4f1",
    "Internet": "1f310", "News": "1f4f0", "Spices": "1f336", "Cheese": "1f9c0", "Bread": "1f35e",
    "Sweets": "1f36c", "Snacks": "1f37f", "Soup": "1f963",
}

# Small icons of the screens: name -> emoji.
UI = {
    "daily": "1f4c5", "puzzles": "1f9e9", "create": "270f", "shop": "1f6cd", "ranks": "1f3c6",
    "settings": "2699", "hint": "1f4a1", "lock": "1f512", "check": "2705", "home": "1f3e0",
}

CHALLENGE = "1f3c6"


def hue_of(index):
    """A hue per theme, spread round the wheel by the golden angle so neighbours differ."""
    return (index * 137.508) % 360.0


def hex_of(h, s, l):
    r, g, b = colorsys.hls_to_rgb(h / 360.0, l, s)
    return "#%02X%02X%02X" % (round(r * 255), round(g * 255), round(b * 255))


def inner_svg(path):
    """The emoji's drawing without its outer element, for nesting with its own view box."""
    with open(path, encoding="utf-8") as f:
        text = f.read()
    m = re.search(r"<svg[^>]*>(.*)</svg>", text, re.S)
    return m.group(1) if m else ""


def badge_svg(top, bottom, content, size=512):
    r = size * 0.22
    pad = size * 0.035
    inner = size - 2 * pad
    return f"""<svg xmlns="http://www.w3.org/2000/svg" width="{size}" height="{size}" viewBox="0 0 {size} {size}">
<defs>
<linearGradient id="g" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="{top}"/><stop offset="1" stop-color="{bottom}"/></linearGradient>
<linearGradient id="hi" x1="0" y1="0" x2="0" y2="1"><stop offset="0" stop-color="#FFFFFF" stop-opacity="0.28"/><stop offset="0.5" stop-color="#FFFFFF" stop-opacity="0"/></linearGradient>
<filter id="sh" x="-20%" y="-20%" width="140%" height="140%"><feGaussianBlur stdDeviation="{size * 0.018}"/></filter>
</defs>
<rect x="{pad}" y="{pad + size * 0.02}" width="{inner}" height="{inner}" rx="{r}" fill="#000000" fill-opacity="0.28" filter="url(#sh)"/>
<rect x="{pad}" y="{pad}" width="{inner}" height="{inner - size * 0.02}" rx="{r}" fill="url(#g)"/>
<rect x="{pad}" y="{pad}" width="{inner}" height="{inner - size * 0.02}" rx="{r}" fill="url(#hi)"/>
<rect x="{pad + 3}" y="{pad + 3}" width="{inner - 6}" height="{inner - size * 0.02 - 6}" rx="{r - 3}" fill="none" stroke="#FFFFFF" stroke-opacity="0.22" stroke-width="4"/>
{content}
</svg>"""


def emoji_content(path, size=512, scale=0.64):
    side = size * scale
    x = (size - side) / 2
    y = (size - side) / 2 - size * 0.01
    body = inner_svg(path)
    return f'<svg x="{x}" y="{y}" width="{side}" height="{side}" viewBox="0 0 36 36">{body}</svg>'


def initial_content(letter, size=512):
    return (f'<text x="{size / 2}" y="{size * 0.66}" text-anchor="middle" font-family="League Spartan, DejaVu Sans" '
            f'font-weight="bold" font-size="{size * 0.5}" fill="#FFFFFF" fill-opacity="0.95">{letter}</text>')


def render(svg, out, px):
    os.makedirs(os.path.dirname(out), exist_ok=True)
    subprocess.run(["rsvg-convert", "-w", str(px), "-h", str(px), "-o", out], input=svg.encode("utf-8"), check=True)


def plain_icon(path, out, px):
    body = inner_svg(path)
    svg = f'<svg xmlns="http://www.w3.org/2000/svg" width="36" height="36" viewBox="0 0 36 36">{body}</svg>'
    render(svg, out, px)


def main():
    if len(sys.argv) != 2:
        print(__doc__)
        return 2
    emoji_dir = sys.argv[1]
    with open(os.path.join(RES, "Data", "themes.json"), encoding="utf-8") as f:
        themes = json.load(f)
    missing = []
    for n in range(1, 121):
        name = themes.get(str(n), "").replace("\n", " ").strip()
        h = hue_of(n)
        top, bottom = hex_of(h, 0.62, 0.62), hex_of(h, 0.58, 0.44)
        code = EMOJI.get(name)
        path = os.path.join(emoji_dir, code + ".svg") if code else None
        if path and os.path.exists(path):
            content = emoji_content(path)
        else:
            missing.append(name)
            content = initial_content((name or "?")[0].upper())
        svg = badge_svg(top, bottom, content)
        render(svg, os.path.join(RES, "GameSprite", "theme_icons_150", "%03d.png" % n), 150)
        render(svg, os.path.join(RES, "GameSprite", "theme_icons_350", "%03d.png" % n), 350)
    # A cream disc behind the trophy keeps it from melting into the gold.
    disc = '<circle cx="256" cy="250" r="178" fill="#FFF4DE" fill-opacity="0.92"/>'
    gold = badge_svg("#FFC23D", "#D9780F", disc + emoji_content(os.path.join(emoji_dir, CHALLENGE + ".svg"), scale=0.56))
    render(gold, os.path.join(RES, "GameSprite", "theme_icons_350", "121.png"), 350)
    # Challenge rows take the first small picture of the folder: "000" sorts before every theme.
    render(gold, os.path.join(RES, "GameSprite", "theme_icons_150", "000.png"), 150)
    for name, code in UI.items():
        plain_icon(os.path.join(emoji_dir, code + ".svg"), os.path.join(RES, "GameSprite", "ui", name + ".png"), 128)
    if missing:
        print("initials for: " + ", ".join(missing))
    return 0


if __name__ == "__main__":
    sys.exit(main())
