/*
 * Measures the life of 200 windows through UIModule against the same work done directly on engine
 * objects. Setup starts a headless engine over a temporary data root, writes a one-template bundle
 * with its manifest and installs the module; both benchmarks share that engine and bundle file.
 * Each creates, shows, hides and destroys in separate passes, so all 200 exist at once, and each
 * steps the engine after the destroys.
 */
using BenchmarkDotNet.Attributes;
using Quarnel;
using Quarnel.UI;
using TarnEngine;
using TarnEngine.Fonts;
using TarnEngine.Hosting;

namespace Tarn.Benchmarks;

/// <summary>
/// The window registry: 200 windows created from one template, shown, hidden and destroyed, then the
/// loader collection; the object-loader count must be back to zero. The baseline does the same to the
/// engine's objects by hand: the bundle opened and its template loaded, 200 clones under one root shown,
/// hidden and destroyed, the bundle unloaded.
/// </summary>
[MemoryDiagnoser]
public class UIWindowBenchmarks
{
    private const int Windows = 200;
    private const string Template = """
        {"name": "Bag", "layer": 5, "rectTransform": {},
         "components": [{"type": "TarnEngine.UI.Canvas"}, {"type": "TarnEngine.UI.CanvasScaler", "referenceResolution": [1920, 1080]}],
         "children": [{"name": "Title", "layer": 5, "rectTransform": {}, "components": [{"type": "TarnEngine.UI.Image"}]},
                      {"name": "Body", "layer": 5, "rectTransform": {}, "children": [{"name": "Icon", "layer": 5, "rectTransform": {}, "components": [{"type": "TarnEngine.UI.Image"}]}]}]}
        """;

    private readonly int[] uids = new int[Windows];
    private string dataRoot = "";
    private Engine engine = null!;
    private string bundlePath = "";
    private SceneObject byHandRoot = null!;
    private readonly SceneObject[] byHand = new SceneObject[Windows];

    [GlobalSetup]
    public void Setup()
    {
        // The controller's script-handle types reach the Lua library's imports.
        TarnEngine.Lua.LuaLibrary.EnsureLoaded();
        dataRoot = Directory.CreateTempSubdirectory("tarn-bench-ui-").FullName;
        Application.dataRoot = dataRoot;
        engine = Engine.Start(new HeadlessHost(new RaylibGlyphRasteriser()));
        KResourceModule.CreateKResourceModule();
        var folder = Path.Combine(Application.streamingAssetsPath, "bundles", "linux");
        Directory.CreateDirectory(folder);
        // WriteBundle runs first, as the argument, and its result goes into the manifest. The
        // asset name given here must match the one the by-hand benchmark loads.
        BenchPackage.WriteManifest(folder, [BenchPackage.WriteBundle(folder, "ui/bag.prefab.json.k", [], [("ui/bag.prefab.json", Template)])]);
        File.WriteAllText(Path.Combine(folder, "bundle_pack_info.txt"), "");
        bundlePath = Path.Combine(folder, "ui/bag.prefab.json.k");
        // Parent of the by-hand clones, kept across invocations; only its children are destroyed.
        byHandRoot = new SceneObject("ByHandWindows");
        UIModule.Instance = new UIModule();
    }

    /// <summary>
    /// Times are reported per window: an invocation of 20 ms reads as 0.1 ms, with the closing
    /// engine step spread over the 200.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Windows)]
    public int CreateShowHideDestroy()
    {
        for (int i = 0; i < Windows; i++)
            uids[i] = UIModule.CreateUIWindow("bag", null, false, 0);
        for (int i = 0; i < Windows; i++)
            UIModule.SetUIVisible(uids[i], true);
        for (int i = 0; i < Windows; i++)
            UIModule.SetUIVisible(uids[i], false);
        for (int i = 0; i < Windows; i++)
            UIModule.DestroyUI(uids[i]);
        // Reset before the step because the count is read right after it: the loaders have this
        // one frame to be collected.
        LoaderFactory.LastGcTime = -1f;
        engine.Step();
        var left = LoaderFactory.Instance.GetCount<LoaderObject>();
        if (left != 0)
            throw new InvalidOperationException($"{left} template loaders are left after destroying every window.");
        return left;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Windows)]
    public int ByHandCloneShowHideDestroy()
    {
        // Opened anew in each invocation, since the previous one ended by unloading it; opening
        // and template loading are therefore part of the baseline's time.
        var bundle = AssetBundle.LoadFromFile(bundlePath) ?? throw new InvalidOperationException("The window bundle did not open.");
        var template = bundle.LoadAsset<SceneObject>("ui/bag.prefab.json") ?? throw new InvalidOperationException("No window template.");
        for (int i = 0; i < Windows; i++)
            byHand[i] = TarnEngine.Object.Instantiate(template, byHandRoot.transform);
        for (int i = 0; i < Windows; i++)
            byHand[i].SetActive(true);
        for (int i = 0; i < Windows; i++)
            byHand[i].SetActive(false);
        for (int i = 0; i < Windows; i++)
            TarnEngine.Object.Destroy(byHand[i]);
        engine.Step();
        // Comes after the step, so the destroyed clones have had their frame before the bundle and
        // its loaded objects go.
        bundle.Unload(true);
        return byHand[^1].GetInstanceID();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Teardown order: the module, the engine, the bundles, and last the directory that Setup
        // created.
        UIModule.Instance = null;
        engine.Shutdown();
        AssetBundle.UnloadAllAssetBundles(true);
        Application.dataRoot = null!;
        Directory.Delete(dataRoot, recursive: true);
    }
}
