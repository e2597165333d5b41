namespace TarnEngine.Web;

/// <summary>The transport every web request is sent through.</summary>
public static class WebTransport
{
    private static readonly IWebTransport Network = new HttpWebTransport();
    /// <summary>
    /// The transport the current engine's new requests go through: the real network unless a test chose
    /// another (before the start, or for this engine).
    /// </summary>
    public static IWebTransport Current => EngineWorld.Current.settings.transport ?? Network;

    /// <summary>
    /// Sends new requests of the current engine (or, before a start, of the engines started next) through
    /// <paramref name="transport"/> until the returned scope is disposed, which brings back the transport
    /// chosen before. Requests already sent stay on theirs.
    /// </summary>
    public static WebTransportScope Use(IWebTransport transport)
    {
        ArgumentNullException.ThrowIfNull(transport);
        var settings = EngineWorld.Current.settings;
        var previous = settings.transport;
        settings.transport = transport;
        return new WebTransportScope(() => settings.transport = previous);
    }
}
