/*
 * Exercises the on-screen log board and the log file behind it. Lines arrive through HandleLog or
 * the static LogError, are held in static lists, shown in a window chosen by the slider, and
 * appended to the file on save. Board builds the window, lets it start and empties it, so tests
 * count only their own lines. Because the lists outlive a window, tests that open one reset the
 * startup windows before finishing.
 */
using Client.Tests.Script;
using Quarnel;
using TarnEngine;
using VeskFramework;

namespace Client.Tests.Tools;

public sealed class VeskOutLogTests
{
    /// <summary>
    /// Returns a started, empty board. The two steps let start-up finish before the clearing, so
    /// lines logged by it do not shift the expected positions. The caller owns the host and must
    /// dispose it.
    /// </summary>
    private static (ScriptHost Host, StartupWindow Window, VeskOutLog Log) Board()
    {
        var host = new ScriptHost();
        var window = StartupWindows.Log();
        var log = window.Root.GetComponent<VeskOutLog>()!;
        host.Step(2);
        log.ClearLogBoard();
        return (host, window, log);
    }

    /// <summary>
    /// The slider picks the first line as a share of the total: 0.5 of 100 starts at 50 and shows
    /// 50 to 79. At 1 the start would be past the end, so it is held at 100 - 15 = 85.
    /// </summary>
    [Theory]
    [InlineData(10, 0f, 0, 9)]
    [InlineData(100, 0f, 0, 29)]
    [InlineData(100, 0.5f, 50, 79)]
    [InlineData(100, 1f, 85, 99)]
    public void The_board_shows_thirty_lines_from_the_slider_and_the_last_fifteen_at_the_end(int lines, float slider, int first, int last)
    {
        var (host, window, log) = Board();
        using var _ = host;
        for (int i = 0; i < lines; i++)
            log.HandleLog("line " + i, "", LogType.Log);
        log.DisplayLogText(slider);
        var shown = log.BoardText.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("[[Log] line " + first, shown[0]);
        Assert.Equal("[[Log] line " + last, shown[^1]);
        Assert.Equal(last - first + 1, shown.Length);
        StartupWindows.Reset();
    }

    [Fact]
    public void Error_lines_go_red_developer_lines_reach_the_file_once_on_save_and_clear_drops_them()
    {
        var (host, window, log) = Board();
        using var _ = host;
        // Only a warning, yet it turns red because its text contains "exception" in any letter
        // case.
        log.HandleLog("An EXCEPTION here", "at Foo()", LogType.Warning);
        // This engine message is filtered out entirely, from both the board and the file.
        log.HandleLog("There are 2 audio listeners in the scene. Please ensure there is always exactly one audio listener in the scene.", "", LogType.Warning);
        VeskOutLog.LogError("x");
        log.DisplayLogText(0f);
        Assert.Equal("<color=\"red\">[[Warning] An EXCEPTION here</color>\n<color=\"red\">[Error] x</color>\n", log.BoardText);

        log.SaveTempLog();
        // The second save must find nothing left to write; otherwise the developer line would
        // appear twice in the file.
        log.SaveTempLog();
        VeskOutLog.LogError("dropped");
        // Clearing also discards lines not yet saved, so the following save must not write
        // "dropped".
        log.ClearLogBoard();
        log.SaveTempLog();
        log.Flush();
        string path = log.LogFilePath!;
        // Removes the board and lets its destruction run before the file is read.
        StartupWindows.Reset();
        host.Step();
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        string text = File.ReadAllText(path);
        Assert.Contains("[[Warning] An EXCEPTION here\nat Foo()\n#END\n\n", text);
        // Splitting on the line gives one piece more than its occurrences, so this proves exactly
        // one.
        Assert.Equal(1, text.Split("[Error] x\n").Length - 1);
        Assert.DoesNotContain("dropped", text);
        Assert.DoesNotContain("audio listeners", text);
    }

    [Fact]
    public void Each_start_gets_its_own_file_and_a_destroyed_board_stops_listening()
    {
        var (host, window, log) = Board();
        using var _ = host;
        var second = StartupWindows.Log();
        var other = second.Root.GetComponent<VeskOutLog>()!;
        Assert.NotEqual(log.LogFilePath, other.LogFilePath);
        Assert.True(File.Exists(log.LogFilePath));
        Assert.True(File.Exists(other.LogFilePath));
        Assert.StartsWith(Path.Combine(host.DataRoot, "log", "console"), log.LogFilePath);

        string path = other.LogFilePath!;
        StartupWindows.Reset();
        host.Step();
        // Measured once the board is gone, so any growth after the next log call would mean it was
        // still listening.
        long size = new FileInfo(path).Length;
        EngineLog.Log("after the board was destroyed");
        Assert.Equal(size, new FileInfo(path).Length);
        Assert.Empty(VeskOutLog.BoardLines);
    }

    [Fact]
    public void The_board_keeps_a_bounded_list_and_the_show_button_toggles_it()
    {
        var (host, window, log) = Board();
        using var _ = host;
        // Ten lines more than the limit push out the oldest ten, n0 to n9, leaving n10 first.
        for (int i = 0; i < VeskOutLog.MaxBoardLines + 10; i++)
            VeskOutLog.LogError("n" + i);
        Assert.Equal(VeskOutLog.MaxBoardLines, VeskOutLog.BoardLines.Length);
        Assert.Equal("[Error] n10", VeskOutLog.BoardLines[0]);

        Assert.False(log.IsBoardShown);
        window.Button("Button")!.onClick.Invoke();
        Assert.True(log.IsBoardShown);
        window.Button("ClearButton")!.onClick.Invoke();
        Assert.Empty(VeskOutLog.BoardLines);
        Assert.Empty(VeskOutLog.UnsavedLines);
        StartupWindows.Reset();
    }

    /// <summary>
    /// The value is masked while its key, quotes and neighbouring fields stay. The phone number is
    /// kept, and "code" as an ordinary word does not trigger masking.
    /// </summary>
    [Theory]
    [InlineData("login token=abc123 ok", "login token=*** ok")]
    [InlineData("{\"access_token\":\"eyJhbGc\",\"uid\":7}", "{\"access_token\":\"***\",\"uid\":7}")]
    [InlineData("password: hunter2", "password: ***")]
    [InlineData("phone=13800000000&sms_code=4321", "phone=13800000000&sms_code=***")]
    [InlineData("result code 200", "result code 200")]
    public void Secrets_are_masked_before_they_reach_the_board_or_the_file(string line, string expected)
    {
        Assert.Equal(expected, LogRedactor.Redact(line));
    }

    [Fact]
    public void Stopwatch_lines_carry_their_seconds()
    {
        using var host = new ScriptHost();
        VeskOutLog.tSet();
        VeskOutLog.tSet2();
        VeskOutLog.tLog("a");
        VeskOutLog.tLog2("b");
        // The list is static and may hold earlier lines, so only the last two are examined.
        var lines = VeskOutLog.BoardLines;
        Assert.Matches(@"^\[Error\] T:\d+\.\d{4} a$", lines[^2]);
        Assert.Matches(@"^\[Error\] T2:\d+\.\d{4} b$", lines[^1]);
    }
}
