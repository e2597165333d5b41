namespace TarnEngine.Web;

/// <summary>
/// One HTTP request: method, headers, an optional body and a handler for the response body.
/// Create, configure and read it on the main thread. The transfer itself is carried by
/// <see cref="WebTransport.Current"/> (the thread pool for the real network); its outcome becomes
/// visible through <see cref="isDone"/>, which the engine's frames poll, and nothing is ever called
/// back into engine objects from the pool.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const string kHttpVerbGET = "GET";
    public const string kHttpVerbPOST = "POST";
    public const string kHttpVerbPUT = "PUT";
    public const string kHttpVerbDELETE = "DELETE";

    private readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private Dictionary<string, string>? _responseHeaders;
    private CancellationTokenSource? _cancel;
    private WebRequestAsyncOperation? _operation;
    private long _received;
    private long _expected = -1;
    private long _sent;
    private int _responseCode;
    private volatile bool _done;
    private volatile int _stopReason;
    private WebRequestResult _result;
    private string? _error;
    private string? _transportError;
    private bool _disposed;

    private const int StopNone = 0;
    private const int StopAbort = 1;
    private const int StopTimeout = 2;
    private const int StopDispose = 3;

    public WebRequest(string url, string method = kHttpVerbGET, DownloadHandler? downloadHandler = null, UploadHandler? uploadHandler = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        this.url = url;
        this.method = method;
        this.downloadHandler = downloadHandler;
        this.uploadHandler = uploadHandler;
    }

    /// <summary>A GET whose body is kept in memory.</summary>
    public static WebRequest Get(string url) => new(url, kHttpVerbGET, new DownloadHandlerBuffer());

    /// <summary>A POST of raw bytes; the answer is kept in memory.</summary>
    public static WebRequest Post(string url, byte[] body, string? contentType = null) =>
        new(url, kHttpVerbPOST, new DownloadHandlerBuffer(), new UploadHandlerRaw(body, contentType));

    /// <summary>A POST of a form, with the form's "Content-Type"; the answer is kept in memory.</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        var request = new WebRequest(url, kHttpVerbPOST, new DownloadHandlerBuffer(), new UploadHandlerRaw(form.data));
        foreach (var (name, value) in form.headers)
            request.SetRequestHeader(name, value);
        return request;
    }

    /// <summary>A PUT of raw bytes; the answer is kept in memory.</summary>
    public static WebRequest Put(string url, byte[] body) =>
        new(url, kHttpVerbPUT, new DownloadHandlerBuffer(), new UploadHandlerRaw(body));

    /// <summary>A DELETE without a body; the answer is kept in memory.</summary>
    public static WebRequest Delete(string url) => new(url, kHttpVerbDELETE, new DownloadHandlerBuffer());

    public string url { get; set; }
    public string method { get; set; }
    public DownloadHandler? downloadHandler { get; set; }
    public UploadHandler? uploadHandler { get; set; }

    /// <summary>
    /// Whole seconds the whole transfer may take; 0 means no limit. Counted on the transport's clock:
    /// real time on the network, frame time on the scripted transport.
    /// </summary>
    public int timeout { get; set; }

    /// <summary>How many redirects are followed; a further redirect fails the request.</summary>
    public int redirectLimit { get; set; } = 32;

    /// <summary>True once the transfer has ended in any way.</summary>
    public bool isDone => _done;

    /// <summary>The outcome; <see cref="WebRequestResult.InProgress"/> until <see cref="isDone"/>.</summary>
    public WebRequestResult result => _done ? _result : WebRequestResult.InProgress;

    /// <summary>
    /// Why the request failed, or null: the transport's reason, the status line for statuses of 400
    /// and above ("HTTP/1.1 404 Not Found"), or the download handler's reason.
    /// </summary>
    public string? error => _done ? _error : null;

    /// <summary>The transport's reason alone (refused, time-out, cut short ...); null when a response arrived whole.</summary>
    public string? transportError => _done ? _transportError : null;

    /// <summary>The HTTP status of the last response, 0 until one arrived.</summary>
    public long responseCode => Volatile.Read(ref _responseCode);

    /// <summary>Body bytes received so far.</summary>
    public ulong downloadedBytes => (ulong)Interlocked.Read(ref _received);

    /// <summary>Body bytes sent so far.</summary>
    public ulong uploadedBytes => (ulong)Interlocked.Read(ref _sent);

    /// <summary>
    /// Received bytes over the announced length (0 while the length is unknown); exactly 1 once the
    /// request is done.
    /// </summary>
    public float downloadProgress
    {
        get
        {
            if (_done)
                return 1f;
            var expected = Interlocked.Read(ref _expected);
            if (expected <= 0)
                return 0f;
            return (float)Math.Min(1.0, (double)Interlocked.Read(ref _received) / expected);
        }
    }

    /// <summary>Sent bytes over the body's length; 1 once the body is sent or the request is done.</summary>
    public float uploadProgress
    {
        get
        {
            if (_done)
                return 1f;
            var total = uploadHandler?.payload.Length ?? 0;
            if (total == 0)
                return _operation is null ? 0f : 1f;
            return (float)Interlocked.Read(ref _sent) / total;
        }
    }

    /// <summary>Sets a request header; "Content-Type" goes with the body.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.AsSpan().IndexOfAny('\r', '\n') >= 0 || value.AsSpan().IndexOfAny('\r', '\n') >= 0)
            throw new ArgumentException("Header names and values may not contain line breaks.", nameof(value));
        _requestHeaders[name] = value;
    }

    public string? GetRequestHeader(string name) => _requestHeaders.GetValueOrDefault(name);

    /// <summary>A header of the last response (case-insensitive name), or null.</summary>
    public string? GetResponseHeader(string name) => Volatile.Read(ref _responseHeaders)?.GetValueOrDefault(name);

    /// <summary>All headers of the last response, or null before one arrived.</summary>
    public IReadOnlyDictionary<string, string>? GetResponseHeaders() => Volatile.Read(ref _responseHeaders);

    /// <summary>Starts the transfer through <see cref="WebTransport.Current"/>. A request is sent once.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation is not null)
            throw new InvalidOperationException("A web request can only be sent once.");
        _operation = new WebRequestAsyncOperation(this);
        _cancel = new CancellationTokenSource();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var target))
        {
            // Like any failure to connect: reported in the next frame, never thrown at the caller.
            const string invalid = "Invalid URI: the address is not absolute";
            End(WebRequestResult.ConnectionError, invalid, invalid);
            return _operation;
        }
        var headers = new Dictionary<string, string>(_requestHeaders, StringComparer.OrdinalIgnoreCase);
        WebTransport.Current.Send(new WebExchange(this, target, headers, _cancel));
        return _operation;
    }

    /// <summary>Stops the transfer; the request ends as a connection error "Request aborted".</summary>
    public void Abort() => Stop(StopAbort);

    /// <summary>Abandons a transfer still running and releases the handlers.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        Stop(StopDispose);
        if (_done)
            ReleaseHandlers();
    }

    private void Stop(int reason)
    {
        if (_done || _cancel is null)
            return;
        Interlocked.CompareExchange(ref _stopReason, reason, StopNone);
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The transfer ended meanwhile.
        }
    }

    private void ReleaseHandlers()
    {
        downloadHandler?.Dispose();
        uploadHandler?.Dispose();
    }

    internal void SetResponse(int status, Dictionary<string, string> headers)
    {
        Volatile.Write(ref _responseCode, status);
        Volatile.Write(ref _responseHeaders, headers);
    }

    /// <summary>A response body starts; returns the handler's reason when it cannot take one.</summary>
    internal string? BeginBody(int status, IReadOnlyDictionary<string, string> headers, long length)
    {
        Interlocked.Exchange(ref _expected, length);
        Interlocked.Exchange(ref _received, 0);
        var handler = downloadHandler;
        return handler is null ? null : SafeHandlerCall(() =>
        {
            handler.Begin(status, headers, length);
            return null;
        });
    }

    internal string? ReceiveBody(ReadOnlySpan<byte> chunk)
    {
        var handler = downloadHandler;
        if (handler is not null)
        {
            try
            {
                handler.Receive(chunk);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                return e.Message;
            }
        }
        Interlocked.Add(ref _received, chunk.Length);
        return null;
    }

    internal long ReceivedBytes => Interlocked.Read(ref _received);

    internal void SetSent(long bytes) => Interlocked.Exchange(ref _sent, bytes);

    internal void StopForTimeout() => Stop(StopTimeout);

    /// <summary>Why a cancelled transfer stopped: a time-out fires the same token as an abort.</summary>
    internal string StopText()
    {
        Interlocked.CompareExchange(ref _stopReason, StopTimeout, StopNone);
        return _stopReason == StopTimeout ? "Request timeout" : "Request aborted";
    }

    /// <summary>Ends the transfer once; the handler takes or drops the body first, so it is done before the request.</summary>
    internal void End(WebRequestResult outcome, string? failure, string? transport)
    {
        var handler = downloadHandler;
        if (handler is not null)
        {
            string? handlerError = null;
            if (outcome == WebRequestResult.Success)
            {
                handlerError = SafeHandlerCall(handler.Complete);
                if (handlerError is not null)
                {
                    outcome = WebRequestResult.DataProcessingError;
                    failure = handlerError;
                }
            }
            else
            {
                SafeHandlerCall(() =>
                {
                    handler.Fail();
                    return null;
                });
            }
            handler.MarkDone(handlerError);
        }

        _result = outcome;
        _error = failure;
        _transportError = transport;
        _cancel?.Dispose();
        _done = true;
        if (_disposed)
            ReleaseHandlers();
    }

    private static string? SafeHandlerCall(Func<string?> call)
    {
        try
        {
            return call();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return e.Message;
        }
    }
}
