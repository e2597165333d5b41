using System.Globalization;
using System.Text;
using TarnEngine;

namespace KrelSDK;

/// <summary>
/// The crash-report service's engine agent on the desktop: each report becomes a text file in the
/// "CrashReports" folder of the persistent folder, and unhandled exceptions are reported once the
/// service is initialised. Main thread only, except the unhandled-exception hook.
/// </summary>
public static class DesktopCrashReporter
{
    private static readonly object gate = new();
    private static readonly Dictionary<string, string> sceneData = new(StringComparer.Ordinal);
    private static bool hooked;
    private static int sequence;

    public static string? AppId { get; private set; }
    public static string? UserId { get; private set; }
    public static int SceneId { get; private set; }
    public static bool DebugMode { get; private set; }
    public static (int Type, int LogLevel) CrashReporter { get; private set; }
    public static (string? Channel, string? Version, string? User, long Delay) Defaults { get; private set; }

    public static string ReportFolder => Path.Combine(Application.persistentDataPath, "CrashReports");

    public static void InitWithAppId(string appId)
    {
        AppId = appId;
        lock (gate)
        {
            if (hooked)
                return;
            hooked = true;
        }
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
    }

    public static void ConfigCrashReporter(int type, int logLevel) => CrashReporter = (type, logLevel);

    public static void ConfigDefault(string? channel, string? version, string? user, long delay) => Defaults = (channel, version, user, delay);

    public static void ConfigDebugMode(bool enable) => DebugMode = enable;

    public static void SetScene(int sceneId) => SceneId = sceneId;

    public static void SetUserId(string userId) => UserId = userId;

    public static void AddSceneData(string key, string value)
    {
        lock (gate)
            sceneData[key] = value;
    }

    /// <summary>Writes one report file; answers its path, or null when the folder cannot be written.</summary>
    public static string? ReportException(string name, string message, string stackTrace) => Write("exception", name, message, stackTrace);

    internal static void OnUnhandledException(object? sender, UnhandledExceptionEventArgs e)
    {
        _ = sender;
        var exception = e.ExceptionObject as Exception;
        Write("crash", exception?.GetType().FullName ?? "unhandled", exception?.Message ?? Convert.ToString(e.ExceptionObject, CultureInfo.InvariantCulture) ?? "", exception?.StackTrace ?? "");
    }

    internal static void ResetForTests()
    {
        lock (gate)
            sceneData.Clear();
        AppId = UserId = null;
        SceneId = 0;
        Defaults = default;
        CrashReporter = default;
    }

    private static string? Write(string kind, string name, string message, string stackTrace)
    {
        var text = new StringBuilder();
        text.Append("kind: ").Append(kind).Append('\n');
        text.Append("time: ").Append(DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture)).Append('\n');
        // The app id is the service's key: it stays out of files anyone on the machine may read.
        text.Append("app: ").Append(AppId is null ? "" : "set").Append('\n');
        text.Append("channel: ").Append(Defaults.Channel).Append('\n');
        text.Append("version: ").Append(Defaults.Version).Append('\n');
        text.Append("user: ").Append(UserId ?? Defaults.User).Append('\n');
        text.Append("scene: ").Append(SceneId.ToString(CultureInfo.InvariantCulture)).Append('\n');
        lock (gate)
        {
            foreach (var pair in sceneData)
                text.Append("data.").Append(pair.Key).Append(": ").Append(pair.Value).Append('\n');
        }
        text.Append("name: ").Append(name).Append('\n');
        text.Append("message: ").Append(message).Append('\n');
        text.Append("stack:\n").Append(stackTrace).Append('\n');
        try
        {
            int n;
            lock (gate)
                n = ++sequence;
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
