#!/usr/bin/env python3
"""Local promotion server for Little Trains: serves the cross-promotion texts and pictures on 127.0.0.1 so the
promotion panels can be tried without the internet.

    python3 tools/promo-server/promo_server.py [--port 8765]

then start the game with LITTLETRAINS_PROMO_BASE=http://127.0.0.1:8765 (see README.md beside this file).

For every title of content/pieces/ads.yaml it answers
    /<title>/link.txt     the address the panel opens (a page of this server), ending with a line break
    /<title>/status.txt   the title's status text
    /<title>/picture.png  a picture drawn by this script
    /<title>/             the page the link leads to
and, for trying what the game does with bad answers,
    /broken/picture.png   bytes that are not a picture
    /missing/...          404
    /slow/...             an answer that takes 30 s
Only the standard library is used; the PNG pictures are made here, pixel by pixel.
"""
import argparse
import http.server
import math
import struct
import sys
import threading
import time
import zlib

# slug: (sky colour, ground colour, what is drawn)
TITLES = {
    "bubble-boats": ((0x81, 0xD4, 0xFA), (0x02, 0x88, 0xD1), "boat"),
    "farm-band": ((0xB3, 0xE5, 0xFC), (0x7C, 0xB3, 0x42), "note"),
    "rocket-garden": ((0x4A, 0x2C, 0x9A), (0x6D, 0x4C, 0x41), "rocket"),
}

WIDTH, HEIGHT = 300, 200
STARS = [(30, 30), (80, 70), (200, 40), (250, 90), (60, 115), (180, 20), (230, 15), (100, 25)]


def png(width, height, pixel):
    """A PNG file (8-bit RGBA) from a function giving (r, g, b, a) for each pixel."""
    rows = bytearray()
    for y in range(height):
        rows.append(0)  # filter: none
        for x in range(width):
            rows.extend(pixel(x, y))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")


def inside_circle(x, y, cx, cy, r):
    return (x - cx) ** 2 + (y - cy) ** 2 <= r * r


def picture(slug):
    sky, ground, motif = TITLES[slug]
    horizon = 140

    def pixel(x, y):
        # a round green "play" button in the lower right on every picture
        if inside_circle(x, y, 258, 160, 30):
            if x > 248 and abs(y - 160) < (x - 248) * -0.8 + 16 and x < 272:
                return (255, 255, 255, 255)
            return (0x43, 0xA0, 0x47, 255)
        if motif == "boat":
            if 150 < y < 170 and 70 + (y - 150) < x < 190 - (y - 150):
                return (0xE5, 0x39, 0x35, 255)  # hull
            if 126 <= x <= 130 and 70 < y <= 150:
                return (0x6D, 0x4C, 0x41, 255)  # mast
            if 70 < y < 148 and 132 < x < 132 + (y - 70) * 0.7:
                return (255, 255, 255, 255)  # sail
        elif motif == "note":
            if inside_circle(x, y, 120, 120, 18) or inside_circle(x, y, 190, 105, 18):
                return (0x8E, 0x24, 0xAA, 255)
            if (134 <= x <= 140 and 50 <= y <= 120) or (204 <= x <= 210 and 35 <= y <= 105) or (134 <= x <= 210 and 35 + (x - 134) * -0.2 + 15 >= y >= 35 + (x - 134) * -0.2):
                return (0x8E, 0x24, 0xAA, 255)
        elif motif == "rocket":
            if inside_circle(x, y, 140, 90, 8):
                return (0x4F, 0xC3, 0xF7, 255)  # window
            if 125 <= x <= 155 and 50 <= y <= 130 and abs(x - 140) <= 15 - max(0, 70 - y) * 0.75:
                return (0xE5, 0x39, 0x35, 255) if y < 68 else (250, 250, 250, 255)
            if 130 <= x <= 150 and 130 < y < 150 and abs(x - 140) < (150 - y) / 2:
                return (0xFF, 0xB3, 0x00, 255)
            if y < horizon - 10 and any(abs(x - sx) + abs(y - sy) <= 3 for sx, sy in STARS):
                return (0xFF, 0xF5, 0x9D, 255)  # stars
        if y >= horizon + 6 * math.sin(x / 25):
            return ground + (255,)
        t = y / horizon
        return tuple(int(c * (1 - 0.25 * t) + 255 * 0.25 * t) for c in sky) + (255,)

    return png(WIDTH, HEIGHT, pixel)


class Handler(http.server.BaseHTTPRequestHandler):
    # Keep-alive with lengths given, so a client that reuses its connections never meets one closed under it.
    protocol_version = "HTTP/1.1"
    pictures = {}

    def answer(self, status, body, kind):
        self.send_response(status)
        self.send_header("Content-Type", kind)
        self.send_header("Content-Length", str(len(body)))
        self.send_header("Cache-Control", "no-store")
        self.end_headers()
        self.wfile.write(body)

    def do_GET(self):
        parts = [p for p in self.path.split("?")[0].split("/") if p]
        base = f"http://127.0.0.1:{self.server.server_address[1]}"
        if parts[:1] == ["slow"]:
            time.sleep(30)
        if parts[:1] == ["broken"]:
            return self.answer(200, b"this is not a picture", "image/png")
        if len(parts) >= 1 and parts[0] in TITLES:
            slug = parts[0]
            leaf = parts[1] if len(parts) > 1 else ""
            if leaf == "link.txt":
                return self.answer(200, f"{base}/{slug}/\n".encode(), "text/plain; charset=utf-8")
            if leaf == "status.txt":
                return self.answer(200, b"live", "text/plain; charset=utf-8")
            if leaf == "picture.png":
                if slug not in self.pictures:
                    self.pictures[slug] = picture(slug)
                return self.answer(200, self.pictures[slug], "image/png")
            if leaf == "":
                page = (f"<!doctype html><title>{slug}</title><body style='font-family:sans-serif;background:#E1F5FE'>"
                        f"<h1>{slug.replace('-', ' ').title()}</h1><p>This is where the page of this little game "
                        f"would be. Served by the Little Trains promotion server.</p></body>")
                return self.answer(200, page.encode(), "text/html; charset=utf-8")
        self.answer(404, b"not here", "text/plain")

    log_lock = threading.Lock()

    def log_message(self, fmt, *args):
        with self.log_lock:
            sys.stdout.write(f"promo server: {fmt % args}\n")
            sys.stdout.flush()


def main():
    parser = argparse.ArgumentParser(description="Little Trains promotion server (loopback only)")
    parser.add_argument("--port", type=int, default=8765, help="port on 127.0.0.1 (default 8765)")
    args = parser.parse_args()
    server = http.server.ThreadingHTTPServer(("127.0.0.1", args.port), Handler)
    print(f"promo server: http://127.0.0.1:{args.port}/ serving {', '.join(TITLES)}", flush=True)
    print(f"promo server: start the game with LITTLETRAINS_PROMO_BASE=http://127.0.0.1:{args.port}", flush=True)
    try:
        server.serve_forever()
    except KeyboardInterrupt:
        pass


if __name__ == "__main__":
    main()
