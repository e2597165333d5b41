using System.Globalization;
using TarnEngine;
using TarnEngine.Web;

namespace VeskFramework;

/// <summary>What the patcher writes to the log about files and addresses. Main thread only.</summary>
internal static class PatchLog
{
    /// <summary>
    /// An address as it may be logged: its path alone. A query, a fragment or a user part may carry a
    /// token, and the host is known from the configuration anyway.
    /// </summary>
    public static string Address(string url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsAbsoluteUri && !uri.IsFile)
            return uri.AbsolutePath;
        var end = url.AsSpan().IndexOfAny('?', '#');
        return end < 0 ? url : url[..end];
    }

    /// <summary>Why a finished request brought nothing usable; null when it did.</summary>
    public static string? Failure(PatchRequest request)
    {
        if (request.IsOk)
            return null;
        if (request.Failure is { } givenUp)
            return givenUp;
        var web = request.Request;
        if (web.result is WebRequestResult.ProtocolError or WebRequestResult.Success && web.responseCode > 0)
            return "HTTP " + web.responseCode.ToString(CultureInfo.InvariantCulture);
        return string.IsNullOrEmpty(web.error) ? web.result.ToString() : Address(web.error);
    }

    /// <summary>One line naming the file (its address without query) and the reason.</summary>
    public static void Warn(string what, string url, string reason) =>
        EngineLog.LogWarning(what + ": " + Address(url) + ": " + reason);
}
