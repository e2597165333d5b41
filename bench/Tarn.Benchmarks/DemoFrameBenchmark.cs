using System.Diagnostics;
using TarnEngine;
using TarnEngine.Rendering;
using Tessaline;

namespace Tarn.Benchmarks;

/// <summary>
/// <c>--demo-frame [rounds] [showcase|-] [package folder]</c>: the real client's demo and the 1,000-cube + 50-skinned-character
/// scene of <see cref="SkinnedRenderBenchmark"/> as two engines in one 1280×720 window, unthrottled. Once the demo's
/// menu is ready and its world has settled, blocks of demo frames alternate with blocks of scene frames, so a
/// machine changing speed moves both sides of each round alike; the figure is the median of the rounds' ratios
/// of median frames. A showcase named (a menu bar button: "Places", "Hero", ...) is opened first. Then each side runs a stretch under the frame profile, whose tables are printed.
/// </summary>
public static class DemoFrameBenchmark
{
    private const string Ready = "Demo menu: ready";
    private const int Settle = 600;
    private const int Block = 20;
    private const int ProfileFrames = 200;

    public static void Run(int rounds, string? showcase, string? packageFolder)
    {
        var package = Path.GetFullPath(packageFolder ?? Path.Combine(StartupBenchmark.RepoRoot(), "build", "package"));
        if (!Directory.Exists(Path.Combine(package, "bundles")))
            throw new InvalidOperationException($"no built package in {package}: run scripts/build-content.sh Release first");
        var data = Directory.CreateTempSubdirectory("tarn-bench-demo-frame-").FullName;
        try
        {
            Measure(rounds, showcase, package, data);
        }
        finally
        {
            Application.dataRoot = null!;
            Directory.Delete(data, true);
        }
    }

    private static void Measure(int rounds, string? showcase, string package, string data)
    {
        Application.dataRoot = data;
        Application.streamingAssetsPath = package;
        AppSettings.DeploySettings.Offline = true;
        Game.AutoConfirm = true;
        var ready = false;
        string? error = null;
        void OnLog(string message, string stack, LogType type)
        {
            ready |= message.Contains(Ready, StringComparison.Ordinal);
            if (type == LogType.Exception && error is null)
                error = message;
        }

        Application.logMessageReceived += OnLog;
        using var host = SceneBench.OpenWindow("tarn demo frame bench");
        var demo = Engine.Start(host);
        Engine? scene = null;
        try
        {
            new SceneObject("Game").AddComponent<Game>();
            for (var i = 0; !ready; i++)
            {
                if (error is not null || Game.StartupFailure is not null)
                    throw new InvalidOperationException("the start-up failed: " + (error ?? Game.StartupFailure!.Message));
                if (i > 20000)
                    throw new InvalidOperationException("the demo's menu never became ready");
                demo.Step();
            }
            for (var i = 0; i < Settle; i++)
                demo.Step();
            if (showcase is not null)
            {
                // As a click on the menu bar's button does.
                LuaModule.Instance!.lua!.DoString($"require('Logic/DemoMenu').Toggle('{showcase}')");
                for (var i = 0; i < 120; i++)
                    demo.Step();
            }
            // TARN_DEMO_FRAME_SHOT names a PNG of the picture measured, for comparing builds by eye.
            if (Environment.GetEnvironmentVariable("TARN_DEMO_FRAME_SHOT") is { Length: > 0 } shot)
            {
                ScreenCapture.CaptureScreenshot(Path.GetFullPath(shot));
                demo.Step();
            }

            scene = Engine.Start(host);
            var (bend, _, _) = SkinnedRenderBenchmark.BuildScene();
            var frame = 0;
            for (var i = 0; i < 60; i++)
            {
                bend(frame++);
                scene.Step();
            }

            var block = new double[Block];
            var demoMs = new double[rounds];
            var sceneMs = new double[rounds];
            var ratios = new double[rounds];
            for (var r = 0; r < rounds; r++)
            {
                // The order turns each round, so neither side always follows the other.
                if (r % 2 == 0)
                {
                    demoMs[r] = TimeBlock(demo, null, ref frame, block);
                    sceneMs[r] = TimeBlock(scene, bend, ref frame, block);
                }
                else
                {
                    sceneMs[r] = TimeBlock(scene, bend, ref frame, block);
                    demoMs[r] = TimeBlock(demo, null, ref frame, block);
                }
                ratios[r] = demoMs[r] / sceneMs[r];
            }
            if (rounds > 0)
                Console.WriteLine($"demo-frame: showcase {showcase ?? "none"}, {rounds} rounds of {Block} frames each side, 1280x720: demo median frame {Median(demoMs):F2} ms, " +
                $"1,000 cubes + 50 skinned characters {Median(sceneMs):F2} ms; demo / scene median {Median(ratios):F2}x " +
                $"(min {ratios.Min():F2}x, max {ratios.Max():F2}x; goal <= 2x); load {LoadAverage()}");

            Console.WriteLine("demo-frame: the demo's frame profile");
            Console.Write(Profile(demo, null, ref frame));
            if (rounds > 0)
            {
                Console.WriteLine("demo-frame: the scene's frame profile");
                Console.Write(Profile(scene, bend, ref frame));
            }
        }
        finally
        {
            Application.logMessageReceived -= OnLog;
            scene?.Shutdown();
            demo.Shutdown();
        }
    }

    private static double TimeBlock(Engine engine, Action<int>? before, ref int frame, double[] block)
    {
        for (var i = 0; i < block.Length; i++)
        {
            before?.Invoke(frame++);
            var start = Stopwatch.GetTimestamp();
            engine.Step();
            block[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        return Median(block);
    }

    private static string Profile(Engine engine, Action<int>? before, ref int frame)
    {
        // The profile is per engine: its calls must reach the one being measured.
        engine.Step();
        FrameProfile.Start();
        for (var i = 0; i < ProfileFrames; i++)
        {
            before?.Invoke(frame++);
            engine.Step();
        }
        FrameProfile.Stop();
        return FrameProfile.Report();
    }

    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
