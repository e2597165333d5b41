using System.IO.Enumeration;

namespace Tarn.DevServer;

/// <summary>
/// A deliberate misbehaviour for requests whose path starts with <see cref="PathPrefix"/>, or, when
/// it holds '*' or '?', whose whole path matches it as a glob ('*' also matches '/').
/// The first matching rule applies. Several effects can be combined: a delay, then a status, a redirect
/// loop, or a body that is cut short, corrupted or stalls.
/// </summary>
public sealed record FaultRule(string PathPrefix)
{
    /// <summary>Wait this long before answering.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>
    /// Hold the connection open without finishing until the client gives up: before the headers, or
    /// after <see cref="TruncateAfter"/> bytes when that is set.
    /// </summary>
    public bool Stall { get; init; }

    /// <summary>Answer with this status and a short text body instead of the file.</summary>
    public int? StatusCode { get; init; }

    /// <summary>Announce the full length but send only this many bytes, then drop the connection.</summary>
    public long? TruncateAfter { get; init; }

    /// <summary>Offsets of body bytes that are sent inverted.</summary>
    public IReadOnlyList<long> CorruptOffsets { get; init; } = [];

    /// <summary>Redirect every request to the same path again, for ever.</summary>
    public bool RedirectLoop { get; init; }

    /// <summary>Apply to this many requests only, then step aside; null for all of them.</summary>
    public int? Times { get; init; }

    public bool Matches(string path) =>
        PathPrefix.AsSpan().IndexOfAny('*', '?') >= 0
            ? FileSystemName.MatchesSimpleExpression(PathPrefix, path, ignoreCase: false)
            : path.StartsWith(PathPrefix, StringComparison.Ordinal);
}
