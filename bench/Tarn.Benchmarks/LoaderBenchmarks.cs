using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Quarnel;
using TarnEngine;
using TarnEngine.Fonts;
using TarnEngine.Hosting;

namespace Tarn.Benchmarks;

/// <summary>
/// The loader pool: a hit on an already pooled loader, and 100 templates from 20 pack bundles that
/// share two dependency bundles, loaded asynchronously through the pool and straight from the engine. The hit's
/// baseline asks the engine's open bundle for the same asset again.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class LoaderBenchmarks
{
    private const int PackCount = 20;
    private const int TemplatesPerPack = 5;
    private static readonly string[] SharedBundles = ["shared/textures.k", "shared/fonts.k"];

    private readonly List<string> templateUrls = [];
    private string dataRoot = "";
    private Engine engine = null!;
    private LoaderObject pooled = null!;
    private AssetBundle soloBundle = null!;
    private string packageFolder = "";

    [GlobalSetup]
    public void Setup()
    {
        dataRoot = Directory.CreateTempSubdirectory("tarn-bench-loaders-").FullName;
        Application.dataRoot = dataRoot;
        engine = Engine.Start(new HeadlessHost(new RaylibGlyphRasteriser()));
        KResourceModule.CreateKResourceModule();
        packageFolder = Path.Combine(Application.streamingAssetsPath, "bundles", "linux");
        Directory.CreateDirectory(packageFolder);

        var manifest = new List<AssetBundleManifestEntry>();
        foreach (var shared in SharedBundles)
            manifest.Add(BenchPackage.WriteBundle(packageFolder, shared, [], [(shared.Replace(".k", ".txt", StringComparison.Ordinal), new string('x', 4096))]));
        var packList = new StringBuilder();
        for (int p = 0; p < PackCount; p++)
        {
            var pack = $"ui/pack{p}.k";
            packList.Append("::").Append(pack).Append('\n');
            var assets = new List<(string, string)>();
            for (int t = 0; t < TemplatesPerPack; t++)
            {
                var path = $"ui/pack{p}/window{t}.prefab.json";
                templateUrls.Add(path);
                packList.Append(path).Append('\n');
                assets.Add((path, $$"""{"name": "Window{{t}}", "children": [{"name": "Title"}, {"name": "Body", "children": [{"name": "Icon"}]}]}"""));
            }
            manifest.Add(BenchPackage.WriteBundle(packageFolder, pack, SharedBundles, assets));
        }
        File.WriteAllText(Path.Combine(packageFolder, "bundle_pack_info.txt"), packList.ToString());

        // The pooled-hit template lives in a bundle of its own, so the engine baseline can open the others.
        manifest.Add(BenchPackage.WriteBundle(packageFolder, "ui/solo.prefab.json.k", [], [("ui/solo.prefab.json", """{"name": "Solo"}""")]));
        BenchPackage.WriteManifest(packageFolder, manifest);
        pooled = LoaderFactory.LoadObject("ui/solo.prefab.json", LoaderMode.Sync, null);
        soloBundle = AssetBundle.GetAllLoadedAssetBundles().First(b => b.Contains("ui/solo.prefab.json"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        engine.Shutdown();
        AssetBundle.UnloadAllAssetBundles(true);
        Directory.Delete(dataRoot, recursive: true);
    }

    /// <summary>1,000 synchronous requests for a loader that is already pooled, each given back.</summary>
    [Benchmark(OperationsPerInvoke = 1000)]
    [BenchmarkCategory("Hit")]
    public int PooledSyncHit()
    {
        var url = pooled.Url;
        int sum = 0;
        for (int i = 0; i < 1000; i++)
        {
            var loader = LoaderFactory.LoadObject(url, LoaderMode.Sync, null);
            sum += loader.RefCount;
            LoaderFactory.ReleaseLoader(loader);
        }
        return sum;
    }

    /// <summary>The baseline of the hit: 1,000 requests of the same asset from the engine's bundle that already loaded it.</summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = 1000)]
    [BenchmarkCategory("Hit")]
    public int EngineRepeatLoadAsset()
    {
        int found = 0;
        for (int i = 0; i < 1000; i++)
        {
            if (soloBundle.LoadAsset<SceneObject>("ui/solo.prefab.json") is not null)
                found++;
        }
        return found;
    }

    /// <summary>100 templates through the pool, asynchronously; then released and collected.</summary>
    [Benchmark]
    [BenchmarkCategory("Templates")]
    public int PoolAsyncTemplates()
    {
        var loaders = new LoaderObject[templateUrls.Count];
        for (int i = 0; i < loaders.Length; i++)
            loaders[i] = LoaderFactory.LoadObject(templateUrls[i], LoaderMode.Async, null);
        int loaded = 0;
        while (loaded < loaders.Length)
        {
            engine.Step();
            loaded = 0;
            foreach (var l in loaders)
                loaded += l.IsCompleted ? 1 : 0;
        }
        foreach (var l in loaders)
            LoaderFactory.ReleaseLoader(l);
        LoaderFactory.Instance.DoGarbageCollect();
        return loaded;
    }

    /// <summary>The same 100 templates straight from the engine's bundles, dependencies opened first.</summary>
    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Templates")]
    public int EngineAsyncTemplates()
    {
        var names = new List<string>(SharedBundles);
        for (int p = 0; p < PackCount; p++)
            names.Add($"ui/pack{p}.k");
        var opens = names.Select(n => AssetBundle.LoadFromFileAsync(Path.Combine(packageFolder, n))).ToArray();
        while (opens.Any(o => !o.isDone))
            engine.Step();
        var requests = new List<AssetBundleRequest>();
        for (int p = 0; p < PackCount; p++)
        {
            var bundle = opens[SharedBundles.Length + p].assetBundle!;
            for (int t = 0; t < TemplatesPerPack; t++)
                requests.Add(bundle.LoadAssetAsync($"window{t}.prefab.json"));
        }
        while (requests.Any(r => !r.isDone))
            engine.Step();
        int loaded = requests.Count(r => r.asset != null);
        foreach (var o in opens)
            o.assetBundle!.Unload(true);
        return loaded;
    }
}
