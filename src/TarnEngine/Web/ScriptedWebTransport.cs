using System.Globalization;
using System.Text;

namespace TarnEngine.Web;

/// <summary>
/// An in-process web for tests. Requests never leave the process: they advance only when the engine's
/// frame steps the transport, on the main thread, before finished requests are polled, so a reply due
/// in a frame is seen by that frame and nothing depends on the machine's speed or the wall clock.
/// Time limits (<see cref="WebRequest.timeout"/>) count the frames' unscaled time.
/// <code>
/// var web = new ScriptedWebTransport();
/// using var scope = WebTransport.Use(web);
/// web.Serve("/hello.txt", bytes);                     // 200 with the bytes, in the first frame
/// web.ServeFolder(patchTree);                         // files under a folder, by path
/// web.ServeAnswer("/echo/", e => Echo(e));             // a body made from the request
/// web.Add(new ScriptedReply("/a.k") { DelayFrames = 3 });            // reply in frame 4
/// web.Add(new ScriptedReply("/a.k") { Drop = true });                // refused connection
/// web.Add(new ScriptedReply("/a.k") { Stall = true });               // never answers
/// web.Add(new ScriptedReply("/a.k") { BytesPerFrame = 100 });        // trickle
/// web.Add(new ScriptedReply("/a.k") { BytesPerSecond = 0.25 });      // a byte every 4 s
/// web.Add(new ScriptedReply("/a.k") { IgnoreRange = true });         // a 200 for a range request
/// web.Add(new ScriptedReply("/a.k") { OversizedBytes = 3L &lt;&lt; 30 });   // huge body, made as sent
/// web.Add(new ScriptedReply("/a.k") { FailAfterFrames = 5 });        // reset in frame 5
/// web.Add(new ScriptedReply("/a.k") { StatusCode = 503, Times = 2 }); // two failures, then the file
/// web.Add(new ScriptedReply("/old/*") { Location = "/new" });        // redirect
/// web.Offline = true;                                                // every request refused
/// </code>
/// The first rule that matches and has uses left applies to a request (and again to each redirected
/// hop); without one the served file answers, or 404. A served body answers a "Range: bytes=N-" request
/// with a 206 from byte N, or a 416 when N is past its end. <see cref="Requests"/> lists the paths asked for.
/// Use it from the main thread; requests may be sent from others.
/// </summary>
public sealed class ScriptedWebTransport : IWebTransport
{
    private const int Chunk = 64 * 1024;

    private static readonly ScriptedReply Refused = new("") { Drop = true };

    private readonly Lock _gate = new();
    private readonly List<ScriptedTransfer> _incoming = [];
    private readonly List<ScriptedTransfer> _active = [];
    private readonly List<(ScriptedReply Rule, int Used)> _rules = [];
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly List<string> _folders = [];
    private readonly List<(string Prefix, Func<WebExchange, byte[]> Answer)> _answers = [];
    private readonly byte[] _buffer = new byte[Chunk];

    /// <summary>An address that reaches this transport: "http://web.test", no trailing "/". Any host does.</summary>
    public string BaseUrl { get; init; } = "http://web.test";

    /// <summary>While true, every request (and redirected hop) that arrives is refused in its first frame, whatever the rules say.</summary>
    public bool Offline { get; set; }

    /// <summary>The paths asked for (one per hop), in arrival order; tests may clear it.</summary>
    public List<string> Requests { get; } = [];

    /// <summary>The headers sent with each request (one entry per hop), in arrival order; tests may clear it.</summary>
    public List<IReadOnlyDictionary<string, string>> RequestHeaders { get; } = [];

    /// <summary>Requests sent and not yet ended.</summary>
    public int Pending
    {
        get
        {
            lock (_gate)
                return _incoming.Count + _active.Count;
        }
    }

    /// <summary>How many times <paramref name="path"/> was asked for.</summary>
    public int Count(string path)
    {
        lock (_gate)
            return Requests.Count(p => p == path);
    }

    /// <summary>Serves <paramref name="bytes"/> at <paramref name="path"/> ("/a/b.txt").</summary>
    public void Serve(string path, byte[] bytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(bytes);
        lock (_gate)
            _files[path.StartsWith('/') ? path : "/" + path] = bytes;
    }

    /// <summary>Serves the files under <paramref name="root"/> as they are when asked for; nothing outside it.</summary>
    public void ServeFolder(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        lock (_gate)
            _folders.Add(Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar);
    }

    /// <summary>Answers requests under <paramref name="pathPrefix"/> with a body made from the request (an echo, say), where no file is served.</summary>
    public void ServeAnswer(string pathPrefix, Func<WebExchange, byte[]> answer)
    {
        ArgumentException.ThrowIfNullOrEmpty(pathPrefix);
        ArgumentNullException.ThrowIfNull(answer);
        lock (_gate)
            _answers.Add((pathPrefix, answer));
    }

    public void Add(ScriptedReply rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        lock (_gate)
            _rules.Add((rule, 0));
    }

    public void ClearRules()
    {
        lock (_gate)
            _rules.Clear();
    }

    public void Send(WebExchange exchange)
    {
        ArgumentNullException.ThrowIfNull(exchange);
        var transfer = new ScriptedTransfer(exchange);
        lock (_gate)
        {
            Arrive(transfer);
            _incoming.Add(transfer);
        }
    }

    public void Step(float unscaledDeltaTime)
    {
        lock (_gate)
        {
            _active.AddRange(_incoming);
            _incoming.Clear();
        }
        var kept = 0;
        for (var i = 0; i < _active.Count; i++)
        {
            var transfer = _active[i];
            if (!Advance(transfer, unscaledDeltaTime))
                _active[kept++] = transfer;
        }
        _active.RemoveRange(kept, _active.Count - kept);
    }

    // Called under the gate: a request (or a redirected hop) reaches the "server".
    private void Arrive(ScriptedTransfer transfer)
    {
        var target = transfer.Exchange.Target;
        Requests.Add(Uri.UnescapeDataString(target.AbsolutePath));
        RequestHeaders.Add(transfer.Exchange.Headers);
        transfer.Rule = Offline ? Refused : Take(target);
        transfer.Frames = 0;
        transfer.Responded = false;
    }

    private ScriptedReply? Take(Uri target)
    {
        for (var i = 0; i < _rules.Count; i++)
        {
            var (rule, used) = _rules[i];
            if (!rule.Matches(target) || (rule.Times is { } times && used >= times))
                continue;
            _rules[i] = (rule, used + 1);
            return rule;
        }
        return null;
    }

    /// <summary>Moves one transfer on by a frame; true once it has ended.</summary>
    private bool Advance(ScriptedTransfer transfer, float delta)
    {
        var exchange = transfer.Exchange;
        if (exchange.IsEnded)
            return true;
        if (exchange.Cancellation.IsCancellationRequested)
        {
            exchange.Stopped();
            return true;
        }
        transfer.Frames++;
        transfer.Age += delta;
        if (exchange.Timeout > 0 && transfer.Age >= exchange.Timeout)
        {
            exchange.TimedOut();
            return true;
        }
        var rule = transfer.Rule;
        if (rule?.FailAfterFrames is { } failAt && transfer.Frames >= failAt)
        {
            exchange.Fail("Connection reset by peer");
            return true;
        }

        if (!transfer.Responded)
        {
            if (transfer.Frames < 1 + (rule?.DelayFrames ?? 0))
                return false;
            if (rule is { Drop: true })
            {
                exchange.Fail("Connection refused");
                return true;
            }
            if (rule is { Stall: true, TruncateAfter: null })
                return false;

            var (status, headers, body) = Compose(exchange, rule);
            var length = Math.Max(body.Length, rule?.OversizedBytes ?? 0);
            var announce = rule is not { OmitLength: true };
            if (announce)
                headers["Content-Length"] = length.ToString(CultureInfo.InvariantCulture);
            var reason = rule?.Reason ?? ReasonFor(status);
            switch (exchange.Respond(status, reason, headers, announce ? length : -1))
            {
                case WebResponseAction.FollowRedirect:
                    lock (_gate)
                        Arrive(transfer);
                    return false;
                case WebResponseAction.Ended:
                    return true;
            }
            transfer.Responded = true;
            transfer.Content = body;
            transfer.Length = length;
            transfer.Sent = 0;
        }

        var end = Math.Min(rule?.TruncateAfter ?? transfer.Length, transfer.Length);
        long budget = rule?.BytesPerSecond is { } perSecond
            ? Math.Max(0, (long)Math.Floor(transfer.Age * perSecond) - transfer.Sent)
            : rule?.BytesPerFrame is { } perFrame ? Math.Max(1, perFrame) : long.MaxValue;
        while (budget > 0 && transfer.Sent < end)
        {
            var n = (int)Math.Min(Math.Min(Chunk, budget), end - transfer.Sent);
            Fill(transfer, _buffer.AsSpan(0, n));
            if (!exchange.Receive(_buffer.AsSpan(0, n)))
                return true;
            transfer.Sent += n;
            budget -= n;
        }
        if (transfer.Sent < end)
            return false;
        if (transfer.Sent < transfer.Length)
        {
            if (rule is { Stall: true })
                return false;
            if (rule is { OmitLength: true })
            {
                exchange.Fail("The response ended prematurely");
                return true;
            }
        }
        exchange.EndOfBody();
        return true;
    }

    private (int Status, Dictionary<string, string> Headers, byte[] Body) Compose(WebExchange exchange, ScriptedReply? rule)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        int status;
        byte[] body;
        if (rule is { RedirectLoop: true, StatusCode: null })
        {
            var query = exchange.Target.Query;
            var round = query.StartsWith("?round=", StringComparison.Ordinal) && int.TryParse(query.AsSpan(7), CultureInfo.InvariantCulture, out var r) ? r + 1 : 1;
            status = 302;
            headers["Location"] = exchange.Target.AbsolutePath + "?round=" + round.ToString(CultureInfo.InvariantCulture);
            body = [];
        }
        else if (rule?.Location is { } location)
        {
            status = rule.StatusCode ?? 302;
            headers["Location"] = location;
            body = rule.Body ?? [];
        }
        else if (rule?.StatusCode is { } code)
        {
            status = code;
            body = rule.Body ?? rule.Answer?.Invoke(exchange) ?? Encoding.UTF8.GetBytes("fault " + code.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            var found = rule?.Body ?? rule?.Answer?.Invoke(exchange) ?? Lookup(exchange);
            status = found is null ? 404 : 200;
            body = found ?? [];
            if (found is not null && rule is not { IgnoreRange: true } && RangeStart(exchange) is { } from)
                (status, body) = Range(found, from, headers);
        }
        headers["Content-Type"] = "application/octet-stream";
        if (rule?.Headers is { } extra)
        {
            foreach (var (name, value) in extra)
                headers[name] = value;
        }
        return (status, headers, body);
    }

    // The start of an open-ended "bytes=N-" range; other range forms are answered whole, as HTTP allows.
    private static long? RangeStart(WebExchange exchange)
    {
        if (!exchange.Headers.TryGetValue("Range", out var range) || !range.StartsWith("bytes=", StringComparison.Ordinal) || !range.EndsWith('-'))
            return null;
        return long.TryParse(range.AsSpan(6, range.Length - 7), NumberStyles.None, CultureInfo.InvariantCulture, out var from) ? from : null;
    }

    private static (int Status, byte[] Body) Range(byte[] whole, long from, Dictionary<string, string> headers)
    {
        var total = whole.Length.ToString(CultureInfo.InvariantCulture);
        if (from >= whole.Length)
        {
            headers["Content-Range"] = "bytes */" + total;
            return (416, []);
        }
        headers["Content-Range"] = "bytes " + from.ToString(CultureInfo.InvariantCulture) + "-" + (whole.Length - 1).ToString(CultureInfo.InvariantCulture) + "/" + total;
        return (206, whole[(int)from..]);
    }

    private byte[]? Lookup(WebExchange exchange)
    {
        var path = Uri.UnescapeDataString(exchange.Target.AbsolutePath);
        Func<WebExchange, byte[]>? answer = null;
        lock (_gate)
        {
            if (_files.TryGetValue(path, out var bytes))
                return bytes;
            foreach (var (prefix, made) in _answers)
            {
                if (answer is null && path.StartsWith(prefix, StringComparison.Ordinal))
                    answer = made;
            }
            foreach (var root in _folders)
            {
                var full = Path.GetFullPath(Path.Combine(root, path.TrimStart('/')));
                if (full.StartsWith(root, StringComparison.Ordinal) && File.Exists(full))
                    return File.ReadAllBytes(full);
            }
        }
        // Outside the gate: an answer may look at anything, even this transport.
        return answer?.Invoke(exchange);
    }

    private static void Fill(ScriptedTransfer transfer, Span<byte> into)
    {
        var at = transfer.Sent;
        var content = transfer.Content;
        var fromContent = (int)Math.Clamp(content.Length - at, 0, into.Length);
        if (fromContent > 0)
            content.AsSpan((int)at, fromContent).CopyTo(into);
        for (var i = fromContent; i < into.Length; i++)
            into[i] = (byte)('a' + ((at + i) % 26));
        if (transfer.Rule is { CorruptOffsets.Count: > 0 } rule)
        {
            foreach (var offset in rule.CorruptOffsets)
            {
                if (offset >= at && offset < at + into.Length)
                    into[(int)(offset - at)] ^= 0xFF;
            }
        }
    }

    private static string ReasonFor(int status) => status switch
    {
        200 => "OK",
        201 => "Created",
        204 => "No Content",
        206 => "Partial Content",
        301 => "Moved Permanently",
        302 => "Found",
        303 => "See Other",
        304 => "Not Modified",
        307 => "Temporary Redirect",
        308 => "Permanent Redirect",
        400 => "Bad Request",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "Not Found",
        416 => "Range Not Satisfiable",
        429 => "Too Many Requests",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        504 => "Gateway Timeout",
        _ => "",
    };
}
