using System.IO.Enumeration;

namespace TarnEngine.Web;

/// <summary>
/// How <see cref="ScriptedWebTransport"/> answers requests whose path matches <see cref="Path"/>: a
/// pattern with '*' (any run of characters, '/' included) or '?' (one character) must match the whole
/// path, any other pattern is a prefix; a pattern with "://" is matched against the whole address without its query.
/// Frames count from the frame a request is first stepped in (frame 1). Effects combine: a delay,
/// then a drop, a stall, a status, a redirect, or a body that trickles, is cut short, corrupted,
/// oversized or fails after some frames.
/// </summary>
public sealed record ScriptedReply(string Path)
{
    /// <summary>Frames to wait before the response: 0 answers in frame 1.</summary>
    public int DelayFrames { get; init; }

    /// <summary>Fail as a refused connection instead of answering.</summary>
    public bool Drop { get; init; }

    /// <summary>Never answer; with <see cref="TruncateAfter"/>, stop sending after that many bytes and hold the body open.</summary>
    public bool Stall { get; init; }

    /// <summary>Answer with this status (the body is "fault N" unless <see cref="Body"/> or <see cref="Answer"/> gives one).</summary>
    public int? StatusCode { get; init; }

    /// <summary>The status line's reason; a common status gets its usual one.</summary>
    public string? Reason { get; init; }

    /// <summary>A "Location" header; with no <see cref="StatusCode"/> the status is 302.</summary>
    public string? Location { get; init; }

    /// <summary>Redirect every request to its own path again ("?round=N"), for ever.</summary>
    public bool RedirectLoop { get; init; }

    /// <summary>The body, in place of the served file.</summary>
    public byte[]? Body { get; init; }

    /// <summary>Makes the body from the request (an echo, say), in place of the served file.</summary>
    public Func<WebExchange, byte[]>? Answer { get; init; }

    /// <summary>More headers for the response.</summary>
    public IReadOnlyDictionary<string, string>? Headers { get; init; }

    /// <summary>Body bytes sent per frame; null sends the whole body in the frame of the response.</summary>
    public int? BytesPerFrame { get; init; }

    /// <summary>Body bytes sent per second of the transfer's unscaled age, at any frame rate; wins over <see cref="BytesPerFrame"/>.</summary>
    public double? BytesPerSecond { get; init; }

    /// <summary>Answer a range request with the whole body and a 200, as a server without range support does.</summary>
    public bool IgnoreRange { get; init; }

    /// <summary>Announce the full length but send only this many bytes, then close (or stall, with <see cref="Stall"/>).</summary>
    public long? TruncateAfter { get; init; }

    /// <summary>
    /// Make the body this long: the real body, then filler bytes made as they are sent, so a huge body
    /// costs no memory.
    /// </summary>
    public long? OversizedBytes { get; init; }

    /// <summary>Send no "Content-Length", so the body's end is only known when it ends.</summary>
    public bool OmitLength { get; init; }

    /// <summary>Offsets of body bytes that are sent inverted.</summary>
    public IReadOnlyList<long> CorruptOffsets { get; init; } = [];

    /// <summary>Fail as a reset connection in this frame, wherever the transfer is by then.</summary>
    public int? FailAfterFrames { get; init; }

    /// <summary>Apply to this many requests only, then step aside; null for all of them.</summary>
    public int? Times { get; init; }

    /// <summary>Whether the pattern matches a request for <paramref name="target"/>.</summary>
    public bool Matches(Uri target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var subject = Path.Contains("://", StringComparison.Ordinal) ? target.GetLeftPart(UriPartial.Path) : target.AbsolutePath;
        return Path.AsSpan().IndexOfAny('*', '?') >= 0
            ? FileSystemName.MatchesSimpleExpression(Path, subject, ignoreCase: false)
            : subject.StartsWith(Path, StringComparison.Ordinal);
    }
}
