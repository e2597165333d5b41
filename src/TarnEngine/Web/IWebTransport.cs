namespace TarnEngine.Web;

/// <summary>
/// Carries web requests: the real network by default, an in-process one in tests
/// (<see cref="ScriptedWebTransport"/>). Chosen with <see cref="WebTransport.Use"/>.
/// </summary>
public interface IWebTransport
{
    /// <summary>
    /// Takes a request that was just sent and reports its course through the exchange's methods,
    /// from one thread at a time. Called on the sending thread.
    /// </summary>
    void Send(WebExchange exchange);

    /// <summary>
    /// Called by the engine's frame on the main thread, before finished requests are collected, with
    /// the frame's unscaled time: what a transport completes here is seen by the same frame.
    /// </summary>
    void Step(float unscaledDeltaTime);
}
