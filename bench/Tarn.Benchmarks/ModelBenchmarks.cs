/*
 * Writes a small package of bundles to a temporary folder and compares work done through
 * ModelFactory and RecolorHelper with the same work on bare engine objects. Setup must run first:
 * it keeps one model and the baselines' templates loaded, so the timed code finds its assets warm.
 * The create pair builds and destroys its models within one call, whereas the recolour pair works
 * on models that an iteration setup left in the shared arrays. Paired and LoaderCounts make their
 * own instance and call Setup and Cleanup themselves.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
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
/// each of 100 assembled models. Each has a baseline that builds or recolours the same engine objects by
/// hand from the same warm templates, without the model registry, its loaders or its recolour components;
/// <see cref="Paired"/> alternates each pair in one process (<c>--paired-models [rounds]</c>).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class ModelBenchmarks
{
    private const int Models = 100;
    /// <summary>
    /// Each name serves as the key in parts, the file name and the stem of the mesh node: "body"
    /// gives b/body.prefab.json with a child bodyMesh. The recolour pair relies on "body" and
    /// "bodyMesh", so rename them together.
    /// </summary>
    private static readonly string[] Slots = ["body", "face", "hair", "weapon"];

    /// <summary>
    /// Holds live models only between a create loop and the release loop that follows it;
    /// afterwards the ids are stale until the next create.
    /// </summary>
    private readonly int[] ids = new int[Models];
    private string dataRoot = "";
    private Engine engine = null!;
    private Dictionary<string, string> parts = null!;
    private int warmModel;
    /// <summary>
    /// Shared by both recolour benchmarks. It starts at 0 and then goes 1, 2, 1, 2; the values must
    /// match the ConfigId entries written in Setup, and scheme - 1 must be an index into
    /// byHandMatrices.
    /// </summary>
    private int scheme;

    private readonly SceneObject[] byHand = new SceneObject[Models];
    private readonly Renderer[] byHandBodies = new Renderer[Models];
    private readonly MaterialPropertyBlock byHandBlock = new();
    private readonly Matrix4x4[][] byHandMatrices = [new Matrix4x4[ChannelMixing.MaxMaskIndex], new Matrix4x4[ChannelMixing.MaxMaskIndex]];
    /// <summary>
    /// Loaders taken in Setup and given back only in Cleanup, which keeps the baselines' templates
    /// loaded between iterations.
    /// </summary>
    private readonly List<LoaderBase> byHandLoaders = [];
    private SceneObject avatarTemplate = null!;
    private SceneObject[] partTemplates = null!;
    private RuntimeAnimatorController controller = null!;
    private Texture maskTexture = null!;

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
        // Each asset gets a bundle of its own, named after its path plus ".k". The list before the
        // assets names the bundles it depends on and has to follow the "$asset" references in the
        // text: a part needs the skin material, which in turn needs the shader.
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
            // The path has no extension because CreateModel is given it that way; the bundle, the
            // asset and HoldFile add ".prefab.json" themselves.
            var path = $"b/{slot}";
            parts[slot] = path;
            // The renderer sits on a child and not on the part's root, which gives BuildByHand a
            // mesh to move. The bone names must exist in the avatar's hierarchy above.
            manifest.Add(BenchPackage.WriteBundle(folder, path + ".prefab.json.k", ["b/skin.mat.json.k"], [(path + ".prefab.json", $$"""
                {"name": "{{slot}}", "children": [{"name": "{{slot}}Mesh", "components": [{"type": "TarnEngine.Rendering.SkinnedMeshRenderer",
                  "sharedMaterials": [{"$asset": "b/skin.mat.json"}], "boneNames": ["Hips", "Spine", "Head", "RightHand"]}]}]}
                """)]));
        }
        BenchPackage.WriteManifest(folder, manifest);
        // The pack list is empty since no bundle here holds more than one asset. It and the
        // manifest must be on disk before the first model is created from them.
        File.WriteAllText(Path.Combine(folder, "bundle_pack_info.txt"), "");
        // One model stays for the whole run, so every template loader and its bundle stays warm.
        warmModel = ModelFactory.CreateModel("b/avatar", "b/hero.controller", parts);

        // The baselines' templates: the same pooled assets, held once for the run.
        avatarTemplate = (SceneObject)HoldFile("b/avatar.prefab.json");
        partTemplates = [.. Slots.Select(slot => (SceneObject)HoldFile(parts[slot] + ".prefab.json"))];
        controller = (RuntimeAnimatorController)HoldFile("b/hero.controller");
        var mask = LoaderFactory.LoadTexture("b/mask.png", LoaderMode.Sync, null);
        byHandLoaders.Add(mask);
        maskTexture = mask.Asset!;
        // The two sets differ, identity for scheme 1 and default matrices for scheme 2, so a
        // change of scheme writes different values.
        Array.Fill(byHandMatrices[0], Matrix4x4.identity);
        Array.Fill(byHandMatrices[1], default);
    }

    /// <summary>
    /// Loads synchronously and keeps the loader in byHandLoaders, so the asset stays referenced
    /// until Cleanup. A load without a result throws here, before a baseline could clone a null
    /// template.
    /// </summary>
    private object HoldFile(string url)
    {
        var loader = LoaderFactory.LoadFile(url, LoaderMode.Sync, null);
        byHandLoaders.Add(loader);
        return loader.ResultObject ?? throw new InvalidOperationException($"{url} did not load.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // References go first, then one step lets the released model be destroyed while the engine
        // still runs. The folder is deleted last, after the bundles read from it are unloaded.
        foreach (var loader in byHandLoaders)
            LoaderFactory.ReleaseLoader(loader);
        ModelFactory.ReleaseModel(warmModel);
        engine.Step();
        engine.Shutdown();
        AssetBundle.UnloadAllAssetBundles(true);
        Directory.Delete(dataRoot, recursive: true);
    }

    /// <summary>
    /// Builds the bundle directly because an image is binary, while the other assets are passed as
    /// text. It is written to memory first, so the hash in the manifest is taken from the very
    /// bytes that go to disk.
    /// </summary>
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
    [BenchmarkCategory("Create")]
    public int CreateAssembleRelease()
    {
        for (int i = 0; i < Models; i++)
            ids[i] = ModelFactory.CreateModel("b/avatar", "b/hero.controller", parts);
        // A second loop, so that all 100 models are alive together before the first is released.
        // The single step after it is shared out over them in the per-model figure.
        for (int i = 0; i < Models; i++)
            ModelFactory.ReleaseModel(ids[i]);
        engine.Step();
        return ids[^1];
    }

    /// <summary>The baseline: the same objects cloned, moved, bound and destroyed by hand.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Models)]
    [BenchmarkCategory("Create")]
    public int CreateAssembleReleaseByHand()
    {
        for (int i = 0; i < Models; i++)
            byHand[i] = BuildByHand();
        for (int i = 0; i < Models; i++)
        {
            byHand[i].SetActive(false);
            TarnEngine.Object.Destroy(byHand[i]);
        }
        // Destruction is finished by the step, so it has to stay inside the timed method to match
        // the frame counted in CreateAssembleRelease.
        engine.Step();
        return byHand[^1].GetInstanceID();
    }

    /// <summary>What a model is to the engine: the avatar clone, each part cloned under it with its skinned meshes moved beside it, the animator bound.</summary>
    private SceneObject BuildByHand()
    {
        var model = TarnEngine.Object.Instantiate(avatarTemplate, KResourceModule.GetTempLoadRoot().transform);
        model.name = "b/avatar";
        foreach (var template in partTemplates)
        {
            var part = TarnEngine.Object.Instantiate(template, model.transform);
            foreach (var skinned in part.GetComponentsInChildren<SkinnedMeshRenderer>(true))
            {
                // A renderer on the part's own root stays, as moving it would move the whole part.
                // Here body/bodyMesh becomes bodyMesh directly under the model, where
                // CreateModelsByHand looks for it.
                if (!ReferenceEquals(skinned.sceneObject, part))
                    skinned.transform.SetParent(model.transform, true);
            }
        }
        // The avatar template already carries an Animator, so adding one is only a fallback.
        // Binding comes last, once the meshes are in place and the controller is set.
        var animator = model.GetComponent<Animator>() ?? model.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        animator.Rebind();
        animator.Update(0.001f);
        return model;
    }

    /// <summary>
    /// Runs outside the timing, so Recolour is charged for recolouring alone and starts each
    /// iteration on models that have not been recoloured.
    /// </summary>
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
        // Lets the destruction happen here, untimed, and not in the next iteration.
        engine.Step();
    }

    /// <summary>One part of each of 100 models recoloured (a new scheme each time, so every renderer changes).</summary>
    [Benchmark(OperationsPerInvoke = Models)]
    [BenchmarkCategory("Recolour")]
    public bool Recolour()
    {
        bool ok = true;
        scheme = scheme == 1 ? 2 : 1;
        // &= does not short-circuit: after a failure the remaining models are still recoloured,
        // and the result is false if even one failed.
        for (int i = 0; i < Models; i++)
            ok &= RecolorHelper.ApplyRecoloration(ids[i], "body", scheme);
        return ok;
    }

    [IterationSetup(Target = nameof(RecolourByHand))]
    public void CreateModelsByHand()
    {
        for (int i = 0; i < Models; i++)
        {
            byHand[i] = BuildByHand();
            // Looks the renderer up ahead of time, so the search is not part of the baseline's
            // time. It depends on BuildByHand having moved the mesh up to the model.
            byHandBodies[i] = byHand[i].transform.Find("bodyMesh")!.sceneObject.GetComponent<Renderer>()!;
        }
    }

    [IterationCleanup(Target = nameof(RecolourByHand))]
    public void ReleaseModelsByHand()
    {
        for (int i = 0; i < Models; i++)
            TarnEngine.Object.Destroy(byHand[i]);
        engine.Step();
    }

    /// <summary>The baseline: the body renderer's own material copy given the keyword, mask and matrices, and its property block, by hand.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Models)]
    [BenchmarkCategory("Recolour")]
    public bool RecolourByHand()
    {
        scheme = scheme == 1 ? 2 : 1;
        // Scheme 1 takes set 0 and scheme 2 takes set 1.
        var matrices = byHandMatrices[scheme - 1];
        for (int i = 0; i < Models; i++)
        {
            var renderer = byHandBodies[i];
            var material = renderer.material!;
            material.EnableKeyword("_RECOLOR_ON");
            material.SetTexture(ChannelMixingComponent.Uniforms.RecolorMask, maskTexture);
            material.SetMatrixArray(ChannelMixingComponent.Uniforms.MixingMatricesName, matrices);
            // One block serves all 100 renderers, so it is cleared of the previous one's values.
            // Reading the renderer's own block before adding to it keeps properties already set
            // there.
            byHandBlock.Clear();
            renderer.GetPropertyBlock(byHandBlock);
            byHandBlock.SetTexture(ChannelMixingComponent.Uniforms.RecolorMask, maskTexture);
            byHandBlock.SetMatrixArray(ChannelMixingComponent.Uniforms.MixingMatricesName, matrices);
            renderer.SetPropertyBlock(byHandBlock);
        }
        return true;
    }

    /// <summary>
    /// Each case and its baseline alternating in one process, fresh models for every recolour round as in the
    /// BenchmarkDotNet run: per-model medians, the median of the per-round ratios and managed bytes per model.
    /// </summary>
    public static void Paired(int rounds)
    {
        // Needs at least one round, because Report takes minima and medians of the results.
        // Attributes have no effect on this path, so the iteration setups and cleanups are called
        // by hand below.
        var bench = new ModelBenchmarks();
        bench.Setup();
        try
        {
            Report("create, assemble, release", rounds,
                () => Time(() => bench.CreateAssembleRelease()),
                () => Time(() => bench.CreateAssembleReleaseByHand()));
            Report("recolour", rounds,
                () =>
                {
                    // Creating and releasing stay outside Time, which matches the untimed
                    // iteration hooks.
                    bench.CreateModels();
                    var r = Time(() => bench.Recolour());
                    bench.ReleaseModels();
                    return r;
                },
                () =>
                {
                    bench.CreateModelsByHand();
                    var r = Time(() => bench.RecolourByHand());
                    bench.ReleaseModelsByHand();
                    return r;
                });
        }
        finally
        {
            bench.Cleanup();
        }
    }

    private static void Report(string name, int rounds, Func<(double Us, double Bytes)> op, Func<(double Us, double Bytes)> baseline)
    {
        // Five unrecorded rounds let both sides get compiled and fill their caches before
        // measuring starts.
        for (int i = 0; i < 5; i++)
        {
            op();
            baseline();
        }
        var ops = new double[rounds];
        var bases = new double[rounds];
        var ratios = new double[rounds];
        var opBytes = new double[rounds];
        var baseBytes = new double[rounds];
        for (int i = 0; i < rounds; i++)
        {
            (ops[i], opBytes[i]) = op();
            (bases[i], baseBytes[i]) = baseline();
            // Each ratio compares neighbouring runs, so slow drift of the machine largely cancels
            // out. The median of these can differ from the ratio of the medians: times 10, 30, 20
            // against 10, 10, 20 give ratios 1, 3, 1 with median 1, though the medians are 20 and
            // 10.
            ratios[i] = ops[i] / bases[i];
        }
        Console.WriteLine(
            $"{name}: {Median(ops):F1} us per model, by hand {Median(bases):F1} us; ratio median {Median(ratios):F2}x "
            + $"(min {ratios.Min():F2}x, max {ratios.Max():F2}x) over {rounds} rounds; {Median(opBytes):F0} B against {Median(baseBytes):F0} B per model");
    }

    private static (double Us, double Bytes) Time(Action run)
    {
        // A collection owed by the previous side would otherwise land in this one.
        GC.Collect();
        // Finalizers from earlier runs finish before the clock starts, so they do not compete with
        // the timed work.
        GC.WaitForPendingFinalizers();
        // Counts managed bytes of this thread only; work on other threads can show in the time but
        // not in the bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        run();
        // The action must handle exactly 100 models for this to hold: a run of 2,500 us is
        // reported as 25 us per model.
        double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / Models;
        return (us, (double)(GC.GetAllocatedBytesForCurrentThread() - before) / Models);
    }

    private static double Median(double[] values)
    {
        // Sorts a copy, since the caller's arrays are ordered by round. An odd count gives the
        // middle value; an even one gives the upper of the two middle values, so 4 values yield
        // the third smallest. An empty array throws.
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>The warm model's loaders after a release-and-collect of 100 models: the pool is back to the warm model's own references.</summary>
    public static string LoaderCounts()
    {
        var bench = new ModelBenchmarks();
        bench.Setup();
        var avatar = LoaderFactory.LoadFile("b/avatar.prefab.json", LoaderMode.Sync, null);
        // Loading and releasing at once gets hold of the pooled loader without adding a lasting
        // reference, so the counts read below are those of its other holders.
        LoaderFactory.ReleaseLoader(avatar);
        int before = avatar.RefCount;
        bench.CreateAssembleRelease();
        LoaderFactory.LastGcTime = -1f;
        bench.engine.Step();
        int after = avatar.RefCount;
        ModelFactory.ReleaseModel(bench.warmModel);
        bench.engine.Step();
        // Setup's own hold on this template through HoldFile lasts until Cleanup, so the count
        // read here still includes it.
        int released = avatar.RefCount;
        bench.Cleanup();
        return $"avatar loader references: {before} with the warm model, {after} after 100 models, {released} once the warm model is released";
    }
}
