"""Decodes the 8-bit RGB(A) PNG screenshots of the CI checks with zlib only."""
import struct
import sys
import zlib

SIGNATURE = b'\x89PNG\r\n\x1a\n'


def size(path):
    """'WIDTHxHEIGHT' from the header, or 'not-a-png'."""
    d = open(path, 'rb').read(24)
    return '%dx%d' % struct.unpack('>II', d[16:24]) if d[:8] == SIGNATURE else 'not-a-png'


def load(path):
    """(width, height, px) where px(x, y) is the (r, g, b) of a pixel."""
    data = open(path, 'rb').read()
    if data[:8] != SIGNATURE:
        raise SystemExit('not a PNG')
    pos, idat, hdr = 8, b'', None
    while pos + 8 <= len(data):
        n, = struct.unpack('>I', data[pos:pos + 4])
        kind, body = data[pos + 4:pos + 8], data[pos + 8:pos + 8 + n]
        pos += 12 + n
        if kind == b'IHDR':
            hdr = struct.unpack('>IIBBBBB', body)
        elif kind == b'IDAT':
            idat += body
        elif kind == b'IEND':
            break
    w, h, depth, ctype, _, _, interlace = hdr
    if depth != 8 or ctype not in (2, 6) or interlace:
        raise SystemExit('unexpected PNG form: depth %d colour type %d interlace %d' % (depth, ctype, interlace))
    bpp = 3 if ctype == 2 else 4
    raw, stride = zlib.decompress(idat), w * bpp
    rows, prev, i = [], bytearray(stride), 0
    for _ in range(h):
        ft, line = raw[i], bytearray(raw[i + 1:i + 1 + stride])
        i += 1 + stride
        for x in range(stride):
            a = line[x - bpp] if x >= bpp else 0
            b = prev[x]
            c = prev[x - bpp] if x >= bpp else 0
            if ft == 1: line[x] = (line[x] + a) & 255
            elif ft == 2: line[x] = (line[x] + b) & 255
            elif ft == 3: line[x] = (line[x] + (a + b) // 2) & 255
            elif ft == 4:
                q = a + b - c
                pa, pb, pc = abs(q - a), abs(q - b), abs(q - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(line))
        prev = line
    return w, h, lambda x, y: tuple(rows[y][x * bpp:x * bpp + 3])


if __name__ == '__main__':
    # png.py FILE: prints the file's size, as size() gives it.
    print(size(sys.argv[1]))
