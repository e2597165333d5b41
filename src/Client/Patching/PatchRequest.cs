using TarnEngine;
using TarnEngine.Web;

namespace VeskFramework;

/// <summary>
/// One GET of the patcher. Only a finished 200 answer counts as received: an error page is a failed
/// transfer, not content. A request whose received byte count has not moved for
/// <see cref="StallSeconds"/> of unscaled time is abandoned. Main thread only.
/// </summary>
internal sealed class PatchRequest : IDisposable
{
    public const float StallSeconds = 5f;

    private ulong lastBytes;
    private float lastChange;

    public PatchRequest(string url, int timeoutSeconds = 0)
    {
        Url = url;
        Request = WebRequest.Get(url);
        Request.timeout = timeoutSeconds;
        lastChange = Time.unscaledTime;
        Request.SendWebRequest();
    }

    public string Url { get; }

    public WebRequest Request { get; }

    public bool Stalled { get; private set; }

    /// <summary>Finished, or given up as stalled.</summary>
    public bool IsOver => Request.isDone || Stalled;

    public bool IsOk => !Stalled && Request.isDone && Request.result == WebRequestResult.Success && Request.responseCode == 200;

    public byte[] Bytes => IsOk ? Request.downloadHandler?.data ?? [] : [];

    /// <summary>Checks progress against the stall rule; call once a frame.</summary>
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
            Stalled = true;
            Request.Abort();
        }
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
