/*
 * Follows crash and error reports from the agent, the direct Bugly calls and the unhandled
 * exception hook to their destination. With the desktop strategy or the direct calls they become
 * text files in DesktopCrashReporter.ReportFolder, and without a strategy the agent writes to the
 * log. The reporter keeps its context in static members, so settings made through one call show up
 * in later reports.
 */
using KrelSDK;
using TarnEngine;

namespace Client.Tests.Platform;

public sealed class CrashReportTests
{
    [Fact]
    public void Reports_become_files_under_the_persistent_folder_with_the_reporters_context()
    {
        using var host = new PlatformHost();
        host.Run("KrelSDK.BugReportAgent.SetStrategy(0) KrelSDK.BugReportAgent.ReportException('n', 'm', 's')");
        // Strategy 0 accepts the report but writes nothing, not even the folder.
        Assert.False(Directory.Exists(DesktopCrashReporter.ReportFolder));

        host.Run("""
            local a = KrelSDK.BugReportAgent
            a.SetStrategy(1) a.Init('app-1') a.ConfigCrashReporter(1, 2, 3000, '', '', '')
            a.SetUserId('player-9') a.SetScene(4) a.AddSceneData('map', 'north')
            a.ReportException('LuaError', 'attempt to index nil', 'main.lua:3')
            """);
        Assert.Equal((1, 2), DesktopCrashReporter.CrashReporter);
        // The three empty strings are stored as null, and the 3000 arrives as a long.
        Assert.Equal((null, null, null, 3000L), DesktopCrashReporter.Defaults);
        var report = File.ReadAllText(Assert.Single(Directory.GetFiles(DesktopCrashReporter.ReportFolder)));
        foreach (var line in new[] { "kind: exception", "app: set", "user: player-9", "scene: 4", "data.map: north", "name: LuaError", "message: attempt to index nil", "main.lua:3" })
            Assert.Contains(line, report);
        // The report says only that an app id is set; the id itself must not appear in it.
        Assert.DoesNotContain("app-1", report);
        Assert.StartsWith(Application.persistentDataPath, DesktopCrashReporter.ReportFolder);

        // The hook is called directly, because a real unhandled exception would end the test
        // process.
        DesktopCrashReporter.UnhandledHook(this, new UnhandledExceptionEventArgs(new InvalidOperationException("boom"), true));
        // The name pattern picks out the crash file, since the earlier exception report is still
        // in the folder.
        var crash = Assert.Single(Directory.GetFiles(DesktopCrashReporter.ReportFolder, "*-crash.txt"));
        Assert.Contains("message: boom", File.ReadAllText(crash));
    }

    [Fact]
    public void The_start_up_report_without_a_strategy_goes_to_the_log()
    {
        using var host = new PlatformHost();
        // No strategy has been set, so this also shows that the call does not fail at that early
        // stage.
        BugReportAgent.ReportException("HeadCode_Error", "general", "signature does not match");
        Assert.Contains(host.Script.Logs, l => l.Message.Contains("HeadCode_Error", StringComparison.Ordinal));
    }

    [Fact]
    public void The_direct_calls_reach_the_desktop_agent_without_a_strategy()
    {
        using var host = new PlatformHost();
        Bugly.ConfigCrashReporter(2, 3);
        Bugly.SetUserId("player-2");
        Bugly.SetScene(8);
        Bugly.ConfigDebugMode(true);
        Bugly.ReportException("Direct", "by hand", "here:1");

        Assert.Equal(((2, 3), "player-2", 8, true), (DesktopCrashReporter.CrashReporter, DesktopCrashReporter.UserId, DesktopCrashReporter.SceneId, DesktopCrashReporter.DebugMode));
        var report = File.ReadAllText(Assert.Single(Directory.GetFiles(DesktopCrashReporter.ReportFolder)));
        Assert.Contains("name: Direct", report, StringComparison.Ordinal);
        // Debug mode is static, so it is switched off again to keep it from reaching later tests.
        Bugly.ConfigDebugMode(false);
    }
}
