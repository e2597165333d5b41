using System.Buffers;
using System.Security.Cryptography;
using SharpCompress.Archives.SevenZip;

namespace VeskFramework;

/// <summary>Unpacks one named file from a 7z archive on disk. May be called from any thread.</summary>
internal static class SevenZipEntry
{
    private const int Chunk = 64 * 1024;

    /// <summary>
    /// Writes the entry named <paramref name="fileName"/> (folder names inside the archive ignored)
    /// to <paramref name="destination"/> and returns the MD5 of the bytes written
    /// (lower-case hex). Nothing else of the archive is written, so its entry paths never choose where
    /// a file goes, and no more than <paramref name="maxBytes"/> are unpacked whatever the archive's
    /// own header claims. A damaged or truncated archive, a missing entry or one that unpacks further
    /// throws <see cref="InvalidDataException"/>, and so does one whose header asks for a larger
    /// decoder window than <see cref="SevenZipLimits.MaxDictionary"/>; a destination that cannot be
    /// written throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/>. Once
    /// <paramref name="abandoned"/> says so, the next read of the archive throws
    /// <see cref="OperationCanceledException"/>, so no unpacking outlives the download it belongs to.
    /// </summary>
    public static string Extract(string archivePath, string fileName, string destination, long maxBytes, Func<bool>? abandoned = null)
    {
        using var file = new AbandonableStream(new FileStream(archivePath, FileMode.Open, FileAccess.Read, FileShare.Read, Chunk), abandoned ?? (() => false));
        Read(() =>
        {
            SevenZipLimits.Check(file);
            file.Position = 0;
            return 0;
        });
        using var archive = Read(() => SevenZipArchive.OpenArchive(file));
        foreach (var entry in Read(() => archive.Entries.ToList()))
        {
            if (entry.IsDirectory || entry.Key is null)
                continue;
            var name = entry.Key.Replace('\\', '/');
            if (name[(name.LastIndexOf('/') + 1)..] != fileName)
                continue;
            using var source = Read(entry.OpenEntryStream);
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            var buffer = ArrayPool<byte>.Shared.Rent(Chunk);
            try
            {
                using var target = new FileStream(destination, FileMode.Create, FileAccess.Write, FileShare.None, Chunk);
                long total = 0;
                int n;
                while ((n = Read(() => source.Read(buffer, 0, Chunk))) > 0)
                {
                    if (abandoned?.Invoke() == true)
                        throw new OperationCanceledException("the download was given up");
                    total += n;
                    if (total > maxBytes)
                        throw new InvalidDataException($"the archive's {fileName} unpacks to more than its listed {maxBytes} bytes");
                    target.Write(buffer, 0, n);
                    md5.AppendData(buffer, 0, n);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
            return Convert.ToHexStringLower(md5.GetHashAndReset());
        }
        throw new InvalidDataException("the archive holds no " + fileName);
    }

    // The archive comes from the network: whatever its reader throws on bad input is bad data.
    private static T Read<T>(Func<T> read)
    {
        try
        {
            return read();
        }
        catch (Exception e) when (e is not (InvalidDataException or OutOfMemoryException or OperationCanceledException))
        {
            throw new InvalidDataException("the archive is damaged (" + e.Message + ")", e);
        }
    }
}
