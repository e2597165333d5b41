using Client.Tests.Script;
using KrelSDK;
using TarnEngine;

namespace Client.Tests.Platform;

/// <summary>
/// A started script host, in a client world of its own: a fresh Java registry (the engine's own player
/// unless an activity is given), no account facade, no agents, an empty event queue and a simulated
/// notification manager on a fixed clock. Script callback "cb" records "n|text" into "ev".
/// </summary>
public sealed class PlatformHost : IDisposable
{
    public PlatformHost(IJavaObject? activity = null, IKrelSDKAccount? account = null)
    {
        // The host's world first: everything set below is that world's.
        Script = ScriptHost.Started();
        Clock = new DateTime(2026, 1, 2, 10, 0, 0);
        Display = new SimulatedNotificationDisplay();
        Registry = DesktopJavaRegistry.CreateDefault(activity);
        JavaBridge.Registry = Registry;
        KrelSDKAccountSeam.Instance = account ?? new UnavailableKrelSDKAccount();
        Opened = [];
        UrlOpener.Launch = Opened.Add;
        DesktopNotificationManager.Use(new DesktopNotificationManager(Display, () => Clock));
        Script.Run("ev = {} function cb(...) local p = {} for i = 1, select('#', ...) do p[i] = tostring((select(i, ...))) end table.insert(ev, table.concat(p, '|')) end");
    }

    public ScriptHost Script { get; }

    public DesktopJavaRegistry Registry { get; }

    public SimulatedNotificationDisplay Display { get; }

    public DateTime Clock { get; set; }

    public List<string> Opened { get; }

    public object?[] Run(string chunk) => Script.Run(chunk);

    /// <summary>What "cb" received, oldest first.</summary>
    public string[] Events => Script.Run("return table.concat(ev, '\\n')")[0] is string s && s.Length > 0 ? s.Split('\n') : [];

    public void ClearEvents() => Script.Run("ev = {}");

    public void Step(int frames = 1) => Script.Step(frames);

    public void Dispose() => Script.Dispose();
}
