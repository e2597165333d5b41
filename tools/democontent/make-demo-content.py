#!/usr/bin/env python3
"""Writes the generated files of the demo content: the texture, the sprite atlas image, the
sounds and the walking model, plus the changed texture of the second revision. The outputs are
committed; run this again only to change them. Same script, same bytes: with --out DIR the files go
to DIR/content and DIR/content-patch instead, which is how the tests compare them with the committed ones."""
import argparse
import math
import struct

import democontent_files
from democontent_files import buffer_views, ogg, out, png, wav, write_glb
from democontent_skinned import box_faces, write_skinned_glb


def checker(a, b):
    return lambda x, y: a if (x // 8 + y // 8) % 2 == 0 else b


def sounds():
    rate, seconds = 22050, 0.25
    frames = b"".join(
        struct.pack("<h", int(12000 * math.sin(2 * math.pi * 660 * i / rate) * (1 - i / (rate * seconds))))
        for i in range(int(rate * seconds)))
    path = out("Audios/SFX/click.wav")
    wav(path, frames, rate)
    ogg(out("Audios/SFX/click.ogg"), path)


def music():
    """Twelve seconds of a soft pentatonic line that loops seamlessly (each note fades in and out)."""
    rate, beat = 22050, 0.5
    notes = [0, 2, 4, 7, 9, 7, 4, 2, 0, 4, 7, 12, 9, 7, 4, 2, 0, 2, 4, 2, 0, -3, 0, 0]
    frames = bytearray()
    for n in notes:
        freq = 330 * 2 ** (n / 12)
        for i in range(int(rate * beat)):
            t = i / rate
            env = math.sin(math.pi * t / beat) ** 2
            v = env * (math.sin(2 * math.pi * freq * t) + 0.3 * math.sin(4 * math.pi * freq * t))
            frames += struct.pack("<h", int(6000 * v))
    wav(out("Audios/Music/music.wav"), bytes(frames), rate)


def walker_glb():
    """A two-bone leg (hip above, knee below) skinning a thin box, with a one-second walk clip that
    swings the knee bone back and forth."""
    verts, joints, weights, idx = [], [], [], []
    for level, (y, j) in enumerate([(1.0, 0), (0.5, 1), (0.0, 1)]):
        for dx, dz in [(-0.1, -0.1), (0.1, -0.1), (0.1, 0.1), (-0.1, 0.1)]:
            verts.append((dx, y, dz))
            joints.append((j, 0, 0, 0))
            weights.append((1.0, 0.0, 0.0, 0.0))
    for level in range(2):
        a, b = level * 4, level * 4 + 4
        for i in range(4):
            n = (i + 1) % 4
            idx += [a + i, b + i, b + n, a + i, b + n, a + n]

    times = [0.0, 0.25, 0.5, 0.75, 1.0]
    angles = [0, 25, 0, -25, 0]
    rots = [(math.sin(math.radians(a) / 2), 0.0, 0.0, math.cos(math.radians(a) / 2)) for a in angles]
    # Inverse bind matrices (column-major): hip at y=1, knee at y=0.5.
    ibm = [(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, -1.0, 0, 1), (1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, -0.5, 0, 1)]

    blobs = [
        b"".join(struct.pack("<3f", *v) for v in verts),
        b"".join(struct.pack("<4H", *j) for j in joints),
        b"".join(struct.pack("<4f", *w) for w in weights),
        b"".join(struct.pack("<H", i) for i in idx),
        b"".join(struct.pack("<16f", *m) for m in ibm),
        b"".join(struct.pack("<f", t) for t in times),
        b"".join(struct.pack("<4f", *r) for r in rots),
    ]
    views, buf = buffer_views(blobs)
    accessors = [
        {"bufferView": 0, "componentType": 5126, "count": len(verts), "type": "VEC3",
         "min": [-0.1, 0.0, -0.1], "max": [0.1, 1.0, 0.1]},
        {"bufferView": 1, "componentType": 5123, "count": len(verts), "type": "VEC4"},
        {"bufferView": 2, "componentType": 5126, "count": len(verts), "type": "VEC4"},
        {"bufferView": 3, "componentType": 5123, "count": len(idx), "type": "SCALAR"},
        {"bufferView": 4, "componentType": 5126, "count": 2, "type": "MAT4"},
        {"bufferView": 5, "componentType": 5126, "count": len(times), "type": "SCALAR", "min": [0.0], "max": [1.0]},
        {"bufferView": 6, "componentType": 5126, "count": len(times), "type": "VEC4"},
    ]
    doc = {
        "asset": {"version": "2.0", "generator": "tarn demo content"},
        "scene": 0,
        "scenes": [{"nodes": [0, 2]}],
        "nodes": [
            {"name": "Hip", "translation": [0, 1, 0], "children": [1]},
            {"name": "Knee", "translation": [0, -0.5, 0]},
            {"name": "Leg", "mesh": 0, "skin": 0},
        ],
        "meshes": [{"name": "Leg", "primitives": [{"attributes": {"POSITION": 0, "JOINTS_0": 1, "WEIGHTS_0": 2}, "indices": 3}]}],
        "skins": [{"joints": [0, 1], "inverseBindMatrices": 4, "skeleton": 0}],
        "animations": [{"name": "walk", "samplers": [{"input": 5, "output": 6, "interpolation": "LINEAR"}],
                        "channels": [{"sampler": 0, "target": {"node": 1, "path": "rotation"}}]}],
        "accessors": accessors,
    }
    write_glb("models/walker.glb", doc, views, buf)


def props_glb():
    """Static props for the 3D demo scene: a ground plane, a cube and an eight-sided column, each a
    mesh with flat normals and uvs, front faces counter-clockwise seen from outside (glTF's rule)."""
    def sub(a, b):
        return (a[0] - b[0], a[1] - b[1], a[2] - b[2])

    def cross(a, b):
        return (a[1] * b[2] - a[2] * b[1], a[2] * b[0] - a[0] * b[2], a[0] * b[1] - a[1] * b[0])

    def quad(mesh, corners, normal):
        base = len(mesh["p"])
        for c, uv in zip(corners, [(0, 1), (1, 1), (1, 0), (0, 0)]):
            mesh["p"].append(c)
            mesh["n"].append(normal)
            mesh["t"].append(uv)
        order = [0, 1, 2, 0, 2, 3]
        face = cross(sub(corners[1], corners[0]), sub(corners[2], corners[0]))
        if sum(f * n for f, n in zip(face, normal)) < 0:
            order = [0, 2, 1, 0, 3, 2]
        mesh["i"] += [base + k for k in order]

    def new():
        return {"p": [], "n": [], "t": [], "i": []}

    ground = new()
    quad(ground, [(-0.5, 0, 0.5), (0.5, 0, 0.5), (0.5, 0, -0.5), (-0.5, 0, -0.5)], (0, 1, 0))
    cube = new()
    for axis in range(3):
        for sign in (-1, 1):
            n = [0, 0, 0]
            n[axis] = sign
            u, v = [0, 0, 0], [0, 0, 0]
            u[(axis + 1) % 3] = 0.5
            v[(axis + 2) % 3] = 0.5
            centre = [x * 0.5 for x in n]
            corners = [tuple(centre[k] + su * u[k] + sv * v[k] for k in range(3)) for su, sv in [(-1, -1), (1, -1), (1, 1), (-1, 1)]]
            quad(cube, corners, tuple(n))
    column = new()
    sides = 8
    for i in range(sides):
        a0, a1 = 2 * math.pi * i / sides, 2 * math.pi * (i + 1) / sides
        am = (a0 + a1) / 2
        p = [(0.5 * math.cos(a), 0.5 * math.sin(a)) for a in (a0, a1)]
        quad(column, [(p[0][0], 0, p[0][1]), (p[1][0], 0, p[1][1]), (p[1][0], 1, p[1][1]), (p[0][0], 1, p[0][1])],
             (round(math.cos(am), 6), 0, round(math.sin(am), 6)))
    for y, ny in ((1, 1), (0, -1)):
        base = len(column["p"])
        column["p"].append((0, y, 0))
        column["n"].append((0, ny, 0))
        column["t"].append((0.5, 0.5))
        for i in range(sides):
            a = 2 * math.pi * i / sides
            column["p"].append((0.5 * math.cos(a), y, 0.5 * math.sin(a)))
            column["n"].append((0, ny, 0))
            column["t"].append((0.5 + 0.5 * math.cos(a), 0.5 + 0.5 * math.sin(a)))
        for i in range(sides):
            tri = [base, base + 1 + i, base + 1 + (i + 1) % sides]
            face = cross(sub(column["p"][tri[1]], column["p"][tri[0]]), sub(column["p"][tri[2]], column["p"][tri[0]]))
            if face[1] * ny < 0:
                tri = [tri[0], tri[2], tri[1]]
            column["i"] += tri

    meshes = [("Ground", ground), ("Cube", cube), ("Column", column)]
    blobs, accessors, gl_meshes = [], [], []
    for name, m in meshes:
        lo = [min(p[k] for p in m["p"]) for k in range(3)]
        hi = [max(p[k] for p in m["p"]) for k in range(3)]
        first = len(accessors)
        blobs += [b"".join(struct.pack("<3f", *p) for p in m["p"]), b"".join(struct.pack("<3f", *n) for n in m["n"]),
                  b"".join(struct.pack("<2f", *t) for t in m["t"]), b"".join(struct.pack("<H", i) for i in m["i"])]
        accessors += [
            {"bufferView": first, "componentType": 5126, "count": len(m["p"]), "type": "VEC3", "min": lo, "max": hi},
            {"bufferView": first + 1, "componentType": 5126, "count": len(m["p"]), "type": "VEC3"},
            {"bufferView": first + 2, "componentType": 5126, "count": len(m["p"]), "type": "VEC2"},
            {"bufferView": first + 3, "componentType": 5123, "count": len(m["i"]), "type": "SCALAR"},
        ]
        gl_meshes.append({"name": name, "primitives": [
            {"attributes": {"POSITION": first, "NORMAL": first + 1, "TEXCOORD_0": first + 2}, "indices": first + 3}]})
    views, buf = buffer_views(blobs)
    doc = {
        "asset": {"version": "2.0", "generator": "tarn demo content"},
        "scene": 0,
        "scenes": [{"nodes": [0, 1, 2]}],
        "nodes": [{"name": name, "mesh": i} for i, (name, _) in enumerate(meshes)],
        "meshes": gl_meshes,
        "accessors": accessors,
    }
    write_glb("models/props.glb", doc, views, buf)


def textures():
    """The ground (and its second revision), the banner's stripes and the sprite atlas image."""
    png(out("textures/ground.png"), 32, 32, checker((90, 140, 60, 255), (70, 110, 50, 255)))
    png(out("textures/ground.png", "content-patch"), 32, 32, checker((150, 120, 70, 255), (120, 95, 55, 255)))
    # Diagonal stripes the banner block's UV animator scrolls.
    png(out("textures/stripes.png"), 32, 32, lambda x, y: (245, 205, 60, 255) if (x + y) % 16 < 8 else (60, 50, 40, 255))
    png(out("ui/atlas/common.png"), 32, 16,
        lambda x, y: (200, 60, 60, 255) if x < 16 else ((60, 60, 200, 255) if 2 <= y < 14 and x >= 18 and x < 30 else (0, 0, 0, 0)))


def emoji_cell(kind, x, y):
    """One 64x64 emoji tile; (x, y) from the tile's top-left."""
    cx, cy = x - 31.5, y - 31.5
    r = math.hypot(cx, cy)
    tile = (38, 46, 62, 255)
    if kind == "smile":
        if r > 28:
            return tile
        if (math.hypot(cx + 10, cy + 8) < 5) or (math.hypot(cx - 10, cy + 8) < 5):
            return (40, 30, 20, 255)
        if 14 < r < 19 and cy > 4:
            return (40, 30, 20, 255)
        return (250, 205, 60, 255)
    if kind == "star":
        a = math.atan2(cy, cx) + math.pi / 2
        edge = 14 + 14 * (0.5 + 0.5 * math.cos(5 * a)) ** 2
        return (250, 215, 70, 255) if r < edge else tile
    if kind == "heart":
        u, v = cx / 26, -(cy - 4) / 26
        inside = (u * u + v * v - 1) ** 3 - u * u * v ** 3 <= 0
        return (225, 60, 80, 255) if inside else tile
    # "leaf": a green drop
    inside = r < 24 and (cx + cy) > -30
    return (90, 190, 110, 255) if inside else tile


def emoji_atlas():
    # 2 x 2 cells of 64 texels; the index gives each cell's lower-left corner in texture coordinates.
    cells = [["smile", "star"], ["heart", "leaf"]]
    png(out("ui/GUIRes/Emoji/emoji.png"), 128, 128, lambda x, y: emoji_cell(cells[y // 64][x // 64], x % 64, y % 64))
    rows = ["id\tkey\tname\tx\ty\tsize"]
    for row, names in enumerate(cells):
        for col, name in enumerate(names):
            rows.append("%d\t[%s]\t%s\t%s\t%s\t0.5" % (len(rows), name, name, col * 0.5, 0.5 - row * 0.5))
    with open(out("ui/GUIRes/Emoji/emoji.txt"), "w", newline="\n") as f:
        f.write("\n".join(rows) + "\n")


def flipbook_atlas():
    """Eight 32x32 frames side by side, a dot going round a ring, for the showcase's frame animation;
    the sprites' rectangles count from the sheet's bottom-left."""
    frames = 8

    def pixel(x, y):
        i, cx, cy = x // 32, x % 32 - 15.5, y % 32 - 15.5
        r = math.hypot(cx, cy)
        a = 2 * math.pi * i / frames
        if math.hypot(cx - 11 * math.sin(a), cy + 11 * math.cos(a)) < 4.5:
            return (250, 215, 70, 255)
        return (120, 170, 220, 255) if 9.5 < r < 12.5 else (0, 0, 0, 0)
    png(out("ui/GUIRes/Demo/flipbook.png"), 32 * frames, 32, pixel)
    democontent_files.write_json("ui/GUIRes/Demo/flipbook.spriteatlas.json", {
        "texture": {"$asset": "ui/guires/demo/flipbook.png"},
        "sprites": [{"name": "frame%d" % i, "rect": [32 * i, 0, 32, 32]} for i in range(frames)],
    })


def figure_glb():
    """A blocky figure for the 3D demo: torso and head on the hips, two arms and two legs, each box
    wholly weighted to one bone, with flat normals; the bones carry no rotation in the bind pose."""
    joints = [("Hips", None, (0.0, 1.0, 0.0)), ("LeftLeg", 0, (-0.12, 0.95, 0.0)), ("RightLeg", 0, (0.12, 0.95, 0.0)),
              ("LeftArm", 0, (-0.34, 1.55, 0.0)), ("RightArm", 0, (0.34, 1.55, 0.0))]
    boxes = [((-0.25, 1.0, -0.14), (0.25, 1.6, 0.14), 0), ((-0.13, 1.63, -0.13), (0.13, 1.92, 0.13), 0),
             ((-0.21, 0.0, -0.09), (-0.03, 0.97, 0.09), 1), ((0.03, 0.0, -0.09), (0.21, 0.97, 0.09), 2),
             ((-0.42, 0.95, -0.07), (-0.27, 1.58, 0.07), 3), ((0.27, 0.95, -0.07), (0.42, 1.58, 0.07), 4)]
    pos, nrm, jnt, wgt, idx = [], [], [], [], []
    for lo, hi, bone in boxes:
        for _, sign, n, corners in box_faces(lo, hi):
            base = len(pos)
            for c in corners:
                pos.append(c)
                nrm.append(tuple(n))
                jnt.append((bone, 0, 0, 0))
                wgt.append((1.0, 0.0, 0.0, 0.0))
            # The corners run counter-clockwise seen from +axis; flip for the negative side.
            order = [0, 1, 2, 0, 2, 3] if sign > 0 else [0, 2, 1, 0, 3, 2]
            idx += [base + k for k in order]
    skeleton = []
    for name, parent, (x, y, z) in joints:
        px, py, pz = (0, 0, 0) if parent is None else joints[parent][2]
        skeleton.append((name, parent, [x - px, y - py, z - pz], (x, y, z)))
    write_skinned_glb("models/figure.glb", "Figure", skeleton, pos, nrm, None, jnt, wgt, idx)


def sky_png():
    """A latitude-longitude sky: deep blue at the zenith, pale at the horizon, dark earth below."""
    def pixel(x, y):
        v = 1.0 - (y + 0.5) / 64.0
        if v >= 0.5:
            t = min(1.0, (v - 0.5) * 2.0) ** 0.6
            c = [0.82 + (0.28 - 0.82) * t, 0.88 + (0.48 - 0.88) * t, 0.95 + (0.85 - 0.95) * t]
        else:
            c = [0.36, 0.33, 0.3]
        return [int(255 * k) for k in c] + [255]
    png(out("textures/sky.png"), 128, 64, pixel)


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("--out", help="write under this folder instead of the repository")
    args = parser.parse_args()
    if args.out:
        democontent_files.OUT_ROOT = args.out
    textures()
    sounds()
    music()
    sky_png()
    walker_glb()
    figure_glb()
    props_glb()
    emoji_atlas()
    flipbook_atlas()
    for writer in ("democontent_audio", "democontent_render", "democontent_entity", "democontent_reflection",
                   "democontent_world"):
        __import__(writer).main()


if __name__ == "__main__":
    main()
