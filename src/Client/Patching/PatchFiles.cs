using System.Text;
using Quarnel;
using Tarn.Patching;

namespace VeskFramework;

/// <summary>Reading file lists, keeping server paths inside the bundle folder, and writing files safely.</summary>
internal static class PatchFiles
{
    public const string TempSuffix = ".dl~";

    /// <summary>The fields of a file list; empty fields (doubled or trailing separators) are dropped.</summary>
    public static string[] Split(byte[] bytes) =>
        Encoding.UTF8.GetString(bytes).Split(Game.patchInfoSplitter, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// A path named by the server may only name a file below the bundle folder: relative, "/" between
    /// folders, no "..", "." or empty segment, no backslash.
    /// </summary>
    public static bool IsSafeRelativePath(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\\') || path.Contains(':') || Path.IsPathRooted(path))
            return false;
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == ".." || segment == "." || segment.Trim().Length == 0)
                return false;
        }
        return ContentPath.Check(path) is null;
    }

    /// <summary>Writes to a temporary name in the same folder, flushes, then renames over the target.</summary>
    public static void WriteAtomically(string path, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + TempSuffix;
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(true);
        }
        File.Move(temp, path, true);
    }

    /// <summary>The package's patch-signing public key; null when the package carries none.</summary>
    public static string? PackagePublicKey()
    {
        var rel = KResourceModule.BundlesPathRelative + PatchSignature.PublicKeyFileName;
        return KResourceModule.IsStreamingAssetsExists(rel)
            ? Encoding.ASCII.GetString(KResourceModule.LoadSyncFromStreamingAssets(rel))
            : null;
    }
}
