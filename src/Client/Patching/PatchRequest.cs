using TarnEngine;
using TarnEngine.Web;

namespace VeskFramework;

/// <summary>
/// One GET of the patcher. Only a finished 200 answer counts as received: an error page is a failed
/// transfer, not content. A request whose received byte count has not moved for
/// <see cref="StallSeconds"/> of unscaled time is abandoned, and so is one still running at its
/// deadline, which a server sending a byte now and then would otherwise never reach. It may be created
/// on any thread (the download pool sends from transfer threads); everything else is main thread only.
/// </summary>
internal sealed class PatchRequest : IDisposable
{
    public const float StallSeconds = 5f;

    /// <summary>Time every file gets on top of its bytes at <see cref="MinBytesPerSecond"/>.</summary>
    public const float DeadlineGraceSeconds = 20f;

    /// <summary>The slowest transfer rate a file download is allowed to average.</summary>
    public const float MinBytesPerSecond = 16 * 1024;

    private readonly float started;
    private readonly float deadline;
    private ulong lastBytes;
    private string? stallReason;
    private float lastChange;

    /// <summary>The most a body kept in memory may hold unless the caller says otherwise: records, head codes, store pages.</summary>
    public const int SmallBodyCap = 1 << 20;

    /// <summary>A GET whose body is kept in memory; one longer than <paramref name="maxBytes"/> fails the request.</summary>
    public PatchRequest(string url, int timeoutSeconds = 0, int maxBytes = SmallBodyCap)
        : this(url, new CappedBuffer(maxBytes), 0f)
    {
        Request.timeout = timeoutSeconds;
    }

    /// <summary>A GET whose body goes to <paramref name="handler"/>; after <paramref name="deadlineSeconds"/> (0: none) it counts as stalled.</summary>
    public PatchRequest(string url, DownloadHandler handler, float deadlineSeconds)
    {
        Url = url;
        Request = new WebRequest(url, WebRequest.kHttpVerbGET, handler);
        deadline = deadlineSeconds;
        started = lastChange = Time.unscaledTime;
        Request.SendWebRequest();
    }

    public string Url { get; }

    public WebRequest Request { get; }

    public bool Stalled { get; private set; }

    /// <summary>Why the request failed, for the log; null while it runs or when it succeeded.</summary>
    public string? Failure =>
        Stalled ? stallReason : Request.isDone && !IsOk ? Request.error ?? "HTTP " + Request.responseCode : null;

    /// <summary>Finished, or given up as stalled.</summary>
    public bool IsOver => Request.isDone || Stalled;

    public bool IsOk => !Stalled && Request.isDone && Request.result == WebRequestResult.Success && Request.responseCode == 200;

    public byte[] Bytes => IsOk ? Request.downloadHandler?.data ?? [] : [];

    /// <summary>The deadline of a download of <paramref name="bytes"/>.</summary>
    public static float DeadlineFor(long bytes) => DeadlineGraceSeconds + bytes / MinBytesPerSecond;

    /// <summary>Checks progress against the stall rule and the deadline; call once a frame.</summary>
    public void Poll(float now)
    {
        if (Request.isDone || Stalled)
            return;
        var bytes = Request.downloadedBytes;
        if (deadline > 0 && now - started > deadline)
        {
            Give("not done after " + deadline.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " s (" + bytes + " bytes received)");
        }
        else if (bytes != lastBytes)
        {
            lastBytes = bytes;
            lastChange = now;
        }
        else if (now - lastChange > StallSeconds)
        {
            Give("no data for " + StallSeconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " s");
        }
    }

    private void Give(string why)
    {
        Stalled = true;
        stallReason = "stalled: " + why;
        (Request.downloadHandler as PatchDownload)?.Abandon();
        Request.Abort();
    }

    /// <summary>Waits, a frame at a time, until the request is over.</summary>
    public System.Collections.IEnumerator Wait()
    {
        while (!IsOver)
        {
            yield return null;
            Poll(Time.unscaledTime);
        }
    }

    public void Dispose() => Request.Dispose();
}
