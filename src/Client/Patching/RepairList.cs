using System.Text;
using TarnEngine;

namespace VeskFramework;

/// <summary>
/// The patched files found damaged while the game ran ("patch_repair.txt" in the data folder, one
/// bundle-relative path a line). The next start's patch run checks and fetches them even at the
/// same revision; a committed run clears the list. Nothing is fetched mid-session. Main thread only.
/// </summary>
internal static class RepairList
{
    public const string FileName = "patch_repair.txt";

    private static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>The listed paths; an unreadable list counts as empty (the file stays damaged until found again).</summary>
    public static IReadOnlyList<string> Load()
    {
        try
        {
            if (!File.Exists(FilePath))
                return [];
            var result = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var line in File.ReadAllLines(FilePath, Encoding.UTF8))
            {
                if (PatchFiles.IsSafeRelativePath(line))
                    result.Add(line);
            }
            return [.. result];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning("The list of damaged files " + FilePath + " cannot be read: " + e.Message);
            return [];
        }
    }

    /// <summary>Records a damaged file when it is a patched copy below <paramref name="persistentBundles"/>.</summary>
    public static void Report(string fullPath, string persistentBundles)
    {
        if (persistentBundles.Length == 0)
            return;
        var full = Path.GetFullPath(fullPath).Replace('\\', '/');
        var root = Path.GetFullPath(persistentBundles).Replace('\\', '/');
        if (!root.EndsWith('/'))
            root += "/";
        if (!full.StartsWith(root, StringComparison.Ordinal))
            return;
        var rel = full[root.Length..];
        var listed = Load();
        if (!PatchFiles.IsSafeRelativePath(rel) || listed.Contains(rel))
            return;
        try
        {
            PatchFiles.WriteAtomically(FilePath, Encoding.UTF8.GetBytes(string.Concat(listed.Append(rel).Select(p => p + "\n"))));
            EngineLog.LogWarning("Patched file " + rel + " is damaged; the next start downloads it again");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning("Patched file " + rel + " is damaged, and the list of damaged files cannot be written: " + e.Message);
        }
    }

    public static void Clear()
    {
        try
        {
            File.Delete(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning("The list of damaged files " + FilePath + " cannot be removed: " + e.Message);
        }
    }
}
