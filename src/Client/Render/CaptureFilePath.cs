using TarnEngine;

namespace VeskFramework;

/// <summary>
/// Where captures may be written: below one folder of the persistent data directory, ".png" names
/// only, never through "..", a rooted path or a link that leads out of the folder.
/// </summary>
public static class CaptureFilePath
{
    public const string FolderName = "captures";

    public static string Root => Path.Combine(Application.persistentDataPath, FolderName);

    /// <summary>The full path for a script-given relative path, or null with the reason when it may not be written.</summary>
    public static string? Resolve(string? path, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(path))
        {
            reason = "the path is empty";
            return null;
        }
        if (Path.IsPathRooted(path) || path.Contains(':', StringComparison.Ordinal))
        {
            reason = "only paths relative to the capture folder may be written";
            return null;
        }
        var parts = path.Split('/', '\\');
        foreach (var p in parts)
        {
            if (p is ".." or "." || p.Length == 0)
            {
                reason = "the path may not contain empty, \".\" or \"..\" parts";
                return null;
            }
        }
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            reason = "only \".png\" files may be written";
            return null;
        }
        var root = Path.GetFullPath(Root);
        var full = Path.GetFullPath(Path.Combine(root, path));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            reason = "the path leads out of the capture folder";
            return null;
        }
        // Every existing part below the root, and the root itself, must be a real folder or file, not a link.
        var current = root;
        if (IsLink(current))
        {
            reason = "the capture folder is a link";
            return null;
        }
        foreach (var p in parts)
        {
            current = Path.Combine(current, p);
            if (IsLink(current))
            {
                reason = "the path goes through a link";
                return null;
            }
        }
        return full;
    }

    private static bool IsLink(string path)
    {
        FileSystemInfo info = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
        return info.Exists && info.LinkTarget is not null;
    }

    /// <summary>Writes through a temporary file in the same folder and a rename over the target.</summary>
    public static void WriteAtomically(string full, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, full, true);
        }
        finally
        {
            if (File.Exists(tmp))
                File.Delete(tmp);
        }
    }
}
