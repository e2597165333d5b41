namespace KrelSDK;

/// <summary>
/// The crash reporter of one client world: its settings, scene data and report counter, and its hook
/// on unhandled exceptions, which it takes off when the world is disposed.
/// </summary>
internal sealed class CrashReportState : IDisposable
{
    public readonly Lock Gate = new();
    public readonly Dictionary<string, string> SceneData = new(StringComparer.Ordinal);
    public bool Hooked;
    public int Sequence;
    public string? AppId;
    public string? UserId;
    public int SceneId;
    public bool DebugMode;
    public (int Type, int LogLevel) CrashReporter;
    public (string? Channel, string? Version, string? User, long Delay) Defaults;
    public readonly UnhandledExceptionEventHandler Handler;

    public CrashReportState() => Handler = (_, e) => DesktopCrashReporter.ReportUnhandled(this, e);

    public void Dispose()
    {
        lock (Gate)
        {
            if (!Hooked)
                return;
            Hooked = false;
        }
        AppDomain.CurrentDomain.UnhandledException -= Handler;
    }
}
