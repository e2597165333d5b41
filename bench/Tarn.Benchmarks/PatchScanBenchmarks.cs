using System.Collections;
using System.Diagnostics;
using System.Globalization;
using TarnEngine;
using TarnEngine.Fonts;
using TarnEngine.Hosting;
using VeskFramework;

namespace Tarn.Benchmarks;

/// <summary>
/// The patch procedure's check of the persistent folder file by file (the client's own scan routine, hashing on
/// worker threads, stepped on a headless engine) over 200 files of 512 KiB (100 MiB), against one single-threaded
/// `md5sum` over the same files. Run with <c>--scan [rounds]</c>: the two alternate in one process and the median
/// of the per-round ratios is printed, then the frame lengths of scans stepped at 60 frames a second.
/// </summary>
public static class PatchScanBenchmarks
{
    private const int Files = 200;
    private const int FileSize = 100 * 1024 * 1024 / Files;

    // The longest single engine step of the paced scans: the main thread's own work in a frame.
    private static double longestStep;

    public static void Run(int rounds)
    {
        var root = Directory.CreateTempSubdirectory("tarn-bench-scan-").FullName + "/";
        var names = new string[Files];
        var random = new System.Random(7);
        var bytes = new byte[FileSize];
        for (var i = 0; i < Files; i++)
        {
            random.NextBytes(bytes);
            names[i] = $"f{i:000}.k";
            File.WriteAllBytes(root + names[i], bytes);
        }

        var engine = Engine.Start(new HeadlessHost(new RaylibGlyphRasteriser()));
        var host = new SceneObject("scan host").AddComponent<ScriptBehaviour>();
        try
        {
            Console.WriteLine($"{Environment.ProcessorCount} cores, {LocalFileScan.WorkerCount} scan workers; baseline: (cd {root} && md5sum {string.Join(' ', names.Take(2))} ... {names[^1]})");
            Scan(engine, host, root, 0);
            Md5sum(root, names);
            var scans = new double[rounds];
            var sums = new double[rounds];
            var ratios = new double[rounds];
            for (var i = 0; i < rounds; i++)
            {
                scans[i] = Scan(engine, host, root, 0);
                sums[i] = Md5sum(root, names);
                ratios[i] = scans[i] / sums[i];
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"client scan {Median(scans):F1} ms  md5sum {Median(sums):F1} ms  ratio median {Median(ratios):F2}x  (min {ratios.Min():F2}x, max {ratios.Max():F2}x)"));

            // Frames paced as on screen: no frame of the scan should stand out from the others.
            var frames = new List<double>();
            longestStep = 0;
            for (var i = 0; i < 10; i++)
                Scan(engine, host, root, 1000.0 / 60, frames);
            var sorted = frames.Order().ToArray();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"60 fps: {frames.Count} frames over 10 scans, median {sorted[sorted.Length / 2]:F2} ms, longest {sorted[^1]:F2} ms ({sorted[^1] / sorted[sorted.Length / 2]:F2}x the median); longest engine step {longestStep:F2} ms"));
        }
        finally
        {
            engine.Shutdown();
            Directory.Delete(root, true);
        }
    }

    // One scan of the folder, stepped until it ends; its wall time in ms. With a frame time, frames are paced
    // to it and each frame's length (start to start) is added to the list.
    private static double Scan(Engine engine, ScriptBehaviour host, string root, double frameMs, List<double>? frames = null)
    {
        var scan = new LocalFileScan(root, _ => true, _ => { }, (_, _) => { }, null);
        var done = false;
        IEnumerator Routine()
        {
            yield return scan.Run();
            done = true;
        }

        var clock = Stopwatch.StartNew();
        var frameStart = 0.0;
        host.StartRoutine(Routine());
        while (!done)
        {
            var stepStart = clock.Elapsed.TotalMilliseconds;
            engine.Step();
            longestStep = Math.Max(longestStep, clock.Elapsed.TotalMilliseconds - stepStart);
            if (frameMs > 0)
            {
                // Sleeps out the frame as the launcher's headless pacing does (a spin would compete with the workers).
                var ahead = frameStart + frameMs - clock.Elapsed.TotalMilliseconds;
                if (ahead > 0)
                    Thread.Sleep(TimeSpan.FromMilliseconds(ahead));
                var now = clock.Elapsed.TotalMilliseconds;
                frames!.Add(now - frameStart);
                frameStart = now;
            }
        }
        if (scan.Results.Count != Files)
            throw new InvalidOperationException("the scan missed files");
        return clock.Elapsed.TotalMilliseconds;
    }

    private static double Md5sum(string root, string[] names)
    {
        var start = new ProcessStartInfo("md5sum") { WorkingDirectory = root, RedirectStandardOutput = true };
        foreach (var name in names)
            start.ArgumentList.Add(name);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException("md5sum failed");
        return clock.Elapsed.TotalMilliseconds;
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
