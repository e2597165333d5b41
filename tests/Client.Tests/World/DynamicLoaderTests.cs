/*
 * Exercises the streaming of world chunks round a followed target, with small bundles built for
 * the run. The constructor lays out an 8 by 8 grid, writes the manifest and the file list, and
 * starts the game object whose child holds the shown chunks. The tests then move the target, run
 * frames through the environment, and read which chunks are loading, queued, shown or cached. The
 * loader is reached through static members, so Dispose destroys it before the environment that
 * served its bundles goes away.
 */
using System.Collections;
using Quarnel;
using Tarn.Client.Tests.Assets;
using Tessaline;
using TarnEngine;
using TarnEngine.Rendering;
using VeskFramework.DynamicWorld;

namespace Client.Tests.World;

public sealed class DynamicLoaderTests : IDisposable
{
    /// <summary>
    /// The start-up hooks end at once and the patch hooks do nothing, so the component only
    /// provides the game instance under which WorldChunksParent is found.
    /// </summary>
    private sealed class Root : TessalineGame
    {
        public override IEnumerator OnBeforeInit() { yield break; }
        public override IEnumerator OnGameStart() { yield break; }
        public override string GetRemotePatchUrl(string serverMark) => string.Empty;
        public override void GetRemotePatchVersion(string url, TarnEngine.Lua.LuaFunctionRef? callback) { }
    }

    private readonly LoaderEnvironment env = new();
    private readonly SceneObject target = new("player");

    public DynamicLoaderTests()
    {
        var names = new List<string>();
        for (int x = 1; x <= 8; x++)
        {
            for (int z = 1; z <= 8; z++)
            {
                string name = DynamicLoader.ChunkName(x, z);
                // (8, 8) is listed but has no bundle: a chunk that fails to load.
                if (x != 8 || z != 8)
                    env.AddBundle(name + ".k", [], (name, LoaderEnvironment.Text($$"""{"name": "chunk{{x}}_{{z}}"}""")));
                names.Add(name + ".k");
            }
        }
        env.WriteManifest();
        File.WriteAllText(Path.Combine(env.PackageFolder, LuaEngine.GameConst.CurFiles), string.Join("\r\n", names) + "\r\n");
        TessalineGame.ScriptHost = new NullScriptHost();
        new SceneObject("TessalineGame").AddComponent<Root>();
        // With chunks of 70 by 70, the position 300 used below gives 300 / 70 = 4.28 and so falls
        // in chunk 5 on both axes.
        DynamicLoader.SetChunkSize(70f, 70f);
        DynamicLoader.PreLoadingChunkNumTarget = 3;
    }

    public void Dispose()
    {
        DynamicLoader.DestroyDynamicLoader();
        TessalineGame.ScriptHost = null;
        env.Dispose();
    }

    private static string C(int x, int z) => DynamicLoader.ChunkName(x, z);

    /// <summary>
    /// Waits for the load in flight as well as the queue. A chunk that fails also leaves both, so
    /// this ends for the window at (8, 8) too.
    /// </summary>
    private void Settle(DynamicLoader loader) =>
        env.StepUntil(() => loader.LoadingChunk.Length == 0 && loader.QueuedChunks.Count == 0);

    /// <summary>
    /// The lower edge belongs to the chunk: 69.9 / 70 rounds down to 0 and gives chunk 1, while 70
    /// / 70 is exactly 1 and gives chunk 2.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f, 1, 1)]
    [InlineData(69.9f, 10f, 1, 1)]
    [InlineData(70f, 10f, 2, 1)]
    public void Positions_fall_in_chunks_counted_from_one(float x, float z, int cx, int cz) =>
        Assert.Equal((cx, cz), DynamicLoader.ChunkOf(new Vector3(x, 0f, z)));

    [Fact]
    public void A_pre_load_counts_the_first_shown_chunks_and_then_follows_the_target()
    {
        var loader = DynamicLoader.GetDynamicLoader();
        target.transform.position = new Vector3(300f, 0f, 300f);
        loader.SetFollowTarget(target.transform);
        Assert.Equal(DynamicLoader.LoaderState.PreLoading, loader.State);
        // The window is the 3 by 3 block round chunk (5, 5). One of its nine chunks is already
        // loading, which leaves eight in the queue.
        Assert.Equal(8, loader.QueuedChunks.Count);
        var ratios = new List<float> { loader.getPreloadingRatio() };
        // Samples the ratio once per newly shown chunk. With a target of 3 it climbs in quarters
        // and reaches 1 at the fourth chunk, well before the ninth is in.
        while (loader.ShownChunks.Count < 4)
        {
            int shown = loader.ShownChunks.Count;
            env.StepUntil(() => loader.ShownChunks.Count > shown);
            ratios.Add(loader.getPreloadingRatio());
        }
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f, 1f }, ratios);
        Settle(loader);
        Assert.Equal(DynamicLoader.LoaderState.Loaded, loader.State);
        Assert.Equal(9, loader.ShownChunks.Count);
        Assert.All(loader.ShownChunks.Values, c => Assert.Equal("WorldChunksParent", c.transform.parent!.sceneObject.name));
    }

    [Fact]
    public void Chunks_leaving_the_window_are_cached_nearest_first_and_served_again_without_a_load()
    {
        var loader = DynamicLoader.GetDynamicLoader();
        target.transform.position = new Vector3(300f, 0f, 300f);
        loader.SetFollowTarget(target.transform);
        Settle(loader);

        // 351 / 70 is just over 5, so the target enters column 6 and the window becomes columns 5
        // to 7. Column 4 leaves it and column 7 has to be loaded.
        target.transform.position = new Vector3(351f, 0f, 300f);
        env.Step();
        Assert.Equal(new[] { C(4, 4), C(4, 6), C(4, 5) }, loader.CachedChunks); // in the order they were put
        Assert.Equal(C(7, 4), loader.LoadingChunk);
        Assert.Equal(new[] { C(7, 5), C(7, 6) }, loader.QueuedChunks);
        Assert.All(loader.CachedChunks, n => Assert.False(loader.ShownChunks.ContainsKey(n)));
        Settle(loader);

        // Stepping back under 350 returns the window to columns 4 to 6. The cache holds four:
        // three old chunks plus three new ones push out the two oldest, and taking (4, 5) back
        // leaves three. (4, 5) was put in last, so it outlived its neighbours.
        target.transform.position = new Vector3(349f, 0f, 300f);
        env.Step();
        // Caching the three of column 7 evicted (4, 4) and then (4, 6); (4, 5) came back out of the cache.
        Assert.Equal(new HashSet<string> { C(7, 4), C(7, 5), C(7, 6) }, loader.CachedChunks.ToHashSet());
        Assert.Equal(C(4, 4), loader.LoadingChunk);
        Assert.Equal(new[] { C(4, 6) }, loader.QueuedChunks);
        Assert.True(loader.ShownChunks[C(4, 5)].activeSelf);
    }

    [Fact]
    public void Chunks_that_leave_while_queued_or_loading_are_never_shown_and_a_failed_chunk_does_not_stop_the_queue()
    {
        var loader = DynamicLoader.GetDynamicLoader();
        target.transform.position = new Vector3(10f, 0f, 10f);
        loader.SetFollowTarget(target.transform);
        Assert.Equal(C(1, 1), loader.LoadingChunk);
        // Far away before anything completed: the queued ones are dropped, the one in flight goes to the cache.
        target.transform.position = new Vector3(500f, 0f, 500f);
        // Called directly instead of running a frame, so the window moves while (1, 1) is still in
        // flight.
        loader.PreLoad();
        Assert.DoesNotContain(C(1, 2), loader.QueuedChunks);
        Settle(loader);
        Assert.Contains(C(1, 1), loader.CachedChunks);
        Assert.False(loader.ShownChunks.ContainsKey(C(1, 1)));
        // The window at (8, 8) holds the chunk that cannot load: the others still arrive.
        Assert.Equal((8, 8), loader.CurrentChunk);
        Assert.Equal(3, loader.ShownChunks.Count);
        Assert.Contains(env.Logs, l => l.Message.Contains("did not load", StringComparison.Ordinal));
    }

    [Fact]
    public void Releasing_keeps_at_most_the_near_block_and_a_full_release_leaves_nothing()
    {
        var loader = DynamicLoader.GetDynamicLoader();
        LightmapSettings.lightmaps = [new LightmapData()];
        target.transform.position = new Vector3(300f, 0f, 300f);
        loader.SetFollowTarget(target.transform);
        Settle(loader);
        // Passing true keeps four of the nine chunks in the cache; the shown set and the lightmaps
        // are still emptied.
        loader.ReleaseAllChunks(true);
        Assert.Equal(4, loader.CachedChunks.Count());
        Assert.Empty(loader.ShownChunks);
        Assert.Empty(LightmapSettings.lightmaps);
        Assert.Equal(DynamicLoader.LoaderState.Unloaded, loader.State);

        // The four kept chunks are shown within this call, before any frame has run.
        loader.SetFollowTarget(target.transform);
        Assert.Equal(4, loader.ShownChunks.Count);
        loader.ReleaseAllChunks(false);
        // The chunk objects are counted only after a frame has passed, which gives their removal
        // time to take effect.
        env.Step();
        Assert.Empty(loader.CachedChunks);
        Assert.Equal(0, TessalineGame.Instance!.GetChildByName("WorldChunksParent").childCount);
        Assert.Equal(1f, loader.getPreloadingRatio());
    }
}
