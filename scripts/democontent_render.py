#!/usr/bin/env python3
"""Writes the scene-rendering demo content: the demo world's baked ground lightmap and the ground
plane that carries lightmap uvs. Same script, same bytes."""
import json
import math
import os
import struct
import zlib

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))

# The ground object of scenes/demo3d.scene.json: centre (x, z) and size; the props that shade it,
# as (x, z, radius) of their footprint on the ground.
GROUND_CENTRE = (0.0, 4.0)
GROUND_SIZE = 24.0
OCCLUDERS = [(-3.2, 4.0, 1.1), (3.4, 3.0, 0.75), (-1.6, 7.0, 0.55), (1.6, 7.0, 0.55), (0.0, 7.0, 0.45), (0.0, 4.0, 0.5)]
# The archway between the columns throws a band of shade behind it.
ARCH = (-2.1, 2.1, 7.3, 9.5)


def out(rel):
    path = os.path.join(ROOT, "content", rel)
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


def lightmap():
    """Baked sky light on the ground: open ground gets the full sky, soft contact shade gathers
    round the props' feet and behind the arch, and the far edge fades towards the hills."""
    size = 128

    def pixel(px, py):
        # Row 0 is the far edge of the ground (uv v = 0 at the top, as glTF reads images).
        x = GROUND_CENTRE[0] + GROUND_SIZE * ((px + 0.5) / size - 0.5)
        z = GROUND_CENTRE[1] + GROUND_SIZE * (0.5 - (py + 0.5) / size)
        light = 1.0
        for ox, oz, r in OCCLUDERS:
            d = math.hypot(x - ox, z - oz)
            light -= 0.6 * math.exp(-max(0.0, d - r * 0.6) ** 2 / (r * r * 0.9))
        x0, x1, z0, z1 = ARCH
        if x0 < x < x1 and z0 < z < z1:
            light -= 0.25 * min(1.0, (z - z0) / 0.6, (z1 - z) / 0.8, (x - x0) / 0.5, (x1 - x) / 0.5)
        light -= 0.2 * max(0.0, (z - 12.0) / 4.0)
        light = max(0.25, min(1.0, light))
        sky = (0.50, 0.56, 0.66)
        return [int(round(255 * min(1.0, c * light))) for c in sky] + [255]

    png(out("textures/lightmaps/demo3d_light0.png"), size, size, pixel)


def ground_glb():
    """A unit ground plane facing up with its lightmap uvs (TEXCOORD_1) spread over the whole plane."""
    corners = [(-0.5, 0.0, 0.5), (0.5, 0.0, 0.5), (0.5, 0.0, -0.5), (-0.5, 0.0, -0.5)]
    uvs = [(0.0, 1.0), (1.0, 1.0), (1.0, 0.0), (0.0, 0.0)]
    normals = [(0.0, 1.0, 0.0)] * 4
    indices = [0, 1, 2, 0, 2, 3]
    blobs = [b"".join(struct.pack("<3f", *p) for p in corners), b"".join(struct.pack("<3f", *n) for n in normals),
             b"".join(struct.pack("<2f", *t) for t in uvs), b"".join(struct.pack("<2f", *t) for t in uvs),
             b"".join(struct.pack("<H", i) for i in indices)]
    accessors = [
        {"bufferView": 0, "componentType": 5126, "count": 4, "type": "VEC3", "min": [-0.5, 0.0, -0.5], "max": [0.5, 0.0, 0.5]},
        {"bufferView": 1, "componentType": 5126, "count": 4, "type": "VEC3"},
        {"bufferView": 2, "componentType": 5126, "count": 4, "type": "VEC2"},
        {"bufferView": 3, "componentType": 5126, "count": 4, "type": "VEC2"},
        {"bufferView": 4, "componentType": 5123, "count": 6, "type": "SCALAR"},
    ]
    views, offset, buf = [], 0, b""
    for blob in blobs:
        views.append({"buffer": 0, "byteOffset": offset, "byteLength": len(blob)})
        blob += b"\x00" * (-len(blob) % 4)
        buf += blob
        offset += len(blob)
    doc = {
        "asset": {"version": "2.0", "generator": "tarn demo content"},
        "scene": 0,
        "scenes": [{"nodes": [0]}],
        "nodes": [{"name": "LightmappedGround", "mesh": 0}],
        "meshes": [{"name": "LightmappedGround", "primitives": [
            {"attributes": {"POSITION": 0, "NORMAL": 1, "TEXCOORD_0": 2, "TEXCOORD_1": 3}, "indices": 4}]}],
        "accessors": accessors,
        "bufferViews": views,
        "buffers": [{"byteLength": len(buf)}],
    }
    js = json.dumps(doc, separators=(",", ":"), sort_keys=True).encode()
    js += b" " * (-len(js) % 4)
    glb = struct.pack("<III", 0x46546C67, 2, 12 + 8 + len(js) + 8 + len(buf))
    glb += struct.pack("<II", len(js), 0x4E4F534A) + js + struct.pack("<II", len(buf), 0x004E4942) + buf
    with open(out("models/lightmapped_ground.glb"), "wb") as f:
        f.write(glb)


def main():
    lightmap()
    ground_glb()


if __name__ == "__main__":
    main()
