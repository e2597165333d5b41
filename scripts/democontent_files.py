"""The file helpers every demo content generator shares: where a file goes, a PNG writer whose bytes
depend only on the pixels, and the packing of a glTF buffer."""
import os
import struct
import zlib

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))


def out(rel, under="content"):
    path = os.path.join(ROOT, under, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    return path


def png(path, w, h, pixel):
    rows = b"".join(b"\x00" + b"".join(bytes(pixel(x, y)) for x in range(w)) for y in range(h))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def buffer_views(blobs):
    """One glTF buffer of the blobs, each padded to four bytes, and a buffer view per blob."""
    views, offset, buf = [], 0, b""
    for blob in blobs:
        views.append({"buffer": 0, "byteOffset": offset, "byteLength": len(blob)})
        blob += b"\x00" * (-len(blob) % 4)
        buf += blob
        offset += len(blob)
    return views, buf
