/*
 * Tests that the content builder refuses files the client could not read, with the file and the
 * reason in the error, and packs the readable ones. Each test writes files into a temporary
 * content folder through the fixture, runs a build, and inspects either the BuildException message
 * or the report and the bundles. One test runs a whole folder of glTF models against a table of
 * expected outcomes. The others make small broken or valid files from a one-triangle model and a
 * hand-made binary container.
 */
using System.Buffers.Binary;
using System.Text;
using Tarn.Tests.Shared;

namespace Tarn.ContentBuilder.Tests;

/// <summary>The builder reads every file it packs as the client will, and refuses what the client could not read.</summary>
public sealed class AssetCheckTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// fixture, and Dispose clears it up afterwards.
    /// </summary>
    private readonly ContentFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>Each corpus model and what the build makes of it: null when it builds, else part of its reason.</summary>
    private static readonly (string File, string? Refused)[] Corpus =
    [
        ("2CylinderEngine-glTF-Binary/2CylinderEngine.glb", null),
        ("BoxBadNormals-glTF-Binary/BoxBadNormals.glb", null),
        ("BoxTexcoords-glTF/boxTexcoords.gltf", null),
        ("BoxTextured-glTF/BoxTextured.gltf", null),
        ("BoxTextured-glTF-Binary/BoxTextured.glb", null),
        ("BoxTextured-glTF-Embedded/BoxTextured.gltf", null),
        ("BoxTextured-glTF-pbrSpecularGlossiness/BoxTextured.gltf", null),
        ("BoxTextured-glTF-techniqueWebGL/BoxTextured.gltf", "the extension KHR_technique_webgl is not read"),
        ("BoxWithInfinites-glTF-Binary/BoxWithInfinites.glb", "POSITION: value 0 is -Infinity, not a finite number"),
        ("ClearCoat-glTF/ClearCoatTest.gltf", null),
        ("IncorrectVertexArrays/Cube.gltf", "a triangle list of 35 indices"),
        ("IndexOutOfRange/AllIndicesOutOfRange.gltf", "indices: index 65535 (at 0) is outside the 24 vertices"),
        ("IndexOutOfRange/IndexOutOfRange.gltf", "indices: index 255 (at 0) is outside the 24 vertices"),
        ("MissingBin/BoxTextured.gltf", "the side file 'BoxTextured0.bin' is missing"),
        ("RecursiveNodes/RecursiveNodes.gltf", "the node hierarchy has a cycle"),
        ("SchemaFailures/sceneWrongType.gltf", "the side file 'BoxTextured0.bin' is missing"),
        ("TestNoRootNode/NoScene.gltf", "scene: 0 names no scene"),
        ("TestNoRootNode/SceneWithoutNodes.gltf", null),
        ("cameras/Cameras.gltf", null),
        ("draco/2CylinderEngine.gltf", "the extension KHR_draco_mesh_compression is not read"),
        ("glTF-Asset-Generator/Mesh_PrimitiveMode/Mesh_PrimitiveMode_00.gltf", "mode: points are not drawn"),
        ("glTF-Asset-Generator/Mesh_PrimitiveMode/Mesh_PrimitiveMode_01.gltf", "mode: lines are not drawn"),
        ("glTF-Asset-Generator/Mesh_PrimitiveMode/Mesh_PrimitiveMode_02.gltf", "mode: line loops are not drawn"),
        ("glTF-Asset-Generator/Mesh_PrimitiveMode/Mesh_PrimitiveMode_03.gltf", "mode: line strips are not drawn"),
        ("glTF-Asset-Generator/Mesh_PrimitiveMode/Mesh_PrimitiveMode_04.gltf", null),
        ("glTF-Asset-Generator/Mesh_PrimitiveMode/Mesh_PrimitiveMode_05.gltf", null),
        ("glTF-Asset-Generator/Mesh_PrimitiveMode/Mesh_PrimitiveMode_06.gltf", null),
        ("glTF-Asset-Generator/Mesh_PrimitiveMode/Mesh_PrimitiveMode_07.gltf", "mode: points are not drawn"),
        ("glTF-Asset-Generator/Mesh_PrimitiveMode/Mesh_PrimitiveMode_08.gltf", "mode: lines are not drawn"),
        ("glTF-Asset-Generator/Mesh_PrimitiveMode/Mesh_PrimitiveMode_09.gltf", "mode: line loops are not drawn"),
        ("glTF-Asset-Generator/Mesh_PrimitiveMode/Mesh_PrimitiveMode_10.gltf", "mode: line strips are not drawn"),
        ("glTF-Asset-Generator/Mesh_PrimitiveMode/Mesh_PrimitiveMode_11.gltf", null),
        ("glTF-Asset-Generator/Mesh_PrimitiveMode/Mesh_PrimitiveMode_12.gltf", null),
        ("glTF-Asset-Generator/Mesh_PrimitiveMode/Mesh_PrimitiveMode_13.gltf", null),
        ("glTF-Asset-Generator/Mesh_PrimitiveMode/Mesh_PrimitiveMode_14.gltf", null),
        ("glTF-Asset-Generator/Mesh_PrimitiveMode/Mesh_PrimitiveMode_15.gltf", null),
        ("glTF-Sample-Models/AnimatedMorphCube-glTF/AnimatedMorphCube.gltf", null),
        ("issue_3269/texcoord_crash.gltf", null),
        ("simple_skin/simple_skin.gltf", null),
        ("textureTransform/TextureTransformTest.gltf", null),
        ("wrongTypes/badArray.gltf", "meshes[0].primitives is empty"),
        ("wrongTypes/badExtension.gltf", "baseColorTexture.extensions.KHR_texture_transform is not an object"),
        ("wrongTypes/badNumber.gltf", "materials[0].normalTexture.index is missing"),
        ("wrongTypes/badObject.gltf", "materials[0].pbrMetallicRoughness is not an object"),
        ("wrongTypes/badString.gltf", null),
        ("wrongTypes/badUint.gltf", "baseColorTexture.index: -1 names no texture"),
    ];

    /// <summary>
    /// Builds twice. The first build holds the whole corpus and must fail with a line for each
    /// refused model. Then the refused models and their leftovers are deleted, and the second build
    /// must succeed with all the others.
    /// </summary>
    [Fact]
    public void The_glTF_corpus_builds_or_is_refused_with_each_files_reason()
    {
        var models = Path.Combine(_fx.Content, "models");
        // The files are copied with their relative paths, because models name their side files
        // relative to themselves, and because the test later deletes some of the copies.
        foreach (var file in Directory.EnumerateFiles(GltfCorpus.Folder, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(GltfCorpus.Folder, file);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(models, rel))!);
            File.Copy(file, Path.Combine(models, rel));
        }
        // The pattern takes in both .gltf and .glb. Comparing the full lists catches a model
        // without a table row as well as a row without a model. Both sides are sorted ordinally
        // because the order of enumeration is not guaranteed.
        var corpusModels = Directory.EnumerateFiles(models, "*.gl*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(models, f).Replace('\\', '/')).Order(StringComparer.Ordinal);
        Assert.Equal(Corpus.Select(c => c.File).Order(StringComparer.Ordinal), corpusModels);

        // A failed build reports all its refusals in one message, one to a line, so one build is
        // enough to check the whole table.
        var refused = Assert.Throws<BuildException>(() => _fx.Build()).Message.Split('\n');
        // Path and reason must stand on the same line; otherwise a reason given for one model
        // could satisfy the row of another.
        foreach (var (file, reason) in Corpus.Where(c => c.Refused is not null))
            Assert.Contains(refused, line => line.Contains("models/" + file + ": ", StringComparison.Ordinal) && line.Contains(reason!, StringComparison.Ordinal));
        // Files of no asset kind are refused too, unless a folder rule ships them as bytes.
        Assert.Contains(refused, line => line.Contains("BoxTextured0.vert: no asset reads '.vert' files", StringComparison.Ordinal));

        foreach (var (file, _) in Corpus.Where(c => c.Refused is not null))
        {
            File.Delete(Path.Combine(models, file));
            // Removes the buffer that shares the model's name. File.Delete does nothing when the
            // file does not exist, so models without such a buffer need no check. In the sweep
            // that follows, another .bin goes only when its folder has no .gltf left, since a
            // remaining model may still need it.
            File.Delete(Path.ChangeExtension(Path.Combine(models, file), ".bin"));
        }
        // What is left of the refused: their buffers, and notes beside the models.
        foreach (var junk in Directory.EnumerateFiles(models, "*", SearchOption.AllDirectories).Where(f => f.EndsWith(".md", StringComparison.Ordinal)
            || f.EndsWith("LICENSE", StringComparison.Ordinal) || (f.EndsWith(".bin", StringComparison.Ordinal) && !Directory.EnumerateFiles(Path.GetDirectoryName(f)!, "*.gltf").Any())))
            File.Delete(junk);
        // The model in this folder was refused and is gone, but its shader files remain. Listing
        // the folder ships them as plain bytes; without this line they would make the second build
        // fail too.
        _fx.Write("bytes_folders.txt", "models/BoxTextured-glTF-techniqueWebGL\n");
        var report = _fx.Build();
        // The report lists built assets under lower-case paths, whereas the warnings below are
        // keyed by the path as written in the content folder.
        foreach (var (file, _) in Corpus.Where(c => c.Refused is null))
            Assert.Contains("models/" + file.ToLowerInvariant(), report.Built);
        Assert.Contains("models/boxtextured-gltf-techniquewebgl/boxtextured0.vert", report.Built);
        // Side files are packed into their model, not shipped beside it.
        Assert.DoesNotContain(report.Built, p => p.EndsWith(".bin", StringComparison.Ordinal));
        // Equality, not Contains: this must be the model's only warning. It also shows that bad
        // normals warn and do not refuse, as the table's null for this model requires.
        Assert.Equal(["meshes[0].primitives[0].attributes.NORMAL: 8 of 24 normals are zero or not of unit length"],
            report.Warnings["models/BoxBadNormals-glTF-Binary/BoxBadNormals.glb"]);
        Assert.Contains("the optional extension KHR_materials_clearcoat is ignored", report.Warnings["models/ClearCoat-glTF/ClearCoatTest.gltf"]);
    }

    /// <summary>
    /// Makes a binary glTF with a 12-byte header, an 8-byte chunk header and one JSON chunk. A
    /// given chunkLength replaces only the stored length, not the data, which makes a file that
    /// lies about its size.
    /// </summary>
    private static byte[] Glb(uint version, string json, uint? chunkLength = null)
    {
        // Pads the JSON with spaces to a multiple of four, as the format requires. A text of 29
        // characters gives -29 & 3 = 3 spaces, so 32 bytes, and one of 32 gives none. The padding
        // counts characters, so the JSON must be plain ASCII.
        var js = Encoding.UTF8.GetBytes(json + new string(' ', -json.Length & 3));
        var glb = new byte[20 + js.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(glb, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(4), version);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(8), (uint)glb.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(12), chunkLength ?? (uint)js.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(16), 0x4E4F534A);
        js.CopyTo(glb, 20);
        return glb;
    }

    /// <summary>
    /// A smallest valid model: one triangle without indices, its three positions of 12 bytes each
    /// filling the 36 bytes of tri.bin. The tests below break it by replacing exact pieces of this
    /// text, so a change in spacing here would make a Replace match nothing and leave the model
    /// valid.
    /// </summary>
    private const string Triangle = """
        {"asset": {"version": "2.0"}, "scenes": [{"nodes": [0]}], "nodes": [{"mesh": 0}],
         "meshes": [{"primitives": [{"attributes": {"POSITION": 0}}]}],
         "accessors": [{"bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0, 0, 0], "max": [1, 1, 0]}],
         "bufferViews": [{"buffer": 0, "byteLength": 36}],
         "buffers": [{"byteLength": 36, "uri": "tri.bin"}]}
        """;

    /// <summary>
    /// The corners (0,0,0), (1,0,0) and (0,1,0): nine floats of four bytes make the 36 bytes, and
    /// they agree with the min and max declared above.
    /// </summary>
    private static readonly byte[] TriangleBin = [.. new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 }.SelectMany(BitConverter.GetBytes)];

    /// <summary>
    /// Each row holds the path to write, the content and a part of the expected reason. The content
    /// is either a key that the switch in the test turns into a file, or, when no case matches, the
    /// literal text of the file. The last row is refused for its extension, whatever it holds.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "models/old.glb", "glb1", "a glTF 1 binary (only glTF 2 is read)" },
        { "models/cut.glb", "glb-chunk", "the chunk length field at byte 12 (4294967280 bytes) runs past the end of the file" },
        { "models/huge.gltf", "count", "accessors[0].count: 4294967296 is out of range" },
        { "models/huge.gltf", "byteLength", "bufferViews[0].byteLength: 99999999999 is out of range" },
        { "models/nobounds.gltf", "nobounds", "accessors[0] has no min and max, which positions must have" },
        { "models/lost.gltf", "nobin", "buffers[0].uri: the side file 'tri.bin' is missing" },
        { "textures/bad.png", "junk", "not a decodable PNG or JPEG image" },
        { "sky/strip.cubemap.png", "png", "not a PNG of six square cube faces side by side" },
        { "sounds/bad.ogg", "OggS junk", "not a readable OGG Vorbis stream" },
        { "sounds/bell.oga", "OggS", "no asset reads '.oga' files" },
    };

    /// <summary>
    /// Adds one bad file to the fixture's content, so the refusal must come from that file.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_the_client_cannot_read_is_refused_naming_it_and_the_reason(string path, string content, string reason)
    {
        switch (content)
        {
            case "glb1":
                _fx.WriteBytes(path, Glb(1, """{"asset": {"version": "1.0"}}"""));
                break;
            case "glb-chunk":
                // The stored chunk length 0xFFFFFFF0 is the 4294967280 of the expected message,
                // while the whole file has 52 bytes. Adding an offset to it in 32 bits would wrap
                // round to a small number and seem to fit.
                _fx.WriteBytes(path, Glb(2, """{"asset": {"version": "2.0"}}""", 0xFFFFFFF0));
                break;
            case "count":
                // 4294967296 is 2 to the power 32, one more than an unsigned 32-bit integer holds;
                // cut to 32 bits it would read as 0. The side file is written as well, so that the
                // count is the only fault.
                _fx.Write(path, Triangle.Replace("\"count\": 3", "\"count\": 4294967296", StringComparison.Ordinal));
                _fx.WriteBytes("models/tri.bin", TriangleBin);
                break;
            case "byteLength":
                _fx.Write(path, Triangle.Replace("{\"buffer\": 0, \"byteLength\": 36}", "{\"buffer\": 0, \"byteLength\": 99999999999}", StringComparison.Ordinal));
                _fx.WriteBytes("models/tri.bin", TriangleBin);
                break;
            case "nobounds":
                // The leading comma goes with the two properties, so the text stays valid JSON and
                // the refusal is about the missing bounds.
                _fx.Write(path, Triangle.Replace(", \"min\": [0, 0, 0], \"max\": [1, 1, 0]", "", StringComparison.Ordinal));
                _fx.WriteBytes("models/tri.bin", TriangleBin);
                break;
            case "nobin":
                // Here tri.bin is deliberately not written; the model itself is intact.
                _fx.Write(path, Triangle);
                break;
            case "png":
                // A real PNG, so the refusal concerns the cube layout and not the decoding.
                _fx.WritePng(path, 4);
                break;
            default:
                _fx.Write(path, content);
                break;
        }
        var e = Assert.Throws<BuildException>(() => _fx.Build());
        // A refusal stands on an indented line that starts with the path in its original case.
        Assert.Contains($"  {path}: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        // Numbers out of range must be reported by field and value, not by the text of an
        // arithmetic exception.
        Assert.DoesNotContain("overflow", e.Message, StringComparison.OrdinalIgnoreCase);
        // The output folder must not even exist, so the check of all files has to come before the
        // first write.
        Assert.False(Directory.Exists(_fx.Out()), "nothing is written when a file is refused");
    }

    [Fact]
    public void A_gltf_with_side_files_is_packed_into_one_binary_that_the_bundle_holds()
    {
        _fx.Write("models/tri.gltf", Triangle);
        _fx.WriteBytes("models/tri.bin", TriangleBin);
        // A binary may name side files too.
        _fx.WriteBytes("models/also.glb", Glb(2, Triangle));
        var report = _fx.Build();
        Assert.Contains("models/tri.gltf", report.Built);
        Assert.Contains("models/also.glb", report.Built);
        Assert.DoesNotContain("models/tri.bin", report.Built);
        // A bundle is a zip archive named after its asset with .k added, and the asset lies in it
        // under the prefix a/.
        using var zip = System.IO.Compression.ZipFile.OpenRead(Path.Combine(_fx.Out(), "bundles/linux/models/tri.gltf.k"));
        using var payload = zip.GetEntry("a/models/tri.gltf")!.Open();
        // The source was JSON text, so a payload that starts with the binary format's magic proves
        // that it was converted and not copied.
        var magic = new byte[4];
        payload.ReadExactly(magic);
        Assert.Equal("glTF"u8.ToArray(), magic);
    }
}
