/*
 * Exercises the texture cache of WebResourcesHelper: shared downloads, disk copies, file names
 * made from keys, eviction and settings. The helper's table and settings are static, so the
 * constructor resets them for each test, together with the fault rules and request log of the
 * server shared through the class fixture. A typical test asks for a texture with a recorder from
 * ScriptCalls, steps the engine until the expected calls are in, then checks those calls, the
 * request count and the table. Where a call is checked without a step in between, it must have
 * come back inside the ask itself.
 */
using TarnEngine.Web;
using TarnEngine;
using VeskFramework;

namespace Tarn.Client.Tests.Net;

public sealed class WebImageCacheTests : IClassFixture<NetServer>, IDisposable
{
    private readonly NetServer _fx;
    private readonly NetEngine _engine = new(0.002f);
    private readonly TarnEngine.Web.WebTransportScope _serving;
    private readonly ScriptCalls _lua = new();

    public WebImageCacheTests(NetServer fixture)
    {
        _fx = fixture;
        _serving = fixture.Serve();
        _fx.Server.Faults.Clear();
        _fx.Server.Requests.Clear();
        // xUnit builds a new instance per test, so each one starts with an empty table. The
        // parameter test also relies on the values 1, 5 and 100 set below, because a refused
        // setting must leave them in place.
        WebResourcesHelper.loadersDict = [];
        WebResourcesHelper.CacheValid = false;
        WebResourcesHelper.baseFolder = "";
        WebResourcesHelper.retry = 1;
        WebResourcesHelper.timeOut = 5f;
        WebResourcesHelper.maxLoaderCount = 100;
    }

    public void Dispose()
    {
        _lua.Dispose();
        _serving.Dispose();
        _engine.Dispose();
    }

    private string Pic => _fx.Url + "/pic.png";

    [Fact]
    public void Two_asks_for_one_key_make_one_download_and_call_back_in_order()
    {
        WebResourcesHelper.LoadTexture(Pic, "k", _lua.Recorder("a"), false);
        // No frame has run since the first ask, so this one meets a download still pending under
        // "k" and has to join it; the single request counted below proves that it did.
        WebResourcesHelper.LoadTexture(Pic, "k", _lua.Recorder("b"), false);
        _engine.StepUntil(() => _lua.Calls.Length == 2);
        Assert.Equal(["a 0 texture nil", "b 0 texture nil"], _lua.Calls);
        WebResourcesHelper.LoadTexture(Pic, "k", _lua.Recorder("c"), false);
        // With the texture already held, the callback runs inside LoadTexture. The recorded text
        // ends after the space instead of in "nil", which tells this path from a download.
        Assert.Equal("c 0 texture ", _lua.Calls[2]);
        Assert.Equal(1, _fx.Count("/pic.png"));
        // No frame has passed since the last delivery, so the stamp can be compared exactly with
        // the clock.
        Assert.Equal(Time.time, WebResourcesHelper.loadersDict["k"].lastUseStamp);
    }

    [Fact]
    public void A_failed_key_drops_new_asks_until_forced()
    {
        WebResourcesHelper.LoadTexture(_fx.Url + "/bad.png", "k", _lua.Recorder("a"), false);
        var loader = WebResourcesHelper.loadersDict["k"];
        // A failed load calls nothing back, so the loader's own state is the sign to wait for.
        _engine.StepUntil(() => loader.state == WebLoaderState.ERROR);
        WebResourcesHelper.LoadTexture(Pic, "k", _lua.Recorder("b"), false);
        // These frames give a wrongly started download time to deliver; without them the empty
        // list would prove nothing.
        _engine.Step(100);
        Assert.Empty(_lua.Calls);
        Assert.Equal("", loader.errMsg);

        WebResourcesHelper.ForceLoadFromWeb(Pic, "k", _lua.Recorder("c"), false);
        _engine.StepUntil(() => _lua.Calls.Length == 1);
        Assert.Equal(["c 0 texture nil"], _lua.Calls);
    }

    [Fact]
    public void The_disk_copy_is_written_always_and_read_only_once_switched_on()
    {
        WebResourcesHelper.setLocalCacheFolder("img");
        WebResourcesHelper.LoadTexture(Pic, "a/b", _lua.Recorder("web"), true);
        _engine.StepUntil(() => _lua.Calls.Length == 1);
        // A "/" in the key becomes a sub folder, so "a/b" is stored as file "b" in folder "a".
        var file = Path.Combine(Application.temporaryCachePath, "img", "a", "b");
        Assert.True(File.Exists(file));
        var copy = new Texture2D(1, 1);
        Assert.True(copy.LoadImage(File.ReadAllBytes(file)));
        Assert.Equal((3, 2), (copy.width, copy.height));

        // Releasing the loader removes the copy in memory. With the disk cache still off, the next
        // ask must go to the web, which raises the count to 2.
        WebResourcesHelper.ReleaseLoader("a/b");
        WebResourcesHelper.LoadTexture(Pic, "a/b", _lua.Recorder("again"), false);
        _engine.StepUntil(() => _lua.Calls.Length == 2);
        Assert.Equal(2, _fx.Count("/pic.png"));

        WebResourcesHelper.ReleaseLoader("a/b");
        WebResourcesHelper.setCacheValid(true);
        WebResourcesHelper.LoadTexture(Pic, "a/b", _lua.Recorder("disk"), false);
        // The disk copy is read within the call, so no step is needed, and as checked below it
        // adds neither a request nor a table entry.
        Assert.Equal("disk 0 texture ", _lua.Calls[2]);
        Assert.Equal(2, _fx.Count("/pic.png"));
        Assert.False(WebResourcesHelper.loadersDict.ContainsKey("a/b"));
    }

    [Fact]
    public void A_corrupt_disk_copy_is_deleted_and_downloaded_again()
    {
        WebResourcesHelper.setLocalCacheFolder("img");
        WebResourcesHelper.setCacheValid(true);
        var file = WebResourcesHelper.CacheFilePath("k");
        File.WriteAllBytes(file, [0xFF, 0xD8, 0xFF, 0, 1, 2]);
        WebResourcesHelper.LoadTextureFromCache("k", _lua.Recorder("cache"));
        Assert.Empty(_lua.Calls);
        Assert.False(File.Exists(file));

        // The cache-only read above deleted the file, so the damage is written again to show that
        // a full ask gets past it, downloads, and leaves a readable copy behind.
        File.WriteAllBytes(file, [0xFF, 0xD8, 0xFF, 0, 1, 2]);
        WebResourcesHelper.LoadTexture(Pic, "k", _lua.Recorder("web"), true);
        _engine.StepUntil(() => _lua.Calls.Length == 1);
        Assert.Equal(["web 0 texture nil"], _lua.Calls);
        Assert.True(WebResourcesHelper.LoadLocalTextureByFile(file) != null);
    }

    [Theory]
    [InlineData("../../outside")]
    [InlineData("/etc/tarn-key")]
    [InlineData("a/../../b")]
    [InlineData(".hidden")]
    [InlineData("a\\..\\b")]
    public void Keys_that_could_leave_the_cache_folder_are_stored_under_their_hash(string key)
    {
        WebResourcesHelper.setLocalCacheFolder("img");
        var folder = Path.Combine(Application.temporaryCachePath, "img");
        var file = WebResourcesHelper.CacheFilePath(key);
        // GetFullPath resolves every ".." first, so a name that climbed out of the folder would
        // show here.
        Assert.Equal(folder, Path.GetDirectoryName(Path.GetFullPath(file)));
        Assert.Matches("^[0-9a-f]{64}$", Path.GetFileName(file));

        // Set directly instead of through setLocalCacheFolder, so the path builder itself must
        // hold the folder in. The "/" in the check keeps out a sibling folder whose name merely
        // starts the same.
        WebResourcesHelper.baseFolder = "../..";
        Assert.StartsWith(Application.temporaryCachePath + "/", Path.GetFullPath(WebResourcesHelper.CacheFilePath("k")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_full_table_evicts_the_first_failed_loader_else_the_least_recently_used()
    {
        _engine.Step(10);
        WebResourcesHelper.maxLoaderCount = 4;
        // The stamps fall with the index, from 0.004 for k0 to 0.001 for k3, so k3 is the least
        // recently used of a table that is now exactly full.
        var loaders = Enumerable.Range(0, 4).Select(i => new WebLoader("k" + i, "") { state = WebLoaderState.LOADEND, lastUseStamp = 0.001f * (4 - i) }).ToArray();
        foreach (var loader in loaders)
            WebResourcesHelper._addLoader(loader.resKey, loader);

        // k2 is newer than k3, yet it goes first because it failed. The new key appears in the
        // evicted one's position, so the lists below also show which loader was removed.
        loaders[2].state = WebLoaderState.ERROR;
        WebResourcesHelper._addLoader("n1", new WebLoader("n1", ""));
        Assert.Equal(["k0", "k1", "n1", "k3"], WebResourcesHelper.loadersDict.Keys);

        // n1 has never delivered (stamp 0), so it goes before any loader that has.
        WebResourcesHelper._addLoader("n2", new WebLoader("n2", "") { state = WebLoaderState.LOADEND, lastUseStamp = Time.time });
        Assert.Equal(["k0", "k1", "n2", "k3"], WebResourcesHelper.loadersDict.Keys);
        WebResourcesHelper._addLoader("n3", new WebLoader("n3", ""));
        Assert.Equal(["k0", "k1", "n2", "n3"], WebResourcesHelper.loadersDict.Keys);

        // A duplicate key is refused before anything is evicted.
        Assert.Throws<ArgumentException>(() => WebResourcesHelper._addLoader("k0", new WebLoader("k0", "")));
        Assert.Equal(["k0", "k1", "n2", "n3"], WebResourcesHelper.loadersDict.Keys);
    }

    [Theory]
    [InlineData(0, 0f, 1, 1, 5f, 100)]
    [InlineData(3, 10f, 50, 3, 10f, 50)]
    [InlineData(-1, -2f, 2, 1, 5f, 2)]
    public void Web_params_change_only_for_usable_values(int r, float t, int m, int er, float et, int em)
    {
        // Each value is judged by itself: the third row ignores -1 and -2 but takes 2, while the
        // first row ignores a loader count of 1.
        WebResourcesHelper.setWebParams(r, t, m);
        Assert.Equal((er, et, em), (WebResourcesHelper.retry, WebResourcesHelper.timeOut, WebResourcesHelper.maxLoaderCount));
    }

    [Fact]
    public void Clearing_the_cache_keeps_sub_folders_and_the_table()
    {
        var cache = Application.temporaryCachePath;
        Directory.CreateDirectory(Path.Combine(cache, "sub"));
        File.WriteAllBytes(Path.Combine(cache, "x"), [1]);
        File.WriteAllBytes(Path.Combine(cache, "sub", "y"), [1]);
        WebResourcesHelper._addLoader("k", new WebLoader("k", ""));
        // Only files lying directly in the cache folder go: "x" is deleted, "sub/y" stays, and
        // loaders in memory are untouched.
        WebResourcesHelper.ClearCache();
        Assert.False(File.Exists(Path.Combine(cache, "x")));
        Assert.True(File.Exists(Path.Combine(cache, "sub", "y")));
        Assert.True(WebResourcesHelper.loadersDict.ContainsKey("k"));
    }
}
