/*
 * Checks the log switches, message formats, assertions, the timing stack and the callbacks that
 * receive engine messages. The constructor subscribes to the application's log event, and the
 * handler collects each message with its type for the tests to compare. The levels are static, so
 * Dispose unsubscribes and sets them back after each test.
 */
using LuaEngine;
using Quarnel;
using TarnEngine;

namespace Client.Tests;

/// <summary>
/// Classes in one collection do not run in parallel, which matters because the log level is shared
/// by the whole process.
/// </summary>
[Collection(Tarn.Client.Tests.Script.ScriptSwitchCollection.Name)]
public sealed class LoggingTests : IDisposable
{
    private readonly List<(string Message, LogType Type)> seen = new();
    private readonly int savedLevel = GameConst.CurLogLevel;

    public LoggingTests() => Application.logMessageReceived += OnLog;

    public void Dispose()
    {
        Application.logMessageReceived -= OnLog;
        GameConst.CurLogLevel = savedLevel;
        Log.LogLevel = LogLevel.Info;
    }

    private void OnLog(string message, string stack, LogType type)
    {
        // Locked because a message may be raised on another thread while the list is being filled.
        lock (seen) seen.Add((message, type));
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(1, 3)]
    [InlineData(2, 1)]
    [InlineData(3, 0)]
    public void The_level_switch_gates_every_channel(int level, int written)
    {
        GameConst.CurLogLevel = level;
        int formatted = 0;
        // The counter goes up only when an interpolated argument is evaluated. The format call
        // does not use it, so level 0 writes 4 messages but evaluates 3.
        string Count() { formatted++; return "x"; }
        Debug.Log($"info {Count()}");
        Debug.LogWarningFormat("warn {0}", 1);
        Debug.LogWarning($"warn {Count()}");
        Debug.LogError($"error {Count()}");
        Assert.Equal(written, seen.Count);
        Assert.Equal(level switch { 0 => 3, 1 => 2, 2 => 1, _ => 0 }, formatted); // dropped messages are never built
    }

    [Fact]
    public void Log_stamps_the_time_and_frame_and_cat_joins_without_separator()
    {
        GameConst.CurLogLevel = 0;
        Debug.Log("x");
        // Null adds nothing to the joined text: "a", 1, null and 2.5 give "a12.5", without the
        // time stamp.
        Debug.LogWarningCat("a", 1, null, 2.5);
        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3}-\d+ x$", seen[0].Message);
        Assert.Equal(("a12.5", LogType.Warning), seen[1]);
    }

    [Fact]
    public void Assertions_raise_with_their_message()
    {
        Assert.Equal("Assert Failed! bad 3", Assert.Throws<InvalidOperationException>(() => Debuger.Assert(false, "bad {0}", 3)).Message);
        Assert.Equal("Assert Failed! ", Assert.Throws<InvalidOperationException>(() => Debuger.Assert(false)).Message);
        // Zero and null fail like false does, while a non-zero number passes.
        Assert.Throws<InvalidOperationException>(() => Debuger.Assert(0));
        Assert.Throws<InvalidOperationException>(() => Debuger.Assert((object?)null));
        Debuger.Assert(5);
        Assert.Throws<InvalidOperationException>(() => Log.Assert(false));
    }

    [Fact]
    public void The_record_stack_holds_ten_and_refuses_more()
    {
        for (int i = 0; i < 10; i++) Debuger.BeginRecordTime("k" + i);
        Assert.Throws<InvalidOperationException>(() => Debuger.BeginRecordTime("eleventh"));
        // Records close in reverse order, so k9 ends first. Nine more calls empty the stack, which
        // also leaves nothing behind for other tests, and one further call throws.
        Assert.StartsWith("[RecordTime] k9 use ", Debuger.EndRecordTime(), StringComparison.Ordinal);
        for (int i = 0; i < 9; i++) Debuger.EndRecordTime();
        Assert.Throws<InvalidOperationException>(() => Debuger.EndRecordTime());
    }

    [Fact]
    public void DoLog_filters_by_its_own_level_and_picks_the_channel()
    {
        // Trace lies below this log's own level at the start, so nothing is written until the
        // level is set to All. It then goes out on the warning channel.
        Log.DoLog("a {0}", [1], LogLevel.Trace);
        Assert.Empty(seen);
        Log.LogLevel = LogLevel.All;
        Log.DoLog("a {0}", [1], LogLevel.Trace);
        Assert.Equal(LogType.Warning, seen[0].Type);
        Assert.Matches(@"^\[\d\d:\d\d:\d\d\.\d{4}\]a 1\n\n$", seen[0].Message);
    }

    [Fact]
    public void Engine_messages_reach_callbacks_with_mapped_levels()
    {
        var levels = new List<LogLevel>();
        Quarnel.LogCallback cb = (_, _, level) => levels.Add(level);
        Log.AddLogCallback(cb);
        try
        {
            EngineLog.LogException(new InvalidOperationException("x"));
            EngineLog.LogError("e");
            EngineLog.LogWarning("w");
        }
        finally
        {
            Log.RemoveLogCallback(cb);
        }
        EngineLog.LogWarning("after removal");
        // An exception arrives as Info, not Error, so a callback that filters by level must expect
        // that. The message sent after removal adds no entry.
        Assert.Equal(new[] { LogLevel.Info, LogLevel.Error, LogLevel.Warning }, levels);
    }

    [Fact]
    public void The_daily_log_path_has_no_leading_zeros() =>
        Assert.EndsWith("/logs/game_2024_3_5.log", Log.GetLogPath(new DateTime(2024, 3, 5)), StringComparison.Ordinal);
}
