/*
 * Turns a parsed glTF document and its optional binary chunk into scene objects below a given
 * root, plus a list of meshes, clips and other sub-assets. Build drives the work: it links and
 * places the nodes, removes those outside the chosen scene, then builds meshes, renderers and
 * animation clips. These later steps look nodes up by their glTF index in fields that Build fills
 * first. Numeric data is reached through a chain in which Layout checks an accessor, View its
 * buffer view and Buffer the bytes beneath, so the read loops can index without further checks.
 * Broken input ends in a FormatException, while lesser findings are collected as messages and
 * reading goes on.
 */
using System.Buffers.Binary;
using System.Collections.Frozen;
using System.Globalization;
using System.Text.Json;
using TarnEngine.Rendering;

namespace TarnEngine;

/// <summary>
/// Reads one glTF 2.0 document into a template root. Every index, length and offset is checked before
/// use, and an error names the JSON field it comes from ("accessors[3].count"); what is readable but
/// not read, or suspicious, is gathered in <see cref="Warnings"/> once each.
/// </summary>
internal sealed class GltfReader
{
    /// <summary>Extensions this reader understands; a model may require only these.</summary>
    private static readonly FrozenSet<string> Supported = new[] { "KHR_texture_transform" }.ToFrozenSet(StringComparer.Ordinal);

    /// <summary>
    /// Attributes that Primitive.Read knows how to use. An attribute outside this set leads to a
    /// warning there, so the set has to be kept in step with that method.
    /// </summary>
    private static readonly FrozenSet<string> ReadAttributes = new[]
    {
        "POSITION", "NORMAL", "TANGENT", "TEXCOORD_0", "TEXCOORD_1", "COLOR_0", "JOINTS_0", "WEIGHTS_0",
    }.ToFrozenSet(StringComparer.Ordinal);

    private readonly JsonElement gltf;
    private readonly ReadOnlyMemory<byte> bin;
    private readonly List<Object> subAssets = [];
    /// <summary>
    /// A set, so a message that comes up for many channels or nodes is listed once, in an order
    /// that does not depend on the document.
    /// </summary>
    private readonly SortedSet<string> warnings = new(StringComparer.Ordinal);
    /// <summary>
    /// Decoded float accessors by index. Floats hands out the cached array itself, so callers must
    /// not write to it: another mesh or clip may read the same accessor.
    /// </summary>
    private readonly Dictionary<int, float[]> floatCache = [];
    private readonly List<JsonElement> accessors;
    private readonly List<JsonElement> bufferViews;
    private readonly List<JsonElement> buffers;
    /// <summary>
    /// Position i stands for glTF node i, including nodes that were destroyed, so indices from the
    /// document stay valid as lookups.
    /// </summary>
    private SceneObject[] nodes = [];
    /// <summary>
    /// Path of node i below the root, as the clips need it; empty for a destroyed node.
    /// </summary>
    private string[] nodePaths = [];
    /// <summary>
    /// Null until Build sets it, so nothing that needs materials may run earlier.
    /// </summary>
    private GltfMaterials materials = null!;

    public GltfReader(JsonElement gltf, ReadOnlyMemory<byte> bin)
    {
        this.gltf = gltf;
        this.bin = bin;
        accessors = Array(gltf, "accessors");
        bufferViews = Array(gltf, "bufferViews");
        buffers = Array(gltf, "buffers");
    }

    public IEnumerable<string> Warnings => warnings;

    /// <summary>Breaks of the format's rules that the reader reads past.</summary>
    public IEnumerable<string> Invalid => invalid;

    private readonly SortedSet<string> invalid = new(StringComparer.Ordinal);

    public void Warn(string message) => warnings.Add(message);

    /// <summary>
    /// Kept apart from Warn, so that a caller can tell a document that breaks the format's rules
    /// from one with unread features.
    /// </summary>
    public void BreaksRule(string message) => invalid.Add(message);

    /// <summary>
    /// The order of the steps matters. Parents must be known before cycles can be found, cycles
    /// ruled out before nodes are linked, and nodes pruned before paths, renderers and clips are
    /// made. Nothing in the method undoes a partial result, so an exception leaves the objects
    /// created so far.
    /// </summary>
    public Object[] Build(SceneObject root)
    {
        CheckAsset();
        materials = new GltfMaterials(this, gltf, subAssets);
        var nodeArray = Array(gltf, "nodes");
        nodes = new SceneObject[nodeArray.Count];
        nodePaths = new string[nodeArray.Count];
        var parentOf = new int[nodeArray.Count];
        // 0 is a valid node index, so -1 stands for no parent.
        System.Array.Fill(parentOf, -1);
        for (var i = 0; i < nodeArray.Count; i++)
        {
            nodes[i] = new SceneObject(NodeName(nodeArray[i], i));
            var children = Array(nodeArray[i], "children");
            for (var k = 0; k < children.Count; k++)
            {
                var c = IndexValue(children[k], $"nodes[{i}].children[{k}]", nodeArray.Count, "node");
                // One parent per node keeps the hierarchy a tree. The test also refuses a node
                // listed twice as a child, and one listed as its own child.
                if (parentOf[c] >= 0 || c == i)
                    throw new FormatException($"nodes[{i}].children[{k}]: node {c} already has a parent");
                parentOf[c] = i;
            }
        }
        for (var i = 0; i < nodeArray.Count; i++)
        {
            // A parent chain longer than the node count loops.
            var steps = 0;
            // If node 0 is the parent of 1 and 1 the parent of 0, the walk from 0 would go on for
            // ever; with 2 nodes it is stopped at the third step. This has to happen before
            // linking, since PathBelow also walks up the parents.
            for (var p = parentOf[i]; p >= 0; p = parentOf[p])
            {
                if (++steps > nodeArray.Count)
                    throw new FormatException($"nodes[{i}]: the node hierarchy has a cycle");
            }
        }
        for (var i = 0; i < nodeArray.Count; i++)
        {
            var parent = parentOf[i] >= 0 ? nodes[parentOf[i]].transform : root.transform;
            // Place sets local values, so the link to the parent is made without keeping the world
            // position.
            nodes[i].transform.SetParent(parent, false);
            Place(nodes[i].transform, nodeArray[i], i);
        }
        // Nodes outside the default scene are not part of the model.
        var scenes = Array(gltf, "scenes");
        // An absent "scene" field counts as scene 0. If the document has no scenes at all, the
        // test below fails and all nodes are kept.
        var sceneIndex = gltf.TryGetProperty("scene", out var s) ? IndexValue(s, "scene", scenes.Count, "scene") : 0;
        if (scenes.Count > sceneIndex)
        {
            var sceneNodes = Array(scenes[sceneIndex], "nodes");
            var inScene = new HashSet<int>();
            for (var k = 0; k < sceneNodes.Count; k++)
                inScene.Add(IndexValue(sceneNodes[k], $"scenes[{sceneIndex}].nodes[{k}]", nodeArray.Count, "node"));
            for (var i = 0; i < nodes.Length; i++)
            {
                // Only nodes without a parent are compared with the scene's list; their children
                // are not expected to appear in it.
                if (parentOf[i] < 0 && !inScene.Contains(i))
                    Object.DestroyImmediate(nodes[i]);
            }
        }
        // Worked out after pruning and after the last parent is set, because a path depends on
        // both.
        for (var i = 0; i < nodes.Length; i++)
            nodePaths[i] = nodes[i].isDestroyed ? "" : PathBelow(root.transform, nodes[i].transform);

        var meshArray = Array(gltf, "meshes");
        var meshes = new GltfMesh?[meshArray.Count];
        for (var i = 0; i < nodeArray.Count; i++)
        {
            if (nodes[i].isDestroyed || !nodeArray[i].TryGetProperty("mesh", out var meshIndex))
                continue;
            var m = IndexValue(meshIndex, $"nodes[{i}].mesh", meshArray.Count, "mesh");
            // Built when the first surviving node uses it and then shared, so several nodes with
            // one mesh do not duplicate its data. A mesh that no node uses is not read, and errors
            // in it go unreported.
            meshes[m] ??= new GltfMesh(this, meshArray[m], m, materials, subAssets);
            AddRenderer(nodes[i], nodeArray[i], i, meshes[m]!, root);
        }
        var animations = Array(gltf, "animations");
        // Clips come after the node paths, which their curves are bound by.
        for (var i = 0; i < animations.Count; i++)
            subAssets.Add(MakeClip(animations[i], i));
        if (Array(gltf, "cameras").Count > 0)
            Warn("cameras are not read");
        return [.. subAssets];
    }

    private void CheckAsset()
    {
        if (!gltf.TryGetProperty("asset", out var asset) || asset.ValueKind != JsonValueKind.Object
            || !asset.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.String)
            throw new FormatException("asset.version is missing");
        var version = v.GetString()!;
        // The dot is part of the test: "2.0" and "2.1" pass, "20.0" does not.
        if (!version.StartsWith("2.", StringComparison.Ordinal))
            throw new FormatException($"asset.version is '{version}' (only glTF 2 is read)");
        var required = Array(gltf, "extensionsRequired").Select(e => e.GetString() ?? "").ToHashSet(StringComparer.Ordinal);
        // Sorted, so that with several unsupported extensions the error names the same one
        // whatever their order in the document.
        foreach (var name in required.Order(StringComparer.Ordinal))
        {
            if (!Supported.Contains(name))
                throw new FormatException($"extensionsRequired: the extension {name} is not read");
        }
        foreach (var used in Array(gltf, "extensionsUsed"))
        {
            var name = used.GetString() ?? "";
            // An extension that is used but not required may be ignored, so this is only a
            // warning.
            if (!Supported.Contains(name) && !required.Contains(name))
                Warn($"the optional extension {name} is ignored");
        }
    }

    /// <summary>
    /// A missing, mistyped or empty name becomes "node" and the index, so the node still has
    /// something to stand for it in paths and bone names.
    /// </summary>
    private static string NodeName(JsonElement node, int i) =>
        node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String && n.GetString() is { Length: > 0 } name ? name : "node" + i;

    /// <summary>
    /// Joins the names from just below the root down to the node: "Hips" with a child "Leg" gives
    /// "Hips/Leg". The root's own name is left out, and the root itself would give an empty path.
    /// </summary>
    private static string PathBelow(Transform root, Transform t)
    {
        var parts = new List<string>();
        for (var at = t; at is not null && at != root; at = at.parent)
            parts.Insert(0, at.name);
        return string.Join('/', parts);
    }

    /// <summary>
    /// A matrix takes the place of the three separate fields, so when one is present the others are
    /// not looked at. Absent fields leave the transform's values as they were.
    /// </summary>
    private void Place(Transform t, JsonElement node, int index)
    {
        if (node.TryGetProperty("matrix", out var m))
        {
            var v = Numbers(m, $"nodes[{index}].matrix", 16);
            var matrix = default(Matrix4x4);
            // glTF lists a matrix column by column, which puts the translation in elements 12 to
            // 14. The copy relies on the flat index of Matrix4x4 running the same way, and the
            // translation is then read from m03, m13 and m23.
            for (var i = 0; i < 16; i++)
                matrix[i] = v[i];
            matrix = GltfSpace.Matrix(matrix);
            // Split into parts only after the change of frame, so that position, rotation and
            // scale all belong to the engine's axes.
            t.localPosition = new Vector3(matrix.m03, matrix.m13, matrix.m23);
            t.localRotation = matrix.rotation;
            t.localScale = matrix.lossyScale;
            return;
        }
        if (node.TryGetProperty("translation", out var tr))
        {
            var v = Numbers(tr, $"nodes[{index}].translation", 3);
            t.localPosition = GltfSpace.Point(v[0], v[1], v[2]);
        }
        if (node.TryGetProperty("rotation", out var r))
        {
            var v = Numbers(r, $"nodes[{index}].rotation", 4);
            t.localRotation = GltfSpace.Rotation(v[0], v[1], v[2], v[3]);
        }
        if (node.TryGetProperty("scale", out var sc))
        {
            var v = Numbers(sc, $"nodes[{index}].scale", 3);
            // Used without a GltfSpace conversion, unlike the other two: mirroring an axis does
            // not change the stretch along it.
            t.localScale = new Vector3(v[0], v[1], v[2]);
        }
    }

    /// <summary>
    /// Gives a node its drawing components: a filter and a plain renderer without a skin, a skinned
    /// renderer with one. The skinned case looks up joints among the nodes, so the hierarchy must
    /// be complete by now.
    /// </summary>
    private void AddRenderer(SceneObject node, JsonElement gltfNode, int nodeIndex, GltfMesh gltfMesh, SceneObject root)
    {
        var mesh = gltfMesh.Mesh;
        if (!gltfNode.TryGetProperty("skin", out var skinValue))
        {
            node.AddComponent<MeshFilter>().sharedMesh = mesh;
            node.AddComponent<MeshRenderer>().sharedMaterials = gltfMesh.Materials;
            return;
        }
        var skins = Array(gltf, "skins");
        var skinIndex = IndexValue(skinValue, $"nodes[{nodeIndex}].skin", skins.Count, "skin");
        var skin = skins[skinIndex];
        var where = $"skins[{skinIndex}]";
        var jointArray = Array(skin, "joints");
        // The order is kept, because the vertices' joint numbers are positions in this list, not
        // node indices.
        var joints = new int[jointArray.Count];
        for (var i = 0; i < joints.Length; i++)
            joints[i] = IndexValue(jointArray[i], $"{where}.joints[{i}]", nodes.Length, "node");
        var bindPoses = new Matrix4x4[joints.Length];
        if (skin.TryGetProperty("inverseBindMatrices", out var ibm))
        {
            var values = Floats(AccessorIndex(ibm, $"{where}.inverseBindMatrices"), $"{where}.inverseBindMatrices", out var components);
            // Only a MAT4 has 16 components. More matrices than joints are accepted and the rest
            // left unread; fewer would run the loop below past the end.
            if (components != 16 || values.Length < joints.Length * 16)
                throw new FormatException($"{where}.inverseBindMatrices: needs a MAT4 per joint");
            Finite(values, $"{where}.inverseBindMatrices");
            for (var i = 0; i < joints.Length; i++)
            {
                var m = default(Matrix4x4);
                for (var k = 0; k < 16; k++)
                    m[k] = values[i * 16 + k];
                // Bind pose i belongs to joint i. It needs the same change of frame as the
                // vertices and nodes, or the skin would be pulled apart.
                bindPoses[i] = GltfSpace.Matrix(m);
            }
        }
        else
            System.Array.Fill(bindPoses, Matrix4x4.identity);
        mesh.bindposes = bindPoses;
        var renderer = node.AddComponent<SkinnedMeshRenderer>();
        renderer.sharedMesh = mesh;
        renderer.sharedMaterials = gltfMesh.Materials;
        // Bones are handed over by name and resolved below the root by BindBones, so the names
        // have to be set before that call.
        renderer.boneNames = [.. joints.Select(j => nodes[j].name)];
        if (!renderer.BindBones(root.transform))
            throw new FormatException($"{where}: a joint is not part of the model's scene");
        // Without a "skeleton" field the first joint serves as root bone; a skin with no joints
        // has -1 and so no root bone.
        var skeleton = skin.TryGetProperty("skeleton", out var sk) ? IndexValue(sk, $"{where}.skeleton", nodes.Length, "node") : joints.Length > 0 ? joints[0] : -1;
        renderer.rootBone = skeleton >= 0 ? nodes[skeleton].transform : null;
    }

    /// <summary>
    /// Splits each readable channel into one curve per component, bound by the node's path and a
    /// property name such as "localRotation.w". Channels without a target node, with an unread
    /// path, or for a destroyed node are left out.
    /// </summary>
    private AnimationClip MakeClip(JsonElement animation, int index)
    {
        var clip = new AnimationClip { name = animation.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() ?? "" : "animation" + index };
        var samplers = Array(animation, "samplers");
        var channels = Array(animation, "channels");
        for (var ci = 0; ci < channels.Count; ci++)
        {
            var where = $"animations[{index}].channels[{ci}]";
            var target = channels[ci].GetProperty("target");
            if (!target.TryGetProperty("node", out var nodeValue))
                continue;
            var nodeIndex = IndexValue(nodeValue, where + ".target.node", nodes.Length, "node");
            var path = target.GetProperty("path").GetString();
            // The width is the number of components per key; 0 marks a path that is not read, such
            // as "weights".
            var (property, width) = path switch
            {
                "translation" => ("localPosition", 3),
                "rotation" => ("localRotation", 4),
                "scale" => ("localScale", 3),
                _ => ("", 0),
            };
            if (width == 0)
            {
                Warn($"animation channels of {path} are not read");
                continue;
            }
            // A destroyed node has no path to bind a curve to.
            if (nodes[nodeIndex].isDestroyed)
                continue;
            var samplerIndex = IndexValue(channels[ci].GetProperty("sampler"), where + ".sampler", samplers.Count, "sampler");
            var sampler = samplers[samplerIndex];
            var sWhere = $"animations[{index}].samplers[{samplerIndex}]";
            var times = Floats(AccessorIndex(sampler.GetProperty("input"), sWhere + ".input"), sWhere + ".input", out _);
            var values = Floats(AccessorIndex(sampler.GetProperty("output"), sWhere + ".output"), sWhere + ".output", out _);
            Finite(times, sWhere + ".input");
            Finite(values, sWhere + ".output");
            var interpolation = sampler.TryGetProperty("interpolation", out var ip) ? ip.GetString() : "LINEAR";
            // Counted as long so that the product cannot overflow. A cubic spline stores three
            // values per component: 10 rotation keys need 10 * 4 * 3 = 120 floats. A longer output
            // is accepted and its tail ignored.
            var needed = (long)times.Length * width * (interpolation == "CUBICSPLINE" ? 3 : 1);
            if (values.Length < needed)
                throw new FormatException($"{sWhere}.output: {values.Length} values for {times.Length} keys of {path}");
            for (var c = 0; c < width; c++)
            {
                // The change of frame flips the sign of some components. It must agree with the
                // conversions in Place, or an animated node would move in a mirrored way compared
                // with its rest pose.
                var sign = GltfSpace.Negated(path!, c) ? -1f : 1f;
                var curve = new AnimationCurve(Keys(times, values, width, c, sign, interpolation));
                clip.SetCurve(nodePaths[nodeIndex], "Transform", $"{property}.{"xyzw"[c]}", curve);
            }
        }
        return clip;
    }

    /// <summary>
    /// Builds the keys of one component c out of the interleaved values. The caller has checked
    /// that there are enough values for the interpolation. The sign goes on tangents as well as
    /// values, since a mirrored curve also has mirrored slopes.
    /// </summary>
    private static Keyframe[] Keys(float[] times, float[] values, int width, int c, float sign, string? interpolation)
    {
        var keys = new Keyframe[times.Length];
        if (interpolation == "CUBICSPLINE")
        {
            // Each key holds in-tangent, value and out-tangent, as derivatives per second.
            for (var k = 0; k < times.Length; k++)
            {
                // For rotation (width 4), key 2 starts at 24; component 1 then has its in-tangent
                // at 25, its value at 29 and its out-tangent at 33.
                var at = k * 3 * width;
                keys[k] = new Keyframe(times[k], sign * values[at + width + c], sign * values[at + c], sign * values[at + 2 * width + c]);
            }
            return keys;
        }
        for (var k = 0; k < times.Length; k++)
            keys[k] = new Keyframe(times[k], sign * values[k * width + c]);
        for (var k = 0; k + 1 < times.Length; k++)
        {
            // Both ends of a segment get its slope, which makes the curve a straight line there:
            // from 1 to 3 in 0.5 seconds gives 4. STEP marks the segment with an infinite slope
            // instead. Keys at the same time get 0, which avoids a division by zero, and a mode
            // with any other name is treated as linear.
            var dt = times[k + 1] - times[k];
            var slope = interpolation == "STEP" ? float.PositiveInfinity
                : dt > 0 ? (keys[k + 1].value - keys[k].value) / dt : 0f;
            keys[k].outTangent = slope;
            keys[k + 1].inTangent = slope;
        }
        return keys;
    }

    /// <summary>The accessor index held by <paramref name="value"/>, checked against the accessor list.</summary>
    public int AccessorIndex(JsonElement value, string where) => IndexValue(value, where, accessors.Count, "accessor");

    /// <summary>An accessor's elements as floats, normalised integers mapped to 0..1 or -1..1.</summary>
    public float[] Floats(int index, string where, out int components)
    {
        // Needed even when the values are cached, because the component count comes from the
        // layout.
        var layout = Layout(index, where);
        components = layout.Components;
        if (floatCache.TryGetValue(index, out var cached))
            return cached;
        var result = new float[layout.Count * layout.Components];
        ReadElements(layout, result);
        ApplySparse(index, layout, result);
        // Stored only after the sparse elements are in, so a cached array is complete.
        floatCache[index] = result;
        return result;
    }

    /// <summary>An integer accessor's elements exactly (indices, joints), without the float round trip.</summary>
    public uint[] Integers(int index, string where, out int components)
    {
        var layout = Layout(index, where);
        components = layout.Components;
        // Component type 5126 is float. Normalised integers stand for fractions, which make no
        // sense as indices or joint numbers.
        if (layout.ComponentType is 5126 || layout.Normalized)
            throw new FormatException($"accessors[{index}] (used by {where}): integers are needed, not {(layout.Normalized ? "normalised integers" : "floats")}");
        var result = new uint[layout.Count * layout.Components];
        var data = layout.Data.Span;
        for (var e = 0; e < layout.Count; e++)
        {
            var at = layout.Offset + e * layout.Stride;
            for (var c = 0; c < layout.Components; c++)
            {
                var p = data[(at + c * layout.Size)..];
                // Signed types are widened before the cast, so a short of -1 becomes 4294967295,
                // which the check on vertex indices then refuses.
                result[e * layout.Components + c] = layout.ComponentType switch
                {
                    5125 => BinaryPrimitives.ReadUInt32LittleEndian(p),
                    5123 => BinaryPrimitives.ReadUInt16LittleEndian(p),
                    5122 => (uint)BinaryPrimitives.ReadInt16LittleEndian(p),
                    5121 => p[0],
                    _ => (uint)(sbyte)p[0],
                };
            }
        }
        if (accessors[index].TryGetProperty("sparse", out _))
        {
            var floats = new float[result.Length];
            for (var i = 0; i < result.Length; i++)
                floats[i] = result[i];
            ApplySparse(index, layout, floats);
            for (var i = 0; i < result.Length; i++)
                result[i] = (uint)floats[i];
        }
        return result;
    }

    /// <summary>The accessor's minimum and maximum, or null when it has none.</summary>
    public (float[] Min, float[] Max)? Bounds(int index)
    {
        var a = accessors[index];
        // One limit without the other counts as having none.
        if (!a.TryGetProperty("min", out var min) || !a.TryGetProperty("max", out var max))
            return null;
        return ([.. min.EnumerateArray().Select(v => v.GetSingle())], [.. max.EnumerateArray().Select(v => v.GetSingle())]);
    }

    /// <summary>
    /// Where an accessor's elements lie, with the limits already checked by Layout. Component c of
    /// element e starts at Offset + e * Stride + c * Size within Data, which is the buffer view's
    /// slice and not the whole buffer.
    /// </summary>
    private readonly record struct AccessorLayout(int Count, int Components, int ComponentType, int Size, bool Normalized,
        ReadOnlyMemory<byte> Data, int Offset, int Stride);

    /// <summary>
    /// Checks all that the read loops rely on, so they need no bounds tests of their own. The user
    /// argument only serves the error messages, to show which field led to the accessor.
    /// </summary>
    private AccessorLayout Layout(int index, string user)
    {
        var a = accessors[index];
        var where = $"accessors[{index}]";
        // At least 1, which keeps count - 1 below from going negative.
        var count = (int)Int(a, "count", -1, where, 1);
        var components = a.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() switch
        {
            "SCALAR" => 1,
            "VEC2" => 2,
            "VEC3" => 3,
            "VEC4" => 4,
            "MAT2" => 4,
            "MAT3" => 9,
            "MAT4" => 16,
            var other => throw new FormatException($"{where}.type: '{other}' is not an accessor type"),
        } : throw new FormatException($"{where}.type is missing");
        var componentType = (int)Int(a, "componentType", -1, where, 0);
        var size = componentType switch
        {
            5120 or 5121 => 1,
            5122 or 5123 => 2,
            5125 or 5126 => 4,
            _ => throw new FormatException($"{where}.componentType: {componentType} is not a component type"),
        };
        var normalized = a.TryGetProperty("normalized", out var nz) && nz.ValueKind == JsonValueKind.True;
        var elementSize = size * components;
        // Multiplied as long: 200 million MAT4 elements would be 3.2 billion floats, which
        // overflows an int. The limit lets callers allocate count * components without that risk.
        if ((long)count * components > System.Array.MaxLength)
            throw new FormatException($"{where}.count: {count} elements are more than a model may hold (used by {user})");
        // With no buffer view the elements are zeros. One zeroed element with a stride of 0 stands
        // for all of them, so the read loops need no special case; sparse values may then replace
        // some.
        if (!a.TryGetProperty("bufferView", out var viewValue))
            return new AccessorLayout(count, components, componentType, size, normalized, new byte[elementSize], 0, 0);
        var viewIndex = IndexValue(viewValue, where + ".bufferView", bufferViews.Count, "buffer view");
        var (data, stride) = View(viewIndex);
        // A stride of 0 means that the elements are packed one after another.
        stride = stride > 0 ? stride : elementSize;
        var offset = Int(a, "byteOffset", 0, where, 0);
        // The last element needs only its own size and not a full stride: 3 float VEC3 elements
        // with a stride of 16 end at 16 * 2 + 12 = 44 bytes.
        var end = offset + (long)stride * (count - 1) + elementSize;
        if (end > data.Length)
            throw new FormatException($"{where}: {count} elements from byte {offset} every {stride} bytes run past the end of bufferViews[{viewIndex}] ({data.Length} bytes; used by {user})");
        return new AccessorLayout(count, components, componentType, size, normalized, data, (int)offset, stride);
    }

    /// <summary>
    /// Slices the view out of its buffer, so that offsets further on count from the view's start
    /// and cannot reach its neighbours. A stride of 0 tells the caller that none was given.
    /// </summary>
    private (ReadOnlyMemory<byte> Data, int Stride) View(int viewIndex)
    {
        var view = bufferViews[viewIndex];
        var where = $"bufferViews[{viewIndex}]";
        var bufferIndex = view.TryGetProperty("buffer", out var b) ? IndexValue(b, where + ".buffer", buffers.Count, "buffer") : throw new FormatException($"{where}.buffer is missing");
        var buffer = Buffer(bufferIndex);
        var offset = Int(view, "byteOffset", 0, where, 0);
        var length = Int(view, "byteLength", -1, where, 1);
        // Both numbers are longs of at most 2^31 - 1, so the sum cannot overflow, and the casts to
        // int below lose nothing.
        if (offset + length > buffer.Length)
            throw new FormatException($"{where}: {length} bytes from byte {offset} run past the end of buffers[{bufferIndex}] ({buffer.Length} bytes)");
        var stride = (int)Int(view, "byteStride", 0, where, 0);
        if (stride != 0 && (stride < 4 || stride > 252))
            throw new FormatException($"{where}.byteStride: {stride} is outside 4..252");
        return (buffer.Slice((int)offset, (int)length), stride);
    }

    /// <summary>
    /// Buffers by index, so that one shared by many views has its URI resolved only once.
    /// </summary>
    private readonly Dictionary<int, ReadOnlyMemory<byte>> bufferCache = [];

    private ReadOnlyMemory<byte> Buffer(int index)
    {
        if (bufferCache.TryGetValue(index, out var cached))
            return cached;
        var buffer = buffers[index];
        var where = $"buffers[{index}]";
        var length = Int(buffer, "byteLength", -1, where, 1);
        ReadOnlyMemory<byte> data;
        // A uri comes first, even for buffer 0. Only buffer 0 may fall back to the binary chunk,
        // as the format allows no other buffer to use it.
        if (buffer.TryGetProperty("uri", out var uri) && uri.ValueKind == JsonValueKind.String)
            data = GltfContainer.Uri(uri.GetString()!, where + ".uri", null);
        else if (index == 0 && !bin.IsEmpty)
            data = bin;
        else
            throw new FormatException($"{where} has no uri and the file has no BIN chunk");
        if (length > data.Length)
            throw new FormatException($"{where}.byteLength: {length} bytes, but its data holds {data.Length}");
        // The chunk in a binary glTF file may be padded, so the data is cut to the declared
        // length; views are then checked against that and not against the padding.
        data = data[..(int)length];
        bufferCache[index] = data;
        return data;
    }

    /// <summary>The bytes of a buffer view, for an image.</summary>
    public ReadOnlyMemory<byte> ViewBytes(JsonElement value, string where) => View(IndexValue(value, where, bufferViews.Count, "buffer view")).Data;

    /// <summary>
    /// Fills the array element by element with the components side by side, whatever the stride in
    /// the source.
    /// </summary>
    private void ReadElements(AccessorLayout l, float[] into)
    {
        var data = l.Data.Span;
        for (var e = 0; e < l.Count; e++)
        {
            var at = l.Offset + e * l.Stride;
            for (var c = 0; c < l.Components; c++)
                into[e * l.Components + c] = Component(data[(at + c * l.Size)..], l.ComponentType, l.Normalized);
        }
    }

    /// <summary>
    /// Reads one component from the start of the span; the bytes after it are ignored. Signed
    /// normalised types have one value more below zero than above: -128 / 127 is about -1.008, so
    /// the result is held at -1. 32-bit types do not look at the normalised flag.
    /// </summary>
    private static float Component(ReadOnlySpan<byte> p, int componentType, bool normalized) => componentType switch
    {
        5126 => BinaryPrimitives.ReadSingleLittleEndian(p),
        5125 => BinaryPrimitives.ReadUInt32LittleEndian(p),
        5123 => normalized ? BinaryPrimitives.ReadUInt16LittleEndian(p) / 65535f : BinaryPrimitives.ReadUInt16LittleEndian(p),
        5122 => normalized ? MathF.Max(BinaryPrimitives.ReadInt16LittleEndian(p) / 32767f, -1f) : BinaryPrimitives.ReadInt16LittleEndian(p),
        5121 => normalized ? p[0] / 255f : p[0],
        _ => normalized ? MathF.Max((sbyte)p[0] / 127f, -1f) : (sbyte)p[0],
    };

    /// <summary>A sparse accessor's listed elements replace those of its base (or of zeros).</summary>
    private void ApplySparse(int index, AccessorLayout l, float[] into)
    {
        if (!accessors[index].TryGetProperty("sparse", out var sparse))
            return;
        var where = $"accessors[{index}].sparse";
        var count = (int)Int(sparse, "count", -1, where, 1);
        // The listed elements replace existing ones, so there cannot be more of them than the
        // accessor has.
        if (count > l.Count)
            throw new FormatException($"{where}.count: {count} is more than the accessor's {l.Count} elements");
        var ix = sparse.GetProperty("indices");
        // The view's stride is dropped here and for the values, because sparse data is read as
        // packed.
        var (ixData, _) = View(IndexValue(ix.GetProperty("bufferView"), where + ".indices.bufferView", bufferViews.Count, "buffer view"));
        var ixOffset = Int(ix, "byteOffset", 0, where + ".indices", 0);
        var ixType = (int)Int(ix, "componentType", -1, where + ".indices", 0);
        var ixSize = ixType switch
        {
            5121 => 1,
            5123 => 2,
            5125 => 4,
            _ => throw new FormatException($"{where}.indices.componentType: {ixType} is not an index type"),
        };
        var vals = sparse.GetProperty("values");
        var (valData, _) = View(IndexValue(vals.GetProperty("bufferView"), where + ".values.bufferView", bufferViews.Count, "buffer view"));
        var valOffset = Int(vals, "byteOffset", 0, where + ".values", 0);
        var elementSize = l.Size * l.Components;
        // Both limits are checked before the spans are cut and the loop starts, so a bad count
        // fails with a named field and not in the middle of writing.
        if (ixOffset + (long)count * ixSize > ixData.Length)
            throw new FormatException($"{where}.indices run past the end of their buffer view");
        if (valOffset + (long)count * elementSize > valData.Length)
            throw new FormatException($"{where}.values run past the end of their buffer view");
        var ixSpan = ixData.Span[(int)ixOffset..];
        var valSpan = valData.Span[(int)valOffset..];
        for (var k = 0; k < count; k++)
        {
            // Branches on the size, which identifies the type here because the three allowed types
            // differ in it.
            var target = ixSize switch
            {
                1 => ixSpan[k],
                2 => BinaryPrimitives.ReadUInt16LittleEndian(ixSpan[(k * 2)..]),
                _ => BinaryPrimitives.ReadUInt32LittleEndian(ixSpan[(k * 4)..]),
            };
            // The target comes from the document's data and is used as a write position, so it is
            // checked for each element.
            if (target >= (uint)l.Count)
                throw new FormatException($"{where}.indices: element {target} is outside the accessor's {l.Count}");
            for (var c = 0; c < l.Components; c++)
                into[target * l.Components + c] = Component(valSpan[(k * elementSize + c * l.Size)..], l.ComponentType, l.Normalized);
        }
    }

    /// <summary>A non-negative whole number field up to 2^31 - 1, or <paramref name="fallback"/> when absent (-1: required).</summary>
    public static long Int(JsonElement e, string name, long fallback, string where, long minimum)
    {
        // A fallback is returned as it is, without being held against the minimum.
        if (!e.TryGetProperty(name, out var v))
            return fallback >= 0 ? fallback : throw new FormatException($"{where}.{name} is missing");
        // Read as a double so that a whole number written as 4.0 or 1e2 is accepted, while 3.5 is
        // refused.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || d != System.Math.Floor(d))
            throw new FormatException($"{where}.{name}: {v.GetRawText()} is not a whole number");
        // The upper limit is what lets callers cast the result to int and add two results as long.
        if (d < minimum || d > int.MaxValue)
            throw new FormatException($"{where}.{name}: {v.GetRawText()} is out of range ({minimum}..{int.MaxValue})");
        return (long)d;
    }

    /// <summary>An index into a list of <paramref name="count"/> items.</summary>
    public static int IndexValue(JsonElement v, string where, int count, string what)
    {
        // A fraction or a number beyond the int range fails TryGetInt32, and with an empty list
        // every index is refused, so the result can be used as a lookup straight away.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i) || i < 0 || i >= count)
            throw new FormatException($"{where}: {v.GetRawText()} names no {what} (there are {count})");
        return i;
    }

    /// <summary>
    /// Binary float data can hold NaN or infinity, which would spread through normals, bounds and
    /// transforms. The message gives the position in the flat array, so value 7 of a VEC3 accessor
    /// is component 1 of element 2.
    /// </summary>
    public static void Finite(float[] values, string where)
    {
        for (var i = 0; i < values.Length; i++)
        {
            if (!float.IsFinite(values[i]))
                throw new FormatException($"{where}: value {i} is {values[i].ToString(CultureInfo.InvariantCulture)}, not a finite number");
        }
    }

    /// <summary>
    /// For short fixed lists such as a translation. The length must match exactly, so callers index
    /// the result without checks.
    /// </summary>
    private static float[] Numbers(JsonElement e, string where, int length)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != length)
            throw new FormatException($"{where}: needs {length} numbers");
        var v = new float[length];
        var i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number)
                throw new FormatException($"{where}: {x.GetRawText()} is not a number");
            v[i++] = x.GetSingle();
        }
        // A JSON number too large for a float turns into infinity when read, which this catches.
        Finite(v, where);
        return v;
    }

    /// <summary>
    /// A missing field, a field of another kind and an empty array all give an empty list. Callers
    /// can loop without tests, but one that needs at least one entry has to check the count itself.
    /// </summary>
    public static List<JsonElement> Array(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var a) && a.ValueKind == JsonValueKind.Array ? [.. a.EnumerateArray()] : [];

    public static bool IsReadAttribute(string name) => ReadAttributes.Contains(name);
}
