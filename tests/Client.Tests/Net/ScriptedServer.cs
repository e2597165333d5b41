using TarnEngine.Web;

namespace Tarn.Client.Tests.Net;

/// <summary>
/// An in-process stand-in for the development server: while it lives, web requests go to its
/// transport, stepped by the engine's frames. Its surface is the server's (fault rules, the paths
/// asked for, the base address), so tests read the same against either.
/// </summary>
public sealed class ScriptedServer : IDisposable
{
    private readonly WebTransportScope _scope;

    public ScriptedServer(double frameSeconds = 1.0 / 60)
    {
        Faults = new ScriptedFaults(Transport, frameSeconds);
        _scope = WebTransport.Use(Transport);
    }

    public ScriptedWebTransport Transport { get; } = new();

    /// <summary>What the server does wrong on purpose: the development server's rules, or scripted replies.</summary>
    public ScriptedFaults Faults { get; }

    /// <summary>The paths asked for, in arrival order.</summary>
    public List<string> Requests => Transport.Requests;

    /// <summary>The address the server answers at, without a trailing "/".</summary>
    public string BaseUrl => Transport.BaseUrl;

    /// <summary>From now on every request is refused, as by a server that went away.</summary>
    public Task StopAsync()
    {
        Transport.Offline = true;
        return Task.CompletedTask;
    }

    public void Dispose() => _scope.Dispose();
}
