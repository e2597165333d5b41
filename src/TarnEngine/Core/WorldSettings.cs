using TarnEngine.Web;

namespace TarnEngine;

/// <summary>
/// What a world takes over from the world current when its engine starts: the folders, the log sink,
/// the web transport, the network state and the test seams. Set before a start, they reach the engine.
/// </summary>
internal sealed class WorldSettings
{
    internal string? rootOverride;
    internal string? streamingOverride;
    internal NetworkReachability? reachabilityOverride;
    internal Action<string>? urlOpener;
    internal ILogSink? sink = new ConsoleLogSink();
    internal IWebTransport? transport;
    internal Action<string>? beforeRename;
    internal bool openInLockstep;

    internal WorldSettings Copy() => (WorldSettings)MemberwiseClone();
}
