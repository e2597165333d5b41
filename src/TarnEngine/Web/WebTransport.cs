namespace TarnEngine.Web;

/// <summary>The transport every web request is sent through.</summary>
public static class WebTransport
{
    private static readonly IWebTransport Network = new HttpWebTransport();
    private static volatile IWebTransport current = Network;

    /// <summary>The transport new requests go through: the real network unless a test chose another.</summary>
    public static IWebTransport Current => current;

    /// <summary>
    /// Sends new requests through <paramref name="transport"/> until the returned scope is disposed,
    /// which brings back the transport that was current before. Requests already sent stay on theirs.
    /// </summary>
    public static WebTransportScope Use(IWebTransport transport)
    {
        ArgumentNullException.ThrowIfNull(transport);
        var previous = current;
        current = transport;
        return new WebTransportScope(() => current = previous);
    }
}
