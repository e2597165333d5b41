using System.Net;

namespace TarnEngine.Web;

/// <summary>
/// The one HTTP client every web request shares, so connections are pooled across requests.
/// Redirects are followed by <see cref="WebRequest"/> itself, because the limit is per request.
/// Certificates are validated by the platform's defaults.
/// </summary>
internal static class WebTransport
{
    internal static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };
}
