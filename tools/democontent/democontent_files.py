"""The file helpers every demo content generator shares: where a file goes, a PNG writer whose bytes
depend only on the pixels, WAV and OGG writers, and the packing of a glTF buffer."""
import json
import os
import struct
import subprocess
import tempfile
import wave
import zlib

import json_layout

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
# The folder that stands for the repository: outputs go to its content/ and content-patch/.
OUT_ROOT = ROOT


def out(rel, under="content"):
    path = os.path.join(OUT_ROOT, under, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    return path


def write_json(rel, doc):
    """A JSON file of the content, laid out as the content keeps them."""
    with open(out(rel), "w", encoding="utf-8", newline="\n") as f:
        f.write(json_layout.dumps(doc))


def png(path, w, h, pixel):
    rows = b"".join(b"\x00" + b"".join(bytes(pixel(x, y)) for x in range(w)) for y in range(h))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0))
    data += chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)


def write_glb(rel, doc, views, buf):
    """A glTF binary of the document and its one buffer with the views buffer_views made for it."""
    doc = dict(doc, bufferViews=views, buffers=[{"byteLength": len(buf)}])
    js = json.dumps(doc, separators=(",", ":"), sort_keys=True).encode()
    js += b" " * (-len(js) % 4)
    glb = struct.pack("<III", 0x46546C67, 2, 12 + 8 + len(js) + 8 + len(buf))
    glb += struct.pack("<II", len(js), 0x4E4F534A) + js + struct.pack("<II", len(buf), 0x004E4942) + buf
    with open(out(rel), "wb") as f:
        f.write(glb)


def buffer_views(blobs):
    """One glTF buffer of the blobs, each padded to four bytes, and a buffer view per blob."""
    views, offset, buf = [], 0, b""
    for blob in blobs:
        views.append({"buffer": 0, "byteOffset": offset, "byteLength": len(blob)})
        blob += b"\x00" * (-len(blob) % 4)
        buf += blob
        offset += len(blob)
    return views, buf


def wav(path, frames, rate):
    """16-bit mono WAV of the packed frames."""
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(frames)


def ogg(path, wav_path):
    """Encodes a WAV through sox, then gives every page the same stream serial (sox picks a random one)."""
    with tempfile.TemporaryDirectory() as tmp:
        encoded = os.path.join(tmp, "out.ogg")
        subprocess.run(["sox", wav_path, "-C", "0", encoded], check=True)
        with open(encoded, "rb") as f:
            data = bytearray(f.read())
    at = 0
    while at < len(data):
        assert data[at:at + 4] == b"OggS", "not an Ogg page"
        segments = data[at + 26]
        size = 27 + segments + sum(data[at + 27:at + 27 + segments])
        data[at + 14:at + 18] = struct.pack("<I", 0x7A524E)
        data[at + 22:at + 26] = b"\0\0\0\0"
        data[at + 22:at + 26] = struct.pack("<I", ogg_crc(bytes(data[at:at + size])))
        at += size
    with open(path, "wb") as f:
        f.write(data)


def ogg_crc(page):
    """Ogg's CRC-32: polynomial 0x04C11DB7, not reflected, no final xor."""
    crc = 0
    for byte in page:
        crc ^= byte << 24
        for _ in range(8):
            crc = ((crc << 1) ^ 0x04C11DB7) & 0xFFFFFFFF if crc & 0x80000000 else (crc << 1) & 0xFFFFFFFF
    return crc
