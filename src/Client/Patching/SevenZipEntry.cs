using SharpCompress.Archives.SevenZip;

namespace VeskFramework;

/// <summary>Unpacks one named file from a 7z archive held in memory.</summary>
internal static class SevenZipEntry
{
    /// <summary>
    /// Writes the entry named <paramref name="fileName"/> (folder names inside the archive ignored)
    /// to <paramref name="destination"/>; false when the archive has no such file. Nothing else of the
    /// archive is written, so its entry paths never choose where a file goes.
    /// </summary>
    public static bool Extract(byte[] archiveBytes, string fileName, string destination)
    {
        using var memory = new MemoryStream(archiveBytes, false);
        using var archive = SevenZipArchive.OpenArchive(memory);
        foreach (var entry in archive.Entries)
        {
            if (entry.IsDirectory || entry.Key is null)
                continue;
            var name = entry.Key.Replace('\\', '/');
            if (name[(name.LastIndexOf('/') + 1)..] != fileName)
                continue;
            using var source = entry.OpenEntryStream();
            using var target = new FileStream(destination, FileMode.Create, FileAccess.Write, FileShare.None);
            source.CopyTo(target);
            target.Flush(true);
            return true;
        }
        return false;
    }
}
