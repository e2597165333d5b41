/*
 * Answers GET and HEAD for the files below one root folder through a catch-all route. Each request
 * is first recorded and matched to a fault rule; then stall, status and redirect are tried in that
 * order, before the file is even looked up. Resolve turns the path into a file or a 404. Without
 * body faults the framework sends the file; otherwise SendFaultyAsync writes the response by hand.
 */
using System.Collections.Concurrent;

namespace Tarn.DevServer;

/// <summary>Serves the files of a patch tree, with byte ranges, under the fault rules.</summary>
internal static class PatchTreeEndpoints
{
    private const string ContentType = "application/octet-stream";

    public static void MapPatchTree(this WebApplication app, string root, FaultRules faults, ConcurrentQueue<string> requests)
    {
        // The closing separator makes the prefix tests in Resolve stop at a folder boundary:
        // "/srv/tree/" does not match "/srv/tree2/x", while "/srv/tree" would.
        var rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        app.MapMethods("/{**path}", ["GET", "HEAD"], async (HttpContext context, string? path) =>
        {
            var requestPath = "/" + (path ?? "");
            var rule = await FaultedRequest.BeginAsync(context, requestPath, faults, requests);
            // A stall combined with a truncation is passed over here, since SendFaultyAsync has to
            // send some bytes before it holds the connection.
            if (rule is { Stall: true, TruncateAfter: null })
            {
                await FaultedRequest.StallAsync(context);
                return Results.Empty;
            }
            if (rule?.StatusCode is { } status)
                return Results.Text("fault " + status, statusCode: status);
            if (rule is { RedirectLoop: true })
            {
                // The counter makes each redirect's URL differ from the last: no "round" leads to
                // 1, "?round=1" to 2.
                var round = int.TryParse(context.Request.Query["round"], out var r) ? r + 1 : 1;
                return Results.Redirect(requestPath + "?round=" + round);
            }

            var file = Resolve(rootFull, path);
            if (file is null)
                return Results.NotFound();
            if (rule is null || (rule.TruncateAfter is null && rule.CorruptOffsets.Count == 0))
                return Results.File(file, ContentType, enableRangeProcessing: true);
            await SendFaultyAsync(context, file, rule);
            return Results.Empty;
        });
    }

    // Only files inside the root are served; "..", rooted paths and links out of the tree answer 404.
    private static string? Resolve(string rootFull, string? path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        // GetFullPath must come before the prefix test, as it resolves "..". Combine drops
        // rootFull when the path is rooted, and the same test then catches that.
        var full = Path.GetFullPath(Path.Combine(rootFull, path));
        if (!full.StartsWith(rootFull, StringComparison.Ordinal) || !File.Exists(full))
            return null;
        var info = new FileInfo(full);
        if (info.LinkTarget is not null)
        {
            var target = info.ResolveLinkTarget(true)?.FullName;
            if (target is null || !target.StartsWith(rootFull, StringComparison.Ordinal))
                return null;
        }
        return full;
    }

    private static async Task SendFaultyAsync(HttpContext context, string file, FaultRule rule)
    {
        var bytes = await File.ReadAllBytesAsync(file, context.RequestAborted);
        foreach (var offset in rule.CorruptOffsets)
        {
            // Offsets count from the start of the file, since the bytes are inverted before the
            // range is cut: with corrupt=10 and "bytes=8-" the third byte sent is the inverted
            // one. Offsets past the end are ignored.
            if (offset >= 0 && offset < bytes.Length)
                bytes[offset] ^= 0xFF;
        }
        // An open-ended range ("bytes=N-", what a resuming client asks for) is served from N, and the
        // faults count from there; other range forms get the whole file, as HTTP allows.
        var from = OpenRangeStart(context.Request.Headers.Range.ToString());
        if (from >= bytes.Length)
        {
            context.Response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
            context.Response.Headers.ContentRange = "bytes */" + bytes.Length;
            return;
        }
        // From here on, from is below bytes.Length, so it fits the int casts and length is at
        // least 1.
        context.Response.StatusCode = from > 0 ? StatusCodes.Status206PartialContent : StatusCodes.Status200OK;
        if (from > 0)
            context.Response.Headers.ContentRange = $"bytes {from}-{bytes.Length - 1}/{bytes.Length}";
        context.Response.ContentType = ContentType;
        var length = bytes.Length - (int)from;
        context.Response.ContentLength = length;
        if (HttpMethods.IsHead(context.Request.Method))
            return;
        // For a 1000-byte file, "bytes=900-" and truncate=30, length is 100 and send is 30, so the
        // connection is dropped. With truncate=200, send is 100 and the reply ends normally.
        var send = (int)Math.Clamp(rule.TruncateAfter ?? length, 0, length);
        await context.Response.Body.WriteAsync(bytes.AsMemory((int)from, send), context.RequestAborted);
        // Pushes the bytes out before the stall or the abort, which could otherwise leave them in
        // the buffer.
        await context.Response.Body.FlushAsync(context.RequestAborted);
        if (rule.Stall)
            await FaultedRequest.StallAsync(context);
        else if (send < length)
            context.Abort();
    }

    /// <summary>
    /// Cuts the 6 characters of "bytes=" and the final '-': "bytes=500-" has 10, leaving 3, "500".
    /// "bytes=-500" and lists of ranges give 0, meaning the whole file.
    /// </summary>
    private static long OpenRangeStart(string range) =>
        range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-') && !range.Contains(',')
        && long.TryParse(range.AsSpan(6, range.Length - 7), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var from)
            ? from
            : 0;
}
