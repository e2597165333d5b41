using Quarnel;

namespace VeskFramework;

/// <summary>
/// Makes a run's downloaded files durable in one go before the commit names them: one file-system
/// sync where the desktop supplies one, otherwise a flush of each file. Runs on the thread pool.
/// </summary>
public static class DiskSync
{
    private const int Parallelism = 8;

    /// <summary>
    /// The whole-file-system sync, which the launcher installs at start: a per-file flush costs a
    /// journal commit each, one sync of the file system costs one. Main thread only.
    /// </summary>
    public static IFileSystemSync? FileSystem
    {
        get => ClientWorld.Current.Find<IFileSystemSync>();
        set => ClientWorld.Current.Set(value);
    }

    /// <summary>Starts the sync of <paramref name="files"/> (full paths, all on one file system) on the thread pool.</summary>
    internal static Task Start(IReadOnlyList<string> files)
    {
        if (files.Count == 0)
            return Task.CompletedTask;
        // Read here: the world's services are main-thread objects.
        var fileSystem = FileSystem;
        return Task.Run(() => Sync(files, fileSystem));
    }

    private static void Sync(IReadOnlyList<string> files, IFileSystemSync? fileSystem)
    {
        if (fileSystem?.TrySyncFileSystem(files[0]) == true)
            return;
        Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = Parallelism }, path =>
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
            stream.Flush(true);
        });
    }
}
