"""Exit 0 when the PNG exists and is not one flat colour (checks the decoded pixel rows)."""
import struct
import sys
import zlib

path = sys.argv[1]
try:
    data = open(path, "rb").read()
except OSError as e:
    print(f"no screenshot: {e}")
    sys.exit(1)
if data[:8] != b"\x89PNG\r\n\x1a\n":
    print("not a PNG")
    sys.exit(1)
pos, idat, width, height, channels = 8, b"", 0, 0, 4
while pos < len(data):
    length, kind = struct.unpack(">I4s", data[pos:pos + 8])
    body = data[pos + 8:pos + 8 + length]
    if kind == b"IHDR":
        width, height, depth, ctype = struct.unpack(">IIBB", body[:10])
        channels = {0: 1, 2: 3, 4: 2, 6: 4}.get(ctype, 4)
    elif kind == b"IDAT":
        idat += body
    pos += 12 + length
raw = zlib.decompress(idat)
stride = width * channels + 1
colours = set()
prev = bytearray(stride - 1)
for y in range(height):
    line = raw[y * stride:(y + 1) * stride]
    ftype, row = line[0], bytearray(line[1:])
    for i in range(len(row)):
        a = row[i - channels] if i >= channels else 0
        b = prev[i]
        c = prev[i - channels] if i >= channels else 0
        if ftype == 1: row[i] = (row[i] + a) & 255
        elif ftype == 2: row[i] = (row[i] + b) & 255
        elif ftype == 3: row[i] = (row[i] + (a + b) // 2) & 255
        elif ftype == 4:
            p = a + b - c
            pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
            row[i] = (row[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
    prev = row
    if y % 8 == 0:
        for x in range(0, width, 8):
            colours.add(bytes(row[x * channels:(x + 1) * channels]))
print(f"{width}x{height}, {len(colours)} sampled colours")
sys.exit(0 if len(colours) > 16 else 1)
