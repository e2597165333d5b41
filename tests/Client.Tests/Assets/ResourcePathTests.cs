/*
 * Checks how KResourceModule turns a content url into a full path, and what the loaders and direct
 * reads do with a url it refuses. A copy in the persistent folder is preferred to one in the
 * package folder, and a url that climbs out of these folders resolves to nothing. xUnit builds a
 * new instance for a test case, so the folders behind env start afresh and Dispose removes the
 * environment afterwards.
 */
using Quarnel;

namespace Tarn.Client.Tests.Assets;

public sealed class ResourcePathTests : IDisposable
{
    private readonly LoaderEnvironment env = new();

    public void Dispose() => env.Dispose();

    [Fact]
    public void The_persistent_copy_wins_over_the_package_copy()
    {
        File.WriteAllText(Path.Combine(env.PackageFolder, "a.k"), "package");
        Assert.Equal(GetResourceFullPathType.InApp, KResourceModule.GetResourceFullPath("a.k", false, out var inApp));
        Assert.Equal(KResourceModule.BundlesPathWithoutFileProtocol + "a.k", inApp);

        env.WritePersistent("a.k", [1]);
        Assert.Equal(GetResourceFullPathType.InDocument, KResourceModule.GetResourceFullPath("a.k", true, out var inDocument));
        Assert.Equal("file://" + KResourceModule.DocumentResourcesPathWithoutFileProtocol + "a.k", inDocument);

        // With the persistent copy gone the package copy is found again, so the earlier InDocument
        // answer must not be remembered.
        File.Delete(Path.Combine(env.PersistentFolder, "a.k"));
        Assert.Equal(GetResourceFullPathType.InApp, KResourceModule.GetResourceFullPath("a.k", false, out _));
        Assert.Equal(GetResourceFullPathType.Invalid, KResourceModule.GetResourceFullPath("", false, out var empty));
        Assert.Equal("", empty);
    }

    [Fact]
    public void Paths_follow_the_platform_name_in_lower_case()
    {
        Assert.Equal("Linux", KResourceModule.BuildPlatformName);
        Assert.Equal("Linux", KResourceModule.GetRuntimePlatformName());
        Assert.Equal(KResourceQuality.Sd, KResourceModule.Quality);
        Assert.Equal("file://", KResourceModule.FileProtocol);
        Assert.Equal("bundles/linux/", KResourceModule.BundlesPathRelative);
        Assert.EndsWith("/bundles/linux/", KResourceModule.DocumentResourcesPathWithoutFileProtocol, StringComparison.Ordinal);
        Assert.StartsWith(env.DataRoot, KResourceModule.DocumentResourcesPathWithoutFileProtocol, StringComparison.Ordinal);
        Assert.Equal("file://" + KResourceModule.BundlesPathWithoutFileProtocol, KResourceModule.BundlesPathWithProtocol);
        // Repeated calls must hand back one shared root, not build another.
        Assert.Same(KResourceModule.GetTempLoadRoot(), KResourceModule.GetTempLoadRoot());
        Assert.Equal(-300f, KResourceModule.GetTempLoadRoot().transform.position.y);
    }

    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("ui/../../secret.txt")]
    [InlineData("ui\\..\\..\\secret.txt")]
    [InlineData("/etc/passwd")]
    public void Paths_that_leave_the_content_folders_are_refused(string url)
    {
        // A file the escaping path would reach, next to the bundle folders.
        File.WriteAllText(Path.Combine(env.PackageFolder, "..", "secret.txt"), "secret");
        // The decoys sit one and two folders above the package folder, so a refusal can't be
        // mistaken for a file that is merely missing.
        File.WriteAllText(Path.Combine(env.PackageFolder, "..", "..", "secret.txt"), "secret");

        Assert.Equal(GetResourceFullPathType.Invalid, KResourceModule.GetResourceFullPath(url, false, out var full));
        Assert.Equal("", full);
        Assert.Contains(env.Errors, e => e.Contains(url, StringComparison.Ordinal));

        // The pooled loader reports the refusal as a completed error with no bytes, while the
        // direct read below throws and names the url.
        var bytes = LoaderFactory.LoadBytes(url, LoaderMode.Sync, null);
        Assert.True(bytes.IsError);
        Assert.Null(bytes.Bytes);

        var error = Assert.Throws<ArgumentException>(() => KResourceModule.LoadSyncFromStreamingAssets(url));
        Assert.Contains(url, error.Message, StringComparison.Ordinal);
        Assert.False(KResourceModule.IsStreamingAssetsExists(url));
    }

    [Fact]
    public void A_missing_package_file_is_reported_by_name()
    {
        // This path is relative to the streaming assets root, so it carries the bundles/linux/
        // part that GetResourceFullPath adds by itself.
        var error = Assert.Throws<FileNotFoundException>(() => KResourceModule.LoadSyncFromStreamingAssets("bundles/linux/none.k"));
        Assert.Equal("Not exist StreamingAssets path: bundles/linux/none.k", error.Message);
    }
}
