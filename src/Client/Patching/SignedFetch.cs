using System.Collections;
using Tarn.Patching;

namespace VeskFramework;

/// <summary>
/// Fetches a file and its detached signature and accepts the bytes only when the package's key
/// signed them; anything else (no answer, an error status, no or a wrong signature) is a failure.
/// </summary>
internal sealed class SignedFetch
{
    private readonly string url;
    private readonly int timeoutSeconds;

    public SignedFetch(string url, int timeoutSeconds = 0)
    {
        this.url = url;
        this.timeoutSeconds = timeoutSeconds;
    }

    /// <summary>The verified bytes; null until fetched, or when the fetch failed.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>The file answered with an error status (its signature aside).</summary>
    public bool Answered { get; private set; }

    public long Status { get; private set; }

    public IEnumerator Run()
    {
        using var file = new PatchRequest(url, timeoutSeconds);
        using var signature = new PatchRequest(PatchSignature.SignatureFileFor(url), timeoutSeconds);
        while (!file.IsOver || !signature.IsOver)
        {
            yield return null;
            var now = TarnEngine.Time.unscaledTime;
            file.Poll(now);
            signature.Poll(now);
        }
        Answered = file.Request.isDone && !file.Stalled && file.Request.responseCode > 0;
        Status = file.Request.responseCode;
        if (!file.IsOk || !signature.IsOk)
            yield break;
        var bytes = file.Bytes;
        if (PatchSignature.Verify(PatchFiles.PackagePublicKey(), bytes, signature.Bytes))
            Bytes = bytes;
        else
            TarnEngine.EngineLog.LogWarning("Patch file rejected, its signature does not match: " + url);
    }
}
