using Quarnel;
using TarnEngine;

namespace Tarn.Client.Tests.Assets;

public sealed class LoaderPoolTests : IDisposable
{
    private readonly LoaderEnvironment env = new();

    public LoaderPoolTests()
    {
        File.WriteAllText(Path.Combine(env.PackageFolder, "notes.txt"), "hello");
        env.AddBundle("ui/logo.png.k", [], ("ui/logo.png", LoaderEnvironment.Png(2, 2)));
        env.WriteManifest();
    }

    public void Dispose() => env.Dispose();

    [Fact]
    public void A_loader_takes_the_loaders_it_is_made_from_from_its_own_pool_and_gives_them_back_there()
    {
        var pool = new LoaderFactory(env.Module);

        var texture = pool.Load<LoaderTexture>("ui/logo.png", LoaderMode.Sync, null);

        Assert.True(texture.IsCompleted);
        Assert.NotNull(texture.ResultObject);
        Assert.Equal((1, 1), (pool.GetCount<LoaderFile>(), pool.GetCount<LoaderAsset>()));
        Assert.Equal((0, 0), (LoaderFactory.Instance.GetCount<LoaderFile>(), LoaderFactory.Instance.GetCount<LoaderAsset>()));
        texture.ForceDispose();
        Assert.Contains(pool.UnUsesLoaders.Keys, l => l is LoaderFile);
        Assert.Empty(LoaderFactory.Instance.UnUsesLoaders);
    }

    [Fact]
    public void Urls_differing_in_case_share_a_loader_and_sync_and_async_loaders_are_separate()
    {
        var async1 = LoaderFactory.LoadAsset("ui/logo.png.k", LoaderMode.Async, null);
        var async2 = LoaderFactory.LoadAsset("UI/Logo.PNG.k", LoaderMode.Async, null);
        Assert.Same(async1, async2);
        Assert.Equal("ui/logo.png.k", async1.Url);
        Assert.Equal(2, async1.RefCount);
        Assert.False(async1.IsCompleted);

        // A synchronous request does not wait for the pending asynchronous loader.
        var sync = LoaderFactory.LoadAsset("ui/logo.png.k", LoaderMode.Sync, null);
        Assert.NotSame(async1, sync);
        Assert.True(sync.IsCompleted);
        Assert.NotNull(sync.Bundle);

        // From now on the synchronous loader serves every request.
        Assert.Same(sync, LoaderFactory.LoadAsset("ui/logo.png.k", LoaderMode.Async, null));
        Assert.Equal(1, LoaderFactory.Instance.GetCount<LoaderAsset>());

        // Different kinds never share, even for one url.
        Assert.NotSame(LoaderFactory.LoadFile("ui/logo.png", LoaderMode.Sync, null), LoaderFactory.LoadTexture("ui/logo.png", LoaderMode.Sync, null));
        Assert.Same(LoaderFactory.LoadFile("ui/logo.png", LoaderMode.Sync, null), LoaderFactory.LoadSprite("UI/logo.png", LoaderMode.Sync, null));
    }

    [Fact]
    public void Callbacks_run_in_order_once_and_at_once_on_a_completed_loader()
    {
        var calls = new List<string>();
        var first = LoaderFactory.LoadAsset("ui/logo.png.k", LoaderMode.Async, (ok, l) => calls.Add("first " + ok));
        LoaderFactory.LoadAsset("ui/logo.png.k", LoaderMode.Async, (ok, l) => calls.Add("second " + ok));
        Assert.Empty(calls);
        env.StepUntil(() => first.IsCompleted);
        Assert.Equal(["first True", "second True"], calls);

        LoaderFactory.LoadAsset("ui/logo.png.k", LoaderMode.Async, (ok, l) => calls.Add("late " + ok));
        Assert.Equal("late True", calls[^1]);
        env.Step(3);
        Assert.Equal(3, calls.Count);

        // A synchronous load has called back before it returns.
        bool? syncOk = null;
        LoaderFactory.LoadBytes("notes.txt", LoaderMode.Sync, (ok, l) => syncOk = ok);
        Assert.True(syncOk);
    }

    [Fact]
    public void Release_parks_once_and_a_parked_loader_is_reused_until_the_collection()
    {
        var loader = LoaderFactory.LoadBytes("notes.txt", LoaderMode.Sync, null);
        LoaderFactory.ReleaseLoader(loader);
        Assert.True(loader.IsReadyDisposed);
        Assert.True(LoaderFactory.Instance.UnUsesLoaders.ContainsKey(loader));

        // A second release only lowers the count.
        Assert.False(loader.Release());
        Assert.Equal(-1, loader.RefCount);

        // Asked for again before the collection: unparked, with its result.
        var again = LoaderFactory.LoadBytes("NOTES.txt", LoaderMode.Sync, null);
        Assert.Same(loader, again);
        Assert.False(again.IsReadyDisposed);
        Assert.Equal("hello"u8.ToArray(), again.Bytes);
        Assert.Equal(0, again.RefCount);

        // A count below zero is reset to 0 before parking in development builds.
        LoaderFactory.ReleaseLoader(again);
        Assert.Equal(0, again.RefCount);
        Assert.True(again.IsReadyDisposed);

        env.Collect();
        Assert.True(loader.IsDisposed);
        Assert.Null(loader.Bytes);
        Assert.Equal(0, LoaderFactory.Instance.GetCount<LoaderBytes>());
        Assert.NotSame(loader, LoaderFactory.LoadBytes("notes.txt", LoaderMode.Sync, null));
    }

    [Fact]
    public void The_collection_runs_every_five_seconds_here_and_gcNow_asks_for_the_next_frame()
    {
        Assert.Equal(5f, LoaderFactory.GcIntervalFor(debugBuild: true));
        Assert.Equal(10f, LoaderFactory.GcIntervalFor(debugBuild: false));
#if DEBUG
        Assert.Equal(5f, LoaderFactory.GcIntervalTime);
#else
        Assert.Equal(10f, LoaderFactory.GcIntervalTime);
#endif
        env.Step(); // the first check collects and starts the clock
        float start = LoaderFactory.LastGcTime;
        Assert.NotEqual(-1f, start);

        var loader = LoaderFactory.LoadBytes("notes.txt", LoaderMode.Sync, null);
        LoaderFactory.ReleaseLoader(loader);
        env.StepUntil(() => Time.time - start >= LoaderFactory.GcIntervalTime - 0.1f, 1000);
        Assert.False(loader.IsDisposed);
        env.StepUntil(() => loader.IsDisposed, 20);
        Assert.True(LoaderFactory.LastGcTime - start >= LoaderFactory.GcIntervalTime);

        var urgent = LoaderFactory.LoadBytes("notes.txt", LoaderMode.Sync, null);
        LoaderFactory.ReleaseLoader(urgent, gcNow: true);
        Assert.False(urgent.IsDisposed);
        env.Step();
        Assert.True(urgent.IsDisposed);
    }

    [Fact]
    public void A_loader_released_while_loading_completes_as_an_error_without_calling_back()
    {
        bool called = false;
        var loader = LoaderFactory.LoadAsset("ui/logo.png.k", LoaderMode.Async, (ok, l) => called = true);
        LoaderFactory.ReleaseLoader(loader);
        env.StepUntil(() => loader.IsCompleted || loader.IsDisposed);
        Assert.False(called);
        Assert.True(loader.IsDisposed);
        env.StepUntil(() => ParserAsset.ShareCount("ui/logo.png.k") == 0);
    }

    [Fact]
    public void Cache_release_keeps_the_first_loader_of_a_url_and_releases_later_ones()
    {
        var kept = LoaderFactory.LoadBytes("notes.txt", LoaderMode.Sync, null);
        LoaderFactory.CacheReleaseLoader(kept);
        env.Collect();
        Assert.False(kept.IsDisposed);
        Assert.Equal(1, kept.RefCount);

        LoaderFactory.CacheReleaseLoader(kept);
        env.Collect();
        Assert.True(kept.IsDisposed);
    }

    [Fact]
    public void Force_dispose_frees_whatever_the_count_and_is_safe_to_repeat()
    {
        var file = LoaderFactory.LoadFile("ui/logo.png", LoaderMode.Sync, null);
        var bundle = file.loaderAsset!;
        Assert.Equal(1, bundle.RefCount);
        LoaderFactory.ReleaseLoader(file);
        file.ForceDispose();
        // The parked loader is forgotten, so the collection can't release its bundle a second time.
        env.Collect();
        Assert.True(bundle.IsDisposed);
        Assert.Equal(0, bundle.RefCount);
        file.ForceDispose();
        Assert.Equal(0, LoaderFactory.Instance.GetCount<LoaderFile>());
    }

    [Fact]
    public void Global_force_sync_makes_new_loaders_synchronous()
    {
        LoaderFactory.SetForceSyncLoad(true);
        var loader = LoaderFactory.LoadAsset("ui/logo.png.k", LoaderMode.Async, null);
        Assert.True(loader.IsLoadModeSync);
        Assert.True(loader.IsSuccess);
    }

    [Fact]
    public void File_lists_split_at_crlf_only_and_scene_files_name_their_scene()
    {
        File.WriteAllText(Path.Combine(env.PackageFolder, "cur_files_info.txt"), "a.k|1|2\r\nb.k|3|4\r\n\r\n");
        Assert.Equal(["a.k|1|2", "b.k|3|4"], LoaderFactory.LoadLocalFiles(false));
        File.WriteAllText(Path.Combine(env.PackageFolder, "cur_files_info.txt"), "a\nb\n");
        Assert.Equal(["a.k|1|2", "b.k|3|4"], LoaderFactory.LoadLocalFiles(false));
        Assert.Equal(["a\nb\n"], LoaderFactory.LoadLocalFiles(true));

        var scenes = LoaderFactory.ParseSceneFiles("scenes/town.tarn.k|abc|12\r\nui/logo.png.k|d|3\nscenes/sub/cave.tarn.k\n");
        Assert.Equal([["town", "scenes/town.tarn"], ["cave", "scenes/sub/cave.tarn"]], scenes);
    }
}
