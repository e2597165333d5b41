using System.Diagnostics;
using System.Globalization;
using TarnEngine;

namespace Quarnel;

/// <summary>
/// The framework's logging facade: a formatting writer gated by its own level, a hook into the
/// engine log with registered callbacks (safe from any thread), a stack-annotated error writer and
/// the daily log file. Its plain message operations write nothing.
/// </summary>
public class Log
{
    private static readonly object FileLock = new();
    private static readonly LogCallback FileCallbackHandler = LogFileCallbackHandler;

    protected Log() { }

    /// <summary>The lowest level <see cref="DoLog"/> writes.</summary>
    public static LogLevel LogLevel
    {
        get => S.LogLevel;
        set => S.LogLevel = value;
    }

    /// <summary>This client never runs inside an editor.</summary>
    public static bool IsTarnEditor { get; }

    public static event LogCallback? LogCallbackEvent
    {
        add => Swap(ref S.LogCallbackEvent, value, true);
        remove => Swap(ref S.LogCallbackEvent, value, false);
    }

    public static event Action<string>? LogErrorEvent
    {
        add => Swap(ref S.LogErrorEvent, value, true);
        remove => Swap(ref S.LogErrorEvent, value, false);
    }

    public static bool IsLogFile
    {
        get => S.IsLogFile;
        set
        {
            S.IsLogFile = value;
            if (value) AddLogCallback(FileCallbackHandler);
            else RemoveLogCallback(FileCallbackHandler);
        }
    }

    public static void Trace(string szMsg, params object?[] args) => _ = (szMsg, args);
    public static void Debug(string szMsg, params object?[] args) => _ = (szMsg, args);
    public static void Info(string szMsg, params object?[] args) => _ = (szMsg, args);
    public static void Warning(string szMsg, params object?[] args) => _ = (szMsg, args);
    public static void LogWarning(string szMsg, params object?[] args) => _ = (szMsg, args);
    public static void Error(string szMsg, params object?[] args) => _ = (szMsg, args);
    public static void LogError(string szMsg, params object?[] args) => _ = (szMsg, args);
    public static void LogToFile(string szMsg) => _ = szMsg;

    /// <summary>Builds the items joined with ", "; writes nothing.</summary>
    public static string Logs(params object?[] logs) => string.Join(", ", logs);

    /// <summary>Builds the exception text; writes nothing.</summary>
    public static string LogException(Exception e)
    {
        ArgumentNullException.ThrowIfNull(e);
        string text = string.Format(CultureInfo.InvariantCulture, "Exception: {0}", e.Message);
        if (e.InnerException != null) text += string.Format(CultureInfo.InvariantCulture, " InnerException: {0}", e.InnerException.Message);
        return text;
    }

    /// <summary>Writes "[HH:mm:ss.ffff]message" and two line feeds to the channel of the level.</summary>
    public static void DoLog(string szMsg, object?[]? args, LogLevel emLevel)
    {
        if (emLevel < LogLevel) return;
        if (args != null) szMsg = string.Format(CultureInfo.InvariantCulture, szMsg, args);
        string text = string.Format(CultureInfo.InvariantCulture, "[{0}]{1}\n\n", DateTime.Now.ToString("HH:mm:ss.ffff", CultureInfo.InvariantCulture), szMsg);
        switch (emLevel)
        {
            case LogLevel.Error: EngineLog.LogError(text); break;
            case LogLevel.Warning:
            case LogLevel.Trace: EngineLog.LogWarning(text); break;
            default: EngineLog.Log(text); break;
        }
    }

    /// <summary>Writes the error with the file, line and method of the stack frame at <paramref name="stack"/> to standard output.</summary>
    public static void LogErrorWithStack(string err = "", int stack = 2)
    {
        var trace = new StackTrace(true);
        StackFrame? frame = trace.FrameCount == 0 ? null : trace.GetFrame(Math.Min(Math.Max(stack, 0), trace.FrameCount - 1));
        string text = string.Format(CultureInfo.InvariantCulture, "[ERROR]{0}\n\n{1}:{2}\t{3}",
            err, frame?.GetFileName(), frame?.GetFileLineNumber() ?? 0, frame?.GetMethod()?.Name);
        Console.Out.Write(text);
        Volatile.Read(ref S.LogErrorEvent)?.Invoke(err);
    }

    public static void LogConsole_MultiThread(string log, params object?[] args)
    {
        if (IsTarnEditor) return;
        Console.Out.WriteLine(args == null || args.Length == 0 ? log : string.Format(CultureInfo.InvariantCulture, log, args));
    }

    public static bool Check(object? obj, string? formatStr = null, params object?[] args)
    {
        _ = (formatStr, args);
        return obj != null;
    }

    public static void Assert(bool result)
    {
        if (!result) throw new InvalidOperationException("Assert");
    }

    public static void Assert(int result) => Assert(result != 0);
    public static void Assert(long result) => Assert(result != 0);
    public static void Assert(object? obj) => Assert(obj != null);

    public static void AddLogCallback(LogCallback callback)
    {
        EnsureHook();
        LogCallbackEvent += callback;
    }

    public static void RemoveLogCallback(LogCallback callback)
    {
        EnsureHook();
        LogCallbackEvent -= callback;
    }

    // The engine's log event is the process's: it is subscribed once, and each message goes to the
    // callbacks of the world current where it was logged.
    private static void EnsureHook()
    {
        if (Interlocked.Exchange(ref hooked, 1) == 0) Application.logMessageReceived += OnEngineLog;
    }

    private static void OnEngineLog(string condition, string stackTrace, LogType type)
    {
        if (ClientWorld.Current.Find<LogState>() is not { } state)
            return;
        LogCallback? handlers = Volatile.Read(ref state.LogCallbackEvent);
        if (handlers == null) return;
        LogLevel level = type switch
        {
            LogType.Error => LogLevel.Error,
            LogType.Warning => LogLevel.Warning,
            _ => LogLevel.Info,
        };
        // One message's handlers never overlap another's, whatever thread logged it.
        lock (handlers)
        {
            handlers(condition, stackTrace, level);
        }
    }

    private static void LogFileCallbackHandler(string condition, string stackTrace, LogLevel type) => _ = (condition, stackTrace, type);

    /// <summary>"logs/game_{year}_{month}_{day}.log" in the persistent folder, local date, no leading zeros.</summary>
    public static string GetLogPath() => GetLogPath(DateTime.Now);

    internal static string GetLogPath(DateTime day) =>
        Application.persistentDataPath + "/logs/" + string.Format(CultureInfo.InvariantCulture, "game_{0}_{1}_{2}.log", day.Year, day.Month, day.Day);

    public static bool HasLogFile() => File.Exists(GetLogPath());

    /// <summary>Writes the text unchanged; without <paramref name="append"/> the file must not exist yet.</summary>
    public static void LogToFile(string szMsg, bool append)
    {
        string path = GetLogPath();
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        using var stream = new FileStream(path, append ? FileMode.Append : FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite);
        lock (FileLock)
        {
            using var writer = new StreamWriter(stream);
            writer.Write(szMsg);
            writer.Flush();
        }
    }

    private static void Swap<T>(ref T? field, T? value, bool add) where T : Delegate
    {
        T? current = Volatile.Read(ref field);
        while (true)
        {
            T? next = (T?)(add ? Delegate.Combine(current, value) : Delegate.Remove(current, value));
            T? seen = Interlocked.CompareExchange(ref field, next, current);
            if (ReferenceEquals(seen, current)) return;
            current = seen;
        }
    }

    private static int hooked;

    private static LogState S => ClientWorld.Current.Get(static () => new LogState());

    /// <summary>What the log keeps per client world: its level, its callbacks and whether it writes the file.</summary>
    private sealed class LogState
    {
        public LogLevel LogLevel = LogLevel.Info;
        public LogCallback? LogCallbackEvent;
        public Action<string>? LogErrorEvent;
        public bool IsLogFile;
    }
}
