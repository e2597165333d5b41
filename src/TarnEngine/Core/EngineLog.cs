using System.Diagnostics;

namespace TarnEngine;

/// <summary>
/// The engine log. Every message goes to <see cref="sink"/> and to
/// <see cref="Application.logMessageReceived"/>. Safe to call from any thread; the event is
/// raised on the calling thread.
/// </summary>
public static class EngineLog
{
    private static readonly Lock SinkLock = new();
    [ThreadStatic] private static bool inHandler;

    /// <summary>
    /// Replaceable output of the current engine's world; <see cref="ConsoleLogSink"/> by default, null to
    /// write nowhere. Set before a start, the started engine takes it over.
    /// </summary>
    public static ILogSink? sink
    {
        get => EngineWorld.Current.settings.sink;
        set => EngineWorld.Current.settings.sink = value;
    }

    public static void Log(object? message) => Write(LogType.Log, Format(message), string.Empty);

    public static void LogWarning(object? message) => Write(LogType.Warning, Format(message), string.Empty);

    public static void LogError(object? message) => Write(LogType.Error, Format(message), new StackTrace(1, true).ToString());

    public static void LogException(Exception exception, Object? context = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        string message = $"{exception.GetType().Name}: {exception.Message}";
        if (context is not null)
            message += $" (in {context.name})";
        Write(LogType.Exception, message, exception.ToString());
    }

    private static string Format(object? message) => message?.ToString() ?? "Null";

    private static void Write(LogType type, string message, string stackTrace)
    {
        var to = sink;
        lock (SinkLock)
        {
            to?.Write(type, message, stackTrace);
        }

        // A handler that logs again must not recurse into itself.
        if (inHandler)
            return;
        inHandler = true;
        try
        {
            Application.RaiseLogMessage(message, stackTrace, type);
        }
        catch (Exception e)
        {
            lock (SinkLock)
            {
                sink?.Write(LogType.Exception, "A log message handler failed: " + e.Message, e.ToString());
            }
        }
        finally
        {
            inHandler = false;
        }
    }
}
