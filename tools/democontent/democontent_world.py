#!/usr/bin/env python3
"""Writes the streamed demo world: a 4 x 4 grid of world-chunk templates (ground, baked lightmap, towers
with two distance levels), one lightmap per chunk, the walker and guardian templates, and the base scene
that carries the world's walkable ground for its navigation mesh. Same script, same bytes."""
import math

from democontent_files import out, png, write_json

# The world lies far from the other demo scenes (the rig camera sees 120 units): columns and rows
# FIRST..FIRST+3 of CHUNK-unit chunks, counted from 1 at the world origin as the streamer counts them.
CHUNK = 40.0
FIRST = 21
COUNT = 4
# Global lightmap slots of the chunks start here, clear of the slots the scenes install.
FIRST_SLOT = 32
LIGHTMAP_SIZE = 32
TO_SUN = (-0.612, 0.707, -0.354)
TOWERS_PER_CHUNK = 3




def chunk_origin(cx, cz):
    return ((cx - 1) * CHUNK, (cz - 1) * CHUNK)


def slot_of(cx, cz):
    return FIRST_SLOT + (cx - FIRST) + COUNT * (cz - FIRST)


def towers(cx, cz):
    """Tower spots of a chunk in its own coordinates (x, z, height), off the centre lines the walker takes."""
    spots = []
    seed = cx * 73856093 ^ cz * 19349663
    for k in range(TOWERS_PER_CHUNK):
        seed = (seed * 1103515245 + 12345) & 0x7FFFFFFF
        qx = 1 if (seed >> 4) & 1 else -1
        qz = 1 if (seed >> 5) & 1 else -1
        ox = 7.0 + (seed % 997) / 997.0 * 9.0
        oz = 7.0 + (seed % 991) / 991.0 * 9.0
        h = 6.0 + (seed % 13) * 0.5
        spots.append((round(CHUNK / 2 + qx * ox, 2), round(CHUNK / 2 + qz * oz, 2), h))
    return spots


# The chunks' sky light by turns, so each chunk shows where it begins and ends.
TINTS = [(0.95, 0.78, 0.52), (0.55, 0.85, 0.55), (0.6, 0.7, 0.95), (0.9, 0.6, 0.7)]


def tint(cx, cz):
    return TINTS[(cx + 2 * cz) % len(TINTS)]


def ground_materials():
    """One ground material per tint, so the chunks differ in daylight as well."""
    for k, (r, g, b) in enumerate(TINTS):
        write_json(f"materials/worlds/chunk_ground{k}.mat.json", {
            "name": f"chunk_ground{k}",
            "shader": {"$asset": "shaders/scene_common.shader"},
            "keywords": ["QUALITY_LOW"],
            "colors": {"_Color": [r, g, b, 1]},
            "textures": {"_MainTex": {"$asset": "textures/ground.png", "scale": [10, 10], "offset": [0, 0]}},
        })


def lightmap_uv(x, z):
    """The ground's lightmap uv of a chunk point (the ground plane's TEXCOORD_1 spans the chunk)."""
    return (x / CHUNK, z / CHUNK)


def lightmap(cx, cz):
    spots = towers(cx, cz)
    sky = tint(cx, cz)

    def shadowed(x, z):
        for tx, tz, h in spots:
            # The tower's shadow: its footprint pushed away from the sun, over its height.
            for step in range(12):
                t = h * step / 11.0
                px, pz = tx - TO_SUN[0] / TO_SUN[1] * t, tz - TO_SUN[2] / TO_SUN[1] * t
                if abs(x - px) < 1.2 and abs(z - pz) < 1.2:
                    return True
        return False

    def pixel(px, py):
        lit = 0.0
        for sx, sy in ((0.25, 0.25), (0.75, 0.25), (0.25, 0.75), (0.75, 0.75)):
            # Row 0 is the far edge of the chunk, as for the scene ground's lightmap.
            x = CHUNK * (px + sx) / LIGHTMAP_SIZE
            z = CHUNK * (1.0 - (py + sy) / LIGHTMAP_SIZE)
            lit += 0.25 * (0.0 if shadowed(x, z) else 1.0)
        x = CHUNK * (px + 0.5) / LIGHTMAP_SIZE
        z = CHUNK * (1.0 - (py + 0.5) / LIGHTMAP_SIZE)
        gap = min(math.hypot(x - tx, z - tz) for tx, tz, _ in spots)
        light = (0.35 + 0.65 * lit) * (1.0 - 0.4 * math.exp(-max(0.0, gap - 1.0) * 1.5))
        # A darker rim along the chunk's edge, so where one chunk meets the next can be seen.
        edge = min(x, z, CHUNK - x, CHUNK - z)
        light *= 0.8 + 0.2 * min(1.0, edge / 1.5)
        return [int(round(255 * min(1.0, c * light))) for c in sky] + [255]

    png(out(f"textures/worlds/chunk_light{cx}_{cz}.png"), LIGHTMAP_SIZE, LIGHTMAP_SIZE, pixel)


def mesh(name, model="models/props.glb"):
    return {"type": "TarnEngine.Rendering.MeshFilter", "sharedMesh": {"$asset": model, "name": name}}


def renderer(material):
    return {"type": "TarnEngine.Rendering.MeshRenderer", "sharedMaterials": [{"$asset": material}]}


def tower(cx, cz, k, x, z, h):
    ident = f"c{cx}_{cz}_t{k}"
    u, v = lightmap_uv(x, z)
    baked = {"type": "VeskFramework.RendererLightMapSetting", "lightmapIndex": slot_of(cx, cz),
             "lightmapScaleOffset": [0, 0, round(u, 4), round(v, 4)]}
    return {
        "name": f"Tower {k}",
        "transform": {"position": [x, 0, z]},
        "components": [
            {"type": "VeskFramework.DistLODGroup",
             "LOD0Renderers": [{"$ref": ident + "_body"}, {"$ref": ident + "_cap"}],
             "LOD1Renderers": [{"$ref": ident + "_coarse"}, None],
             "LOD0Distance": 40, "LOD1Distance": 80},
        ],
        "children": [
            {"name": "Body", "id": ident + "_body", "transform": {"scale": [1.6, h, 1.6]},
             "components": [mesh("Column"), renderer("materials/stone.mat.json"), baked,
                            {"type": "TarnEngine.BoxCollider", "center": [0, 0.5, 0]}]},
            {"name": "Cap", "id": ident + "_cap", "transform": {"position": [0, h + 0.4, 0], "scale": [2.4, 0.8, 2.4]},
             "components": [mesh("Cube"), renderer("materials/banner.mat.json")]},
            {"name": "Coarse", "id": ident + "_coarse", "transform": {"position": [0, (h + 0.8) / 2, 0], "scale": [2.2, h + 0.8, 2.2]},
             "components": [mesh("Cube"), renderer("materials/stone.mat.json")]},
        ],
    }


def chunk_template(cx, cz):
    ox, oz = chunk_origin(cx, cz)
    slot = slot_of(cx, cz)
    doc = {
        "name": f"WorldChunk {cx}_{cz}",
        "transform": {"position": [ox, 0, oz]},
        "components": [
            {"type": "VeskFramework.ChunkLightMapSetting",
             "lightmapLight": [{"$asset": f"textures/worlds/chunk_light{cx}_{cz}.png"}],
             "lightmapDir": [None], "mode": "NonDirectional", "globalIndex": [slot]},
        ],
        "children": [
            {"name": "Ground", "transform": {"position": [CHUNK / 2, 0, CHUNK / 2], "scale": [CHUNK, 1, CHUNK]},
             "components": [mesh("LightmappedGround", "models/lightmapped_ground.glb"),
                            renderer(f"materials/worlds/chunk_ground{(cx + 2 * cz) % len(TINTS)}.mat.json"),
                            {"type": "VeskFramework.RendererLightMapSetting", "lightmapIndex": slot,
                             "lightmapScaleOffset": [1, 1, 0, 0]}]},
        ] + [tower(cx, cz, k, x, z, h) for k, (x, z, h) in enumerate(towers(cx, cz))],
    }
    # Named as the streamer asks for it: a template without the .json suffix.
    write_json(f"scenes/worlds/chunks/_worldchunk{cx}_{cz}.prefab", doc)


def base_scene():
    lo = (FIRST - 1) * CHUNK
    size = COUNT * CHUNK
    write_json("scenes/worlds/demo_world.scene.json", {
        "roots": [
            {
                "name": "World Ground",
                "transform": {"position": [lo + size / 2, -0.5, lo + size / 2], "scale": [size, 1, size]},
                "components": [
                    {"type": "TarnEngine.BoxCollider"},
                    {"type": "TarnEngine.Navigation.NavMeshWalkable", "cellSize": 2, "agentRadius": 0.5},
                ],
            },
        ],
    })


def walker_template():
    write_json("scenes/worlds/world_walker.prefab.json", {
        "name": "World Walker",
        "components": [
            {"type": "TarnEngine.BoxCollider", "center": [0, 1, 0], "size": [1, 2, 1]},
        ],
        "children": [
            {"name": "Body", "transform": {"scale": [0.8, 1.5, 0.8]}, "components": [mesh("Column"), renderer("materials/figure.mat.json")]},
            {"name": "Head", "transform": {"position": [0, 1.8, 0], "scale": [0.6, 0.6, 0.6]},
             "components": [mesh("Cube"), renderer("materials/banner.mat.json")]},
        ],
    })


def guardian_template():
    write_json("scenes/worlds/world_guardian.prefab.json", {
        "name": "Guardian",
        "components": [{"type": "TarnEngine.BoxCollider", "center": [0, 1.25, 0], "size": [1.6, 2.5, 1.6]}],
        "children": [
            {"name": "Body", "transform": {"scale": [1.2, 2.2, 1.2]}, "components": [mesh("Column"), renderer("materials/statue.mat.json")]},
            {"name": "Crown", "transform": {"position": [0, 2.5, 0], "scale": [1.0, 0.5, 1.0]},
             "components": [mesh("Cube"), renderer("materials/banner.mat.json")]},
        ],
    })


def main():
    ground_materials()
    for cz in range(FIRST, FIRST + COUNT):
        for cx in range(FIRST, FIRST + COUNT):
            lightmap(cx, cz)
            chunk_template(cx, cz)
    base_scene()
    walker_template()
    guardian_template()


if __name__ == "__main__":
    main()
