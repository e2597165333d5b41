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
    }

    /// <summary>The most body bytes taken.</summary>
    public long Cap => archiveTemp is null ? listedBytes : listedBytes + ArchiveSlack;

    /// <summary>
    /// The main thread gave the transfer up (stalled, or past its deadline): an unpacking still running
    /// on the transfer's thread stops at its next read. May be called from any thread.
    /// </summary>
    public void Abandon() => abandoned = true;

    protected override void Begin(long contentLength)
    {
        Discard();
        if (contentLength > Cap)
            throw new InvalidDataException($"the server announces {contentLength} bytes, more than the {Cap} its list allows");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        stream = new FileStream(archiveTemp ?? temp, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024);
        hash = archiveTemp is null ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
        written = 0;
    }

    protected override void Receive(ReadOnlySpan<byte> chunk)
    {
        if (written + chunk.Length > Cap)
            throw new InvalidDataException($"the body is longer than the {Cap} bytes its list allows");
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

    protected override void Fail()
    {
        Discard();
        ended?.Invoke();
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            Discard();
    }

    private void Discard()
    {
        stream?.Dispose();
        stream = null;
        hash?.Dispose();
        hash = null;
        Delete(temp);
        if (archiveTemp is not null)
            Delete(archiveTemp);
    }

    private static void Delete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover ".dl~" file is removed by the next run's scan; it never carries the final name.
        }
    }
}
