namespace VeskFramework;

/// <summary>
/// Makes a run's downloaded files durable in one go before the commit names them: one file-system
/// sync where the desktop supplies one, otherwise a flush of each file. Runs on the thread pool.
/// </summary>
public static class DiskSync
{
    private const int Parallelism = 8;

    /// <summary>
    /// The whole-file-system sync the launcher installs; a per-file flush costs a journal commit each,
    /// one sync of the file system costs one. Set once at start, before any run.
    /// </summary>
    public static IFileSystemSync? FileSystem { get; set; }

    /// <summary>Starts the sync of <paramref name="files"/> (full paths, all on one file system) on the thread pool.</summary>
    internal static Task Start(IReadOnlyList<string> files) =>
        files.Count == 0 ? Task.CompletedTask : Task.Run(() => Sync(files));

    private static void Sync(IReadOnlyList<string> files)
    {
        if (FileSystem?.TrySyncFileSystem(files[0]) == true)
            return;
        Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = Parallelism }, path =>
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
            stream.Flush(true);
        });
    }
}
