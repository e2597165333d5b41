namespace TarnEngine.Web;

/// <summary>The transport every web request is sent through.</summary>
public static class WebTransport
{
    private static readonly IWebTransport Network = new HttpWebTransport();
    // A chosen transport follows the execution flow that chose it, like the current engine, so tests
    // running side by side each keep their own.
    private static readonly AsyncLocal<IWebTransport?> chosen = new();

    /// <summary>The transport new requests go through: the real network unless this flow chose another.</summary>
    public static IWebTransport Current => chosen.Value ?? Network;

    /// <summary>
    /// Sends this flow's new requests through <paramref name="transport"/> until the returned scope is
    /// disposed, which brings back the transport that was current before. Requests already sent stay on theirs.
    /// </summary>
    public static WebTransportScope Use(IWebTransport transport)
    {
        ArgumentNullException.ThrowIfNull(transport);
        var previous = chosen.Value;
        chosen.Value = transport;
        return new WebTransportScope(() => chosen.Value = previous);
    }
}
