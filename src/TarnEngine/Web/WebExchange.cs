namespace TarnEngine.Web;

/// <summary>
/// One transfer of a <see cref="WebRequest"/> as its transport sees it: what to send (the current hop,
/// which redirects move) and the methods through which the transport reports the response. The
/// request follows redirects, checks the body's length and ends exactly once; reports after the end
/// are ignored. A transport calls these from one thread at a time.
/// </summary>
public sealed class WebExchange
{
    private readonly WebRequest _request;
    private readonly CancellationTokenSource _cancel;
    private readonly CancellationToken _token;
    private int _redirects;
    private long _length = -1;
    private int _status;
    private string _statusLine = "";
    private int _ended;

    internal WebExchange(WebRequest request, Uri target, IReadOnlyDictionary<string, string> headers, CancellationTokenSource cancel)
    {
        _request = request;
        _cancel = cancel;
        _token = cancel.Token;
        Headers = headers;
        Target = target;
        Method = request.method;
        Upload = request.uploadHandler;
        Timeout = request.timeout;
    }

    /// <summary>The address of the current hop.</summary>
    public Uri Target { get; private set; }

    /// <summary>The method of the current hop; a 303, or a 301/302 after a POST, turns it into a GET.</summary>
    public string Method { get; private set; }

    /// <summary>The request headers.</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>The body of the current hop (empty when there is none).</summary>
    public ReadOnlyMemory<byte> Body => Upload?.payload ?? ReadOnlyMemory<byte>.Empty;

    /// <summary>The "Content-Type" of the body, or null.</summary>
    public string? ContentType => Upload?.contentType;

    /// <summary>Whole seconds the whole transfer may take; 0 means no limit. The transport keeps it.</summary>
    public int Timeout { get; }

    /// <summary>Set when the request was aborted, disposed or timed out: the transport then calls <see cref="Stopped"/>.</summary>
    public CancellationToken Cancellation => _token;

    /// <summary>True once the request has ended.</summary>
    public bool IsEnded => Volatile.Read(ref _ended) != 0;

    internal UploadHandler? Upload { get; private set; }

    /// <summary>Body bytes sent so far on the current hop, for upload progress.</summary>
    public void ReportSent(long bytes) => _request.SetSent(bytes);

    /// <summary>
    /// A response's status line and headers arrived; <paramref name="contentLength"/> is -1 when none
    /// was announced. Says whether to read the body, send again (a followed redirect) or stop.
    /// </summary>
    public WebResponseAction Respond(int status, string? reasonPhrase, IReadOnlyDictionary<string, string> headers, long contentLength, string httpVersion = "1.1")
    {
        ArgumentNullException.ThrowIfNull(headers);
        if (IsEnded)
            return WebResponseAction.Ended;
        var copy = new Dictionary<string, string>(headers, StringComparer.OrdinalIgnoreCase);
        _request.SetResponse(status, copy);

        if (status is 301 or 302 or 303 or 307 or 308
            && copy.TryGetValue("Location", out var location)
            && Uri.TryCreate(location, UriKind.RelativeOrAbsolute, out var to))
        {
            var next = to.IsAbsoluteUri ? to : new Uri(Target, to);
            // Never follow a redirect from an encrypted address to a plain one.
            var downgrade = Target.Scheme == Uri.UriSchemeHttps && next.Scheme != Uri.UriSchemeHttps;
            if (!downgrade)
            {
                if (_redirects >= _request.redirectLimit)
                {
                    const string limit = "Redirect limit exceeded";
                    End(WebRequestResult.ConnectionError, limit, limit);
                    return WebResponseAction.Ended;
                }
                _redirects++;
                if (status == 303 || (status is 301 or 302 && Method == WebRequest.kHttpVerbPOST))
                {
                    Method = WebRequest.kHttpVerbGET;
                    Upload = null;
                }
                Target = next;
                return WebResponseAction.FollowRedirect;
            }
        }

        _length = contentLength;
        _status = status;
        _statusLine = "HTTP/" + httpVersion + " " + status + " " + reasonPhrase;
        var handlerError = _request.BeginBody(status, copy, contentLength);
        if (handlerError is null)
            return WebResponseAction.ReadBody;
        End(WebRequestResult.DataProcessingError, handlerError, null);
        return WebResponseAction.Ended;
    }

    /// <summary>A chunk of the body arrived. False when the request ended (its handler refused the bytes): stop reading.</summary>
    public bool Receive(ReadOnlySpan<byte> chunk)
    {
        if (IsEnded)
            return false;
        var handlerError = _request.ReceiveBody(chunk);
        if (handlerError is null)
            return true;
        End(WebRequestResult.DataProcessingError, handlerError, null);
        return false;
    }

    /// <summary>The body ended; a body shorter than announced is a transport error, a status of 400 or more a protocol error.</summary>
    public void EndOfBody()
    {
        if (_length >= 0 && _request.ReceivedBytes != _length)
        {
            const string cut = "The response ended before its announced length";
            End(WebRequestResult.ConnectionError, cut, cut);
        }
        else if (_status >= 400)
        {
            End(WebRequestResult.ProtocolError, _statusLine, null);
        }
        else
        {
            End(WebRequestResult.Success, null, null);
        }
    }

    /// <summary>No complete response: refused, unreachable, reset ... with the transport's reason.</summary>
    public void Fail(string reason)
    {
        ArgumentException.ThrowIfNullOrEmpty(reason);
        End(WebRequestResult.ConnectionError, reason, reason);
    }

    /// <summary>The transfer stopped because <see cref="Cancellation"/> fired: aborted, disposed or timed out.</summary>
    public void Stopped()
    {
        var reason = _request.StopText();
        End(WebRequestResult.ConnectionError, reason, reason);
    }

    /// <summary>The time limit passed on the transport's clock: the request ends as "Request timeout".</summary>
    public void TimedOut()
    {
        _request.StopForTimeout();
        Stopped();
    }

    /// <summary>Arms the time limit on the wall clock, for a transport over real sockets.</summary>
    internal void ArmWallClockTimeout()
    {
        if (Timeout > 0)
            _cancel.CancelAfter(TimeSpan.FromSeconds(Timeout));
    }

    private void End(WebRequestResult outcome, string? failure, string? transport)
    {
        if (Interlocked.Exchange(ref _ended, 1) != 0)
            return;
        _request.End(outcome, failure, transport);
    }
}
