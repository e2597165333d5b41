using System.Collections;
using System.Diagnostics;
using Quarnel;
using Tessaline;
using TarnEngine;
using TarnEngine.Fonts;
using TarnEngine.Hosting;
using TarnEngine.Rendering;
using VeskFramework.DynamicWorld;

namespace Tarn.Benchmarks;

/// <summary>
/// A walker crosses the demo's streamed 4 x 4 world (40-unit chunks) row by row at 9 units a second,
/// with a main camera behind it for the distance levels, while the chunk streamer
/// loads, caches and releases chunks from the built package (build/package; run scripts/build-content.sh
/// first). Each frame's wall time is recorded; the report gives the median and the worst frame, and the
/// frames above twice the median. A first crossing warms up the code paths and is not counted.
/// Run with <c>--world-cross</c> on the headless host (no drawing: the frame is the streaming and the
/// scripts' frame alone), or <c>--world-cross window</c> in a 1280 x 720 window that draws the world.
/// </summary>
public static class WorldCrossBenchmark
{
    private const float Chunk = 40f;
    private const float Low = 800f;
    private const float Speed = 9f;

    private sealed class Root : TessalineGame
    {
        public override IEnumerator OnBeforeInit() { yield break; }
        public override IEnumerator OnGameStart() { yield break; }
        public override string GetRemotePatchUrl(string serverMark) => string.Empty;
        public override void GetRemotePatchVersion(string url, TarnEngine.Lua.LuaFunctionRef? callback) { }
    }

    public static void Run(bool window)
    {
        string package = Path.Combine(RepoRoot(), "build", "package");
        if (!File.Exists(Path.Combine(package, "bundles", "linux", "cur_files_info.txt")))
            throw new InvalidOperationException("Build the content first: bash scripts/build-content.sh Release");
        EngineLog.sink = null;
        string data = Directory.CreateTempSubdirectory("tarn-bench-world-").FullName;
        Application.dataRoot = data;
        Application.streamingAssetsPath = package;
        var engine = window ? Engine.Start(SceneBench.OpenWindow("world crossing")) : Engine.Start(new HeadlessHost(new RaylibGlyphRasteriser()));
        try
        {
            KResourceModule.CreateKResourceModule();
            TessalineGame.ScriptHost = new IdleScriptHost();
            new SceneObject("TessalineGame").AddComponent<Root>();
            var camera = new SceneObject("Main Camera") { tag = "MainCamera" };
            var view = camera.AddComponent<TarnEngine.Rendering.Camera>();
            view.farClipPlane = 120f;
            var sun = new SceneObject("Sun");
            sun.transform.rotation = Quaternion.Euler(50f, -30f, 0f);
            sun.AddComponent<Light>().type = LightType.Directional;
            var walker = new SceneObject("walker");
            for (int i = 0; i < 10; i++)
                engine.Step();

            var warm = Cross(engine, walker.transform, camera.transform);
            DynamicLoader.DestroyDynamicLoader();
            for (int i = 0; i < 120; i++)
                engine.Step();
            var frames = Cross(engine, walker.transform, camera.transform);

            Report("warm-up crossing (not counted)", warm);
            Report("measured crossing", frames);
        }
        finally
        {
            DynamicLoader.DestroyDynamicLoader();
            TessalineGame.ScriptHost = null;
            engine.Shutdown();
            AssetBundle.UnloadAllAssetBundles(true);
            Directory.Delete(data, recursive: true);
        }
    }

    // Row by row along the chunks' centre lines, the way the demo's wanderer goes; the camera 12 units behind and 10 up.
    private static List<(double Ms, bool Streamed)> Cross(Engine engine, Transform walker, Transform camera)
    {
        var route = new List<Vector3>();
        for (int row = 0; row < 4; row++)
        {
            float z = Low + Chunk * (row + 0.5f);
            float a = Low + Chunk * 0.5f, b = Low + Chunk * 3.5f;
            route.Add(new Vector3(row % 2 == 0 ? a : b, 0f, z));
            route.Add(new Vector3(row % 2 == 0 ? b : a, 0f, z));
        }
        walker.position = route[0];
        DynamicLoader.SetChunkSize(Chunk, Chunk);
        var loader = DynamicLoader.GetDynamicLoader();
        loader.SetFollowTarget(walker);
        // The pre-load, as a loading screen would wait for it.
        for (int i = 0; i < 100_000 && loader.State != DynamicLoader.LoaderState.Loaded; i++)
            engine.Step();

        var times = new List<(double, bool)>(4096);
        var watch = new Stopwatch();
        float step = Speed / 60f;
        for (int leg = 1; leg < route.Count; leg++)
        {
            var goal = route[leg];
            while (true)
            {
                var p = walker.position;
                var d = goal - p;
                float left = d.magnitude;
                walker.position = left <= step ? goal : p + d / left * step;
                var dir = left > 0f ? d / left : Vector3.forward;
                camera.position = walker.position - dir * 12f + Vector3.up * 10f;
                // A frame streamed when a load completed in it (the one clone of the frame) or the cache served a chunk.
                string loading = loader.LoadingChunk;
                int shown = loader.ShownChunks.Count;
                watch.Restart();
                engine.Step();
                watch.Stop();
                bool streamed = loader.LoadingChunk != loading || loader.ShownChunks.Count != shown;
                times.Add((watch.Elapsed.TotalMilliseconds, streamed));
                if (left <= step)
                    break;
            }
        }
        return times;
    }

    private static void Report(string title, List<(double Ms, bool Streamed)> frames)
    {
        var sorted = frames.Select(f => f.Ms).OrderBy(t => t).ToList();
        double median = sorted[sorted.Count / 2];
        var streamed = frames.Where(f => f.Streamed).Select(f => f.Ms).OrderBy(t => t).ToList();
        var quiet = frames.Where(f => !f.Streamed).Select(f => f.Ms).OrderBy(t => t).ToList();
        Console.WriteLine($"{title}: {frames.Count} frames, median {median:F3} ms, worst {sorted[^1]:F3} ms ({sorted[^1] / median:F2}x median), p99 {sorted[(int)(sorted.Count * 0.99)]:F3} ms");
        Console.WriteLine($"  {streamed.Count} frames that streamed a chunk: median {streamed[streamed.Count / 2]:F3} ms, worst {streamed[^1]:F3} ms ({streamed[^1] / median:F2}x median), above 2x median: {streamed.Count(t => t > 2 * median)}");
        Console.WriteLine($"  {quiet.Count} other frames: worst {quiet[^1]:F3} ms ({quiet[^1] / median:F2}x median), above 2x median: {quiet.Count(t => t > 2 * median)}");
    }

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tarn.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("Run from inside the repository.");
    }
}
