/*
 * Drives the script-call counter through a real script host and checks the table and screenshots
 * it leaves. One test steps to a known frame number, makes nine calls in one frame and ten in the
 * next, then destroys the counter and reads its CSV. The other lets the memory sampler run on
 * simulated time and compares its samples with the file written at destruction. Both depend on
 * stepping the host between actions, since counting, sampling and destruction are settled by
 * frames.
 */
using Client.Tests.Script;
using Quarnel;
using TarnEngine;
using TarnEngine.Lua;
using VeskFramework;

namespace Client.Tests.Tools;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters here because
/// the counter, the frame clock and the script state are reached through statics.
/// </summary>
[Collection(Tarn.Client.Tests.ProcessStaticsCollection.Name)]
public sealed class CallCountTests
{
    [Fact]
    public void Calls_are_counted_per_frame_busy_and_tenth_frames_photographed_and_the_table_written()
    {
        using var host = ScriptHost.Started();
        var shots = new ShotRecorder();
        host.Headless.Graphics = shots;
        var counter = new SceneObject("calls").AddComponent<CallCountPerFrameDataManager>();
        Assert.True(LuaCallCounter.IsCounting);
        // Stops on a frame number ending in 1, so the quiet and busy frames, one step later each,
        // end in 2 and 3. Neither can then be photographed merely for being a tenth frame.
        while (Time.frameCount % 10 != 1)
            host.Step();

        // Nine calls from the scripts: counted, not photographed.
        host.Run("for i = 1, 9 do LuaEngine.Util.GetOperatingSystem() end");
        host.Step();
        int quiet = Time.frameCount;
        // Ten calls of two functions, and two calls into the scripts.
        for (int i = 0; i < 3; i++)
            counter.AddNewMethodNameDic(new CallMethodInfo("Foo"));
        // Three Foo entries and these seven calls make ten, the count at which the frame is
        // photographed; the nine of the quiet frame stay just below it.
        host.Run("for i = 1, 7 do LuaEngine.Util.GetOperatingSystem() end");
        using (var f = host.State.GetFunction("tostring")!)
        {
            f.Call(1);
            f.Call(2);
        }
        host.Step();
        int busy = Time.frameCount;
        // Ten consecutive frames must include one whose number divides by ten, which the third
        // screenshot assertion needs.
        host.Step(10);

        Assert.DoesNotContain(shots.Shots, s => s.Frame == quiet);
        Assert.Contains(shots.Shots, s => s.Frame == busy && s.Path.EndsWith($"/{busy}tFrameScreen.png", StringComparison.Ordinal));
        Assert.Contains(shots.Shots, s => s.Frame % 10 == 0);
        Assert.StartsWith(KResourceModule.GetAppDataPath() + "/LuaCallCount/LuaCallInfo", counter.Folder);
        Assert.Matches(@"LuaCallInfo\d+Y\d+M\d+D\d+H\d+M\d+S$", counter.Folder);

        // Destruction takes effect during the next step, so the flag and the CSV are checked only
        // after it.
        TarnEngine.Object.Destroy(counter.sceneObject);
        host.Step();
        Assert.False(LuaCallCounter.IsCounting);
        var rows = File.ReadAllText(Path.Combine(counter.Folder, "LuaCallInfo.csv")).Split('\n');
        Assert.Equal(CallCountPerFrameDataManager.ReportHeader, rows[0]);
        // The last column also counts the script loop's own calls of each frame.
        var quietRow = Assert.Single(rows, r => r.StartsWith($"{quiet},", StringComparison.Ordinal)).Split(',');
        var busyRow = Assert.Single(rows, r => r.StartsWith($"{busy},", StringComparison.Ordinal)).Split(',');
        Assert.Equal(["Util.GetOperatingSystem:9;", "9"], quietRow[1..3]);
        Assert.Equal(["Foo:3;Util.GetOperatingSystem:7;", "10"], busyRow[1..3]);
        // The two frames differ by exactly the two tostring calls; comparing them cancels out the
        // loop's own calls, whose number is not fixed here.
        Assert.Equal(int.Parse(quietRow[3]) + 2, int.Parse(busyRow[3]));
    }

    [Fact]
    public void The_memory_sampler_takes_one_sample_per_step_and_writes_megabytes()
    {
        using var host = ScriptHost.Started("""
            function OnLuaInit() end
            Game = { inits = 0, size = 2048.9 }
            function Game.initCheckLuaMemoryEnvironment() Game.inits = Game.inits + 1 end
            function Game.checkLuaMemorySize() return Game.size end
            """);
        var sampler = new SceneObject("mem").AddComponent<CheckLuaMemoryProfile>();
        sampler.recordPerTime = 5;
        // Six seconds at 60 steps each pass the samples at 0 and 5 while the size is 2048.9,
        // written as 2. The size then drops to 1536, and the sample at 10 reads 1536 / 1024 = 1.5.
        host.Step(60 * 6);
        host.Run("Game.size = 1536");
        host.Step(60 * 5);
        Assert.Equal(1.0, host.Run("return Game.inits")[0]);
        Assert.Equal(new[] { 0, 5, 10 }, sampler.Samples.Keys);
        Assert.Equal("2", sampler.Samples[0].LuaMemory);
        Assert.Equal("1.5", sampler.Samples[10].LuaMemory);

        string folder = sampler.Folder;
        TarnEngine.Object.Destroy(sampler.sceneObject);
        host.Step();
        Assert.Equal("运行时间,lua内存占用\n0,2\n5,2\n10,1.5\n", File.ReadAllText(Path.Combine(folder, "Lua内存占用Profile.csv")));

        var zero = new SceneObject("mem0").AddComponent<CheckLuaMemoryProfile>();
        // An interval of zero still gives one sample per second, not one per frame: 125 steps
        // yield keys 0, 1 and 2.
        zero.recordPerTime = 0;
        host.Step(60 * 2 + 5);
        Assert.Equal(new[] { 0, 1, 2 }, zero.Samples.Keys);
    }
}
