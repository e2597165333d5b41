using System.Collections;
using Tarn.Patching;

namespace VeskFramework;

/// <summary>
/// Fetches a file and its detached signature and accepts the bytes only when the package's key
/// signed them as that kind of file and that revision; anything else (no answer, an error status,
/// no or a wrong signature) is a failure, logged with the file and the reason.
/// </summary>
internal sealed class SignedFetch
{
    /// <summary>Far above any version record or head code, far below what could strain the machine.</summary>
    public const int RecordCap = 64 * 1024;

    /// <summary>About 200,000 files' "path|md5|size" entries.</summary>
    public const int ListCap = 16 << 20;

    /// <summary>A detached signature is some hundred bytes of text.</summary>
    public const int SignatureCap = 4 * 1024;

    private readonly string url;
    private readonly string kind;
    private readonly Func<byte[], int> revisionOf;
    private readonly int timeoutSeconds;
    private readonly int maxBytes;

    /// <param name="revisionOf">The revision the bytes must have been signed for, given the bytes.</param>
    /// <param name="maxBytes">The longest body taken; a longer one fails the fetch.</param>
    public SignedFetch(string url, string kind, Func<byte[], int> revisionOf, int maxBytes, int timeoutSeconds = 0)
    {
        this.maxBytes = maxBytes;
        this.url = url;
        this.kind = kind;
        this.revisionOf = revisionOf;
        this.timeoutSeconds = timeoutSeconds;
    }

    /// <summary>A version record, bound to the revision it states.</summary>
    public static SignedFetch Record(string url, int timeoutSeconds = 0) =>
        new(url, PatchSignature.VersionRecord, bytes => Game.GetVerFromTxt(bytes).lcr, RecordCap, timeoutSeconds);

    /// <summary>The file list of <paramref name="revision"/>.</summary>
    public static SignedFetch List(string url, int revision) =>
        new(url, PatchSignature.FileList, _ => revision, ListCap);

    public static SignedFetch HeadCode(string url, int timeoutSeconds) =>
        new(url, PatchSignature.HeadCode, _ => PatchSignature.NoRevision, RecordCap, timeoutSeconds);

    /// <summary>The verified bytes; null until fetched, or when the fetch failed.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>The file answered with an error status (its signature aside).</summary>
    public bool Answered { get; private set; }

    public long Status { get; private set; }

    /// <summary>Runs the fetches side by side, a frame at a time, until every one has ended.</summary>
    public static IEnumerator RunTogether(params SignedFetch[] fetches)
    {
        var runs = new IEnumerator?[fetches.Length];
        for (var i = 0; i < fetches.Length; i++)
            runs[i] = fetches[i].Run();
        while (true)
        {
            var running = false;
            for (var i = 0; i < runs.Length; i++)
            {
                if (runs[i] is { } run && run.MoveNext())
                    running = true;
                else
                    runs[i] = null;
            }
            if (!running)
                yield break;
            yield return null;
        }
    }

    public IEnumerator Run()
    {
        using var file = new PatchRequest(url, timeoutSeconds, maxBytes);
        using var signature = new PatchRequest(PatchSignature.SignatureFileFor(url), timeoutSeconds, SignatureCap);
        while (!file.IsOver || !signature.IsOver)
        {
            yield return null;
            var now = TarnEngine.Time.unscaledTime;
            file.Poll(now);
            signature.Poll(now);
        }
        Answered = file.Request.isDone && !file.Stalled && file.Request.responseCode > 0;
        Status = file.Request.responseCode;
        if (PatchLog.Failure(file) is { } failed)
        {
            PatchLog.Warn("Patch file not received", url, failed);
            yield break;
        }
        if (PatchLog.Failure(signature) is { } unsigned)
        {
            PatchLog.Warn("Patch file rejected, its signature was not received", url, unsigned);
            yield break;
        }
        var bytes = file.Bytes;
        var revision = revisionOf(bytes);
        if (PatchSignature.Verify(PatchFiles.PackagePublicKey(), kind, revision, bytes, signature.Bytes))
            Bytes = bytes;
        else
            PatchLog.Warn("Patch file rejected, its signature does not match", url, "not signed as " + kind + " of revision " + revision.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
