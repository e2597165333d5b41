using System.Collections.Concurrent;
using System.Text;

namespace Tarn.DevServer;

/// <summary>
/// "/echo/..." answers any method with what it received, as plain text: the method, the path and
/// query, the "Content-Type" header, then the body. A form body is listed field by field as the server
/// parsed it, so a client's encoding is checked by a real form reader. The fault rules apply.
/// </summary>
internal static class EchoEndpoints
{
    public static void MapEcho(this WebApplication app, FaultRules faults, ConcurrentQueue<string> requests)
    {
        app.MapMethods("/echo/{**rest}", ["GET", "POST", "PUT", "DELETE"], async (HttpContext context) =>
        {
            var request = context.Request;
            var requestPath = request.Path.Value ?? "/echo";
            var rule = await FaultedRequest.BeginAsync(context, requestPath, faults, requests);
            if (rule is { Stall: true })
            {
                await FaultedRequest.StallAsync(context);
                return Results.Empty;
            }
            if (rule?.StatusCode is { } status)
                return Results.Text("fault " + status, statusCode: status);

            var text = new StringBuilder();
            text.Append(request.Method).Append(' ').Append(request.Path).Append(request.QueryString).Append('\n');
            text.Append("Content-Type: ").Append(request.ContentType).Append('\n').Append('\n');
            if (request.HasFormContentType)
            {
                var form = await request.ReadFormAsync(context.RequestAborted);
                foreach (var (name, values) in form)
                    text.Append("field ").Append(name).Append('=').Append(values.ToString()).Append('\n');
                foreach (var file in form.Files)
                {
                    using var content = new MemoryStream();
                    await file.CopyToAsync(content, context.RequestAborted);
                    text.Append("file ").Append(file.Name).Append(' ').Append(file.FileName).Append(' ')
                        .Append(file.ContentType).Append(' ').Append(Convert.ToHexString(content.ToArray())).Append('\n');
                }
            }
            else
            {
                using var reader = new StreamReader(request.Body, Encoding.UTF8);
                text.Append(await reader.ReadToEndAsync(context.RequestAborted));
            }
            return Results.Text(text.ToString(), "text/plain; charset=utf-8");
        });
    }
}
