/*
 * Builds in memory the text that an echo server would answer, so web request code can be tested
 * without a network. Answer writes the request line, the content type and a blank line, then
 * chooses by media type: URL-encoded forms and multipart forms become one line per field, and
 * other bodies are echoed as text. AppendMultipart reads the sections through the Now helpers,
 * which turn the asynchronous reader into plain calls.
 */
using System.Text;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;
using TarnEngine.Web;

namespace Tarn.Client.Tests.Net;

/// <summary>
/// The development server's "/echo/" answer, in process: the method, the path and query, the
/// "Content-Type", then the body, or a form field by field as a real form reader parses it.
/// </summary>
public static class EchoAnswer
{
    public static byte[] Answer(WebExchange request)
    {
        // The request's own property wins; the header is only a fallback. With neither, the line
        // is written with an empty value and the body is echoed raw.
        var contentType = request.ContentType ?? request.Headers.GetValueOrDefault("Content-Type");
        var text = new StringBuilder();
        text.Append(request.Method).Append(' ').Append(request.Target.AbsolutePath).Append(request.Target.Query).Append('\n');
        text.Append("Content-Type: ").Append(contentType).Append('\n').Append('\n');
        var body = request.Body.ToArray();
        if (contentType is not null && MediaTypeHeaderValue.TryParse(contentType, out var media))
        {
            if (media.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            {
                // Repeated names are gathered under one key and joined by commas: a=1&a=2 gives
                // "field a=1,2".
                foreach (var (name, values) in new FormReader(Encoding.UTF8.GetString(body)).ReadForm())
                    text.Append("field ").Append(name).Append('=').Append(values.ToString()).Append('\n');
                return Encoding.UTF8.GetBytes(text.ToString());
            }
            if (media.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase))
            {
                // A boundary may arrive in quotes, which are not part of the delimiter in the
                // body.
                AppendMultipart(text, HeaderUtilities.RemoveQuotes(media.Boundary).Value!, body);
                return Encoding.UTF8.GetBytes(text.ToString());
            }
        }
        // Reached for other media types and for a missing or unreadable content type.
        text.Append(Encoding.UTF8.GetString(body));
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    // The server lists fields before files.
    private static void AppendMultipart(StringBuilder text, string boundary, byte[] body)
    {
        var reader = new MultipartReader(boundary, new MemoryStream(body));
        var files = new StringBuilder();
        // The reader returns null after the last section, which ends the loop.
        while (Now(reader.ReadNextSectionAsync()) is { } section)
        {
            ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition);
            var name = HeaderUtilities.RemoveQuotes(disposition!.Name).Value;
            using var content = new MemoryStream();
            Now(section.Body.CopyToAsync(content));
            if (disposition.IsFileDisposition())
            {
                // File bytes are written as hex, so binary content can be compared exactly; 0x0A
                // 0xFF becomes 0AFF.
                files.Append("file ").Append(name).Append(' ').Append(HeaderUtilities.RemoveQuotes(disposition.FileName).Value).Append(' ')
                    .Append(section.ContentType).Append(' ').Append(Convert.ToHexString(content.ToArray())).Append('\n');
            }
            else
            {
                text.Append("field ").Append(name).Append('=').Append(Encoding.UTF8.GetString(content.ToArray())).Append('\n');
            }
        }
        text.Append(files);
    }

    // Reading from memory completes at once; anything else is a fault of this helper.
    private static T Now<T>(Task<T> task) =>
        task.IsCompletedSuccessfully ? task.GetAwaiter().GetResult() : throw new InvalidOperationException("an in-memory read did not complete at once");

    /// <summary>
    /// The same check for tasks without a result; a failed task also ends here, as the fixed
    /// message rather than its own exception.
    /// </summary>
    private static void Now(Task task)
    {
        if (!task.IsCompletedSuccessfully)
            throw new InvalidOperationException("an in-memory read did not complete at once");
    }
}
