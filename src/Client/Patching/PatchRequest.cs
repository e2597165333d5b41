using System.Globalization;
using TarnEngine;
using TarnEngine.Web;

namespace VeskFramework;

/// <summary>
/// One GET of the patcher. Only a finished 200 answer (or a 206 to its range request) counts as
/// received: an error page is a failed transfer, not content. Progress is judged on unscaled time: a
/// request whose received byte count has not moved for <see cref="StallSeconds"/> is abandoned, and so
/// is one that received fewer than <see cref="WindowMinBytes"/> over the last <see cref="WindowSeconds"/>,
/// which a server sending a byte now and then would otherwise never reach. A slow honest link passes
/// both, however long its file takes. It may be created on any thread (the download pool sends from
/// transfer threads); everything else is main thread only.
/// </summary>
internal sealed class PatchRequest : IDisposable
{
    public const float StallSeconds = 5f;

    /// <summary>The span over which a transfer must bring <see cref="WindowMinBytes"/>.</summary>
    public const float WindowSeconds = 20f;

    /// <summary>The fewest bytes a transfer may bring over any <see cref="WindowSeconds"/> once it is that old: about 13 B/s.</summary>
    public const long WindowMinBytes = 256;

    // Byte counts sampled at least a second apart: 32 of them span more than the window.
    private const int Samples = 32;

    private readonly float[] sampleTimes = new float[Samples];
    private readonly ulong[] sampleBytes = new ulong[Samples];
    private int sampleCount;
    private int sampleNext;
    private readonly float started;
    private ulong lastBytes;
    private string? stallReason;
    private float lastChange;

    /// <summary>The most a body kept in memory may hold unless the caller says otherwise: records, head codes, store pages.</summary>
    public const int SmallBodyCap = 1 << 20;

    /// <summary>A GET whose body is kept in memory; one longer than <paramref name="maxBytes"/> fails the request.</summary>
    public PatchRequest(string url, int timeoutSeconds = 0, int maxBytes = SmallBodyCap)
        : this(url, new CappedBuffer(maxBytes))
    {
        Request.timeout = timeoutSeconds;
    }

    /// <summary>A GET whose body goes to <paramref name="handler"/>; from byte <paramref name="resumeFrom"/> on, when that is above 0.</summary>
    public PatchRequest(string url, DownloadHandler handler, long resumeFrom = 0)
    {
        Url = url;
        ResumeFrom = resumeFrom;
        Request = new WebRequest(url, WebRequest.kHttpVerbGET, handler);
        if (resumeFrom > 0)
            Request.SetRequestHeader("Range", "bytes=" + resumeFrom.ToString(CultureInfo.InvariantCulture) + "-");
        started = lastChange = Time.unscaledTime;
        Request.SendWebRequest();
    }

    /// <summary>The byte the request asked the server to start at; 0 for the whole body.</summary>
    public long ResumeFrom { get; }

    public string Url { get; }

    public WebRequest Request { get; }

    public bool Stalled { get; private set; }

    /// <summary>Why the request was given up ("no data for 5 s" ...); null while it runs or when it was not.</summary>
    public string? Failure => Stalled ? stallReason : null;

    /// <summary>Finished, or given up as stalled.</summary>
    public bool IsOver => Request.isDone || Stalled;

    public bool IsOk => !Stalled && Request.isDone && Request.result == WebRequestResult.Success
        && (Request.responseCode == 200 || (Request.responseCode == 206 && ResumeFrom > 0));

    public byte[] Bytes => IsOk ? Request.downloadHandler?.data ?? [] : [];

    /// <summary>Checks progress against the stall rule and the window; call once a frame.</summary>
    public void Poll(float now)
    {
        if (Request.isDone || Stalled)
            return;
        var bytes = Request.downloadedBytes;
        if (bytes != lastBytes)
        {
            lastBytes = bytes;
            lastChange = now;
        }
        else if (now - lastChange > StallSeconds)
        {
            Give("no data for " + Seconds(StallSeconds));
            return;
        }
        if (sampleCount == 0 || now - sampleTimes[(sampleNext + Samples - 1) % Samples] >= 1f)
        {
            sampleTimes[sampleNext] = now;
            sampleBytes[sampleNext] = bytes;
            sampleNext = (sampleNext + 1) % Samples;
            sampleCount = Math.Min(sampleCount + 1, Samples);
        }
        if (now - started < WindowSeconds)
            return;
        // The newest sample at least a window old: what arrived since then is the window's.
        var oldest = (sampleNext + Samples - sampleCount) % Samples;
        var since = sampleBytes[oldest];
        for (var i = 0; i < sampleCount; i++)
        {
            var at = (oldest + i) % Samples;
            if (now - sampleTimes[at] < WindowSeconds)
                break;
            since = sampleBytes[at];
        }
        var inWindow = bytes - since;
        if (inWindow < WindowMinBytes)
            Give(string.Format(CultureInfo.InvariantCulture, "only {0} bytes in the last {1}, {2} bytes received", inWindow, Seconds(WindowSeconds), bytes));
    }

    private static string Seconds(float seconds) => seconds.ToString("0", CultureInfo.InvariantCulture) + " s";

    private void Give(string why)
    {
        Stalled = true;
        stallReason = why;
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
