#!/usr/bin/env bash
# Checks the Linux package as a player would get it: builds it from this working tree into a temporary folder,
# unpacks it, validates its launcher entry and metainfo, and starts the packaged game from its own runtime (no .NET
# SDK on the PATH, a fresh home folder) in the X display of DISPLAY, expecting the menu on screen, "Initialise" in
# the log, and the log in the user's data folder. Needs desktop-file-validate and appstreamcli (desktop-file-utils,
# appstream). Prints "package: ok" or the reason it failed.
set -euo pipefail
repo="$(cd "$(dirname "$0")/../.." && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
fail() { echo "package: FAILED: $*" >&2; exit 1; }
[ -n "${DISPLAY:-}" ] || fail "no X display (run it under xvfb-run)"
for tool in desktop-file-validate appstreamcli; do
  command -v "$tool" >/dev/null 2>&1 || fail "$tool is not installed"
done

# The working tree as it is (changes included, build output left out), so the package is built from clean.
mkdir -p "$work/src"
if git -C "$repo" rev-parse --is-inside-work-tree >/dev/null 2>&1; then
  (cd "$repo" && git ls-files -z -c -o --exclude-standard | while IFS= read -r -d '' f; do [ -e "$f" ] && printf '%s\0' "$f"; done \
    | tar --null -T - -cf -) | tar -C "$work/src" -xf -
else
  tar -C "$repo" --exclude=./dist --exclude='*/bin' --exclude='*/obj' --exclude=./.git -cf - . | tar -C "$work/src" -xf -
fi
started=$(date +%s)
"$work/src/tools/package/package.sh" --rid linux-x64 --out "$work/dist" >"$work/package.log" 2>&1 \
  || { tail -30 "$work/package.log" >&2; fail "the package did not build"; }
echo "package: built in $(( $(date +%s) - started )) s, $(du -h "$work"/dist/*.tar.gz | cut -f1)"

# The build's one version names the package, its AppStream release and the log's first line.
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$repo/Directory.Build.props" | head -1)"
[ -n "$version" ] || fail "Directory.Build.props sets no Version"
[ -f "$work/dist/little-trains-$version-linux-x64.tar.gz" ] || fail "no package named for version $version: $(ls "$work/dist")"
mkdir -p "$work/unpacked"
tar -C "$work/unpacked" -xzf "$work/dist/little-trains-$version-linux-x64.tar.gz"
root="$work/unpacked/little-trains-$version-linux-x64"
desktop-file-validate "$root"/share/applications/*.desktop || fail "desktop-file-validate"
appstreamcli validate --no-net "$root"/share/metainfo/*.metainfo.xml >"$work/appstream.log" 2>&1 \
  || { cat "$work/appstream.log" >&2; fail "appstreamcli validate"; }
python3 - "$root"/share/metainfo/*.metainfo.xml "$version" <<'PY' || fail "the metainfo's newest release is not $version"
import sys, xml.etree.ElementTree as ET
releases = ET.parse(sys.argv[1]).getroot().findall("releases/release")
sys.exit(0 if releases and releases[0].get("version") == sys.argv[2] and releases[0].get("date") else 1)
PY
for size in 16 32 48 64 128 256 512; do
  [ -s "$root/share/icons/hicolor/${size}x${size}/apps/example.littletrains.LittleTrains.png" ] || fail "no ${size}px icon"
done
[ "$(ls "$root"/share/little-trains/screenshots/*.png | wc -l)" -ge 3 ] || fail "the screenshots are missing"

# A fresh user with no .NET at all: an empty PATH, no DOTNET_ROOT, a new home folder.
mkdir -p "$work/home" "$work/nobin"
shot="$work/menu.png"
env -i HOME="$work/home" PATH="$work/nobin" DISPLAY="$DISPLAY" XAUTHORITY="${XAUTHORITY:-}" ALSOFT_DRIVERS=null \
  LITTLETRAINS_PROMO_BASE=http://127.0.0.1:9 "$root/game/LittleTrains" --screenshot "$shot" --after 2 \
  >"$work/run.log" 2>&1 &
pid=$!
# The runtime the game runs on is the one inside the package.
coreclr=""
for _ in $(seq 1 100); do
  coreclr="$(grep -o '/[^ ]*libcoreclr\.so' "/proc/$pid/maps" 2>/dev/null | head -1 || true)"
  [ -n "$coreclr" ] && break
  sleep 0.05
done
wait $pid || { cat "$work/run.log" >&2; fail "the packaged game did not run to its screenshot"; }
case "$coreclr" in
  "$root/game/"*) ;;
  *) fail "the game ran on a runtime outside the package: '${coreclr:-none seen}'" ;;
esac
[ -f "$shot" ] || fail "no screenshot of the menu"
# A real picture: opaque, and many colours (a blank or half-drawn frame has a handful).
python3 - "$shot" <<'PY' || fail "no menu on screen (the screenshot is blank or not opaque)"
import struct, sys, zlib
data = open(sys.argv[1], "rb").read()
pos, idat, head = 8, b"", None
while pos < len(data):
    n, kind = struct.unpack(">I4s", data[pos:pos + 8])
    if kind == b"IHDR": head = struct.unpack(">IIBBBBB", data[pos + 8:pos + 21])
    if kind == b"IDAT": idat += data[pos + 8:pos + 8 + n]
    pos += 12 + n
w, h, depth, colour = head[:4]
bpp = {6: 4, 2: 3}[colour]
raw, stride, prev, rows = zlib.decompress(idat), w * bpp, bytearray(w * bpp), []
for y in range(h):
    f, line = raw[y * (stride + 1)], bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
    for i in range(stride):
        a = line[i - bpp] if i >= bpp else 0
        b, c = prev[i], prev[i - bpp] if i >= bpp else 0
        if f == 1: line[i] = (line[i] + a) & 255
        elif f == 2: line[i] = (line[i] + b) & 255
        elif f == 3: line[i] = (line[i] + (a + b) // 2) & 255
        elif f == 4:
            p = a + b - c; pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
            line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
    rows.append(bytes(line)); prev = line
pixels = [rows[y][x * bpp:(x + 1) * bpp] for y in range(0, h, 7) for x in range(0, w, 7)]
opaque = bpp == 3 or all(px[3] == 255 for px in pixels)
colours = len(set(px[:3] for px in pixels))
print("package: menu screenshot %dx%d, %d colours sampled%s" % (w, h, colours, "" if opaque else ", NOT opaque"))
sys.exit(0 if opaque and colours >= 50 else 1)
PY
log="$work/home/.local/share/LittleTrains/log.txt"
[ -f "$log" ] || fail "the log is not in the user's data folder"
grep -q "Initialise" "$log" || fail "no \"Initialise\" in the game's log"
head -1 "$log" | grep -q "INFO Little Trains $version starting on " || fail "the log's first line does not name version $version: $(head -1 "$log")"
grep -o "first frame drawn [0-9]* ms after process start" "$log" | head -1 | sed 's/^/package: /' || true
echo "package: ok (menu on screen, runtime $coreclr)"
