/*
 * Pulls the geometry of one model node out of a glTF binary held in memory. Triangles is the entry
 * point: Split parts the JSON tree from the binary chunk, Local supplies the matrices that are
 * chained from the node up through its parents, and Floats and Indices read the vertex data, both
 * relying on Accessor for layout and bounds. No state is kept between calls, and the where text
 * only labels the errors. Steep and downward triangles are returned too, since NavMeshBake filters
 * them by the Up value.
 */
using System.Buffers.Binary;
using System.Text.Json.Nodes;
using TarnEngine;

namespace Tarn.ContentBuilder;

/// <summary>
/// Reads the triangles of one named node of a glTF binary model, in the engine's frame (glTF's z
/// mirrored), for the navigation-mesh build. Only what that needs: positions, indices, node transforms.
/// </summary>
internal static class GltfGround
{
    /// <summary>The node's triangles in model space with their glTF-frame normals' upward share.</summary>
    public static List<(Vector3 A, Vector3 B, Vector3 C, float Up)> Triangles(byte[] glb, string nodeName, string where)
    {
        var (json, bin) = Split(glb, where);
        var nodes = json["nodes"] as JsonArray ?? throw new BuildException($"{where}: the model has no nodes");
        int index = -1;
        for (int i = 0; i < nodes.Count; i++)
        {
            // The first node with the name wins; later nodes of the same name are not looked at.
            if (nodes[i]?["name"]?.GetValue<string>() == nodeName)
            {
                index = i;
                break;
            }
        }
        if (index < 0)
            throw new BuildException($"{where}: the model has no node named '{nodeName}'");
        // glTF nodes list only their children, so the links are reversed here to let the transform
        // loop below climb from the node to its root.
        var parents = new Dictionary<int, int>();
        for (int i = 0; i < nodes.Count; i++)
        {
            if (nodes[i]?["children"] is JsonArray children)
            {
                foreach (var c in children)
                    parents[JsonParts.Int(c, where, $"a child of node {i}")] = i;
            }
        }
        var node = nodes[index]!;
        var world = Local(node, where);
        // Each ancestor is multiplied on the left, so a point passes through the node's own
        // transform first and the root's last. A node without a parent keeps just its local
        // matrix.
        for (int p = index; parents.TryGetValue(p, out var up); p = up)
            world = Local(JsonParts.Need(nodes[up], where, $"node {up}"), where) * world;
        if (node["mesh"] is not JsonValue meshIndex)
            throw new BuildException($"{where}: node '{nodeName}' has no mesh");
        var meshes = JsonParts.Need(json["meshes"], where, "the mesh list").AsArray();
        var mesh = JsonParts.Need(meshes[meshIndex.GetValue<int>()], where, $"the mesh of node '{nodeName}'");
        var result = new List<(Vector3, Vector3, Vector3, float)>();
        foreach (var item in JsonParts.Need(mesh["primitives"], where, "the mesh's primitive list").AsArray())
        {
            var primitive = JsonParts.Need(item, where, "a primitive");
            // Mode 4 is a plain triangle list and is glTF's default when the property is absent.
            // Primitives of other modes are skipped without an error, so they add no ground.
            int mode = primitive["mode"]?.GetValue<int>() ?? 4;
            if (mode != 4)
                continue;
            var positions = Floats(json, bin, JsonParts.Int(primitive["attributes"]?["POSITION"], where, "a primitive's POSITION accessor"), where);
            int count = positions.Length / 3;
            // A primitive without indices uses its vertices in stored order, three to a triangle.
            var indices = primitive["indices"] is JsonValue iv ? Indices(json, bin, iv.GetValue<int>(), where) : Enumerable.Range(0, count).ToArray();
            // The t + 2 bound drops an incomplete triple at the end: 7 indices give two triangles.
            for (int t = 0; t + 2 < indices.Length; t += 3)
            {
                var a = Point(world, positions, indices[t], where);
                var b = Point(world, positions, indices[t + 1], where);
                var c = Point(world, positions, indices[t + 2], where);
                // The normal must come from the points before they are mirrored, because mirroring
                // z reverses the winding. With a = (0,0,0), b = (0,0,1), c = (1,0,0) the cross
                // product's y is +1; from the mirrored points it would be -1 and a floor would
                // count as a ceiling.
                var n = Vector3.Cross(b - a, c - a);
                float len = n.magnitude;
                // The length is twice the triangle's area. Slivers and collapsed triangles are
                // dropped here, which also keeps the division for the upward share away from zero.
                // That share is 1 for level ground, 0 for a wall and negative for an underside.
                if (len < 1e-9f)
                    continue;
                // Mirror z into the engine's frame; the upward share does not change with it.
                result.Add((Mirror(a), Mirror(b), Mirror(c), n.y / len));
            }
        }
        return result;
    }

    private static Vector3 Mirror(Vector3 v) => new(v.x, v.y, -v.z);

    private static Vector3 Point(Matrix4x4 world, float[] positions, int i, string where)
    {
        // The cast to uint lets one comparison refuse both ends of the range: index -1 gives -3 +
        // 2 = -1, which becomes a huge unsigned number.
        if ((uint)(i * 3 + 2) >= (uint)positions.Length)
            throw new BuildException($"{where}: an index refers to vertex {i} of {positions.Length / 3}");
        return world.MultiplyPoint3x4(new Vector3(positions[i * 3], positions[i * 3 + 1], positions[i * 3 + 2]));
    }

    /// <summary>
    /// Gives the node's transform relative to its parent. A 16-item matrix takes precedence;
    /// otherwise translation, rotation and scale are combined, each defaulting to the value that
    /// changes nothing.
    /// </summary>
    private static Matrix4x4 Local(JsonNode node, string where)
    {
        if (node["matrix"] is JsonArray m && m.Count == 16)
        {
            var r = Matrix4x4.identity;
            // glTF stores matrices column by column, so item 12 (c = 3, row = 0) is the x
            // translation and lands in r[0, 3].
            for (int c = 0; c < 4; c++)
                for (int row = 0; row < 4; row++)
                    r[row, c] = JsonParts.Number(m, c * 4 + row, where);
            return r;
        }
        var t = node["translation"] is JsonArray ta ? new Vector3(JsonParts.Number(ta, 0, where), JsonParts.Number(ta, 1, where), JsonParts.Number(ta, 2, where)) : Vector3.zero;
        var q = node["rotation"] is JsonArray ra
            ? new Quaternion(JsonParts.Number(ra, 0, where), JsonParts.Number(ra, 1, where), JsonParts.Number(ra, 2, where), JsonParts.Number(ra, 3, where))
            : Quaternion.identity;
        var s = node["scale"] is JsonArray sa ? new Vector3(JsonParts.Number(sa, 0, where), JsonParts.Number(sa, 1, where), JsonParts.Number(sa, 2, where)) : Vector3.one;
        return Matrix4x4.TRS(t, q, s);
    }

    private static (JsonNode Json, byte[] Bin) Split(byte[] glb, string where)
    {
        var span = glb.AsSpan();
        if (span.Length < 20 || BinaryPrimitives.ReadUInt32LittleEndian(span) != 0x46546C67)
            throw new BuildException($"{where}: not a glTF binary model");
        // A glTF binary has a 12-byte header, then chunks that each start with a 4-byte length and
        // a 4-byte type. The first chunk's length is therefore at 12, its type at 16 and its data
        // at 20.
        int jsonLength = BinaryPrimitives.ReadInt32LittleEndian(span[12..]);
        if (jsonLength < 0 || 20 + jsonLength > span.Length || BinaryPrimitives.ReadUInt32LittleEndian(span[16..]) != 0x4E4F534A)
            throw new BuildException($"{where}: the model's JSON chunk is missing or cut short");
        var json = JsonNode.Parse(span.Slice(20, jsonLength)) ?? throw new BuildException($"{where}: the model's JSON is empty");
        int at = 20 + jsonLength;
        byte[] bin = [];
        // A second chunk is optional: without room for its 8-byte head, the binary part stays
        // empty.
        if (at + 8 <= span.Length)
        {
            int binLength = BinaryPrimitives.ReadInt32LittleEndian(span[at..]);
            if (binLength < 0 || at + 8 + binLength > span.Length)
                throw new BuildException($"{where}: the model's binary chunk is cut short");
            bin = span.Slice(at + 8, binLength).ToArray();
        }
        return (json, bin);
    }

    /// <summary>
    /// Resolves an accessor to a byte layout within the binary chunk. The size argument is the
    /// number of components per element that the caller expects, 3 for positions and 1 for indices;
    /// the accessor's own type is handed back rather than compared with it.
    /// </summary>
    private static (int Offset, int Stride, int Count, int Component, string Type) Accessor(JsonNode json, int index, int size, string where)
    {
        var a = JsonParts.Need(JsonParts.Need(json["accessors"], where, "the accessor list").AsArray()[index], where, $"accessor {index}");
        int viewIndex = JsonParts.Int(a["bufferView"], where, $"accessor {index}'s buffer view");
        var view = JsonParts.Need(JsonParts.Need(json["bufferViews"], where, "the buffer view list").AsArray()[viewIndex], where, $"buffer view {viewIndex}");
        // Both offsets default to 0 and are added, so the result counts from the start of the
        // binary chunk, not of the view.
        int offset = (view["byteOffset"]?.GetValue<int>() ?? 0) + (a["byteOffset"]?.GetValue<int>() ?? 0);
        int component = JsonParts.Int(a["componentType"], where, $"accessor {index}'s component type");
        var type = JsonParts.Need(a["type"], where, $"accessor {index}'s type").GetValue<string>();
        int width = component switch { 5126 or 5125 => 4, 5123 => 2, 5121 => 1, _ => throw new BuildException($"{where}: component type {component} is not read here") };
        // Without a byteStride the elements are tightly packed: 4 * 3 = 12 bytes for a float
        // position.
        int stride = view["byteStride"]?.GetValue<int>() ?? width * size;
        int count = JsonParts.Int(a["count"], where, $"accessor {index}'s count");
        int length = JsonParts.Int(view["byteLength"], where, $"buffer view {viewIndex}'s length");
        // Only the last element's end needs testing. Four packed positions end at 12 * 3 + 12 = 48
        // bytes past the offset, so a 48-byte view just holds them. The view's own offset is added
        // to the limit because offset already contains it, and the long product keeps a large
        // count from overflowing.
        if (count < 0 || offset < 0 || (count > 0 && offset + (long)stride * (count - 1) + width * size > length + (view["byteOffset"]?.GetValue<int>() ?? 0)))
            throw new BuildException($"{where}: accessor {index} reaches past its buffer view");
        return (offset, stride, count, component, type);
    }

    private static float[] Floats(JsonNode json, byte[] bin, int index, string where)
    {
        var (offset, stride, count, component, type) = Accessor(json, index, 3, where);
        if (component != 5126 || type != "VEC3")
            throw new BuildException($"{where}: positions must be float VEC3");
        var result = new float[count * 3];
        // Stepping by stride rather than by 12 skips over other attributes interleaved with the
        // positions.
        for (int i = 0; i < count; i++)
        {
            for (int k = 0; k < 3; k++)
                result[i * 3 + k] = BinaryPrimitives.ReadSingleLittleEndian(bin.AsSpan(offset + i * stride + k * 4));
        }
        return result;
    }

    private static int[] Indices(JsonNode json, byte[] bin, int index, string where)
    {
        var (offset, stride, count, component, _) = Accessor(json, index, 1, where);
        var result = new int[count];
        for (int i = 0; i < count; i++)
        {
            var at = bin.AsSpan(offset + i * stride);
            // Widens each stored index to int, whatever its width in the file. Whether it refers
            // to an existing vertex is checked later, in Point.
            result[i] = component switch
            {
                5121 => at[0],
                5123 => BinaryPrimitives.ReadUInt16LittleEndian(at),
                _ => (int)BinaryPrimitives.ReadUInt32LittleEndian(at),
            };
        }
        return result;
    }
}
