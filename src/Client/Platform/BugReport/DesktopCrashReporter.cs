using System.Globalization;
using System.Text;
using Quarnel;
using TarnEngine;

namespace KrelSDK;

/// <summary>
/// The crash-report service's engine agent on the desktop: each report becomes a text file in the
/// "CrashReports" folder of the persistent folder, and unhandled exceptions are reported once the
/// service is initialised. Main thread only, except the unhandled-exception hook.
/// </summary>
public static class DesktopCrashReporter
{
    private static CrashReportState State => ClientWorld.Current.Get(static () => new CrashReportState());

    public static string? AppId => State.AppId;
    public static string? UserId => State.UserId;
    public static int SceneId => State.SceneId;
    public static bool DebugMode => State.DebugMode;
    public static (int Type, int LogLevel) CrashReporter => State.CrashReporter;
    public static (string? Channel, string? Version, string? User, long Delay) Defaults => State.Defaults;

    public static string ReportFolder => Path.Combine(Application.persistentDataPath, "CrashReports");

    public static void InitWithAppId(string appId)
    {
        var state = State;
        state.AppId = appId;
        lock (state.Gate)
        {
            if (state.Hooked)
                return;
            state.Hooked = true;
        }
        AppDomain.CurrentDomain.UnhandledException += state.Handler;
    }

    public static void ConfigCrashReporter(int type, int logLevel) => State.CrashReporter = (type, logLevel);

    public static void ConfigDefault(string? channel, string? version, string? user, long delay) => State.Defaults = (channel, version, user, delay);

    public static void ConfigDebugMode(bool enable) => State.DebugMode = enable;

    public static void SetScene(int sceneId) => State.SceneId = sceneId;

    public static void SetUserId(string userId) => State.UserId = userId;

    public static void AddSceneData(string key, string value)
    {
        var state = State;
        lock (state.Gate)
            state.SceneData[key] = value;
    }

    /// <summary>Writes one report file; answers its path, or null when the folder cannot be written.</summary>
    public static string? ReportException(string name, string message, string stackTrace) => Write(State, "exception", name, message, stackTrace);

    /// <summary>The current world's hook on unhandled exceptions, subscribed by <see cref="InitWithAppId"/>.</summary>
    internal static UnhandledExceptionEventHandler UnhandledHook => State.Handler;

    /// <summary>Reports an unhandled exception with the settings of the world whose hook heard it; called on the failing thread.</summary>
    internal static void ReportUnhandled(CrashReportState state, UnhandledExceptionEventArgs e)
    {
        var exception = e.ExceptionObject as Exception;
        Write(state, "crash", exception?.GetType().FullName ?? "unhandled", exception?.Message ?? Convert.ToString(e.ExceptionObject, CultureInfo.InvariantCulture) ?? "", exception?.StackTrace ?? "");
    }

    private static string? Write(CrashReportState state, string kind, string name, string message, string stackTrace)
    {
        var text = new StringBuilder();
        text.Append("kind: ").Append(kind).Append('\n');
        text.Append("time: ").Append(DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture)).Append('\n');
        // The app id is the service's key: it stays out of files anyone on the machine may read.
        text.Append("app: ").Append(state.AppId is null ? "" : "set").Append('\n');
        text.Append("channel: ").Append(state.Defaults.Channel).Append('\n');
        text.Append("version: ").Append(state.Defaults.Version).Append('\n');
        text.Append("user: ").Append(state.UserId ?? state.Defaults.User).Append('\n');
        text.Append("scene: ").Append(state.SceneId.ToString(CultureInfo.InvariantCulture)).Append('\n');
        lock (state.Gate)
        {
            foreach (var pair in state.SceneData)
                text.Append("data.").Append(pair.Key).Append(": ").Append(pair.Value).Append('\n');
        }
        text.Append("name: ").Append(name).Append('\n');
        text.Append("message: ").Append(message).Append('\n');
        text.Append("stack:\n").Append(stackTrace).Append('\n');
        try
        {
            int n;
            lock (state.Gate)
                n = ++state.Sequence;
            var path = Path.Combine(ReportFolder, $"{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Environment.ProcessId}-{n}-{kind}.txt");
            AtomicFile.WriteAllBytes(path, Encoding.UTF8.GetBytes(text.ToString()));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogWarning("Crash report not written: " + e.Message);
            return null;
        }
    }
}
