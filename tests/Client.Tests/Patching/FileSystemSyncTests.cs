/*
 * Checks the desktop's file system sync on a real file in a temporary folder that is deleted after
 * the test.
 */
using Tarn.Client.Desktop;
using VeskFramework;

namespace Tarn.Client.Tests.Patching;

/// <summary>The desktop's one sync of the file system that holds a run's downloads.</summary>
public sealed class FileSystemSyncTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("tarn-disksync-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    [Fact]
    public void The_desktop_syncs_the_file_system_of_a_file_and_refuses_a_missing_one()
    {
        var file = Path.Combine(folder, "a.k");
        File.WriteAllBytes(file, [1, 2, 3]);
        IFileSystemSync desktop = new FreedesktopServices();

        // Off Linux the call reports false instead of throwing, so a caller can tell "not
        // supported" from the missing file below, which raises an IOException.
        Assert.Equal(OperatingSystem.IsLinux(), desktop.TrySyncFileSystem(file));
        Assert.ThrowsAny<IOException>(() => desktop.TrySyncFileSystem(Path.Combine(folder, "missing.k")));
    }
}
