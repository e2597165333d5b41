/*
 * Checks the frame-rate recorder, the script-visible profiler and the frame-rate counter switch.
 * The recorder must be initialised before recording starts, gathers samples as the host steps, and
 * writes its report when stopped. The counter package and the profiler keep static state, so the
 * tests reset or dispose them to start or finish from a known point.
 */
using Client.Tests.Script;
using TarnEngine;
using VeskFramework;

namespace Client.Tests.Tools;

public sealed class RecorderTests
{
    [Fact]
    public void A_one_second_recording_stopped_after_three_and_a_half_seconds_writes_three_samples()
    {
        using var host = new ScriptHost();
        var recorder = new SceneObject("rec").AddComponent<ClientDataRecorder>();
        recorder.Init();
        Assert.NotNull(FpsCounterPackage.Counter);
        recorder.StartRecord(1f, "boss/fight:1");
        // At 60 steps per second this is 3.5 seconds, so only the three full seconds become rows
        // 0, 1 and 2; the unfinished half second is dropped.
        host.Step(210);
        recorder.StopRecord();

        string path = recorder.LastReportPath!;
        Assert.Equal(Application.persistentDataPath, Path.GetDirectoryName(path));
        // The tag is made safe for a file name, and the hour is on the 24-hour clock.
        Assert.Matches(@"^FpsRecorder_boss_fight_1_\d{4}-\d{2}-\d{2}-\d{4}\.csv$", Path.GetFileName(path));
        // The name ends in four digits of hour and minute, and this range cuts out the first two,
        // the hour.
        Assert.Equal(DateTime.Now.ToString("HH", System.Globalization.CultureInfo.InvariantCulture), Path.GetFileNameWithoutExtension(path)[^4..^2]);
        var lines = File.ReadAllText(path).Split('\n');
        Assert.Equal(ClientDataRecorder.ReportHeader, lines[0]);
        Assert.Equal(new[] { "0", "1", "2" }, lines[1..4].Select(l => l.Split(',')[0]));
        Assert.All(lines[1..4], l => Assert.InRange(float.Parse(l.Split(',')[1], System.Globalization.CultureInfo.InvariantCulture), 55f, 65f));
        Assert.Equal("", lines[4]);

        // Stopping without a single step must still write a report, holding the header alone, and
        // must replace the path of the earlier one.
        recorder.StartRecord(1f, "empty");
        recorder.StopRecord();
        Assert.Equal(ClientDataRecorder.ReportHeader + "\n", File.ReadAllText(recorder.LastReportPath!));
        FpsCounterPackage.Dispose();
    }

    [Fact]
    public void The_script_profiler_keeps_its_depth_and_names()
    {
        using var host = ScriptHost.Started();
        ClientProfiler.Reset();
        // The first EndSample has nothing to close. It must not push the depth below zero, or the
        // two begins would end at 1 instead of 2. The repeated id 5 shows that the later name
        // wins.
        host.Run("VeskFramework.ClientProfiler.EndSample() VeskFramework.ClientProfiler.BeginSample(5, 'a') VeskFramework.ClientProfiler.BeginSample(5, 'b')");
        Assert.Equal(2, ClientProfiler.SampleDepth);
        Assert.Equal("b", ClientProfiler.GetSampleName(5));
        var e = Assert.Throws<TarnEngine.Lua.LuaException>(() => host.Run("VeskFramework.ClientProfiler.BeginSample('x')"));
        Assert.Contains("invalid arguments to method", e.Message);
        ClientProfiler.Reset();
    }

    [Fact]
    public void The_fps_switch_acts_only_on_an_existing_counter()
    {
        using var host = new ScriptHost();
        FpsCounterPackage.Dispose();
        // With no counter in the scene, switching on must not create one; only AddToScene does
        // that.
        LuaEngine.Util.openFPSCounter(true);
        Assert.False(FpsCounterPackage.Exists);
        var first = FpsCounterPackage.AddToScene(keepAlive: false);
        LuaEngine.Util.openFPSCounter(true);
        Assert.Same(first, FpsCounterPackage.PackageObject);
        LuaEngine.Util.openFPSCounter(false);
        Assert.False(FpsCounterPackage.Exists);
    }
}
