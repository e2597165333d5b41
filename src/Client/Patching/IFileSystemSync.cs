namespace VeskFramework;

/// <summary>The operating system's sync of a whole file system, where the launcher supplies one.</summary>
public interface IFileSystemSync
{
    /// <summary>
    /// Makes every written file on the file system holding <paramref name="anyFile"/> durable; false when
    /// the system has no such call. Throws <see cref="IOException"/> when the sync fails. Runs on the thread pool.
    /// </summary>
    bool TrySyncFileSystem(string anyFile);
}
