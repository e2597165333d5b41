/*
 * Carries out web exchanges over HTTP, streaming each response body into its exchange. Send starts
 * a pool task; TransferAsync turns cancellation and network errors into the exchange's Stopped or
 * Fail, while RunAsync sends the request, lets Respond choose the next step and pumps the body.
 * State of a transfer lives in its exchange; transfers share just the client and the array pool.
 */
using System.Buffers;
using System.Net;
using System.Net.Http.Headers;

namespace TarnEngine.Web;

/// <summary>
/// The real network: one HTTP client every request shares, so connections are pooled across requests.
/// Each transfer runs on the thread pool. Redirects are followed by the exchange, because the limit is
/// per request. Certificates are validated by the platform's defaults.
/// </summary>
internal sealed class HttpWebTransport : IWebTransport
{
    private const int ReadChunk = 64 * 1024;

    /// <summary>
    /// Cookies are off because a shared jar would carry them between unrelated requests.
    /// </summary>
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    {
        // The client's own 100-second default would cut long downloads; the exchange's token ends
        // a transfer instead.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public void Send(WebExchange exchange)
    {
        exchange.ArmWallClockTimeout();
        // Without a token here the task starts even if the exchange is already cancelled, so
        // TransferAsync can still report Stopped.
        _ = Task.Run(() => TransferAsync(exchange), CancellationToken.None);
    }

    public void Step(float unscaledDeltaTime)
    {
    }

    private static async Task TransferAsync(WebExchange exchange)
    {
        var token = exchange.Cancellation;
        try
        {
            await RunAsync(exchange, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            exchange.Stopped();
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or NotSupportedException or UriFormatException)
        {
            // Cancelling can surface as an I/O error, so the token decides between a stop and a
            // failure.
            if (token.IsCancellationRequested)
                exchange.Stopped();
            else
                exchange.Fail(Describe(e));
        }
    }

    private static async Task RunAsync(WebExchange exchange, CancellationToken token)
    {
        while (true)
        {
            using var message = BuildMessage(exchange);
            // Returns at the headers, so Respond can decide before the body is read and the body
            // isn't buffered whole.
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var length = response.Content.Headers.ContentLength ?? -1;
            var action = exchange.Respond((int)response.StatusCode, response.ReasonPhrase, CollectHeaders(response), length, response.Version.ToString(2));
            // A request message can't be sent twice, so a redirect loops back to build a new one
            // from the exchange.
            if (action == WebResponseAction.FollowRedirect)
                continue;
            if (action == WebResponseAction.Ended)
                return;

            var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            await using (stream.ConfigureAwait(false))
            {
                // Rent may return a longer array, hence the explicit ReadChunk bound on each read.
                var buffer = ArrayPool<byte>.Shared.Rent(ReadChunk);
                try
                {
                    while (true)
                    {
                        var n = await stream.ReadAsync(buffer.AsMemory(0, ReadChunk), token).ConfigureAwait(false);
                        if (n == 0)
                            break;
                        // A refused chunk ends the transfer without EndOfBody, which is reached
                        // only after a read of 0.
                        if (!exchange.Receive(buffer.AsSpan(0, n)))
                            return;
                    }
                }
                finally
                {
                    ArrayPool<byte>.Shared.Return(buffer);
                }
            }
            exchange.EndOfBody();
            return;
        }
    }

    private static HttpRequestMessage BuildMessage(WebExchange exchange)
    {
        var message = new HttpRequestMessage(new HttpMethod(exchange.Method), exchange.Target);
        if (exchange.Upload is { } body)
        {
            // Each redirect hop builds a new message, so the sent count restarts.
            exchange.ReportSent(0);
            message.Content = new UploadContent(body.payload, exchange.ReportSent);
            if (body.contentType is not null)
                message.Content.Headers.TryAddWithoutValidation("Content-Type", body.contentType);
        }
        foreach (var (name, value) in exchange.Headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value))
                continue;
            // Request headers reject content headers such as Content-Language; these go on the
            // content, an empty one if nothing is uploaded. Removing first makes an explicit
            // Content-Type replace the upload's.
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
            // Repeated values join, so "a" and "b" give "a, b".
            foreach (var (name, values) in source.NonValidated)
                headers[name] = string.Join(", ", values);
        }
    }

    private static string Describe(Exception e)
    {
        var inner = e.InnerException;
        return inner is null || inner.Message == e.Message ? e.Message : e.Message + " (" + inner.Message + ")";
    }
}
