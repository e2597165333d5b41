"""The demo hero of the model registry: four skinned glTF parts (body, head, hair, weapon) that share the
bone names of one avatar skeleton, the avatar, part and shadow templates, the hero's materials, a base
texture and a recolour mask (one texel per mask channel), and the hero's clips. Same script, same bytes."""
import math

from democontent_files import out, png, write_json
from democontent_skinned import box_faces, write_skinned_glb

# name, parent, position in model space; the bind pose carries no rotation.
BONES = [
    ("Hips", None, (0.0, 1.0, 0.0)),
    ("Spine", "Hips", (0.0, 1.15, 0.0)),
    ("Chest", "Spine", (0.0, 1.35, 0.0)),
    ("Neck", "Chest", (0.0, 1.55, 0.0)),
    ("Head", "Neck", (0.0, 1.65, 0.0)),
    ("LeftArm", "Chest", (-0.31, 1.52, 0.0)),
    ("RightArm", "Chest", (0.31, 1.52, 0.0)),
    ("RightHand", "RightArm", (0.36, 0.97, 0.0)),
    ("LeftLeg", "Hips", (-0.12, 0.95, 0.0)),
    ("RightLeg", "Hips", (0.12, 0.95, 0.0)),
]
BONE_INDEX = {b[0]: i for i, b in enumerate(BONES)}

# Mask channels: 0 skin, 1 shirt, 2 trousers, 3 hair, 4 blade, 5 leather.
BASE_COLOURS = [(242, 204, 166), (64, 115, 217), (77, 77, 90), (110, 62, 30), (205, 215, 230), (115, 77, 38), (255, 255, 255), (255, 255, 255)]

# Boxes in engine space (+z forward): low corner, high corner, bone, mask channel.
PARTS = {
    "body": [
        ((-0.22, 1.0, -0.13), (0.22, 1.3, 0.13), "Spine", 1),
        ((-0.25, 1.3, -0.14), (0.25, 1.56, 0.14), "Chest", 1),
        ((-0.23, 0.93, -0.14), (0.23, 1.02, 0.14), "Hips", 5),
        ((-0.41, 0.98, -0.07), (-0.26, 1.56, 0.07), "LeftArm", 1),
        ((0.26, 0.98, -0.07), (0.41, 1.56, 0.07), "RightArm", 1),
        ((-0.4, 0.88, -0.06), (-0.27, 0.99, 0.06), "LeftArm", 0),
        ((-0.21, 0.08, -0.09), (-0.03, 0.96, 0.09), "LeftLeg", 2),
        ((0.03, 0.08, -0.09), (0.21, 0.96, 0.09), "RightLeg", 2),
        ((-0.22, 0.0, -0.1), (-0.02, 0.1, 0.14), "LeftLeg", 5),
        ((0.02, 0.0, -0.1), (0.22, 0.1, 0.14), "RightLeg", 5),
    ],
    "head": [
        ((-0.06, 1.54, -0.06), (0.06, 1.67, 0.06), "Neck", 0),
        ((-0.14, 1.66, -0.14), (0.14, 1.94, 0.14), "Head", 0),
        ((-0.025, 1.76, 0.14), (0.025, 1.81, 0.18), "Head", 0),
    ],
    "hair": [
        ((-0.155, 1.86, -0.155), (0.155, 1.99, 0.155), "Head", 3),
        ((-0.155, 1.64, -0.18), (0.155, 1.9, -0.13), "Head", 3),
        ((-0.16, 1.78, -0.15), (-0.13, 1.9, 0.12), "Head", 3),
        ((0.13, 1.78, -0.15), (0.16, 1.9, 0.12), "Head", 3),
    ],
    "weapon": [
        ((0.33, 0.88, -0.04), (0.41, 1.0, 0.04), "RightHand", 5),
        ((0.3, 0.92, 0.04), (0.44, 0.96, 0.08), "RightHand", 5),
        ((0.35, 0.915, 0.08), (0.39, 0.965, 0.8), "RightHand", 4),
    ],
}




def mask_colour(i):
    return [255 * (i & 1), 255 * ((i >> 1) & 1), 255 * ((i >> 2) & 1), 255]


def part_glb(name, boxes):
    pos, nrm, uv, jnt, wgt, idx = [], [], [], [], [], []
    for lo, hi, bone, channel in boxes:
        u = (channel + 0.5) / 8.0
        for axis, sign, n, corners in box_faces(lo, hi):
            base = len(pos)
            for c in corners:
                # glTF is right-handed: its z is the engine's -z.
                pos.append((c[0], c[1], -c[2]))
                nrm.append((n[0], n[1], -n[2]))
                uv.append((u, 0.5))
                jnt.append((BONE_INDEX[bone], 0, 0, 0))
                wgt.append((1.0, 0.0, 0.0, 0.0))
            # Wound counter-clockwise seen from outside in glTF's frame (z flipped, so the order flips).
            order = [0, 2, 1, 0, 3, 2] if sign > 0 else [0, 1, 2, 0, 2, 3]
            if axis == 2:
                order = [0, 1, 2, 0, 2, 3] if sign > 0 else [0, 2, 1, 0, 3, 2]
            idx += [base + k for k in order]
    joints = []
    for bone, parent, (x, y, z) in BONES:
        px, py, pz = (0, 0, 0) if parent is None else BONES[BONE_INDEX[parent]][2]
        joints.append((bone, BONE_INDEX.get(parent), [x - px, y - py, -(z - pz)], (x, y, -z)))
    mesh_name = "Hero" + name.capitalize()
    write_skinned_glb(f"entity/hero/hero_{name}.glb", mesh_name, joints, pos, nrm, uv, jnt, wgt, idx)
    return mesh_name


def bone_tree(name):
    _, _, (x, y, z) = BONES[BONE_INDEX[name]]
    parent = BONES[BONE_INDEX[name]][1]
    px, py, pz = (0, 0, 0) if parent is None else BONES[BONE_INDEX[parent]][2]
    node = {"name": name, "transform": {"position": [round(x - px, 4), round(y - py, 4), round(z - pz, 4)]}}
    children = [bone_tree(b[0]) for b in BONES if b[1] == name]
    if children:
        node["children"] = children
    return node


def templates(mesh_names):
    write_json("entity/hero/hero_avatar.prefab.json", {
        "name": "HeroAvatar",
        "components": [{"type": "TarnEngine.Animator", "avatar": {"$asset": "entity/hero/hero.avatar"}, "cullingMode": "AlwaysAnimate"}],
        "children": [bone_tree("Hips")],
    })
    materials = {"body": "hero_body", "head": "hero_body", "hair": "hero_hair", "weapon": "hero_body"}
    for part, mesh in mesh_names.items():
        write_json(f"entity/hero/hero_{part}.prefab.json", {
            "name": "Hero" + part.capitalize(),
            "children": [{
                "name": mesh + "Mesh",
                "components": [{
                    "type": "TarnEngine.Rendering.SkinnedMeshRenderer",
                    "sharedMesh": {"$asset": f"entity/hero/hero_{part}.glb", "name": mesh},
                    "sharedMaterials": [{"$asset": f"entity/hero/{materials[part]}.mat.json"}],
                    "boneNames": [b[0] for b in BONES],
                }],
            }],
        })
    write_json("Effects/common/shadow.prefab.json", {
        "name": "shadow",
        "transform": {"position": [0, 0.02, 0], "scale": [0.9, 1, 0.9]},
        "components": [
            {"type": "TarnEngine.Rendering.MeshFilter", "sharedMesh": {"$asset": "models/props.glb", "name": "Cube"}},
            {"type": "TarnEngine.Rendering.MeshRenderer", "sharedMaterials": [{"$asset": "entity/hero/fake_shadow.mat.json"}]},
        ],
    })


def materials():
    base = {"$asset": "entity/hero/hero_base.png"}
    write_json("entity/hero/hero_body.mat.json", {
        "name": "hero_body", "shader": {"$asset": "shaders/character_recolor.shader"},
        "keywords": ["QUALITY_HIGH"], "floats": {"Quality": 0},
        "colors": {"_Color": [1, 1, 1, 1]}, "textures": {"_MainTex": base},
    })
    write_json("entity/hero/hero_hair.mat.json", {
        "name": "hero_hair", "shader": {"$asset": "shaders/character_hair.shader"},
        "keywords": ["QUALITY_HIGH"], "floats": {"Quality": 0, "_Cutoff": 0.1},
        "colors": {"_Color": [1, 1, 1, 1]}, "textures": {"_MainTex": base},
    })
    write_json("entity/hero/hero_glow.mat.json", {
        "name": "hero_glow", "shader": {"$asset": "shaders/character_xray.shader"},
        "colors": {"_Color": [1.0, 0.85, 0.3, 0.8]}, "floats": {"_RimPower": 2},
    })
    write_json("entity/hero/fake_shadow.mat.json", {
        "name": "fake_shadow", "shader": {"$asset": "shaders/scene_transparent.shader"},
        "colors": {"_Color": [0, 0, 0, 0.35]},
    })
    png(out("entity/hero/hero_base.png"), 8, 1, lambda x, y: list(BASE_COLOURS[x]) + [255])
    png(out("entity/hero/hero_mask.png"), 8, 1, lambda x, y: mask_colour(x))


def rotation_curves(path, axis, angles, times):
    comp = {"x": 0, "y": 1, "z": 2}[axis]
    qs = []
    for a in angles:
        h = math.radians(a) / 2
        q = [0.0, 0.0, 0.0, math.cos(h)]
        q[comp] = math.sin(h)
        qs.append(q)
    curves = []
    for k, name in [(comp, axis), (3, "w")]:
        curves.append({"path": path, "type": "Transform", "property": f"localRotation.{name}",
                       "keys": [[t, round(q[k], 5)] for t, q in zip(times, qs)]})
    return curves


def clips():
    t9 = [i / 8 for i in range(9)]
    swing = [0, 18, 25, 18, 0, -18, -25, -18, 0]
    walk = []
    walk += rotation_curves("Hips/LeftLeg", "x", swing, t9)
    walk += rotation_curves("Hips/RightLeg", "x", [-a for a in swing], t9)
    walk += rotation_curves("Hips/Spine/Chest/LeftArm", "x", [-a * 0.8 for a in swing], t9)
    walk += rotation_curves("Hips/Spine/Chest/RightArm", "x", [a * 0.8 for a in swing], t9)
    walk.append({"path": "Hips", "type": "Transform", "property": "localPosition.y",
                 "keys": [[t, round(1.0 + 0.03 * abs(math.sin(2 * math.pi * t)), 5)] for t in t9]})
    write_json("entity/hero/hero_walk.anim.json", {"name": "hero_walk", "length": 1, "curves": walk,
                                                     "events": [{"time": 0.0, "function": "footstep"}, {"time": 0.5, "function": "footstep"}]})
    t5 = [i / 4 * 2 for i in range(5)]
    idle = rotation_curves("Hips/Spine", "x", [0, 3, 0, -2, 0], t5)
    idle += rotation_curves("Hips/Spine/Chest/LeftArm", "z", [-4, -7, -4, -2, -4], t5)
    idle += rotation_curves("Hips/Spine/Chest/RightArm", "z", [4, 7, 4, 2, 4], t5)
    write_json("entity/hero/hero_idle.anim.json", {"name": "hero_idle", "length": 2, "curves": idle})
    # The clip bundle that scripts swap in for the idle: a greeting with the sword arm.
    wave = rotation_curves("Hips/Spine/Chest/RightArm", "z", [4, 150, 120, 150, 120, 150, 4], [0, 0.3, 0.5, 0.7, 0.9, 1.1, 1.5])
    write_json("entity/hero/clips/hero_wave.anim.json", {"name": "hero_wave", "length": 1.5, "curves": wave})


def controllers():
    write_json("entity/hero/hero.avatar", {"humanBones": {
        "Hips": "Hips", "Spine": "Spine", "Chest": "Chest", "Neck": "Neck", "Head": "Head"}})
    write_json("entity/hero/hero.controller", {
        "parameters": [{"name": "ToWalk", "type": "Trigger"}, {"name": "ToIdle", "type": "Trigger"},
                       {"name": "toIdle", "type": "Bool"}, {"name": "Speed", "type": "Float"}],
        "layers": [{
            "name": "Base Layer", "ikPass": True, "defaultState": "idle",
            "states": [
                {"name": "idle", "clip": {"$asset": "entity/hero/hero_idle.anim.json"}, "loop": True},
                {"name": "walk", "clip": {"$asset": "entity/hero/hero_walk.anim.json"}, "loop": True},
            ],
            "transitions": [
                {"from": "*", "to": "walk", "conditions": [{"parameter": "ToWalk"}], "duration": 0.25},
                {"from": "*", "to": "idle", "conditions": [{"parameter": "ToIdle"}], "duration": 0.25},
                {"from": "walk", "to": "idle", "conditions": [{"parameter": "toIdle", "mode": "If"}], "duration": 0.25},
            ],
        }],
    })
    # The override the hero is created with: its clips can be swapped one by one at run time.
    write_json("entity/hero/hero.overridecontroller", {
        "base": {"$asset": "entity/hero/hero.controller"},
        "overrides": {"hero_walk": {"$asset": "entity/hero/hero_walk.anim.json"}},
    })


def recolor_table():
    def matrix(r, g, b, offset=(0, 0, 0)):
        # Column-major, ×1000: the channel's colour is scaled per component and shifted.
        return [int(r * 1000), 0, 0, 0, 0, int(g * 1000), 0, 0, 0, 0, int(b * 1000), 0,
                int(offset[0] * 1000), int(offset[1] * 1000), int(offset[2] * 1000), 1000]

    identity = matrix(1, 1, 1)

    def scheme(config_id, tint, changes):
        params = []
        for ch in range(8):
            params += changes.get(ch, identity)
        return {"ConfigId": config_id, "MaskPath": "entity/hero/hero_mask.png", "BasePath": "", "TintBytes": tint, "ParamArray": params}

    swap_rb = [0, 0, 1000, 0, 0, 1000, 0, 0, 1000, 0, 0, 0, 0, 0, 0, 1000]
    write_json("misc/recolordata.json", {"data": [
        scheme(1, [217, 64, 64, 255], {1: swap_rb, 3: matrix(0.4, 0.4, 0.4, (0.55, 0.5, 0.1))}),
        scheme(2, [64, 200, 90, 255], {1: matrix(0.3, 1.6, 0.5), 2: matrix(1.4, 1.2, 0.6), 4: matrix(1.1, 0.9, 0.2, (0.2, 0.1, 0))}),
        scheme(3, [240, 240, 240, 255], {1: matrix(0.2, 0.2, 0.2, (0.75, 0.75, 0.75)), 3: matrix(0.3, 0.3, 0.3, (0.7, 0.7, 0.72)), 5: matrix(0.6, 0.6, 0.6)}),
        scheme(31, [217, 64, 64, 255], {3: matrix(0.2, 0.2, 0.2, (0.8, 0.2, 0.1))}),
    ]})


def rect(anchor, pos, size, pivot=(0.5, 0.5)):
    return {"anchorMin": list(anchor), "anchorMax": list(anchor), "pivot": list(pivot), "anchoredPosition": list(pos), "sizeDelta": list(size)}


def preview_templates():
    """The preview window (a centred panel with a raw image and a close button) and the preview rig: a
    camera that sees only the preview layer, its light and the stage the previewed hero stands on."""
    ui = 5

    def text(name, pos, size, value, font):
        return {"name": name, "layer": ui, "rectTransform": rect((0.5, 1), pos, size),
                "components": [{"type": "TarnEngine.UI.Text", "text": value, "fontSize": font, "color": "#FFFFFFFF",
                                "alignment": "MiddleCenter", "raycastTarget": False}]}

    write_json("ui/demo/HeroPreview.prefab.json", {
        "name": "HeroPreview", "layer": ui, "rectTransform": rect((0, 0), (0, 0), (1920, 1080)),
        "components": [{"type": "TarnEngine.UI.Canvas"},
                       {"type": "TarnEngine.UI.CanvasScaler", "uiScaleMode": "ScaleWithScreenSize", "referenceResolution": [1920, 1080]},
                       {"type": "TarnEngine.UI.GraphicRaycaster"}],
        "children": [{
            "name": "Panel", "layer": ui, "rectTransform": rect((0.5, 0.5), (0, 0), (360, 480)),
            "components": [{"type": "TarnEngine.UI.Image", "color": "#1E2430E6", "raycastTarget": False}],
            "children": [
                text("Title", (0, -30), (340, 44), "Hero preview", 28),
                {"name": "View", "layer": ui, "rectTransform": rect((0.5, 0.5), (0, -6), (340, 372)),
                 "components": [{"type": "TarnEngine.UI.RawImage", "raycastTarget": True}]},
                text("Scheme", (0, -452), (340, 36), "", 22),
                {"name": "CloseX", "layer": ui, "rectTransform": rect((1, 1), (-34, -34), (52, 52)),
                 "components": [{"type": "TarnEngine.UI.Image", "color": "#8A3A3AFF", "id": "CloseXImage"},
                                {"type": "TarnEngine.UI.Button", "targetGraphic": {"$ref": "CloseXImage"}},
                                {"type": "Quarnel.UI.UIConfigSet", "ClickSoundPath": "Audios/SFX/tick_b.wav"}],
                 "children": [{"name": "Label", "layer": ui, "rectTransform": rect((0, 0), (0, 0), (0, 0)) | {"anchorMax": [1, 1]},
                               "components": [{"type": "TarnEngine.UI.Text", "text": "X", "fontSize": 28, "color": "#FFFFFFFF",
                                               "alignment": "MiddleCenter", "raycastTarget": False}]}]},
            ],
        }],
    })
    layer = 14
    write_json("entity/hero/hero_preview_rig.prefab.json", {
        "name": "HeroPreviewRig", "layer": layer, "transform": {"position": [200, 0, 0]},
        "children": [
            {"name": "PreviewCamera", "layer": layer,
             "transform": {"position": [0, 1.05, -3.4], "rotation": [0, 0, 0]},
             "components": [
                 {"type": "TarnEngine.Rendering.Camera", "fieldOfView": 40, "cullingMask": 1 << layer, "depth": -5,
                  "clearFlags": "SolidColor", "backgroundColor": [0, 0, 0, 0]},
                 {"type": "VeskFramework.ModelPreviewHelper", "RefVertialFoV": 24, "KeepHorinzonalFov": True,
                  "SkyColor": [0.8, 0.82, 0.9, 1], "EquatorColor": [0.55, 0.55, 0.6, 1], "GroundColor": [0.35, 0.32, 0.3, 1]},
             ]},
            {"name": "PreviewLight", "layer": layer, "transform": {"position": [0, 3, -2], "rotation": [35, 20, 0]},
             "components": [{"type": "TarnEngine.Rendering.Light"}]},
            {"name": "Stage", "layer": layer, "components": [{"type": "VeskFramework.RolePreviewControl"}]},
        ],
    })


def main():
    meshes = {part: part_glb(part, boxes) for part, boxes in PARTS.items()}
    templates(meshes)
    materials()
    clips()
    controllers()
    recolor_table()
    preview_templates()


if __name__ == "__main__":
    main()
