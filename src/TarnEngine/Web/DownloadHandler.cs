namespace TarnEngine.Web;

/// <summary>
/// Takes the body of a response. The transfer calls <see cref="Begin"/>, <see cref="Receive"/> and
/// <see cref="Complete"/> or <see cref="Fail"/> on a pool thread; what a handler offers to callers is
/// read on the main thread once the request is done.
/// </summary>
public abstract class DownloadHandler : IDisposable
{
    private volatile bool _isDone;

    /// <summary>True once the body was taken completely, or the transfer ended without it.</summary>
    public bool isDone => _isDone;

    /// <summary>Why the handler could not take the body, or null.</summary>
    public string? error { get; private set; }

    /// <summary>The received bytes, where the handler keeps them; null otherwise.</summary>
    public virtual byte[]? data => null;

    /// <summary>The received bytes as UTF-8 text, where the handler keeps them; null otherwise.</summary>
    public virtual string? text
    {
        get
        {
            var bytes = data;
            return bytes is null ? null : System.Text.Encoding.UTF8.GetString(bytes);
        }
    }

    /// <summary>A response started; <paramref name="contentLength"/> is -1 when the server gave none. Called once per response, so again after a redirect.</summary>
    protected internal abstract void Begin(long contentLength);

    /// <summary>
    /// A response started, with its status and headers, for a handler that takes a partial body (a
    /// 206 answer to a range request) or ignores an error page. Calls <see cref="Begin(long)"/> unless overridden.
    /// </summary>
    protected internal virtual void Begin(int status, IReadOnlyDictionary<string, string> headers, long contentLength) => Begin(contentLength);

    /// <summary>A chunk of the body arrived.</summary>
    protected internal abstract void Receive(ReadOnlySpan<byte> chunk);

    /// <summary>
    /// The whole body arrived and the request succeeded. Returns null when the handler took it, else
    /// the reason it could not.
    /// </summary>
    protected internal abstract string? Complete();

    /// <summary>The transfer failed, was aborted or answered with an error status; drop what was received.</summary>
    protected internal abstract void Fail();

    internal void MarkDone(string? handlerError)
    {
        error = handlerError;
        _isDone = true;
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}
