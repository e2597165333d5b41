#!/usr/bin/env python3
"""Writes the scene-rendering demo content: the demo world's baked ground lightmap and the ground
plane that carries lightmap uvs. Same script, same bytes."""
import math
import struct

from democontent_files import buffer_views, out, png, write_glb

# The ground object of scenes/demo3d.scene.json: centre (x, z) and size; the props standing on it as
# boxes (min x, min y, min z, max x, max y, max z); and the direction towards the scene's sun.
GROUND_CENTRE = (0.0, 4.0)
GROUND_SIZE = 24.0
PROPS = [
    (-3.95, 0.0, 3.25, -2.45, 1.5, 4.75),   # stone block
    (2.9, 0.0, 2.5, 3.9, 1.0, 3.5),         # brick block
    (3.1, 1.05, 2.7, 3.7, 1.65, 3.3),       # banner block
    (-2.0, 0.0, 6.6, -1.2, 3.2, 7.4),       # left column
    (1.2, 0.0, 6.6, 2.0, 3.2, 7.4),         # right column
    (-2.1, 3.2, 6.55, 2.1, 3.6, 7.45),      # lintel
    (-0.3, 0.0, 6.7, 0.3, 1.8, 7.3),        # statue
]
TO_SUN = (-0.612, 0.707, -0.354)


def hits(origin, direction, box):
    """True when the ray from origin along direction passes through the box."""
    near, far = 0.0, 1e9
    for k in range(3):
        lo, hi = box[k], box[k + 3]
        if abs(direction[k]) < 1e-9:
            if not lo <= origin[k] <= hi:
                return False
            continue
        t0, t1 = (lo - origin[k]) / direction[k], (hi - origin[k]) / direction[k]
        near, far = max(near, min(t0, t1)), min(far, max(t0, t1))
    return near <= far


def lightmap():
    """Baked light on the ground: the sky's light, the sun's shadows of the props (four samples a
    texel for soft edges) and contact shade round their feet; the far edge fades towards the hills."""
    size = 128
    sky = (0.52, 0.58, 0.68)

    def pixel(px, py):
        lit = 0.0
        for sx, sy in ((0.25, 0.25), (0.75, 0.25), (0.25, 0.75), (0.75, 0.75)):
            # Row 0 is the far edge of the ground (uv v = 0 at the top, as glTF reads images).
            x = GROUND_CENTRE[0] + GROUND_SIZE * ((px + sx) / size - 0.5)
            z = GROUND_CENTRE[1] + GROUND_SIZE * (0.5 - (py + sy) / size)
            lit += 0.25 * (0.0 if any(hits((x, 0.01, z), TO_SUN, b) for b in PROPS) else 1.0)
        x = GROUND_CENTRE[0] + GROUND_SIZE * ((px + 0.5) / size - 0.5)
        z = GROUND_CENTRE[1] + GROUND_SIZE * (0.5 - (py + 0.5) / size)
        gap = min(math.hypot(max(b[0] - x, 0.0, x - b[3]), max(b[2] - z, 0.0, z - b[5])) for b in PROPS if b[1] == 0.0)
        light = (0.3 + 0.7 * lit) * (1.0 - 0.35 * math.exp(-gap * 3.0))
        light *= 1.0 - 0.2 * max(0.0, (z - 12.0) / 4.0)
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
    views, buf = buffer_views(blobs)
    doc = {
        "asset": {"version": "2.0", "generator": "tarn demo content"},
        "scene": 0,
        "scenes": [{"nodes": [0]}],
        "nodes": [{"name": "LightmappedGround", "mesh": 0}],
        "meshes": [{"name": "LightmappedGround", "primitives": [
            {"attributes": {"POSITION": 0, "NORMAL": 1, "TEXCOORD_0": 2, "TEXCOORD_1": 3}, "indices": 4}]}],
        "accessors": accessors,
    }
    write_glb("models/lightmapped_ground.glb", doc, views, buf)


def main():
    lightmap()
    ground_glb()


if __name__ == "__main__":
    main()
