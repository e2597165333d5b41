namespace TarnEngine;

/// <summary>
/// Writes files so a crash leaves either the old or the new content, never a mix: a temporary
/// file in the same folder is written, flushed to disk, then renamed over the target.
/// </summary>
public static class AtomicFile
{
    /// <summary>Runs between flush and rename (for the current engine's writes); tests use it to stand in for a crash.</summary>
    internal static Action<string>? beforeRename
    {
        get => EngineWorld.Current.settings.beforeRename;
        set => EngineWorld.Current.settings.beforeRename = value;
    }

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            beforeRename?.Invoke(temp);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
