using System.Runtime.InteropServices;

namespace VeskFramework;

/// <summary>
/// Makes a run's downloaded files durable in one go before the commit names them: one file-system
/// sync where the system has one, otherwise a flush of each file. Runs on the thread pool.
/// </summary>
internal static partial class DiskSync
{
    private const int Parallelism = 8;

    /// <summary>Starts the sync of <paramref name="files"/> (full paths, all on one file system) on the thread pool.</summary>
    public static Task Start(IReadOnlyList<string> files) =>
        files.Count == 0 ? Task.CompletedTask : Task.Run(() => Sync(files));

    private static void Sync(IReadOnlyList<string> files)
    {
        if (OperatingSystem.IsLinux() && TrySyncFileSystem(files[0]))
            return;
        Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = Parallelism }, path =>
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
            stream.Flush(true);
        });
    }

    // A per-file flush costs a journal commit each; one sync of the whole file system costs one.
    private static bool TrySyncFileSystem(string anyFile)
    {
        try
        {
            using var handle = File.OpenHandle(anyFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (syncfs((int)handle.DangerousGetHandle()) == 0)
                return true;
            throw new IOException("syncfs failed with error " + Marshal.GetLastPInvokeError());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc.so.6", SetLastError = true)]
    private static partial int syncfs(int fd);
}
