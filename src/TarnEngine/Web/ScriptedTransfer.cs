/*
 * Holds one request's progress between frame steps, as the scripted transport updates it.
 */
namespace TarnEngine.Web;

/// <summary>Where one request stands on a <see cref="ScriptedWebTransport"/>.</summary>
internal sealed class ScriptedTransfer(WebExchange exchange)
{
    public WebExchange Exchange { get; } = exchange;
    public ScriptedReply? Rule { get; set; }
    public int Frames { get; set; }
    /// <summary>
    /// Kept across redirects, unlike Frames, so the timeout covers all hops together.
    /// </summary>
    public double Age { get; set; }
    public bool Responded { get; set; }
    public byte[] Content { get; set; } = [];
    public long Length { get; set; }
    public long Sent { get; set; }
}
