using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Tarn.Client.Desktop;
using TarnEngine;
using TarnEngine.Hosting;

namespace Tarn.Benchmarks;

/// <summary>
/// <c>--startup [package folder] [game folder]</c>: starts of the real client, headless and offline, from the
/// built package (default <c>build/package</c>), paced to 60 frames a second as the launcher paces headless
/// frames: a player's first (a fresh data folder) and a later one (the same folder, as the first left it:
/// installed files and the record of the methods the first start compiled). Each start is its own process,
/// as a player's start is. Every frame from the first to the one in which the demo's menu logs itself ready
/// is timed; the longest against the median, and the longest few with the main thread's CPU time, the part
/// of it spent compiling methods, and the log lines written in them (what ran).
/// When the game folder (default <c>build/game</c>, the ahead-compiled build <c>run.sh</c> publishes) holds
/// the game, the pair is run three times in turn: with this program's own assemblies (compiled as they run),
/// with the game folder's copies of them (the same code compiled ahead), and with those but no record.
/// </summary>
public static class StartupBenchmark
{
    private const string Ready = "Demo menu: ready";
    private static readonly int ShownLines = int.TryParse(Environment.GetEnvironmentVariable("TARN_STARTUP_LINES"), out var n) ? n : 8;
    private const string BindFinish = "LogKeyEvent: lua_bind_finish";

    private sealed record Frame(int Index, double Interval, double Step, double Cpu, double Jit, List<string> Lines);

    public static void Run(string? packageFolder, string? gameFolder)
    {
        var package = Path.GetFullPath(packageFolder ?? Path.Combine(RepoRoot(), "build", "package"));
        if (!Directory.Exists(Path.Combine(package, "bundles")))
            throw new InvalidOperationException($"no built package in {package}: run scripts/build-content.sh Release first");
        var game = Path.GetFullPath(gameFolder ?? Path.Combine(RepoRoot(), "build", "game"));
        if (!File.Exists(Path.Combine(game, "tarn.dll")))
        {
            if (gameFolder is not null)
                throw new InvalidOperationException($"no game in {game}: run ./run.sh --headless --frames 1 first");
            Console.WriteLine($"(no ahead-compiled game in {game}: this program's own assemblies only)");
            Pair("compiled as they run", package, AppContext.BaseDirectory, record: true);
            return;
        }
        var ahead = AheadCompiledCopy(game);
        try
        {
            Pair("compiled as they run", package, AppContext.BaseDirectory, record: true);
            Pair($"compiled ahead ({game})", package, ahead, record: true);
            Pair($"compiled ahead ({game}), no record", package, ahead, record: false);
        }
        finally
        {
            Directory.Delete(ahead, true);
        }
    }

    private static void Pair(string build, string package, string binaries, bool record)
    {
        var data = Directory.CreateTempSubdirectory("tarn-bench-startup-").FullName;
        try
        {
            foreach (var start in new[] { "first start (fresh data folder)", "later start (the same data folder)" })
            {
                Console.WriteLine($"{build}, {start}:");
                StartOne(package, data, binaries, record);
            }
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>
    /// This program's folder with every assembly the game folder also holds taken from there: the code the
    /// player's build runs, compiled ahead, under this measuring program.
    /// </summary>
    private static string AheadCompiledCopy(string game)
    {
        var copy = Directory.CreateTempSubdirectory("tarn-bench-ahead-").FullName;
        var own = AppContext.BaseDirectory;
        foreach (var file in Directory.EnumerateFiles(own, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(own, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            var fromGame = Path.Combine(game, Path.GetFileName(file));
            var sameFolder = Path.GetDirectoryName(Path.GetRelativePath(own, file)) is "" or null;
            File.Copy(sameFolder && file.EndsWith(".dll", StringComparison.Ordinal) && File.Exists(fromGame) ? fromGame : file, target);
        }
        return copy;
    }

    private static void StartOne(string package, string data, string binaries, bool record)
    {
        var self = Path.Combine(binaries, Path.GetFileName(typeof(StartupBenchmark).Assembly.Location));
        var info = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        foreach (var arg in new[] { self, "--startup-one", package, data, record ? "record" : "no-record" })
            info.ArgumentList.Add(arg);
        using var child = Process.Start(info)!;
        child.WaitForExit();
        if (child.ExitCode != 0)
            throw new InvalidOperationException($"the start in {data} failed with exit code {child.ExitCode}");
    }

    /// <summary><c>--startup-one package data [no-record]</c>: one measured start in this process.</summary>
    public static void RunOne(string package, string data, bool record)
    {
        try
        {
            Measure(package, data, record);
        }
        finally
        {
            Application.dataRoot = null!;
        }
    }

    private static void Measure(string package, string data, bool record)
    {
        Application.dataRoot = data;
        Application.streamingAssetsPath = package;
        AppSettings.DeploySettings.Offline = true;
        Game.AutoConfirm = true;

        var clock = Stopwatch.StartNew();
        var lines = new List<string>();
        var ready = false;
        var bindAt = double.NaN;
        var frameStart = 0.0;
        string? error = null;
        void OnLog(string message, string stack, LogType type)
        {
            // Each line with the time into its frame at which it came: what ran before it took that long.
            var at = (clock.Elapsed.TotalMilliseconds - frameStart).ToString("F1", CultureInfo.InvariantCulture);
            lines.Add("+" + at + " ms " + (message.Length > 90 ? message[..90] + "…" : message));
            if (message.StartsWith(BindFinish, StringComparison.Ordinal) && double.IsNaN(bindAt))
                bindAt = clock.Elapsed.TotalMilliseconds;
            ready |= message.Contains(Ready, StringComparison.Ordinal);
            // A start-up routine that throws leaves the client waiting; the measurement ends with it.
            if (type == LogType.Exception && error is null)
                error = message;
        }

        Application.logMessageReceived += OnLog;
        var host = new HeadlessHost(new TarnEngine.Fonts.RaylibGlyphRasteriser()) { ScreenWidth = 1280, ScreenHeight = 720 };
        var engine = Engine.Start(host);
        var frames = new List<Frame>();
        var readyAt = double.NaN;
        try
        {
            new SceneObject("Game").AddComponent<Game>();
            // As the launcher does once the start-up object holds the data folder.
            if (Game.StartupFailure is null && record)
                StartupCodeProfile.Start(StartupCodeProfile.DefaultFolder);
            const double period = 1000.0 / 60;
            var last = clock.Elapsed.TotalMilliseconds;
            while (!ready)
            {
                if (error is not null)
                    throw new InvalidOperationException("the start-up failed: " + error);
                if (Game.StartupFailure is { } failure)
                    throw new InvalidOperationException($"{failure.What}: {failure.Message}");
                if (clock.Elapsed.TotalSeconds > 300)
                    throw new TimeoutException("the demo's menu was not ready within five minutes");
                var now = clock.Elapsed.TotalMilliseconds;
                while (now - last < period)
                {
                    Thread.Yield();
                    now = clock.Elapsed.TotalMilliseconds;
                }
                // The first frame has nothing before it to wait for; it counts from the engine's start.
                var interval = now - last;
                last = now;
                lines = [];
                frameStart = now;
                var cpu = ThreadCpu.Milliseconds();
                var jit = JitInfo.GetCompilationTime(currentThread: true);
                engine.Step();
                var step = clock.Elapsed.TotalMilliseconds - now;
                var compiling = (JitInfo.GetCompilationTime(currentThread: true) - jit).TotalMilliseconds;
                frames.Add(new Frame(frames.Count + 1, interval, step, ThreadCpu.Milliseconds() - cpu, compiling, lines));
            }
            readyAt = clock.Elapsed.TotalMilliseconds;
        }
        finally
        {
            Application.logMessageReceived -= OnLog;
            engine.Shutdown();
        }

        // A frame's length: from its start to the next one's (its own step and the pacing wait before the next).
        var lengths = new double[frames.Count];
        for (var i = 0; i < frames.Count; i++)
            lengths[i] = i + 1 < frames.Count ? frames[i + 1].Interval : frames[i].Step;
        var sorted = lengths.Order().ToArray();
        var median = sorted[sorted.Length / 2];
        var afterFirst = lengths.Skip(1).Max();
        var inv = CultureInfo.InvariantCulture;
        var compiledInAll = frames.Sum(f => f.Jit);
        Console.WriteLine(string.Create(inv,
            $"start-up to \"{Ready}\": {frames.Count} frames, {readyAt:F0} ms; start to lua_bind_finish {bindAt:F0} ms; median frame {median:F2} ms, "
            + $"longest {sorted[^1]:F2} ms ({sorted[^1] / median:F2}x the median), longest after the first {afterFirst:F2} ms ({afterFirst / median:F2}x); main thread compiling in all {compiledInAll:F0} ms"));
        Console.WriteLine("longest frames (length, engine step, its CPU time, of it compiling methods, lines logged in it):");
        foreach (var i in Enumerable.Range(0, frames.Count).OrderByDescending(i => lengths[i]).Take(6))
        {
            var f = frames[i];
            Console.WriteLine(string.Create(inv, $"  frame {f.Index,4}: {lengths[i],7:F2} ms, step {f.Step,7:F2} ms, cpu {f.Cpu,7:F2} ms, jit {f.Jit,6:F2} ms"));
            foreach (var line in f.Lines.Take(ShownLines))
                Console.WriteLine("      " + line.ReplaceLineEndings(" "));
            if (f.Lines.Count > ShownLines)
                Console.WriteLine($"      … {f.Lines.Count - ShownLines} more lines");
        }
    }

    internal static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tarn.slnx")))
            dir = dir.Parent;
        return dir?.FullName ?? Directory.GetCurrentDirectory();
    }
}
