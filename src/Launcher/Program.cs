using Tarn.Client.Desktop;
using TarnEngine;
using TarnEngine.Desktop;
using TarnEngine.Fonts;
using TarnEngine.Hosting;

namespace Tarn.Launcher;

public static class Program
{
    private const int ExitOk = 0;
    private const int ExitFailed = 1;
    private const int ExitUsage = 2;

    // What the window shows until the client's first camera draws.
    private static readonly Color ClearColor = new(0.08f, 0.12f, 0.2f);

    public static int Main(string[] args)
    {
        codeProfile = true;
        return Run(args, Console.Out, Console.Error);
    }

    // Only the process's own run records its compiled methods (tests call Run in theirs).
    private static bool codeProfile;

    /// <summary>For tests: called after each frame with the number of frames run; false ends the run.</summary>
    internal static Func<int, bool>? AfterFrame { get; set; }

    /// <summary>Runs the game with the given command line; returns the process exit code.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var options = LaunchOptions.Parse(args, LaunchOptions.DefaultContentDirectory(AppContext.BaseDirectory), out var error);
        if (options is null)
        {
            stderr.WriteLine($"tarn: {error}");
            stderr.WriteLine(LaunchOptions.Usage);
            return ExitUsage;
        }

        if (options.ShowHelp)
        {
            stdout.WriteLine(LaunchOptions.Usage);
            return ExitOk;
        }

        // A folder without a package would otherwise open an empty window and end as if it had run.
        if (options.Template is null && LaunchOptions.CheckPackage(options.ContentDirectory, Application.platformName.ToLowerInvariant()) is { } notAPackage)
        {
            stderr.WriteLine($"tarn: {notAPackage}");
            return ExitFailed;
        }

        if (options.LuaRuntime is not null)
        {
            Environment.SetEnvironmentVariable("TARN_LUA_RUNTIME", options.LuaRuntime);
        }

        IEngineHost host;
        try
        {
            host = options.Headless
                ? new HeadlessHost(new RaylibGlyphRasteriser()) { ScreenWidth = options.Width, ScreenHeight = options.Height }
                : new DesktopHost(new DesktopHostOptions { Width = options.Width, Height = options.Height, FollowTargetFrameRate = true }, new RaylibGlyphRasteriser());
        }
        catch (InvalidOperationException e)
        {
            stderr.WriteLine($"tarn: {e.Message}");
            return ExitFailed;
        }

        using (host)
        {
            return RunFrames(host, options, stdout, stderr);
        }
    }

    private static int RunFrames(IEngineHost host, LaunchOptions options, TextWriter stdout, TextWriter stderr)
    {
        FreedesktopServices.Install();
        // The built package is the application's read-only content; the game starts from it.
        Application.streamingAssetsPath = options.ContentDirectory;
        AppSettings.DeploySettings.PatchServerOverride = options.PatchServer ?? AppSettings.DeploySettings.PatchServerOverride;
        AppSettings.DeploySettings.Offline = options.Offline;
        global::Game.AutoConfirm = options.AutoConfirm || host.IsHeadless;
        void OnLog(string message, string stack, LogType type)
        {
            if (message.StartsWith("LogKeyEvent: ", StringComparison.Ordinal))
                stdout.WriteLine("tarn: milestone " + message["LogKeyEvent: ".Length..]);
        }

        Application.logMessageReceived += OnLog;
        var engine = Engine.Start(host);
        engine.ClearColor = ClearColor;
        if (options.Template is { } template && !ShowTemplate(options, template, stderr))
        {
            engine.Shutdown();
            return ExitFailed;
        }

        // Ctrl+C ends the loop like closing the window, so quit callbacks and the preference save still run.
        var interrupted = 0;
        void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            e.Cancel = true;
            Volatile.Write(ref interrupted, 1);
        }

        Console.CancelKeyPress += OnCancel;
        if (options.Template is null)
        {
            new SceneObject("Game").AddComponent<global::Game>();
            // Once the start-up object holds the data folder: a client turned away leaves it as it was.
            if (codeProfile && global::Game.StartupFailure is null)
                StartupCodeProfile.Start(StartupCodeProfile.DefaultFolder);
        }
        var frames = 0;
        var pace = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            while (!engine.QuitRequested && !host.CloseRequested && Volatile.Read(ref interrupted) == 0 &&
                   (options.Frames is not { } limit || frames < limit))
            {
                engine.Step();
                frames++;
                if (AfterFrame is { } afterFrame && !afterFrame(frames))
                    break;
                // Headless frames are paced to the frame clock, so network answers arrive in the frames they would on screen.
                if (host.IsHeadless)
                    PaceFrame(pace, frames);
            }

            if (options.ScreenshotPath is { } path && !host.Graphics.SaveScreenshot(path))
            {
                stderr.WriteLine($"tarn: could not save the screenshot to {path}");
                return ExitFailed;
            }
        }
        finally
        {
            Console.CancelKeyPress -= OnCancel;
            Application.logMessageReceived -= OnLog;
            engine.Shutdown();
        }

        if (global::Game.StartupFailure is { } failure)
        {
            stderr.WriteLine($"tarn: {failure.What}: {failure.Message}");
            return ExitFailed;
        }

        if (host.IsHeadless)
        {
            stdout.WriteLine($"tarn: ran {frames} frames");
        }

        return ExitOk;
    }

    /// <summary>Shows one clone of a template from the package's bundles.</summary>
    private static bool ShowTemplate(LaunchOptions options, string asset, TextWriter stderr)
    {
        var template = TemplatePackage.Load(options.ContentDirectory, Application.platformName.ToLowerInvariant(), asset, out var error);
        if (template is null)
        {
            stderr.WriteLine($"tarn: {error}");
            return false;
        }

        TarnEngine.Object.Instantiate(template);
        return true;
    }

    private static readonly ManualResetEventSlim NeverSet = new(false);

    private static void PaceFrame(System.Diagnostics.Stopwatch pace, int frames)
    {
        var ahead = frames / 60.0 - pace.Elapsed.TotalSeconds;
        if (ahead > 0)
            NeverSet.Wait(TimeSpan.FromSeconds(ahead));
    }
}
