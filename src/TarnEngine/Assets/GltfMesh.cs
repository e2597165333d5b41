/*
 * Turns the primitives of one mesh's JSON into a single engine mesh. The constructor has
 * Primitive.Read load and check a primitive, looks up its material, derives normals and tangents
 * where they are needed, and appends the vertices to lists shared by the whole mesh. Vertex
 * channels are optional per primitive, so Add and Filled pad the gaps and keep the lists parallel
 * to the positions. Flat normals have to come before tangents, because they replace the vertex
 * arrays and the tangents are built on the normals. The finished mesh joins the caller's sub-asset
 * list as the last step, so a rejected primitive leaves no half-built mesh there.
 */
using System.Text.Json;

namespace TarnEngine;

/// <summary>
/// One glTF mesh as a <see cref="Mesh"/> with a sub-mesh per primitive, and the material of each.
/// Triangle strips and fans become lists; a primitive without normals gets flat ones (its triangles
/// stop sharing corners); one whose material has a normal map but no tangents gets them from its texture coordinates.
/// </summary>
internal sealed class GltfMesh
{
    public GltfMesh(GltfReader reader, JsonElement m, int meshIndex, GltfMaterials materials, List<Object> subAssets)
    {
        Mesh = new Mesh { name = m.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() ?? "" : "mesh" + meshIndex };
        var primitives = GltfReader.Array(m, "primitives");
        // GltfReader.Array also gives an empty list for a missing field or one that is not an
        // array, so those cases end here too.
        if (primitives.Count == 0)
            throw new FormatException($"meshes[{meshIndex}].primitives is empty");
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var tangents = new List<Vector4>();
        var uv = new List<Vector2>();
        var uv2 = new List<Vector2>();
        var colors = new List<Color>();
        var weights = new List<BoneWeight>();
        var subMeshes = new List<int[]>();
        var mats = new Material?[primitives.Count];
        for (var pi = 0; pi < primitives.Count; pi++)
        {
            var where = $"meshes[{meshIndex}].primitives[{pi}]";
            var p = Primitive.Read(reader, primitives[pi], where);
            // Whether the primitive has vertex colours is part of the material lookup, so the
            // primitive has to be read first.
            var material = primitives[pi].TryGetProperty("material", out var mv)
                ? materials.Get(GltfReader.IndexValue(mv, where + ".material", materials.Count, "material"), p.Colors is not null)
                : materials.Default(p.Colors is not null);
            mats[pi] = material.Material;
            // Must run before the tangent step: it swaps in new vertex arrays, and ComputeTangents
            // needs a normal for each vertex.
            if (p.Normals is null)
                p.FlatNormals();
            // The tangents must follow the same coordinate set the normal map is sampled with, or
            // the map's directions would be turned on the surface. Without a normal map the set is
            // null and the work is skipped; tangents read from the document are kept.
            if (p.Tangents is null && material.NormalMapSet is { } set)
                p.ComputeTangents(set == 0 ? p.Uv : p.Uv2);
            // Taken before the positions are appended, because it is both the length the other
            // channels are padded to and the offset of this primitive's indices.
            var start = positions.Count;
            positions.AddRange(p.Positions);
            Add(normals, p.Normals, start, Vector3.zero);
            Add(tangents, p.Tangents, start, default);
            Add(uv, p.Uv, start, Vector2.zero);
            Add(uv2, p.Uv2, start, Vector2.zero);
            Add(colors, p.Colors, start, Color.white);
            Add(weights, p.Weights, start, default);
            // Indices count from the primitive's own first vertex and must be shifted into the
            // shared list: with 4 vertices already there, triangle 0, 1, 2 becomes 4, 5, 6.
            subMeshes.Add([.. p.Triangles.Select(t => t + start)]);
        }
        var total = positions.Count;
        Mesh.vertices = [.. positions];
        // A channel that the last primitives lack is still short at this point, so its tail is
        // padded to the vertex count.
        Mesh.normals = Filled(normals, total, Vector3.zero);
        Mesh.tangents = Filled(tangents, total, default);
        Mesh.uv = Filled(uv, total, Vector2.zero);
        Mesh.uv2 = Filled(uv2, total, Vector2.zero);
        Mesh.colors = Filled(colors, total, Color.white);
        Mesh.boneWeights = Filled(weights, total, default);
        Mesh.subMeshCount = subMeshes.Count;
        for (var i = 0; i < subMeshes.Count; i++)
            Mesh.SetTriangles(subMeshes[i], i);
        Mesh.RecalculateBounds();
        Materials = mats;
        subAssets.Add(Mesh);
    }

    public Mesh Mesh { get; }

    /// <summary>
    /// Entry i belongs to sub-mesh i, since both follow the order of the primitives.
    /// </summary>
    public Material?[] Materials { get; }

    /// <summary>
    /// Pads for the earlier primitives that lacked this channel, then appends. If the first
    /// primitive has 4 vertices without colours and the second has 3 with them, start is 4, so 4
    /// pads go in before the 3 colours. A primitive without the channel adds nothing; a later Add
    /// or Filled closes that gap.
    /// </summary>
    private static void Add<T>(List<T> into, T[]? values, int start, T pad)
    {
        if (values is null)
            return;
        while (into.Count < start)
            into.Add(pad);
        into.AddRange(values);
    }

    /// <summary>
    /// An empty list means that no primitive supplied the channel, and it stays empty so that the
    /// mesh goes without it rather than with pad values throughout.
    /// </summary>
    private static T[] Filled<T>(List<T> list, int total, T value)
    {
        if (list.Count == 0)
            return [];
        while (list.Count < total)
            list.Add(value);
        return [.. list];
    }

    /// <summary>One primitive's vertices in the engine's frame, triangles wound as the engine draws them.</summary>
    private sealed class Primitive
    {
        /// <summary>
        /// The channel arrays that are not null have the length of Positions, and Triangles indexes
        /// into them. Code that changes the vertices must replace them together, as FlatNormals
        /// does.
        /// </summary>
        public Vector3[] Positions = [];
        public Vector3[]? Normals;
        public Vector4[]? Tangents;
        public Vector2[]? Uv;
        public Vector2[]? Uv2;
        public Color[]? Colors;
        public BoneWeight[]? Weights;
        public int[] Triangles = [];

        public static Primitive Read(GltfReader reader, JsonElement p, string where)
        {
            var prim = new Primitive();
            // An absent mode counts as 4, a plain triangle list; 5 is a strip and 6 a fan.
            var mode = (int)GltfReader.Int(p, "mode", 4, where, 0);
            if (mode is < 4 or > 6)
                throw new FormatException($"{where}.mode: {ModeName(mode)} are not drawn (only triangles)");
            if (!p.TryGetProperty("attributes", out var attributes) || attributes.ValueKind != JsonValueKind.Object)
                throw new FormatException($"{where}.attributes is missing");
            // Unread attributes only cause a warning, since the primitive can be drawn without
            // them.
            foreach (var a in attributes.EnumerateObject())
            {
                if (!GltfReader.IsReadAttribute(a.Name))
                    reader.Warn($"{where}.attributes.{a.Name} is not read");
            }
            if (GltfReader.Array(p, "targets").Count > 0)
                reader.Warn($"{where}.targets: morph targets are not read");
            if (!attributes.TryGetProperty("POSITION", out var posValue))
                throw new FormatException($"{where}.attributes.POSITION is missing");
            var posWhere = where + ".attributes.POSITION";
            var posIndex = reader.AccessorIndex(posValue, posWhere);
            var pos = reader.Floats(posIndex, posWhere, out var pc);
            if (pc != 3)
                throw new FormatException($"{posWhere}: positions must be VEC3");
            // Missing bounds are recorded as a broken rule, but reading goes on because the values
            // themselves are not needed here.
            if (reader.Bounds(posIndex) is null)
                reader.BreaksRule($"{posWhere}: accessors[{posIndex}] has no min and max, which positions must have");
            GltfReader.Finite(pos, posWhere);
            // The number of positions sets the vertex count that the other attributes are checked
            // against.
            var count = pos.Length / 3;
            prim.Positions = new Vector3[count];
            for (var i = 0; i < count; i++)
                prim.Positions[i] = GltfSpace.Point(pos[i * 3], pos[i * 3 + 1], pos[i * 3 + 2]);

            var nrm = Channel(reader, attributes, "NORMAL", where, count, 3);
            if (nrm is not null)
            {
                GltfReader.Finite(nrm, where + ".attributes.NORMAL");
                prim.Normals = new Vector3[count];
                var bad = 0;
                for (var i = 0; i < count; i++)
                {
                    var v = GltfSpace.Point(nrm[i * 3], nrm[i * 3 + 1], nrm[i * 3 + 2]);
                    // Compares the squared length, which avoids a root: a difference of 0.01
                    // allows lengths from about 0.995 to 1.005. Normals outside that are counted
                    // for one warning and kept as they are.
                    if (MathF.Abs(v.sqrMagnitude - 1f) > 0.01f)
                        bad++;
                    prim.Normals[i] = v;
                }
                if (bad > 0)
                    reader.Warn($"{where}.attributes.NORMAL: {bad} of {count} normals are zero or not of unit length");
            }
            var tan = Channel(reader, attributes, "TANGENT", where, count, 4);
            if (tan is not null)
            {
                GltfReader.Finite(tan, where + ".attributes.TANGENT");
                prim.Tangents = new Vector4[count];
                for (var i = 0; i < count; i++)
                    prim.Tangents[i] = GltfSpace.Tangent(tan[i * 4], tan[i * 4 + 1], tan[i * 4 + 2], tan[i * 4 + 3]);
            }
            prim.Uv = Uvs(Channel(reader, attributes, "TEXCOORD_0", where, count, 2), count);
            prim.Uv2 = Uvs(Channel(reader, attributes, "TEXCOORD_1", where, count, 2), count);
            // Colours are not read through Channel because they may have 3 or 4 components. With
            // 3, alpha becomes 1.
            if (attributes.TryGetProperty("COLOR_0", out var colorValue))
            {
                var cWhere = where + ".attributes.COLOR_0";
                var c = reader.Floats(reader.AccessorIndex(colorValue, cWhere), cWhere, out var cc);
                if (cc is not (3 or 4) || c.Length != count * cc)
                    throw new FormatException($"{cWhere}: colours must be VEC3 or VEC4, one per vertex");
                prim.Colors = new Color[count];
                for (var i = 0; i < count; i++)
                    prim.Colors[i] = cc == 3 ? GltfSpace.Colour(c[i * 3], c[i * 3 + 1], c[i * 3 + 2], 1f) : GltfSpace.Colour(c[i * 4], c[i * 4 + 1], c[i * 4 + 2], c[i * 4 + 3]);
            }
            // Joints and weights are of use only as a pair, so a primitive with just one of them
            // is read as unskinned.
            if (attributes.TryGetProperty("JOINTS_0", out var jv) && attributes.TryGetProperty("WEIGHTS_0", out var wv))
            {
                var joints = reader.Integers(reader.AccessorIndex(jv, where + ".attributes.JOINTS_0"), where + ".attributes.JOINTS_0", out var jc);
                // The attribute was found just above, so Channel cannot return null here.
                var ws = Channel(reader, attributes, "WEIGHTS_0", where, count, 4)!;
                if (jc != 4 || joints.Length != count * 4)
                    throw new FormatException($"{where}.attributes.JOINTS_0: joints must be VEC4, one per vertex");
                GltfReader.Finite(ws, where + ".attributes.WEIGHTS_0");
                prim.Weights = new BoneWeight[count];
                for (var i = 0; i < count; i++)
                {
                    prim.Weights[i] = new BoneWeight
                    {
                        boneIndex0 = (int)joints[i * 4], boneIndex1 = (int)joints[i * 4 + 1],
                        boneIndex2 = (int)joints[i * 4 + 2], boneIndex3 = (int)joints[i * 4 + 3],
                        weight0 = ws[i * 4], weight1 = ws[i * 4 + 1], weight2 = ws[i * 4 + 2], weight3 = ws[i * 4 + 3],
                    };
                }
            }

            uint[] indices;
            if (p.TryGetProperty("indices", out var ix))
            {
                var iWhere = where + ".indices";
                indices = reader.Integers(reader.AccessorIndex(ix, iWhere), iWhere, out var ic);
                if (ic != 1)
                    throw new FormatException($"{iWhere}: indices must be SCALAR");
                // Checked before the indices are cast to int and used to look up vertices. The
                // check also covers strips and fans, which only rearrange these values.
                for (var i = 0; i < indices.Length; i++)
                {
                    if (indices[i] >= (uint)count)
                        throw new FormatException($"{iWhere}: index {indices[i]} (at {i}) is outside the {count} vertices");
                }
            }
            else
            {
                // Without an index list the vertices are taken in order, 0, 1, 2 and so on, so the
                // code below needs just one path.
                indices = new uint[count];
                for (var i = 0; i < count; i++)
                    indices[i] = (uint)i;
            }
            // Strips and fans are unrolled in the document's own winding; the turn to the engine's
            // winding comes afterwards, once for the finished list.
            var tris = mode switch
            {
                5 => Strip(indices),
                6 => Fan(indices),
                _ => [.. indices.Select(i => (int)i)],
            };
            // Strip and Fan add whole triangles, so only a plain list can fail here, for example
            // one of 7 indices.
            if (tris.Length % 3 != 0)
                throw new FormatException($"{where}: a triangle list of {tris.Length} indices");
            GltfSpace.FlipWinding(tris);
            prim.Triangles = tris;
            return prim;
        }

        /// <summary>
        /// Called only for modes that Read refuses, so 4 to 6 have no name here.
        /// </summary>
        private static string ModeName(int mode) => mode switch
        {
            0 => "points",
            1 => "lines",
            2 => "line loops",
            3 => "line strips",
            _ => $"primitives of mode {mode}",
        };

        /// <summary>
        /// Reads an attribute with a fixed number of components per vertex. Null means it is
        /// absent, which callers treat as allowed; one that is present with the wrong shape is an
        /// error, because the callers index it by vertex without further checks.
        /// </summary>
        private static float[]? Channel(GltfReader reader, JsonElement attributes, string name, string where, int count, int components)
        {
            if (!attributes.TryGetProperty(name, out var a))
                return null;
            var aWhere = where + ".attributes." + name;
            var values = reader.Floats(reader.AccessorIndex(a, aWhere), aWhere, out var c);
            if (c != components || values.Length != count * components)
                throw new FormatException($"{aWhere}: needs {components} components for each of the {count} vertices");
            return values;
        }

        private static Vector2[]? Uvs(float[]? values, int count)
        {
            if (values is null)
                return null;
            var uv = new Vector2[count];
            for (var i = 0; i < count; i++)
                uv[i] = GltfSpace.Uv(values[i * 2], values[i * 2 + 1]);
            return uv;
        }

        /// <summary>
        /// Indices 0, 1, 2, 3 give the triangles 0, 1, 2 and 2, 1, 3: the swap in the second keeps
        /// both facing the same way. Fewer than 3 indices give no triangles.
        /// </summary>
        private static int[] Strip(uint[] ix)
        {
            var tris = new List<int>();
            for (var i = 0; i + 2 < ix.Length; i++)
            {
                // Every other triangle of a strip is wound the other way round.
                if ((i & 1) == 0)
                    tris.AddRange([(int)ix[i], (int)ix[i + 1], (int)ix[i + 2]]);
                else
                    tris.AddRange([(int)ix[i + 1], (int)ix[i], (int)ix[i + 2]]);
            }
            return [.. tris];
        }

        /// <summary>
        /// The triangles share the first index: 0, 1, 2, 3 gives 0, 1, 2 and 0, 2, 3. Fewer than 3
        /// indices give none.
        /// </summary>
        private static int[] Fan(uint[] ix)
        {
            var tris = new List<int>();
            for (var i = 1; i + 1 < ix.Length; i++)
                tris.AddRange([(int)ix[0], (int)ix[i], (int)ix[i + 1]]);
            return [.. tris];
        }

        /// <summary>Each triangle gets corners of its own with the face's normal.</summary>
        public void FlatNormals()
        {
            // The old triangle list says which vertex goes to which new corner, so it is kept
            // until the channels are copied. A quad of 4 vertices and 6 indices ends with 6
            // vertices, and a vertex that no triangle uses disappears.
            var corners = Triangles;
            Positions = Pick(Positions, corners)!;
            Tangents = Pick(Tangents, corners);
            Uv = Pick(Uv, corners);
            Uv2 = Pick(Uv2, corners);
            Colors = Pick(Colors, corners);
            Weights = Pick(Weights, corners);
            // Corner i is now vertex i, so the list simply counts up.
            Triangles = [.. Enumerable.Range(0, corners.Length)];
            Normals = new Vector3[Positions.Length];
            for (var i = 0; i + 2 < Positions.Length; i += 3)
            {
                // The positions are already in the engine's frame and the winding already flipped,
                // so the order of the cross product must match that winding for normals to point
                // outwards.
                var face = Vector3.Cross(Positions[i + 1] - Positions[i], Positions[i + 2] - Positions[i]).normalized;
                Normals[i] = Normals[i + 1] = Normals[i + 2] = face;
            }
        }

        private static T[]? Pick<T>(T[]? values, int[] corners) => values is null ? null : [.. corners.Select(c => values[c])];

        /// <summary>Tangents along increasing u, handedness where increasing v lies, averaged over the triangles at each corner.</summary>
        public void ComputeTangents(Vector2[]? uvs)
        {
            // Both sums are per vertex: t collects the directions of increasing u, b those of
            // increasing v. With no texture coordinates they stay zero and w comes out as 1.
            var n = Positions.Length;
            var t = new Vector3[n];
            var b = new Vector3[n];
            if (uvs is not null)
            {
                for (var i = 0; i + 2 < Triangles.Length; i += 3)
                {
                    int i0 = Triangles[i], i1 = Triangles[i + 1], i2 = Triangles[i + 2];
                    var e1 = Positions[i1] - Positions[i0];
                    var e2 = Positions[i2] - Positions[i0];
                    var d1 = uvs[i1] - uvs[i0];
                    var d2 = uvs[i2] - uvs[i0];
                    // An edge in space is its u change times the u direction plus its v change
                    // times the v direction; two edges give two equations, and this is their
                    // determinant. Near zero, the triangle covers no area in the texture and has
                    // no direction to offer, so it is skipped before the division.
                    var det = d1.x * d2.y - d2.x * d1.y;
                    if (MathF.Abs(det) < 1e-12f)
                        continue;
                    var r = 1f / det;
                    // With d1 = (0.5, 0) and d2 = (0, 0.5), det is 0.25 and r is 4, so tu is twice
                    // e1 and tv twice e2: the distance covered per whole unit of u and v.
                    var tu = (e1 * d2.y - e2 * d1.y) * r;
                    var tv = (e2 * d1.x - e1 * d2.x) * r;
                    foreach (var k in (ReadOnlySpan<int>)[i0, i1, i2])
                    {
                        // The sums are not normalised per triangle, so one with a larger tu or tv
                        // pulls the average further its way.
                        t[k] += tu;
                        b[k] += tv;
                    }
                }
            }
            Tangents = new Vector4[n];
            for (var i = 0; i < n; i++)
            {
                var normal = Normals![i];
                // Removes the part along the normal, so that the averaged tangent lies in the
                // surface at this vertex.
                var tangent = (t[i] - normal * Vector3.Dot(normal, t[i])).normalized;
                // The cross product gives the third axis only up to its sign. Where the texture is
                // mirrored it points against increasing v, and w = -1 records that.
                var w = Vector3.Dot(Vector3.Cross(normal, tangent), b[i]) < 0f ? -1f : 1f;
                Tangents[i] = new Vector4(tangent.x, tangent.y, tangent.z, w);
            }
        }
    }
}
