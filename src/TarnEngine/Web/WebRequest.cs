using System.Buffers;
using System.Net;
using System.Net.Http.Headers;

namespace TarnEngine.Web;

/// <summary>
/// One HTTP request: method, headers, an optional body and a handler for the response body.
/// Create, configure and read it on the main thread. The transfer itself runs on the thread pool;
/// its outcome becomes visible through <see cref="isDone"/>, which the engine's frames poll, and
/// nothing is ever called back into engine objects from the pool.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public const string kHttpVerbGET = "GET";
    public const string kHttpVerbPOST = "POST";
    public const string kHttpVerbPUT = "PUT";
    public const string kHttpVerbDELETE = "DELETE";

    private const int ReadChunk = 64 * 1024;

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

    /// <summary>Whole seconds the whole transfer may take; 0 means no limit.</summary>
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

    /// <summary>Starts the transfer. A request is sent once.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_operation is not null)
            throw new InvalidOperationException("A web request can only be sent once.");
        _operation = new WebRequestAsyncOperation(this);
        _cancel = new CancellationTokenSource();
        if (timeout > 0)
            _cancel.CancelAfter(TimeSpan.FromSeconds(timeout));
        var token = _cancel.Token;
        _ = Task.Run(() => TransferAsync(token), CancellationToken.None);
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

    private async Task TransferAsync(CancellationToken token)
    {
        var handler = downloadHandler;
        WebRequestResult outcome;
        string? failure = null;
        string? transport = null;
        try
        {
            (outcome, failure, transport) = await RunAsync(handler, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            outcome = WebRequestResult.ConnectionError;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or NotSupportedException or UriFormatException)
        {
            outcome = WebRequestResult.ConnectionError;
            transport = failure = Describe(e);
        }
        if (outcome == WebRequestResult.ConnectionError && token.IsCancellationRequested)
        {
            // A time-out fires the same token as an abort; only the stop reason tells them apart.
            Interlocked.CompareExchange(ref _stopReason, StopTimeout, StopNone);
            transport = failure = _stopReason == StopTimeout ? "Request timeout" : "Request aborted";
        }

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

    private async Task<(WebRequestResult, string?, string?)> RunAsync(DownloadHandler? handler, CancellationToken token)
    {
        var target = new Uri(url, UriKind.Absolute);
        var verb = method;
        var body = uploadHandler;
        var redirects = 0;
        while (true)
        {
            using var message = BuildMessage(target, verb, body);
            using var response = await WebTransport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            Volatile.Write(ref _responseCode, status);
            Volatile.Write(ref _responseHeaders, CollectHeaders(response));

            var location = response.Headers.Location;
            if (status is 301 or 302 or 303 or 307 or 308 && location is not null)
            {
                var next = location.IsAbsoluteUri ? location : new Uri(target, location);
                // Never follow a redirect from an encrypted address to a plain one.
                var downgrade = target.Scheme == Uri.UriSchemeHttps && next.Scheme != Uri.UriSchemeHttps;
                if (!downgrade)
                {
                    if (redirects >= redirectLimit)
                        return (WebRequestResult.ConnectionError, "Redirect limit exceeded", "Redirect limit exceeded");
                    redirects++;
                    if (status == 303 || (status is 301 or 302 && verb == kHttpVerbPOST))
                    {
                        verb = kHttpVerbGET;
                        body = null;
                    }
                    target = next;
                    continue;
                }
            }

            var length = response.Content.Headers.ContentLength ?? -1;
            Interlocked.Exchange(ref _expected, length);
            Interlocked.Exchange(ref _received, 0);
            var handlerError = handler is null ? null : SafeHandlerCall(() =>
            {
                handler.Begin(length);
                return null;
            });
            if (handlerError is not null)
                return (WebRequestResult.DataProcessingError, handlerError, null);

            var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
            {
                var buffer = ArrayPool<byte>.Shared.Rent(ReadChunk);
                try
                {
                    while (true)
                    {
                        var n = await stream.ReadAsync(buffer.AsMemory(0, ReadChunk), token).ConfigureAwait(false);
                        if (n == 0)
                            break;
                        if (handler is not null)
                        {
                            var chunk = new ReadOnlyMemory<byte>(buffer, 0, n);
                            handlerError = SafeHandlerCall(() =>
                            {
                                handler.Receive(chunk.Span);
                                return null;
                            });
                            if (handlerError is not null)
                                return (WebRequestResult.DataProcessingError, handlerError, null);
                        }
                        Interlocked.Add(ref _received, n);
                    }
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
            }

            if (length >= 0 && Interlocked.Read(ref _received) != length)
            {
                const string cut = "The response ended before its announced length";
                return (WebRequestResult.ConnectionError, cut, cut);
            }
            if (status >= 400)
                return (WebRequestResult.ProtocolError, "HTTP/" + response.Version.ToString(2) + " " + status + " " + response.ReasonPhrase, null);
            return (WebRequestResult.Success, null, null);
        }
    }

    private HttpRequestMessage BuildMessage(Uri target, string verb, UploadHandler? body)
    {
        var message = new HttpRequestMessage(new HttpMethod(verb), target);
        if (body is not null)
        {
            Interlocked.Exchange(ref _sent, 0);
            message.Content = new UploadContent(body.payload, n => Interlocked.Exchange(ref _sent, n));
            if (body.contentType is not null)
                message.Content.Headers.TryAddWithoutValidation("Content-Type", body.contentType);
        }
        foreach (var (name, value) in _requestHeaders)
        {
            if (message.Headers.TryAddWithoutValidation(name, value))
                continue;
            message.Content ??= new ByteArrayContent([]);
            message.Content.Headers.Remove(name);
            message.Content.Headers.TryAddWithoutValidation(name, value);
        }
        return message;
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Add(response.Headers);
        Add(response.Content.Headers);
        return headers;

        void Add(HttpHeaders source)
        {
            foreach (var (name, values) in source.NonValidated)
                headers[name] = string.Join(", ", values);
        }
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

    private static string Describe(Exception e)
    {
        var inner = e.InnerException;
        return inner is null || inner.Message == e.Message ? e.Message : e.Message + " (" + inner.Message + ")";
    }
}
