using System.Security.Cryptography;
using TarnEngine.Web;

namespace VeskFramework;

/// <summary>
/// Takes one patch file's body straight to disk, so no body is held in memory and nothing is read
/// back: the bytes go to the file's ".dl~" name (an archive to ".7z.dl~" and is then unpacked to the
/// ".dl~" name), no more of them than the signed list allows, hashed as they are written. The file
/// replaces the one at its path only when that hash matches the list; it is not flushed to disk
/// here (see <see cref="DiskSync"/>). Its members run on the transport's thread (the thread pool
/// for the real network), which takes the writing, unpacking and renaming off the main thread; the
/// main thread only reads the outcome once the request is done.
/// A cut transfer leaves its bytes in the temporary file, so the next request for the file asks for
/// the rest (<see cref="ResumeFrom"/>); a server that answers it whole (200) is read from byte 0, and a
/// 416 drops the bytes kept. The file is held to its MD5 at the end either way, so a wrong prefix costs
/// one request and nothing more.
/// </summary>
internal sealed class PatchDownload : DownloadHandler
{
    /// <summary>What an archive may add to its unpacked file's listed size: headers and incompressible data.</summary>
    public const long ArchiveSlack = 64 * 1024;

    private readonly string target;
    private readonly string temp;
    private readonly string? archiveTemp;
    private readonly string md5;
    private readonly long listedBytes;
    private readonly Action? ended;
    private FileStream? stream;
    private IncrementalHash? hash;
    private long written;
    private volatile bool abandoned;
    private bool ignoring;
    private bool poisoned;

    /// <param name="target">The file's place in the persistent folder.</param>
    /// <param name="md5">The list's MD5 of the (unpacked) file.</param>
    /// <param name="listedBytes">The list's size of the (unpacked) file.</param>
    /// <param name="archive">The body is a 7z archive holding the file under its name.</param>
    /// <param name="ended">Runs once, on the transport's thread, when the transfer has ended in any way.</param>
    public PatchDownload(string target, string md5, long listedBytes, bool archive, Action? ended = null)
    {
        this.ended = ended;
        this.target = target;
        this.md5 = md5;
        this.listedBytes = listedBytes;
        temp = target + PatchFiles.TempSuffix;
        archiveTemp = archive ? target + ".7z" + PatchFiles.TempSuffix : null;
        ResumeFrom = KeptBytes(archiveTemp ?? temp, Cap);
    }

    /// <summary>Bytes of the body an earlier, cut request left in the temporary file; 0 when there are none.</summary>
    public long ResumeFrom { get; }

    /// <summary>The most body bytes taken.</summary>
    public long Cap => archiveTemp is null ? listedBytes : listedBytes + ArchiveSlack;

    /// <summary>
    /// The main thread gave the transfer up (stalled, or past its deadline): an unpacking still running
    /// on the transfer's thread stops at its next read. May be called from any thread.
    /// </summary>
    public void Abandon() => abandoned = true;

    protected override void Begin(long contentLength) => Begin(200, new Dictionary<string, string>(), contentLength);

    protected override void Begin(int status, IReadOnlyDictionary<string, string> headers, long contentLength)
    {
        CloseStream();
        ignoring = false;
        poisoned = false;
        if (status >= 400)
        {
            // An error page is no part of the file; the bytes kept stay for the next request, unless
            // the server says they cannot be resumed.
            ignoring = true;
            if (status == 416)
                Discard();
            return;
        }
        var from = status == 206 && ResumeFrom > 0 && File.Exists(archiveTemp ?? temp) ? ResumeFrom : 0;
        if ((status == 206 && from == 0) || (from > 0 && !RangeStartsAt(headers, from)))
        {
            Poison();
            throw new InvalidDataException("the server sent a part of the file that was not asked for");
        }
        if (from == 0)
            Discard();
        if (contentLength > Cap - from)
        {
            Poison();
            throw new InvalidDataException($"the server announces {from + contentLength} bytes, more than the {Cap} its list allows");
        }
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        hash = archiveTemp is null ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
        if (from > 0 && hash is not null)
        {
            using var kept = new FileStream(temp, FileMode.Open, FileAccess.Read, FileShare.None, 64 * 1024);
            var buffer = new byte[64 * 1024];
            int n;
            while ((n = kept.Read(buffer)) > 0)
                hash.AppendData(buffer.AsSpan(0, n));
        }
        stream = new FileStream(archiveTemp ?? temp, from > 0 ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024);
        written = from;
    }

    protected override void Receive(ReadOnlySpan<byte> chunk)
    {
        if (ignoring)
            return;
        if (written + chunk.Length > Cap)
        {
            Poison();
            throw new InvalidDataException($"the body is longer than the {Cap} bytes its list allows");
        }
        stream!.Write(chunk);
        hash?.AppendData(chunk);
        written += chunk.Length;
    }

    protected override string? Complete()
    {
        var failure = Store();
        ended?.Invoke();
        return failure;
    }

    private string? Store()
    {
        if (stream is null)
            return "no body was received";
        try
        {
            string actual;
            if (archiveTemp is not null)
            {
                stream.Dispose();
                stream = null;
                actual = SevenZipEntry.Extract(archiveTemp, Path.GetFileName(target), temp, listedBytes, () => abandoned);
                File.Delete(archiveTemp);
            }
            else
            {
                stream.Dispose();
                stream = null;
                actual = Convert.ToHexStringLower(hash!.GetHashAndReset());
            }
            if (!string.Equals(actual, md5, StringComparison.OrdinalIgnoreCase))
            {
                Discard();
                return "it does not match its MD5";
            }
            File.Move(temp, target, true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or OperationCanceledException)
        {
            Discard();
            return e.Message;
        }
    }

    // A cut or given-up transfer keeps what it wrote for the next request; a refused body does not.
    protected override void Fail()
    {
        if (poisoned)
            Discard();
        else
            CloseStream();
        ended?.Invoke();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            CloseStream();
    }

    private void Poison()
    {
        poisoned = true;
        Discard();
    }

    private void CloseStream()
    {
        try
        {
            stream?.Dispose();
        }
        catch (IOException)
        {
            // The bytes kept may then be short or wrong; the MD5 at the end catches either.
        }
        stream = null;
        hash?.Dispose();
        hash = null;
    }

    private void Discard()
    {
        CloseStream();
        Delete(temp);
        if (archiveTemp is not null)
            Delete(archiveTemp);
    }

    // A kept file longer than the body may be is no part of it.
    private static long KeptBytes(string path, long cap)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
                return 0;
            if (info.Length <= cap)
                return info.Length;
            info.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable: the request asks for the whole body, which replaces the file.
        }
        return 0;
    }

    // "Content-Range: bytes FROM-LAST/TOTAL" must start at the byte asked for.
    private static bool RangeStartsAt(IReadOnlyDictionary<string, string> headers, long from)
    {
        if (!headers.TryGetValue("Content-Range", out var range))
            return false;
        var prefix = "bytes " + from.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-";
        return range.StartsWith(prefix, StringComparison.Ordinal);
    }

    private static void Delete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover ".dl~" file is resumed or replaced by a later request; it never carries the final name.
        }
    }
}
