using BenchmarkDotNet.Attributes;
using Quarnel;
using Quarnel.Entity;
using TarnEngine;
using TarnEngine.Fonts;
using TarnEngine.Hosting;
using TarnEngine.Rendering;
using VeskFramework;

namespace Tarn.Benchmarks;

/// <summary>
/// Models from warm bundles: 100 four-part models (avatar with a skeleton, controller, body, head, hair,
/// weapon) created synchronously, assembled on their skeleton and released; and recolouring one part of
/// each of 100 assembled models.
/// </summary>
[MemoryDiagnoser]
public class ModelBenchmarks
{
    private const int Models = 100;
    private static readonly string[] Slots = ["body", "face", "hair", "weapon"];

    private readonly int[] ids = new int[Models];
    private string dataRoot = "";
    private Engine engine = null!;
    private Dictionary<string, string> parts = null!;
    private int warmModel;
    private int scheme;

    [GlobalSetup]
    public void Setup()
    {
        dataRoot = Directory.CreateTempSubdirectory("tarn-bench-models-").FullName;
        Application.dataRoot = dataRoot;
        engine = Engine.Start(new HeadlessHost(new RaylibGlyphRasteriser()));
        KResourceModule.CreateKResourceModule();
        ModelFactory.Instance = new ModelFactory();
        var folder = Path.Combine(Application.streamingAssetsPath, "bundles", "linux");
        Directory.CreateDirectory(folder);
        var manifest = new List<AssetBundleManifestEntry>
        {
            BenchPackage.WriteBundle(folder, "b/hero.avatar.k", [], [("b/hero.avatar", """{"humanBones": {"Hips": "Hips", "Head": "Head"}}""")]),
            BenchPackage.WriteBundle(folder, "b/avatar.prefab.json.k", ["b/hero.avatar.k"], [("b/avatar.prefab.json", """
                {"name": "Avatar", "components": [{"type": "TarnEngine.Animator", "avatar": {"$asset": "b/hero.avatar"}}],
                 "children": [{"name": "Hips", "children": [{"name": "Spine", "children": [{"name": "Head"}, {"name": "LeftArm"}, {"name": "RightArm", "children": [{"name": "RightHand"}]}]},
                   {"name": "LeftLeg"}, {"name": "RightLeg"}]}]}
                """)]),
            BenchPackage.WriteBundle(folder, "b/idle.anim.json.k", [], [("b/idle.anim.json", """{"name": "idle", "length": 1, "curves": [{"path": "Hips", "property": "localPosition.y", "keys": [[0, 1], [1, 1.1]]}]}""")]),
            BenchPackage.WriteBundle(folder, "b/hero.controller.k", ["b/idle.anim.json.k"], [("b/hero.controller", """
                {"parameters": [{"name": "toIdle", "type": "Bool"}], "layers": [{"name": "Base", "defaultState": "idle", "states": [{"name": "idle", "clip": {"$asset": "b/idle.anim.json"}, "loop": true}]}]}
                """)]),
            BenchPackage.WriteBundle(folder, "b/shader.shader.k", [], [("b/shader.shader",
                "// shader: Bench/Recolor\n// keywords: _RECOLOR_ON\n// properties: _MainTex=Texture _RecolorMask=Texture _MixingMatrices=Matrix\n// pass: Base\n#vertex\nvoid main() {}\n#fragment\nvoid main() {}\n")]),
            BenchPackage.WriteBundle(folder, "b/skin.mat.json.k", ["b/shader.shader.k"], [("b/skin.mat.json", """{"name": "skin", "shader": {"$asset": "b/shader.shader"}}""")]),
            ImageBundle(folder, "b/mask.png"),
            BenchPackage.WriteBundle(folder, "misc/recolordata.json.k", [], [("misc/recolordata.json", """
                {"data": [{"ConfigId": 1, "MaskPath": "b/mask.png", "TintBytes": [255, 0, 0, 255]}, {"ConfigId": 2, "MaskPath": "b/mask.png", "TintBytes": [0, 255, 0, 255]}]}
                """)]),
        };
        parts = [];
        foreach (var slot in Slots)
        {
            var path = $"b/{slot}";
            parts[slot] = path;
            manifest.Add(BenchPackage.WriteBundle(folder, path + ".prefab.json.k", ["b/skin.mat.json.k"], [(path + ".prefab.json", $$"""
                {"name": "{{slot}}", "children": [{"name": "{{slot}}Mesh", "components": [{"type": "TarnEngine.Rendering.SkinnedMeshRenderer",
                  "sharedMaterials": [{"$asset": "b/skin.mat.json"}], "boneNames": ["Hips", "Spine", "Head", "RightHand"]}]}]}
                """)]));
        }
        BenchPackage.WriteManifest(folder, manifest);
        File.WriteAllText(Path.Combine(folder, "bundle_pack_info.txt"), "");
        // One model stays for the whole run, so every template loader and its bundle stays warm.
        warmModel = ModelFactory.CreateModel("b/avatar", "b/hero.controller", parts);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ModelFactory.ReleaseModel(warmModel);
        engine.Step();
        engine.Shutdown();
        AssetBundle.UnloadAllAssetBundles(true);
        Directory.Delete(dataRoot, recursive: true);
    }

    private static AssetBundleManifestEntry ImageBundle(string folder, string path)
    {
        var writer = new AssetBundleWriter(path + ".k");
        writer.AddSource(path, new Texture2D(8, 1).EncodeToPNG());
        using var stream = new MemoryStream();
        writer.Write(stream);
        var bytes = stream.ToArray();
        File.WriteAllBytes(Path.Combine(folder, path + ".k"), bytes);
        return new AssetBundleManifestEntry(path + ".k", Hash128.Compute(bytes), []);
    }

    /// <summary>100 models created, assembled and released; the frame that destroys them is included.</summary>
    [Benchmark(OperationsPerInvoke = Models)]
    public int CreateAssembleRelease()
    {
        for (int i = 0; i < Models; i++)
            ids[i] = ModelFactory.CreateModel("b/avatar", "b/hero.controller", parts);
        for (int i = 0; i < Models; i++)
            ModelFactory.ReleaseModel(ids[i]);
        engine.Step();
        return ids[^1];
    }

    [IterationSetup(Target = nameof(Recolour))]
    public void CreateModels()
    {
        for (int i = 0; i < Models; i++)
            ids[i] = ModelFactory.CreateModel("b/avatar", "b/hero.controller", parts);
    }

    [IterationCleanup(Target = nameof(Recolour))]
    public void ReleaseModels()
    {
        for (int i = 0; i < Models; i++)
            ModelFactory.ReleaseModel(ids[i]);
        engine.Step();
    }

    /// <summary>One part of each of 100 models recoloured (a new scheme each time, so every renderer changes).</summary>
    [Benchmark(OperationsPerInvoke = Models)]
    public bool Recolour()
    {
        bool ok = true;
        scheme = scheme == 1 ? 2 : 1;
        for (int i = 0; i < Models; i++)
            ok &= RecolorHelper.ApplyRecoloration(ids[i], "body", scheme);
        return ok;
    }

    /// <summary>The warm model's loaders after a release-and-collect of 100 models: the pool is back to the warm model's own references.</summary>
    public static string LoaderCounts()
    {
        var bench = new ModelBenchmarks();
        bench.Setup();
        var avatar = LoaderFactory.LoadFile("b/avatar.prefab.json", LoaderMode.Sync, null);
        LoaderFactory.ReleaseLoader(avatar);
        int before = avatar.RefCount;
        bench.CreateAssembleRelease();
        LoaderFactory.LastGcTime = -1f;
        bench.engine.Step();
        int after = avatar.RefCount;
        ModelFactory.ReleaseModel(bench.warmModel);
        bench.engine.Step();
        int released = avatar.RefCount;
        bench.Cleanup();
        return $"avatar loader references: {before} with the warm model, {after} after 100 models, {released} once the warm model is released";
    }
}
