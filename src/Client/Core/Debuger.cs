using System.Diagnostics;
using System.Globalization;
using TarnEngine;
using System.Diagnostics.CodeAnalysis;

namespace Quarnel;

/// <summary>Assertions that raise errors, and a small stack of timings (main thread).</summary>
public static class Debuger
{
    private const int MaxRecords = 10;

    public static readonly float[] RecordTime = new float[MaxRecords];
    public static readonly string?[] RecordKey = new string?[MaxRecords];
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static int RecordPos;

    /// <summary>Raises "Assert Failed! " and the formatted message when <paramref name="result"/> is false.</summary>
    public static void Assert(bool result, string? msg, params object?[] args)
    {
        if (result) return;
        string text = string.IsNullOrEmpty(msg) ? string.Empty
            : args == null || args.Length == 0 ? msg : string.Format(CultureInfo.InvariantCulture, msg, args);
        throw new InvalidOperationException("Assert Failed! " + text);
    }

    public static void Assert(bool result) => Assert(result, null);
    public static void Assert(int result) => Assert(result != 0, null);
    public static void Assert(long result) => Assert(result != 0, null);
    public static void Assert(object? obj) => Assert(obj != null, null);

    /// <summary>True when the object is not null; writes nothing.</summary>
    public static bool Check(object? obj, string? formatStr = null, params object?[] args)
    {
        _ = (formatStr, args);
        return obj != null;
    }

    public static void BeginRecordTime(string key)
    {
        if (RecordPos >= MaxRecords) throw new InvalidOperationException("Too many open time records (at most 10).");
        RecordTime[RecordPos] = Time.realtimeSinceStartup;
        RecordKey[RecordPos] = key;
        RecordPos++;
    }

    /// <summary>Closes the last open record: "[RecordTime] key use seconds s."; <paramref name="printLog"/> writes nothing.</summary>
    public static string EndRecordTime(bool printLog = true)
    {
        _ = printLog;
        if (RecordPos <= 0) throw new InvalidOperationException("No open time record to end.");
        RecordPos--;
        double elapsed = Time.realtimeSinceStartup - RecordTime[RecordPos];
        string? key = RecordKey[RecordPos];
        RecordKey[RecordPos] = null;
        return string.Format(CultureInfo.InvariantCulture, "[RecordTime] {0} use {1}s.", key, elapsed);
    }

    public static void WatchPerformance(Action? del) => WatchPerformance(string.Empty, del);

    /// <summary>Runs the action under a stopwatch; nothing is written or returned.</summary>
    public static void WatchPerformance(string outputStr, Action? del)
    {
        _ = outputStr;
        if (del == null) return;
        var watch = Stopwatch.StartNew();
        del();
        watch.Stop();
    }
}
