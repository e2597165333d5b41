/*
 * Exercises how LoaderFactory opens, shares and releases bundles, using real files that a
 * LoaderEnvironment writes into a temporary folder. Tests add bundles, write the manifest, request
 * a loader and step frames until it completes. They then compare the loader's state with
 * ParserAsset's share counts and the engine's own list of loaded bundles. Released loaders
 * normally go only at a collection pass, so Collect runs before a test checks that something has
 * closed.
 */
using Quarnel;
using TarnEngine;

namespace Tarn.Client.Tests.Assets;

public sealed class BundleLoaderTests : IDisposable
{
    private readonly LoaderEnvironment env = new();

    public void Dispose() => env.Dispose();

    private static (string, byte[]) TextAsset(string path) => (path, LoaderEnvironment.Text(path));

    private void SharedDependencyContent()
    {
        // a.k and b.k each list shared.k but not each other, so only shared.k can reach a count of
        // 2. The manifest comes last because it is written from the entries that AddBundle has
        // recorded so far.
        env.AddBundle("shared.k", [], TextAsset("shared/common.txt"));
        env.AddBundle("a.k", ["shared.k"], TextAsset("a/one.txt"));
        env.AddBundle("b.k", ["shared.k"], TextAsset("b/two.txt"));
        env.WriteManifest();
    }

    /// <summary>
    /// Asks the engine rather than the loaders, so a bundle left open after its loader is gone
    /// still shows up.
    /// </summary>
    private static bool IsOpen(string bundleName) =>
        AssetBundle.GetAllLoadedAssetBundles().Any(b => b.name == bundleName);

    [Theory]
    [InlineData(LoaderMode.Sync)]
    [InlineData(LoaderMode.Async)]
    public void A_shared_dependency_opens_once_and_closes_after_its_last_user(LoaderMode mode)
    {
        SharedDependencyContent();
        var a = LoaderFactory.LoadAsset("a.k", mode, null);
        // In the Async case no frame has been stepped since the first request, so this one may
        // have to join an open of shared.k that is still running.
        var b = LoaderFactory.LoadAsset("b.k", mode, null);
        env.StepUntil(() => a.IsCompleted && b.IsCompleted);
        Assert.True(a.IsSuccess && b.IsSuccess);
        Assert.Equal(["a.k", "shared.k"], a.Parsers.Keys);
        Assert.Equal(2, ParserAsset.ShareCount("shared.k"));
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), x => x.name == "shared.k");

        LoaderFactory.ReleaseLoader(a);
        env.Collect();
        // One of the two shares remains (2 - 1 = 1), held by b, so shared.k stays open while a.k,
        // which had no other user, closes.
        Assert.True(IsOpen("shared.k"));
        Assert.False(IsOpen("a.k"));

        LoaderFactory.ReleaseLoader(b);
        env.Collect();
        Assert.False(IsOpen("shared.k"));
        Assert.Equal(0, ParserAsset.ShareCount("shared.k"));
    }

    [Fact]
    public void A_dependency_cycle_gives_one_parser_per_bundle_and_ends()
    {
        // The dependency walk goes x, y, then x again, and must stop at the name it already has.
        // Otherwise the request would never complete.
        env.AddBundle("x.k", ["y.k"], TextAsset("x/x.txt"));
        env.AddBundle("y.k", ["x.k"], TextAsset("y/y.txt"));
        env.WriteManifest();
        var x = LoaderFactory.LoadAsset("x.k", LoaderMode.Async, null);
        env.StepUntil(() => x.IsCompleted);
        Assert.True(x.IsSuccess);
        Assert.Equal(["x.k", "y.k"], x.Parsers.Keys);
    }

    [Theory]
    [InlineData(LoaderMode.Sync)]
    [InlineData(LoaderMode.Async)]
    public void A_missing_or_corrupt_bundle_fails_without_an_exception_and_leaves_no_count(LoaderMode mode)
    {
        // Sets up two kinds of failure: gone.k has no file at all, while broken.k has one whose
        // four bytes are not a bundle.
        env.AddBundle("good.k", ["gone.k"], TextAsset("good/g.txt"));
        File.WriteAllBytes(Path.Combine(env.PackageFolder, "broken.k"), [1, 2, 3, 4]);
        env.WriteManifest();

        foreach (var name in new[] { "gone.k", "broken.k" })
        {
            // Starts as null so that a callback that never runs also fails the Assert.False below.
            bool? isOk = null;
            var loader = LoaderFactory.LoadAsset(name, mode, (ok, l) => isOk = ok);
            env.StepUntil(() => loader.IsCompleted);
            Assert.True(loader.IsError);
            Assert.Null(loader.ResultObject);
            Assert.False(isOk);
            // The failed opener holds nothing, so nothing is left that could never be unloaded.
            Assert.Equal(0, ParserAsset.ShareCount(name));
            LoaderFactory.ReleaseLoader(loader);
        }
        env.Collect();

        // Only the bundle itself decides success; its missing dependency does not.
        var good = LoaderFactory.LoadAsset("good.k", mode, null);
        env.StepUntil(() => good.IsCompleted);
        Assert.True(good.IsSuccess);
        Assert.Equal(0, ParserAsset.ShareCount("gone.k"));

        // Once the file exists, the next opener succeeds.
        env.AddBundle("gone.k", [], TextAsset("gone/x.txt"));
        // The upper-case request is counted under the lower-case name. The earlier good loader is
        // still alive, but its failed dependency took no share, so the count is 1 and not 2.
        var retried = LoaderFactory.LoadAsset("GONE.k", LoaderMode.Sync, null);
        Assert.True(retried.IsSuccess);
        Assert.Equal(1, ParserAsset.ShareCount("gone.k"));
    }

    [Fact]
    public void The_persistent_index_decides_which_copy_opens()
    {
        env.AddBundle("p.k", [], TextAsset("p/package.txt"));
        // The list assigns both texts to p.k, but each copy of the bundle holds only one of them.
        // Which text loads therefore tells which copy was opened.
        env.WriteManifest("::p.k\np/package.txt\np/patched.txt\n");
        env.WritePersistent("p.k", LoaderEnvironment.BundleBytes("p.k", TextAsset("p/patched.txt")));

        var patched = LoaderFactory.LoadFile("p/patched.txt", LoaderMode.Sync, null);
        Assert.True(patched.IsSuccess);
        LoaderFactory.ReleaseLoader(patched);
        env.Collect();

        // Deleted after indexing: still looked for at the indexed path, so the open fails.
        File.Delete(Path.Combine(env.PersistentFolder, "p.k"));
        var stale = LoaderFactory.LoadAsset("p.k", LoaderMode.Sync, null);
        Assert.True(stale.IsError);
        LoaderFactory.ReleaseLoader(stale);
        env.Collect();

        // Passing true reads the index again. The deleted copy is no longer in it, so p.k now
        // opens from the package folder.
        LoaderAsset.PreLoadManifest(true);
        var package = LoaderFactory.LoadFile("p/package.txt", LoaderMode.Sync, null);
        Assert.True(package.IsSuccess);
    }

    [Fact]
    public void Bundle_names_come_from_the_pack_list_or_the_asset_path()
    {
        // Mixes all three line endings, and \r\n must count as one break, since a blank line ends
        // the list. ui/b.png appears under two packs and the later one wins. Everything from
        // ::late.k on follows the blank line and is ignored.
        env.WriteManifest("::packs/ui.k\r\nui/a.png\nui/b.png\r::packs/other.k\nui/b.png\n\n::late.k\nui/c.png\n");
        Assert.Equal("packs/ui.k", LoaderAsset.GetBundleFromAsset("UI/A.png"));
        Assert.Equal("packs/other.k", LoaderAsset.GetBundleFromAsset("ui/b.png"));
        // An asset outside the list gets its own path plus .k, with its case kept.
        Assert.Equal("ui/c.png.k", LoaderAsset.GetBundleFromAsset("ui/c.png"));
        Assert.Equal("Fx/Boom.prefab.json.k", LoaderAsset.GetBundleFromAsset("Fx/Boom.prefab.json"));

        var list = new Dictionary<string, string>();
        // "before" has no pack header above it, and the blank line ends the list before "after",
        // so neither is mapped.
        LoaderAsset.ParsePackList("before\n::first.k\n\nafter\n", list);
        Assert.Empty(list);
    }

    [Fact]
    public void A_loader_disposed_while_opening_releases_its_bundles_once_the_opens_end()
    {
        SharedDependencyContent();
        var a = LoaderFactory.LoadAsset("a.k", LoaderMode.Async, null);
        LoaderFactory.ReleaseLoader(a, gcNow: true);
        env.Step();
        Assert.True(a.IsDisposed);
        // The loader is disposed after one frame, but opens already started may still be running,
        // so closing the bundles and returning the share can take more frames.
        env.StepUntil(() => !IsOpen("a.k") && !IsOpen("shared.k") && ParserAsset.ShareCount("shared.k") == 0);
    }

    [Fact]
    public void Force_sync_opens_every_bundle_inside_an_asynchronous_request()
    {
        SharedDependencyContent();
        LoaderFactory.SetBundleForceSyncLoad(true);
        var a = LoaderFactory.LoadAsset("a.k", LoaderMode.Async, null);
        // No frame has been stepped, so finished parsers prove that the opens ran inside the
        // LoadAsset call.
        Assert.All(a.Parsers.Values, p => Assert.True(p.IsFinished));
        Assert.True(IsOpen("shared.k"));
    }

    [Fact]
    public void Without_a_manifest_bundle_loads_fail_until_it_is_read()
    {
        // The bundle file exists, so the failure below can only come from the manifest that has
        // not been written.
        env.AddBundle("a.k", [], TextAsset("a/one.txt"));
        var loader = LoaderFactory.LoadAsset("a.k", LoaderMode.Sync, null);
        Assert.True(loader.IsError);
        Assert.Contains(env.Errors, e => e.Contains("manifest", StringComparison.Ordinal));

        env.WriteManifest();
        LoaderAsset.PreLoadManifest(true);
        // The failed loader has to leave the pool first, or the next request for a.k could be
        // given the same failed one.
        LoaderFactory.ReleaseLoader(loader);
        env.Collect();
        Assert.True(LoaderFactory.LoadAsset("a.k", LoaderMode.Sync, null).IsSuccess);
    }
}
