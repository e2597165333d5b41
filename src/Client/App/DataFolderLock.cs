namespace Quarnel;

/// <summary>
/// This client's hold on its data folder (preferences and persistent bundles) for as long as it runs.
/// A second client on the same folder would delete the first's downloads in flight and commit over
/// its files, so it must not start. The hold is an exclusive lock on a file in the folder, which the
/// system releases when the process ends, however it ends.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tarn.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>
    /// Takes the folder. Null when another client holds it (<paramref name="held"/> is then true); a
    /// folder that cannot be created or opened at all gives null with <paramref name="held"/> false, and
    /// the caller's own checks report it.
    /// </summary>
    public static DataFolderLock? TryTake(string folder, out bool held)
    {
        held = false;
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException) when (File.Exists(path))
        {
            held = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }
    }

    public void Dispose() => stream.Dispose();
}
