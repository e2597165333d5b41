using System.Globalization;
using System.Text;
using LuaEngine;
using Quarnel;
using TarnEngine;

/// <summary>
/// The client's logging front: the engine log's operation names, each gated by
/// <see cref="GameConst.CurLogLevel"/>. A dropped message costs a comparison: interpolated and
/// generic forms neither format nor allocate then. Safe from any thread.
/// </summary>
public static class Debug
{
    public const int LOG_LEVEL_LOG = 0;
    public const int LOG_LEVEL_WARNING = 1;
    public const int LOG_LEVEL_ERROR = 2;
    public const int LOG_LEVEL_RELEASE = 3;

    /// <summary>True when the client was built in its debug configuration.</summary>
#if DEBUG
    public static bool isDebugBuild => true;
#else
    public static bool isDebugBuild => false;
#endif

    /// <summary>Kept for callers; this engine has no developer console to show.</summary>
    public static bool developerConsoleVisible
    {
        get => S.developerConsoleVisible;
        set => S.developerConsoleVisible = value;
    }

    private static bool LogOn => GameConst.CurLogLevel <= LOG_LEVEL_LOG;
    private static bool WarningOn => GameConst.CurLogLevel <= LOG_LEVEL_WARNING;
    private static bool ErrorOn => GameConst.CurLogLevel <= LOG_LEVEL_ERROR;

    /// <summary>Writes "HH:mm:ss.fff-frame message" to the information channel.</summary>
    public static void Log(object? message)
    {
        if (!LogOn) return;
        WriteStamped(message?.ToString() ?? string.Empty);
    }

    public static void Log(ref DebugMessageHandler<DebugLogLevel> message)
    {
        if (!message.Enabled) return;
        WriteStamped(message.ToStringAndClear());
    }

    /// <summary>The texts of all arguments joined with nothing between.</summary>
    public static void Log(params ReadOnlySpan<object?> args)
    {
        if (!LogOn) return;
        EngineLog.Log(Concat(args));
    }

    public static void LogInfo(object? message, TarnEngine.Object? context = null)
    {
        if (!LogOn) return;
        _ = context;
        EngineLog.Log(message);
    }

    public static void LogInfoCat(params ReadOnlySpan<object?> args) => Log(args);

    public static void LogFormat(string format, params object?[] args)
    {
        if (!LogOn) return;
        EngineLog.Log(Format(format, args));
    }

    public static void LogFormat(TarnEngine.Object? context, string format, params object?[] args) => LogFormat(format, args);

    public static void LogFormat<T0>(string format, T0 arg0)
    {
        if (!LogOn) return;
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, format, arg0));
    }

    public static void LogFormat<T0, T1>(string format, T0 arg0, T1 arg1)
    {
        if (!LogOn) return;
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, format, arg0, arg1));
    }

    public static void LogFormat<T0, T1, T2>(string format, T0 arg0, T1 arg1, T2 arg2)
    {
        if (!LogOn) return;
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, format, arg0, arg1, arg2));
    }

    public static void LogWarning(object? message, TarnEngine.Object? context = null)
    {
        if (!WarningOn) return;
        _ = context;
        EngineLog.LogWarning(message);
    }

    public static void LogWarning(ref DebugMessageHandler<DebugWarningLevel> message)
    {
        if (!message.Enabled) return;
        EngineLog.LogWarning(message.ToStringAndClear());
    }

    public static void LogWarningFormat(string format, params object?[] args)
    {
        if (!WarningOn) return;
        EngineLog.LogWarning(Format(format, args));
    }

    public static void LogWarningFormat(TarnEngine.Object? context, string format, params object?[] args) => LogWarningFormat(format, args);

    public static void LogWarningFormat<T0>(string format, T0 arg0)
    {
        if (!WarningOn) return;
        EngineLog.LogWarning(string.Format(CultureInfo.InvariantCulture, format, arg0));
    }

    public static void LogWarningFormat<T0, T1>(string format, T0 arg0, T1 arg1)
    {
        if (!WarningOn) return;
        EngineLog.LogWarning(string.Format(CultureInfo.InvariantCulture, format, arg0, arg1));
    }

    public static void LogWarningCat(params ReadOnlySpan<object?> args)
    {
        if (!WarningOn) return;
        EngineLog.LogWarning(Concat(args));
    }

    public static void LogError(object? message, TarnEngine.Object? context = null)
    {
        if (!ErrorOn) return;
        _ = context;
        EngineLog.LogError(message);
    }

    public static void LogError(ref DebugMessageHandler<DebugErrorLevel> message)
    {
        if (!message.Enabled) return;
        EngineLog.LogError(message.ToStringAndClear());
    }

    public static void LogErrorFormat(string format, params object?[] args)
    {
        if (!ErrorOn) return;
        EngineLog.LogError(Format(format, args));
    }

    public static void LogErrorFormat(TarnEngine.Object? context, string format, params object?[] args) => LogErrorFormat(format, args);

    public static void LogErrorFormat<T0>(string format, T0 arg0)
    {
        if (!ErrorOn) return;
        EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, format, arg0));
    }

    public static void LogErrorFormat<T0, T1>(string format, T0 arg0, T1 arg1)
    {
        if (!ErrorOn) return;
        EngineLog.LogError(string.Format(CultureInfo.InvariantCulture, format, arg0, arg1));
    }

    public static void LogErrorCat(params ReadOnlySpan<object?> args)
    {
        if (!ErrorOn) return;
        EngineLog.LogError(Concat(args));
    }

    public static void LogException(Exception exception)
    {
        if (!ErrorOn) return;
        EngineLog.LogException(exception);
    }

    public static void LogException(Exception exception, TarnEngine.Object? context)
    {
        if (!ErrorOn) return;
        EngineLog.LogException(exception, context);
    }

    // Assertions of this front do nothing; Debuger.Assert is the client's checking assertion.
    public static void Assert(bool condition) => _ = condition;
    public static void Assert(bool condition, object? message) => _ = (condition, message);
    public static void AssertFormat(bool condition, string format, params object?[] args) => _ = (condition, format, args);

    // This engine has no editor: breaks, console clearing and debug lines have nothing to act on.
    public static void Break() { }
    public static void DebugBreak() { }
    public static void ClearDeveloperConsole() { }
    public static void DrawLine(Vector3 start, Vector3 end, Color? color = null, float duration = 0f, bool depthTest = true) =>
        _ = (start, end, color, duration, depthTest);
    public static void DrawRay(Vector3 start, Vector3 dir, Color? color = null, float duration = 0f, bool depthTest = true) =>
        _ = (start, dir, color, duration, depthTest);

    private static void WriteStamped(string text) =>
        EngineLog.Log(string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:HH:mm:ss.fff}-{Time.frameCount} {text}"));

    private static string Format(string format, object?[] args) =>
        args == null || args.Length == 0 ? format : string.Format(CultureInfo.InvariantCulture, format, args);

    private static string Concat(ReadOnlySpan<object?> args)
    {
        var sb = new StringBuilder();
        foreach (object? a in args) sb.Append(a);
        return sb.ToString();
    }

    private static ConsoleState S => Quarnel.ClientWorld.Current.Get(static () => new ConsoleState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class ConsoleState
    {
        public bool developerConsoleVisible;
    }
}
