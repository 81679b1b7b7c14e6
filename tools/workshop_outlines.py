#!/usr/bin/env python3
"""Makes the workshop's part outlines: for every paintable train part in content/sprites.yaml, a picture of the
same size and centre that is the part's shape in light, with an orange rim and a soft yellow glow around it (where
its piece goes), written to
content/art/workshop/outline/. Run it again after a train part's picture changes; it prints the catalog lines."""
import os
import re

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content")
OUT = os.path.join(ROOT, "art", "workshop", "outline")
MARGIN = 14  # picture units (a hundredth of a world unit) of room around the part for the rim and its glow

FILTER = """  <defs>
    <filter id="rim" filterUnits="userSpaceOnUse" x="{x}" y="{y}" width="{w}" height="{h}">
      <feMorphology in="SourceAlpha" operator="dilate" radius="5" result="wide"/>
      <feMorphology in="SourceAlpha" operator="dilate" radius="1" result="near"/>
      <feComposite in="wide" in2="near" operator="out" result="ring"/>
      <feMorphology in="SourceAlpha" operator="dilate" radius="8" result="halo"/>
      <feGaussianBlur in="halo" stdDeviation="4" result="haze"/>
      <feFlood flood-color="#FFF59D" flood-opacity="0.9"/>
      <feComposite in2="haze" operator="in" result="glow"/>
      <feFlood flood-color="#FFFDF5" flood-opacity="0.8"/>
      <feComposite in2="SourceAlpha" operator="in" result="inside"/>
      <feFlood flood-color="#FB8C00" flood-opacity="0.9"/>
      <feComposite in2="ring" operator="in" result="line"/>
      <feMerge><feMergeNode in="glow"/><feMergeNode in="inside"/><feMergeNode in="line"/></feMerge>
    </filter>
  </defs>
"""


def outline(svg_text):
    m = re.search(r'viewBox="([-\d.]+) ([-\d.]+) ([-\d.]+) ([-\d.]+)"', svg_text)
    x, y, w, h = (float(v) for v in m.groups())
    x, y, w, h = x - MARGIN, y - MARGIN, w + 2 * MARGIN, h + 2 * MARGIN
    body = svg_text[svg_text.index(">", svg_text.index("<svg")) + 1: svg_text.rindex("</svg>")]
    body = re.sub(r"<!--.*?-->", "", body, flags=re.S)
    f = lambda v: ("%g" % v)
    head = (f'<svg xmlns="http://www.w3.org/2000/svg" viewBox="{f(x)} {f(y)} {f(w)} {f(h)}" '
            f'width="{f(w)}" height="{f(h)}">\n'
            "  <!-- Made by tools/workshop_outlines.py: the rim of a train part, where its piece goes. -->\n")
    return head + FILTER.format(x=f(x), y=f(y), w=f(w), h=f(h)) + '  <g filter="url(#rim)">' + body + "  </g>\n</svg>\n", w


def main():
    os.makedirs(OUT, exist_ok=True)
    catalog = open(os.path.join(ROOT, "sprites.yaml"), encoding="utf-8").read()
    pattern = r"id: (train\d/\w+),\s+file: (art/train\d/\w+\.svg),\s+width: ([\d.]+), paint: true"
    for sprite, file, width in re.findall(pattern, catalog):
        text, w = outline(open(os.path.join(ROOT, file), encoding="utf-8").read())
        name = sprite.replace("/", "_") + ".svg"
        open(os.path.join(OUT, name), "w", encoding="utf-8").write(text)
        print(f"  - {{ id: ws/outline/{sprite}, file: art/workshop/outline/{name}, width: {w / 100:.2f} }}")


if __name__ == "__main__":
    main()
