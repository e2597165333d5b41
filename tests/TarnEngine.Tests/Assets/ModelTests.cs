/*
 * Checks how glTF binaries turn into scene objects with meshes, skins, clips and materials, and
 * how broken files are reported. Tests with a model of their own pair a JSON document with
 * hand-laid buffer bytes, wrap the two with Glb, pack the result with Fixtures.Bundle and load it
 * through AssetBundle by its stem. The byte offsets in the JSON must follow the order in which the
 * values are appended. The rotation theory needs no bundle and calls GltfSpace directly. Load
 * failures surface as a null asset plus an entry in engine.Errors.
 */
using System.Text;
using TarnEngine.Rendering;
using TarnEngine.Tests.Kernel;
using NQuaternion = System.Numerics.Quaternion;
using NVector3 = System.Numerics.Vector3;

namespace TarnEngine.Tests.Assets;

public sealed class ModelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the error list starts fresh
    /// every time.
    /// </summary>
    private readonly TestEngine engine = new();

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Compares by distance, since the conversions go through float arithmetic and seldom land on
    /// exact values.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>A glTF binary around a JSON document and one buffer.</summary>
    private static byte[] Glb(string json, byte[] bin)
    {
        var js = Encoding.UTF8.GetBytes(json);
        // Chunks must be a multiple of four bytes long, and JSON is padded with spaces so that it
        // still parses. The mask gives the missing count: for 13 bytes, -13 & 3 is 3, making 16;
        // for 16 it is 0.
        js = [.. js, .. Enumerable.Repeat((byte)' ', -js.Length & 3)];
        // The binary chunk is padded with zeros instead, as the GLB format asks.
        bin = [.. bin, .. new byte[-bin.Length & 3]];
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write(0x46546C67u);
        w.Write(2u);
        // The total covers the 12-byte file header and an 8-byte header before each of the two
        // chunks. It uses the padded lengths, so the padding has to come first.
        w.Write(12 + 8 + js.Length + 8 + bin.Length);
        w.Write(js.Length);
        w.Write(0x4E4F534Au);
        // Writing a byte array adds no length prefix, which is why the length goes out by hand two
        // writes earlier.
        w.Write(js);
        w.Write(bin.Length);
        w.Write(0x004E4942u);
        w.Write(bin);
        return ms.ToArray();
    }

    [Fact]
    public void The_demo_model_loads_as_a_template_with_a_skeleton_bound_by_name_and_a_walk_clip()
    {
        var glb = File.ReadAllBytes(Fixtures.RepositoryFile("content/models/walker.glb"));
        var bundle = AssetBundle.LoadFromMemory(Fixtures.Bundle("models.k", ("models/walker.glb", glb)))!;

        var model = bundle.LoadAsset<SceneObject>("walker")!;
        // Joining the messages makes a failure print what went wrong, where a bare count would
        // not.
        Assert.Equal("", string.Join("|", engine.Errors.Select(e => e.Message)));
        Assert.Equal("walker", model.name);
        var hip = model.transform.Find("Hip")!;
        var knee = model.transform.Find("Hip/Knee")!;
        Near(new Vector3(0, 1, 0), hip.localPosition);
        // This is a world position: the hip stands at y = 1, so the knee sits half a unit below
        // it.
        Near(new Vector3(0, 0.5f, 0), knee.position);

        var skin = model.transform.Find("Leg")!.sceneObject.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(["Hip", "Knee"], skin.boneNames);
        // The bones are the transforms of the template's own hierarchy, found through the names,
        // not copies of them.
        Assert.Same(hip, skin.bones[0]);
        Assert.Same(knee, skin.bones[1]);
        Assert.Same(hip, skin.rootBone);
        var mesh = skin.sharedMesh!;
        // The model has no normals: each triangle gets corners of its own with the face's normal.
        Assert.Equal((48, 1, 48), (mesh.vertexCount, mesh.subMeshCount, mesh.GetTriangles(0).Length));
        Assert.All(mesh.normals, n => Assert.Equal(1f, n.magnitude, 4));
        // At least one corner must follow the knee alone, which shows that joint indices and
        // weights arrive paired.
        Assert.Contains(mesh.boneWeights, w => w.boneIndex0 == 1 && w.weight0 == 1f);
        // Bind pose i takes the model into bone i's space at rest: each bone's origin maps to zero.
        for (var i = 0; i < 2; i++)
            Near(Vector3.zero, mesh.bindposes[i].MultiplyPoint(skin.bones[i]!.position));

        var all = bundle.LoadAssetWithSubAssets("walker");
        // The mesh is a sub-asset of the model, reachable by the model's name and as the same
        // instance the renderer uses.
        Assert.Contains(mesh, all);
        var walk = Assert.Single(bundle.LoadAssetWithSubAssets<AnimationClip>("walker"));
        Assert.Equal("walk", walk.name);
        Assert.Equal(1f, walk.length);
        // Sorting frees the check from the order in which the clip stores its curves.
        Assert.Equal(["localRotation.w", "localRotation.x", "localRotation.y", "localRotation.z"],
            walk.curves.Where(c => c.path == "Hip/Knee" && c.type == "Transform").Select(c => c.propertyName).Order());
        // The knee swings 25° about x at a quarter second; the mirror into the engine's frame negates x.
        var x = walk.curves.Single(c => c.propertyName == "localRotation.x").curve;
        // A quaternion's x is the sine of half the angle, so 25° gives sin 12.5°, about 0.216,
        // with the sign turned by the mirror.
        Assert.Equal(-MathF.Sin(12.5f * MathF.PI / 180f), x.Evaluate(0.25f), 4);
        Assert.Equal(0f, x.Evaluate(0.5f), 4);

        // A clone shares the mesh and binds to its own bones.
        var clone = Object.Instantiate(model);
        var cloneSkin = clone.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Same(mesh, cloneSkin.sharedMesh);
        // If the clone kept the template's bones, animating it would move the template's skeleton
        // instead of its own.
        Assert.Same(clone.transform.Find("Hip/Knee"), cloneSkin.bones[1]);
    }

    public static TheoryData<float, float, float, float> Rotations => new()
    {
        { 0, 1, 0, 90 },
        { 1, 0, 0, 30 },
        { 0, 0, 1, -60 },
        { 1, 2, 3, 140 },
    };

    /// <summary>
    /// Mirroring z must commute with rotating: converting a rotated glTF point gives the converted
    /// rotation applied to the converted point; the same for matrices.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rotations))]
    public void The_mirror_into_the_engine_frame_keeps_rotations_consistent(float ax, float ay, float az, float degrees)
    {
        // The axis must have unit length for the quaternion to be a pure rotation, and (1, 2, 3)
        // does not.
        var q = NQuaternion.CreateFromAxisAngle(NVector3.Normalize(new NVector3(ax, ay, az)), degrees * MathF.PI / 180f);
        var p = new NVector3(0.3f, -1.2f, 2.5f);
        var rotated = NVector3.Transform(p, q);

        var engineRotation = GltfSpace.Rotation(q.X, q.Y, q.Z, q.W);
        // Both routes must meet: rotate in glTF and then convert, or convert the point and the
        // rotation first and then rotate.
        Near(GltfSpace.Point(rotated.X, rotated.Y, rotated.Z), engineRotation * GltfSpace.Point(p.X, p.Y, p.Z));

        // With row vectors the left factor acts first, so the point is rotated and then moved by
        // (1, 2, 3).
        var m = System.Numerics.Matrix4x4.CreateFromQuaternion(q) * System.Numerics.Matrix4x4.CreateTranslation(1, 2, 3);
        var moved = NVector3.Transform(p, m);
        var gltfMatrix = default(Matrix4x4);
        // System.Numerics keeps row vectors; its transpose is the column-vector matrix glTF stores.
        for (var r = 0; r < 4; r++)
        {
            // The translation moves from the bottom row to the last column: m[3, 0], which is 1,
            // ends up in gltfMatrix[0, 3].
            for (var c = 0; c < 4; c++)
                gltfMatrix[r, c] = m[c, r];
        }
        Near(GltfSpace.Point(moved.X, moved.Y, moved.Z), GltfSpace.Matrix(gltfMatrix).MultiplyPoint(GltfSpace.Point(p.X, p.Y, p.Z)));
    }

    [Fact]
    public void A_node_and_vertex_at_gltf_plus_z_land_at_engine_minus_z_with_winding_and_uv_flipped()
    {
        var bin = new List<byte>();
        foreach (var f in new float[] { 0, 0, 1, 1, 0, 1, 0, 1, 1 }) // positions
            bin.AddRange(BitConverter.GetBytes(f));
        foreach (var f in new float[] { 0, 0, 1, 0, 0, 1, 0, 0, 1 }) // normals
            bin.AddRange(BitConverter.GetBytes(f));
        foreach (var f in new float[] { 0, 0, 1, 0, 0, 0.25f }) // uvs
            bin.AddRange(BitConverter.GetBytes(f));
        // Three vertices put the normals at byte 36 and the uvs at 72, and end the buffer at 96.
        // The primitive has no indices, so its corners are taken in order as 0, 1, 2.
        const string json = """
            {"asset": {"version": "2.0"}, "scene": 0, "scenes": [{"nodes": [0]}],
             "nodes": [{"name": "Front", "translation": [0, 0, 1], "mesh": 0}],
             "materials": [{"name": "Skin", "pbrMetallicRoughness": {"baseColorFactor": [1, 0.5, 0.25, 1]}}],
             "meshes": [{"name": "Tri", "primitives": [{"attributes": {"POSITION": 0, "NORMAL": 1, "TEXCOORD_0": 2}, "material": 0}]}],
             "accessors": [{"bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3"},
                           {"bufferView": 0, "byteOffset": 36, "componentType": 5126, "count": 3, "type": "VEC3"},
                           {"bufferView": 0, "byteOffset": 72, "componentType": 5126, "count": 3, "type": "VEC2"}],
             "bufferViews": [{"buffer": 0, "byteLength": 96}], "buffers": [{"byteLength": 96}]}
            """;
        var bundle = AssetBundle.LoadFromMemory(Fixtures.Bundle("tri.k", ("models/tri.glb", Glb(json, [.. bin]))))!;

        var model = bundle.LoadAsset<SceneObject>("tri")!;
        var front = model.transform.Find("Front")!;
        Near(new Vector3(0, 0, -1), front.localPosition);
        var mesh = front.sceneObject.GetComponent<MeshFilter>()!.sharedMesh!;
        // The vertex was (1, 0, 1) in the file; only z changes sign.
        Near(new Vector3(1, 0, -1), mesh.vertices[1]);
        Near(new Vector3(0, 0, -1), mesh.normals[2]);
        // Negating one axis turns a triangle inside out, so two corners are swapped to keep its
        // front side in front.
        Assert.Equal([0, 2, 1], mesh.GetTriangles(0));
        // The file's v of 0.25 is measured from the top; from the bottom it is 1 - 0.25 = 0.75.
        Assert.Equal(new Vector2(0, 0.75f), mesh.uv[2]);
        var material = front.sceneObject.GetComponent<MeshRenderer>()!.sharedMaterial!;
        // The linear factor in the engine's gamma space.
        Assert.Equal("Skin", material.name);
        // The sRGB curve takes 0.5 to about 0.735 and 0.25 to about 0.537, while 0 and 1 would
        // stay put. Alpha is not a colour and passes unchanged.
        Assert.Equal((1f, 0.735f, 0.537f, 1f), (MathF.Round(material.color.r, 3), MathF.Round(material.color.g, 3), MathF.Round(material.color.b, 3), material.color.a));
        Assert.Contains(material, bundle.LoadAssetWithSubAssets("tri.glb"));

        // An accessor reaching past the buffer is a load error, not an out-of-range read.
        var bad = Fixtures.Bundle("bad.k", ("models/bad.glb", Glb(json.Replace("\"count\": 3, \"type\": \"VEC2\"", "\"count\": 9, \"type\": \"VEC2\""), [.. bin])));
        var badBundle = AssetBundle.LoadFromMemory(bad)!;
        // The bundle itself opens; the failure comes only when the model is read. Nine uvs from
        // byte 72 would need 72 + 9 * 8 = 144 bytes, and the buffer has 96.
        Assert.Null(badBundle.LoadAsset("bad"));
        Assert.Contains(engine.Errors, e => e.Message.Contains("models/bad.glb", StringComparison.Ordinal));
        // Asking again, now by file name, must not hand out anything left over from the failed
        // load.
        Assert.Null(badBundle.LoadAsset("bad.glb"));

        // A huge length field is named with the file, not reported as a bare arithmetic overflow.
        var huge = Fixtures.Bundle("huge.k", ("models/huge.glb", Glb(json.Replace("\"count\": 3, \"type\": \"VEC2\"", "\"count\": 4294967295, \"type\": \"VEC2\""), [.. bin])));
        Assert.Null(AssetBundle.LoadFromMemory(huge)!.LoadAsset("huge"));
        // The error list still holds the entry for bad.glb, so the match includes the file name.
        Assert.Contains(engine.Errors, e => e.Message.Contains("models/huge.glb", StringComparison.Ordinal)
            && e.Message.Contains("accessors[2].count: 4294967295 is out of range", StringComparison.Ordinal));
    }

    [Fact]
    public void Sparse_positions_byte_strip_indices_and_normalised_colours_are_read_and_flat_normals_made()
    {
        var bin = new List<byte>();
        foreach (var f in new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0, 1, 1, 0 }) // a quad's corners
            bin.AddRange(BitConverter.GetBytes(f));
        bin.AddRange([0, 1, 2, 3]); // a strip: two triangles
        bin.AddRange([255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255]); // colours, one byte per channel
        bin.AddRange([3, 0, 0, 0]); // sparse index 3 (padded to four bytes)...
        foreach (var f in new float[] { 1, 2, 0 }) // ...moved up to y = 2
            bin.AddRange(BitConverter.GetBytes(f));
        // The buffer views follow the appended bytes: positions at 0, strip at 48, colours at 52,
        // sparse index at 68, sparse values at 72. The index view is one byte long, and the three
        // bytes of padding after it let the floats start on a multiple of four.
        const string json = """
            {"asset": {"version": "2.0"}, "scenes": [{"nodes": [0]}], "nodes": [{"mesh": 0}],
             "meshes": [{"primitives": [{"attributes": {"POSITION": 0, "COLOR_0": 2}, "indices": 1, "mode": 5}]}],
             "accessors": [{"bufferView": 0, "componentType": 5126, "count": 4, "type": "VEC3", "min": [0, 0, 0], "max": [1, 2, 0],
                            "sparse": {"count": 1, "indices": {"bufferView": 3, "componentType": 5121}, "values": {"bufferView": 4}}},
                           {"bufferView": 1, "componentType": 5121, "count": 4, "type": "SCALAR"},
                           {"bufferView": 2, "componentType": 5121, "normalized": true, "count": 4, "type": "VEC4"}],
             "bufferViews": [{"buffer": 0, "byteLength": 48}, {"buffer": 0, "byteOffset": 48, "byteLength": 4},
                             {"buffer": 0, "byteOffset": 52, "byteLength": 16}, {"buffer": 0, "byteOffset": 68, "byteLength": 1},
                             {"buffer": 0, "byteOffset": 72, "byteLength": 12}],
             "buffers": [{"byteLength": 84}]}
            """;
        var bundle = AssetBundle.LoadFromMemory(Fixtures.Bundle("strip.k", ("models/strip.glb", Glb(json, [.. bin]))))!;
        var model = bundle.LoadAsset<SceneObject>("strip")!;
        Assert.Equal("", string.Join("|", engine.Errors.Select(e => e.Message)));
        // The template is not active in a scene, so the search has to include inactive objects.
        // Searching by component also avoids relying on a name, as the node has none.
        var renderer = model.GetComponentInChildren<MeshRenderer>(true)!;
        var mesh = model.GetComponentInChildren<MeshFilter>(true)!.sharedMesh!;

        // Two triangles, each with corners of its own facing the same way.
        Assert.Equal((6, 6), (mesh.vertexCount, mesh.GetTriangles(0).Length));
        // The base data reaches only y = 1, so a maximum of 2 proves that the sparse value
        // replaced corner 3.
        Assert.Equal(2f, mesh.vertices.Max(v => v.y));
        // Every second triangle of a strip runs the other way round. Read as 1, 2, 3 without a
        // swap, the second one here would get a normal opposite to the first.
        Assert.All(mesh.normals, n => Near(mesh.normals[0], n));
        // Normalised bytes map 255 to 1, so the first corner's 255, 0, 0, 255 becomes pure red.
        Assert.Contains(mesh.colors, c => c == new Color(1, 0, 0, 1));
        Assert.Contains(mesh.colors, c => c == new Color(0, 0, 1, 1));
        // Without a material, glTF's default one: white, lit, with the vertex colours multiplied in.
        var material = renderer.sharedMaterial!;
        Assert.Equal((ModelShaders.Opaque, Color.white, true), (material.shader.name, material.color, material.IsKeywordEnabled("VERTEX_COLOR")));
    }
}
