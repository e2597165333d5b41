"""Blocky skinned figures of the demo content: the faces of a box, and a glTF binary of one skinned mesh
with its joint hierarchy."""
import struct

from democontent_files import buffer_views, write_glb


def box_faces(lo, hi):
    """The six faces of the box from lo to hi as (axis, sign, normal, four corners); the corners run
    (0, 0), (1, 0), (1, 1), (0, 1) over the two other axes, in axis order after the face's own."""
    for axis in range(3):
        for sign in (-1, 1):
            n = [0, 0, 0]
            n[axis] = sign
            a, b = (axis + 1) % 3, (axis + 2) % 3
            corners = []
            for ua, ub in [(0, 0), (1, 0), (1, 1), (0, 1)]:
                c = [0.0, 0.0, 0.0]
                c[axis] = hi[axis] if sign > 0 else lo[axis]
                c[a] = hi[a] if ua else lo[a]
                c[b] = hi[b] if ub else lo[b]
                corners.append(c)
            yield axis, sign, n, corners


def write_skinned_glb(rel, mesh_name, joints, pos, nrm, uv, jnt, wgt, idx):
    """A glTF binary of one skinned mesh (uv may be None) and its joints, every value in glTF's frame.
    joints: (name, parent index or None, translation from the parent, position in model space), parents
    first; the bind pose carries no rotation, so each inverse bind matrix moves the joint back to the origin.
    The scene holds the root joint and the mesh node, which is named after the mesh."""
    ibm = [(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, -x, -y, -z, 1) for _, _, _, (x, y, z) in joints]
    attributes = [("POSITION", "<3f", 5126, "VEC3", pos), ("NORMAL", "<3f", 5126, "VEC3", nrm)]
    if uv is not None:
        attributes.append(("TEXCOORD_0", "<2f", 5126, "VEC2", uv))
    attributes += [("JOINTS_0", "<4H", 5123, "VEC4", jnt), ("WEIGHTS_0", "<4f", 5126, "VEC4", wgt)]
    blobs = [b"".join(struct.pack(fmt, *v) for v in values) for _, fmt, _, _, values in attributes]
    blobs += [b"".join(struct.pack("<H", i) for i in idx), b"".join(struct.pack("<16f", *m) for m in ibm)]
    views, buf = buffer_views(blobs)
    accessors = [{"bufferView": i, "componentType": component, "count": len(values), "type": kind}
                 for i, (_, _, component, kind, values) in enumerate(attributes)]
    accessors[0] |= {"min": [min(p[k] for p in pos) for k in range(3)], "max": [max(p[k] for p in pos) for k in range(3)]}
    indices = len(attributes)
    accessors += [{"bufferView": indices, "componentType": 5123, "count": len(idx), "type": "SCALAR"},
                  {"bufferView": indices + 1, "componentType": 5126, "count": len(joints), "type": "MAT4"}]
    nodes = [{"name": name, "translation": translation} for name, _, translation, _ in joints]
    for i, (_, parent, _, _) in enumerate(joints):
        if parent is not None:
            nodes[parent].setdefault("children", []).append(i)
    nodes.append({"name": mesh_name, "mesh": 0, "skin": 0})
    doc = {
        "asset": {"version": "2.0", "generator": "tarn demo content"},
        "scene": 0,
        "scenes": [{"nodes": [0, len(joints)]}],
        "nodes": nodes,
        "meshes": [{"name": mesh_name, "primitives": [{"attributes": {name: i for i, (name, *_) in enumerate(attributes)}, "indices": indices}]}],
        "skins": [{"joints": list(range(len(joints))), "inverseBindMatrices": indices + 1, "skeleton": 0}],
        "accessors": accessors,
    }
    write_glb(rel, doc, views, buf)
