using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text.Json;
using TarnEngine.Rendering;

namespace TarnEngine;

/// <summary>
/// Loads a glTF 2.0 binary (".glb") as a template: a root named after the file holding the default
/// scene's nodes with their local placement, a <see cref="MeshFilter"/> and <see cref="MeshRenderer"/> on
/// nodes with a mesh, or a <see cref="SkinnedMeshRenderer"/> whose bones are bound by joint name.
/// Each glTF mesh is one <see cref="Mesh"/> with a sub-mesh per primitive; each glTF material a
/// <see cref="Material"/> of that name; each animation an <see cref="AnimationClip"/> with curves on the
/// node paths below the root. Meshes, materials and clips are the model's sub-assets, which clones
/// share. Every value passes through <see cref="GltfSpace"/> into the engine's frame.
/// </summary>
internal static class ModelFile
{
    private const uint Magic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A;
    private const uint BinChunk = 0x004E4942;

    private static readonly ConditionalWeakTable<SceneObject, Object[]> SubAssetTable = [];

    public static bool TryGetSubAssets(SceneObject root, out Object[] subAssets) =>
        SubAssetTable.TryGetValue(root, out subAssets!);

    /// <exception cref="FormatException">The file is not a readable glTF binary; the message names the asset.</exception>
    public static SceneObject Load(string assetPath, byte[] bytes)
    {
        SceneObject? root = null;
        try
        {
            var (json, bin) = SplitChunks(bytes);
            using var doc = JsonDocument.Parse(json);
            var reader = new Reader(doc.RootElement, bin);
            root = SceneObject.CreateTemplateRoot(AssetFactory.Stem(assetPath), true);
            var subAssets = reader.Build(root);
            SubAssetTable.AddOrUpdate(root, subAssets);
            return root;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or ArgumentException or FormatException or IndexOutOfRangeException)
        {
            Object.DestroyImmediate(root);
            throw new FormatException($"{assetPath}: not a readable glTF binary ({e.Message})", e);
        }
    }

    private static (ReadOnlyMemory<byte> Json, ReadOnlyMemory<byte> Bin) SplitChunks(byte[] bytes)
    {
        var span = (ReadOnlySpan<byte>)bytes;
        if (span.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(span) != Magic)
            throw new FormatException("no glTF binary header");
        if (BinaryPrimitives.ReadUInt32LittleEndian(span[4..]) != 2)
            throw new FormatException("only glTF 2 is read");
        var total = (int)System.Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(span[8..]), (uint)span.Length);
        ReadOnlyMemory<byte> json = default, bin = default;
        for (var at = 12; at + 8 <= total;)
        {
            var length = BinaryPrimitives.ReadUInt32LittleEndian(span[at..]);
            var type = BinaryPrimitives.ReadUInt32LittleEndian(span[(at + 4)..]);
            if (length > (uint)(total - at - 8))
                throw new FormatException("a chunk runs past the end of the file");
            var data = bytes.AsMemory(at + 8, (int)length);
            if (type == JsonChunk && json.IsEmpty)
                json = data;
            else if (type == BinChunk && bin.IsEmpty)
                bin = data;
            at += 8 + (int)((length + 3) & ~3u);
        }
        if (json.IsEmpty)
            throw new FormatException("no JSON chunk");
        return (json, bin);
    }

    private sealed class Reader(JsonElement gltf, ReadOnlyMemory<byte> bin)
    {
        private readonly List<Object> subAssets = [];
        private SceneObject[] nodes = [];
        private string[] nodePaths = [];
        private Mesh?[] meshes = [];
        private Material?[] materials = [];

        public Object[] Build(SceneObject root)
        {
            var nodeArray = Array(gltf, "nodes");
            nodes = new SceneObject[nodeArray.Count];
            nodePaths = new string[nodeArray.Count];
            var parentOf = new int[nodeArray.Count];
            System.Array.Fill(parentOf, -1);
            for (var i = 0; i < nodeArray.Count; i++)
            {
                nodes[i] = new SceneObject(NodeName(nodeArray[i], i));
                foreach (var c in Array(nodeArray[i], "children"))
                    parentOf[c.GetInt32()] = i;
            }
            for (var i = 0; i < nodeArray.Count; i++)
            {
                var parent = parentOf[i] >= 0 ? nodes[parentOf[i]].transform : root.transform;
                nodes[i].transform.SetParent(parent, false);
                Place(nodes[i].transform, nodeArray[i]);
            }
            // Nodes outside the default scene are not part of the model.
            var sceneIndex = gltf.TryGetProperty("scene", out var s) ? s.GetInt32() : 0;
            var scenes = Array(gltf, "scenes");
            if (scenes.Count > sceneIndex)
            {
                var inScene = new HashSet<int>(Array(scenes[sceneIndex], "nodes").Select(n => n.GetInt32()));
                for (var i = 0; i < nodes.Length; i++)
                {
                    if (parentOf[i] < 0 && !inScene.Contains(i))
                        Object.DestroyImmediate(nodes[i]);
                }
            }
            for (var i = 0; i < nodes.Length; i++)
                nodePaths[i] = PathBelow(root.transform, nodes[i].transform);

            materials = [.. Array(gltf, "materials").Select((m, i) => MakeMaterial(m, i))];
            meshes = [.. Array(gltf, "meshes").Select((m, i) => MakeMesh(m, i))];
            for (var i = 0; i < nodeArray.Count; i++)
            {
                if (!nodes[i].isDestroyed && nodeArray[i].TryGetProperty("mesh", out var mesh))
                    AddRenderer(nodes[i], nodeArray[i], mesh.GetInt32(), root);
            }
            var animations = Array(gltf, "animations");
            for (var i = 0; i < animations.Count; i++)
                subAssets.Add(MakeClip(animations[i], i));
            return [.. subAssets];
        }

        private static string NodeName(JsonElement node, int i) =>
            node.TryGetProperty("name", out var n) && n.GetString() is { Length: > 0 } name ? name : "node" + i;

        private static string PathBelow(Transform root, Transform t)
        {
            var parts = new List<string>();
            for (var at = t; at is not null && at != root; at = at.parent)
                parts.Insert(0, at.name);
            return string.Join('/', parts);
        }

        private static void Place(Transform t, JsonElement node)
        {
            if (node.TryGetProperty("matrix", out var m))
            {
                var matrix = default(Matrix4x4);
                var i = 0;
                foreach (var v in m.EnumerateArray())
                    matrix[i++] = v.GetSingle();
                matrix = GltfSpace.Matrix(matrix);
                t.localPosition = new Vector3(matrix.m03, matrix.m13, matrix.m23);
                t.localRotation = matrix.rotation;
                t.localScale = matrix.lossyScale;
                return;
            }
            if (node.TryGetProperty("translation", out var tr))
            {
                var v = Floats(tr);
                t.localPosition = GltfSpace.Point(v[0], v[1], v[2]);
            }
            if (node.TryGetProperty("rotation", out var r))
            {
                var v = Floats(r);
                t.localRotation = GltfSpace.Rotation(v[0], v[1], v[2], v[3]);
            }
            if (node.TryGetProperty("scale", out var sc))
            {
                var v = Floats(sc);
                t.localScale = new Vector3(v[0], v[1], v[2]);
            }
        }

        private Material MakeMaterial(JsonElement m, int i)
        {
            var shader = Shader.Find("Unlit/Texture") ?? throw new InvalidOperationException("the built-in mesh shader is missing");
            var material = new Material(shader) { name = m.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "material" + i };
            if (m.TryGetProperty("pbrMetallicRoughness", out var pbr) && pbr.TryGetProperty("baseColorFactor", out var c))
            {
                var v = Floats(c);
                material.color = new Color(v[0], v[1], v[2], v[3]);
            }
            subAssets.Add(material);
            return material;
        }

        private Mesh MakeMesh(JsonElement m, int meshIndex)
        {
            var mesh = new Mesh { name = m.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "mesh" + meshIndex };
            var primitives = Array(m, "primitives");
            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var tangents = new List<Vector4>();
            var uv = new List<Vector2>();
            var uv2 = new List<Vector2>();
            var colors = new List<Color>();
            var weights = new List<BoneWeight>();
            var subMeshes = new List<int[]>();
            foreach (var p in primitives)
            {
                if (p.TryGetProperty("mode", out var mode) && mode.GetInt32() != 4)
                    throw new FormatException($"mesh {meshIndex}: only triangle lists are read");
                var attributes = p.GetProperty("attributes");
                var start = positions.Count;
                var pos = ReadAccessor(attributes.GetProperty("POSITION").GetInt32(), out _);
                var count = pos.Length / 3;
                for (var i = 0; i < count; i++)
                    positions.Add(GltfSpace.Point(pos[i * 3], pos[i * 3 + 1], pos[i * 3 + 2]));
                Channel(attributes, "NORMAL", count, normals, start, (a, i) => GltfSpace.Point(a[i * 3], a[i * 3 + 1], a[i * 3 + 2]));
                Channel(attributes, "TANGENT", count, tangents, start, (a, i) => GltfSpace.Tangent(a[i * 4], a[i * 4 + 1], a[i * 4 + 2], a[i * 4 + 3]));
                Channel(attributes, "TEXCOORD_0", count, uv, start, (a, i) => GltfSpace.Uv(a[i * 2], a[i * 2 + 1]));
                Channel(attributes, "TEXCOORD_1", count, uv2, start, (a, i) => GltfSpace.Uv(a[i * 2], a[i * 2 + 1]));
                Channel(attributes, "COLOR_0", count, colors, start, (a, i) => a.Length == count * 3
                    ? new Color(a[i * 3], a[i * 3 + 1], a[i * 3 + 2], 1f)
                    : new Color(a[i * 4], a[i * 4 + 1], a[i * 4 + 2], a[i * 4 + 3]));
                if (attributes.TryGetProperty("JOINTS_0", out var j) && attributes.TryGetProperty("WEIGHTS_0", out var w))
                {
                    var joints = ReadAccessor(j.GetInt32(), out _);
                    var ws = ReadAccessor(w.GetInt32(), out _);
                    Pad(weights, start, default(BoneWeight));
                    for (var i = 0; i < count; i++)
                    {
                        weights.Add(new BoneWeight
                        {
                            boneIndex0 = (int)joints[i * 4], boneIndex1 = (int)joints[i * 4 + 1],
                            boneIndex2 = (int)joints[i * 4 + 2], boneIndex3 = (int)joints[i * 4 + 3],
                            weight0 = ws[i * 4], weight1 = ws[i * 4 + 1], weight2 = ws[i * 4 + 2], weight3 = ws[i * 4 + 3],
                        });
                    }
                }
                int[] tris;
                if (p.TryGetProperty("indices", out var ix))
                    tris = [.. ReadAccessor(ix.GetInt32(), out _).Select(v => start + (int)v)];
                else
                    tris = [.. Enumerable.Range(start, count)];
                if (tris.Length % 3 != 0)
                    throw new FormatException($"mesh {meshIndex}: a triangle list of {tris.Length} indices");
                GltfSpace.FlipWinding(tris);
                subMeshes.Add(tris);
            }
            var total = positions.Count;
            mesh.vertices = [.. positions];
            mesh.normals = Filled(normals, total, Vector3.zero);
            mesh.tangents = Filled(tangents, total, default(Vector4));
            mesh.uv = Filled(uv, total, Vector2.zero);
            mesh.uv2 = Filled(uv2, total, Vector2.zero);
            mesh.colors = Filled(colors, total, Color.white);
            mesh.boneWeights = Filled(weights, total, default(BoneWeight));
            mesh.subMeshCount = subMeshes.Count;
            for (var i = 0; i < subMeshes.Count; i++)
                mesh.SetTriangles(subMeshes[i], i);
            subAssets.Add(mesh);
            return mesh;
        }

        private void Channel<T>(JsonElement attributes, string name, int count, List<T> into, int start, Func<float[], int, T> convert)
        {
            if (!attributes.TryGetProperty(name, out var a))
                return;
            var values = ReadAccessor(a.GetInt32(), out _);
            Pad(into, start, default!);
            for (var i = 0; i < count; i++)
                into.Add(convert(values, i));
        }

        /// <summary>Primitives without a channel that others have get default values for it.</summary>
        private static void Pad<T>(List<T> list, int upTo, T value)
        {
            while (list.Count < upTo)
                list.Add(value);
        }

        private static T[] Filled<T>(List<T> list, int total, T value)
        {
            if (list.Count == 0)
                return [];
            Pad(list, total, value);
            return [.. list];
        }

        private void AddRenderer(SceneObject node, JsonElement gltfNode, int meshIndex, SceneObject root)
        {
            var mesh = meshes[meshIndex]!;
            var primitives = Array(Array(gltf, "meshes")[meshIndex], "primitives");
            var mats = primitives.Select(p => p.TryGetProperty("material", out var m) ? materials[m.GetInt32()] : null).ToArray();
            if (!gltfNode.TryGetProperty("skin", out var skinIndex))
            {
                node.AddComponent<MeshFilter>().sharedMesh = mesh;
                node.AddComponent<MeshRenderer>().sharedMaterials = mats;
                return;
            }
            var skin = Array(gltf, "skins")[skinIndex.GetInt32()];
            var joints = Array(skin, "joints").Select(j => j.GetInt32()).ToArray();
            var bindPoses = new Matrix4x4[joints.Length];
            if (skin.TryGetProperty("inverseBindMatrices", out var ibm))
            {
                var values = ReadAccessor(ibm.GetInt32(), out _);
                for (var i = 0; i < joints.Length; i++)
                {
                    var m = default(Matrix4x4);
                    for (var k = 0; k < 16; k++)
                        m[k] = values[i * 16 + k];
                    bindPoses[i] = GltfSpace.Matrix(m);
                }
            }
            else
                System.Array.Fill(bindPoses, Matrix4x4.identity);
            mesh.bindposes = bindPoses;
            var renderer = node.AddComponent<SkinnedMeshRenderer>();
            renderer.sharedMesh = mesh;
            renderer.sharedMaterials = mats;
            renderer.boneNames = [.. joints.Select(j => nodes[j].name)];
            if (!renderer.BindBones(root.transform))
                throw new FormatException("a skin joint is not part of the model");
            var skeleton = skin.TryGetProperty("skeleton", out var sk) ? sk.GetInt32() : joints.Length > 0 ? joints[0] : -1;
            renderer.rootBone = skeleton >= 0 ? nodes[skeleton].transform : null;
        }

        private AnimationClip MakeClip(JsonElement animation, int index)
        {
            var clip = new AnimationClip { name = animation.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "animation" + index };
            var samplers = Array(animation, "samplers");
            foreach (var channel in Array(animation, "channels"))
            {
                var target = channel.GetProperty("target");
                if (!target.TryGetProperty("node", out var nodeIndex))
                    continue;
                var path = target.GetProperty("path").GetString();
                var (property, width) = path switch
                {
                    "translation" => ("localPosition", 3),
                    "rotation" => ("localRotation", 4),
                    "scale" => ("localScale", 3),
                    _ => ("", 0),
                };
                if (width == 0)
                    continue; // morph weights have no transform curve
                var sampler = samplers[channel.GetProperty("sampler").GetInt32()];
                var times = ReadAccessor(sampler.GetProperty("input").GetInt32(), out _);
                var values = ReadAccessor(sampler.GetProperty("output").GetInt32(), out _);
                var interpolation = sampler.TryGetProperty("interpolation", out var ip) ? ip.GetString() : "LINEAR";
                for (var c = 0; c < width; c++)
                {
                    var sign = GltfSpace.Negated(path!, c) ? -1f : 1f;
                    var curve = new AnimationCurve(Keys(times, values, width, c, sign, interpolation));
                    clip.SetCurve(nodePaths[nodeIndex.GetInt32()], "Transform", $"{property}.{"xyzw"[c]}", curve);
                }
            }
            return clip;
        }

        private static Keyframe[] Keys(float[] times, float[] values, int width, int c, float sign, string? interpolation)
        {
            var keys = new Keyframe[times.Length];
            if (interpolation == "CUBICSPLINE")
            {
                // Each key holds in-tangent, value and out-tangent, as derivatives per second.
                for (var k = 0; k < times.Length; k++)
                {
                    var at = k * 3 * width;
                    keys[k] = new Keyframe(times[k], sign * values[at + width + c], sign * values[at + c], sign * values[at + 2 * width + c]);
                }
                return keys;
            }
            for (var k = 0; k < times.Length; k++)
                keys[k] = new Keyframe(times[k], sign * values[k * width + c]);
            for (var k = 0; k + 1 < times.Length; k++)
            {
                var dt = times[k + 1] - times[k];
                var slope = interpolation == "STEP" ? float.PositiveInfinity
                    : dt > 0 ? (keys[k + 1].value - keys[k].value) / dt : 0f;
                keys[k].outTangent = slope;
                keys[k + 1].inTangent = slope;
            }
            return keys;
        }

        /// <summary>An accessor's elements as floats, normalised integers mapped to 0..1 or -1..1.</summary>
        private float[] ReadAccessor(int index, out int components)
        {
            var a = Array(gltf, "accessors")[index];
            if (a.TryGetProperty("sparse", out _))
                throw new FormatException($"accessor {index}: sparse accessors are not read");
            var count = a.GetProperty("count").GetInt32();
            components = a.GetProperty("type").GetString() switch
            {
                "SCALAR" => 1,
                "VEC2" => 2,
                "VEC3" => 3,
                "VEC4" => 4,
                "MAT2" => 4,
                "MAT3" => 9,
                "MAT4" => 16,
                var t => throw new FormatException($"accessor {index}: unknown type {t}"),
            };
            var componentType = a.GetProperty("componentType").GetInt32();
            var size = componentType switch
            {
                5120 or 5121 => 1,
                5122 or 5123 => 2,
                5125 or 5126 => 4,
                _ => throw new FormatException($"accessor {index}: unknown component type {componentType}"),
            };
            var normalized = a.TryGetProperty("normalized", out var nz) && nz.GetBoolean();
            var result = new float[count * components];
            if (!a.TryGetProperty("bufferView", out var viewIndex))
                return result;
            var view = Array(gltf, "bufferViews")[viewIndex.GetInt32()];
            if (view.TryGetProperty("buffer", out var buffer) && buffer.GetInt32() != 0)
                throw new FormatException($"accessor {index}: only the file's own buffer is read");
            var viewOffset = view.TryGetProperty("byteOffset", out var vo) ? vo.GetInt32() : 0;
            var viewLength = view.GetProperty("byteLength").GetInt32();
            var stride = view.TryGetProperty("byteStride", out var bs) ? bs.GetInt32() : size * components;
            var offset = a.TryGetProperty("byteOffset", out var ao) ? ao.GetInt32() : 0;
            if (count > 0 && ((long)offset + (long)stride * (count - 1) + size * components > viewLength || (long)viewOffset + viewLength > bin.Length))
                throw new FormatException($"accessor {index} reads past its buffer");
            var data = bin.Span.Slice(viewOffset, viewLength);
            for (var e = 0; e < count; e++)
            {
                var at = offset + e * stride;
                for (var c = 0; c < components; c++)
                {
                    var p = data[(at + c * size)..];
                    result[e * components + c] = componentType switch
                    {
                        5126 => BinaryPrimitives.ReadSingleLittleEndian(p),
                        5125 => BinaryPrimitives.ReadUInt32LittleEndian(p),
                        5123 => normalized ? BinaryPrimitives.ReadUInt16LittleEndian(p) / 65535f : BinaryPrimitives.ReadUInt16LittleEndian(p),
                        5122 => normalized ? MathF.Max(BinaryPrimitives.ReadInt16LittleEndian(p) / 32767f, -1f) : BinaryPrimitives.ReadInt16LittleEndian(p),
                        5121 => normalized ? p[0] / 255f : p[0],
                        _ => normalized ? MathF.Max((sbyte)p[0] / 127f, -1f) : (sbyte)p[0],
                    };
                }
            }
            return result;
        }

        private static List<JsonElement> Array(JsonElement e, string name) =>
            e.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? [.. a.EnumerateArray()] : [];

        private static float[] Floats(JsonElement e) => [.. e.EnumerateArray().Select(v => v.GetSingle())];
    }
}
