#!/usr/bin/env python3
"""Checks a screenshot: a PNG of the expected size that is not one flat colour and, optionally, shows
given colours in given places.

Usage: check_png.py FILE WIDTH HEIGHT [NAME:X0,Y0,X1,Y1:COLOUR:MIN ...]

Each region is a box in fractions of the image (0,0 top left, 1,1 bottom right); the check needs at least
MIN (a fraction, 0..1) of the box's pixels to be of COLOUR, one of: %s.
Decodes 8-bit RGB/RGBA PNGs with zlib alone, so the check needs nothing beyond python3.
"""
import struct
import sys
import zlib


def fail(message):
    print("smoke: " + message, file=sys.stderr)
    sys.exit(1)


def read_png(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        fail(path + " is not a PNG")
    pos, header, idat = 8, None, []
    while pos + 8 <= len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b"IHDR":
            header = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            idat.append(body)
        elif kind == b"IEND":
            break
    if header is None:
        fail(path + " has no header")
    width, height, depth, colour, _, _, interlace = header
    channels = {2: 3, 6: 4}.get(colour)
    if depth != 8 or channels is None or interlace != 0:
        fail("%s: unsupported PNG (depth %d, colour type %d, interlace %d)" % (path, depth, colour, interlace))
    raw = zlib.decompress(b"".join(idat))
    stride = width * channels
    rows, prev, at = [], bytearray(stride), 0
    for _ in range(height):
        kind = raw[at]
        line = bytearray(raw[at + 1:at + 1 + stride])
        at += 1 + stride
        for i in range(stride):
            a = line[i - channels] if i >= channels else 0
            b = prev[i]
            c = prev[i - channels] if i >= channels else 0
            if kind == 1:
                line[i] = (line[i] + a) & 255
            elif kind == 2:
                line[i] = (line[i] + b) & 255
            elif kind == 3:
                line[i] = (line[i] + (a + b) // 2) & 255
            elif kind == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                pred = a if pa <= pb and pa <= pc else (b if pb <= pc else c)
                line[i] = (line[i] + pred) & 255
            elif kind != 0:
                fail("%s: bad row filter %d" % (path, kind))
        rows.append(bytes(line))
        prev = line
    return width, height, channels, rows


# Broad colour classes: the game's palette, told apart with margins so shading and anti-aliasing pass.
COLOURS = {
    "green": lambda r, g, b: g > r + 30 and g > b + 30,
    "blue": lambda r, g, b: b > r + 60 and b > g + 15,
    "red": lambda r, g, b: r > g + 70 and r > b + 60,
    "gold": lambda r, g, b: r > 170 and g > 110 and b < 100 and r > b + 90,
    "dark": lambda r, g, b: max(r, g, b) < 80,
    "white": lambda r, g, b: min(r, g, b) > 200,
}

__doc__ = __doc__ % ", ".join(sorted(COLOURS))


def parse_region(text):
    try:
        name, box, colour, least = text.split(":")
        x0, y0, x1, y1 = (float(v) for v in box.split(","))
        least = float(least)
    except ValueError:
        fail("bad region '%s'; expected NAME:X0,Y0,X1,Y1:COLOUR:MIN" % text)
    if colour not in COLOURS:
        fail("unknown colour '%s' in region %s; known: %s" % (colour, name, ", ".join(sorted(COLOURS))))
    if not (0 <= x0 < x1 <= 1 and 0 <= y0 < y1 <= 1 and 0 < least <= 1):
        fail("region %s is not a box inside the image with a share in (0, 1]" % name)
    return name, (x0, y0, x1, y1), colour, least


def share(rows, width, height, channels, box, colour):
    """The fraction of the box's pixels (every second one each way) that are of the colour class."""
    test = COLOURS[colour]
    x0, y0 = int(box[0] * width), int(box[1] * height)
    x1, y1 = max(x0 + 1, int(box[2] * width)), max(y0 + 1, int(box[3] * height))
    hits = total = 0
    for y in range(y0, y1, 2):
        row = rows[y]
        for x in range(x0, x1, 2):
            at = x * channels
            total += 1
            if test(row[at], row[at + 1], row[at + 2]):
                hits += 1
    return hits / total


def main():
    if len(sys.argv) < 4:
        fail("usage: check_png.py FILE WIDTH HEIGHT [NAME:X0,Y0,X1,Y1:COLOUR:MIN ...]")
    path, want_w, want_h = sys.argv[1], int(sys.argv[2]), int(sys.argv[3])
    regions = [parse_region(a) for a in sys.argv[4:]]
    width, height, channels, rows = read_png(path)
    if (width, height) != (want_w, want_h):
        fail("%s is %dx%d, expected %dx%d" % (path, width, height, want_w, want_h))
    colours = set()
    for y in range(0, height, 4):
        row = rows[y]
        for x in range(0, width, 4):
            colours.add(row[x * channels:x * channels + 3])
    if len(colours) < 16:
        fail("%s has only %d colours; the window drew next to nothing" % (path, len(colours)))
    missing = []
    for name, box, colour, least in regions:
        got = share(rows, width, height, channels, box, colour)
        print("smoke: %s: %s %.0f%% %s (at least %.0f%%)" % (path, name, got * 100, colour, least * 100))
        if got < least:
            missing.append("%s shows %.0f%% %s, expected at least %.0f%%" % (name, got * 100, colour, least * 100))
    if missing:
        fail(path + ": " + "; ".join(missing))
    print("smoke: %s is %dx%d with %d sampled colours" % (path, width, height, len(colours)))


main()
