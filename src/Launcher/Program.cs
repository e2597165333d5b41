using TarnEngine.Desktop;
using TarnEngine.Hosting;

namespace Tarn.Launcher;

public static class Program
{
    private const int ExitOk = 0;
    private const int ExitFailed = 1;
    private const int ExitUsage = 2;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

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

        if (options.LuaRuntime is not null)
        {
            Environment.SetEnvironmentVariable("TARN_LUA_RUNTIME", options.LuaRuntime);
        }

        IEngineHost host;
        try
        {
            host = options.Headless
                ? new StubHeadlessHost(options.Width, options.Height)
                : new DesktopHost(new DesktopHostOptions { Width = options.Width, Height = options.Height });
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
        var overlay = new FrameCounterOverlay();
        var frames = 0;
        while (!host.CloseRequested && (options.Frames is not { } limit || frames < limit))
        {
            var delta = host.BeginFrame();
            frames++;
            overlay.Tick(delta);
            host.Graphics.BeginFrame(FrameCounterOverlay.ClearColor);
            overlay.Draw(host.Graphics, frames, host.ScreenHeight);
            host.Graphics.EndFrame();
            host.EndFrame();
        }

        if (options.ScreenshotPath is { } path && !host.Graphics.SaveScreenshot(path))
        {
            stderr.WriteLine($"tarn: could not save the screenshot to {path}");
            return ExitFailed;
        }

        if (host.IsHeadless)
        {
            stdout.WriteLine($"tarn: ran {frames} frames");
        }

        return ExitOk;
    }
}
