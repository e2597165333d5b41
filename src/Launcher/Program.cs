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
        if (options.Template is { } template)
        {
            return RunTemplate(host, options, template, stdout, stderr);
        }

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

    /// <summary>Runs the engine with one clone of a template from the package's bundles.</summary>
    private static int RunTemplate(IEngineHost host, LaunchOptions options, string asset, TextWriter stdout, TextWriter stderr)
    {
        var bundlePath = Path.Combine(options.ContentDirectory, "bundles", TarnEngine.Application.platformName.ToLowerInvariant(), asset + ".k");
        var engine = TarnEngine.Engine.Start(host);
        try
        {
            var bundle = File.Exists(bundlePath) ? TarnEngine.AssetBundle.LoadFromFile(bundlePath) : null;
            var template = bundle?.LoadAsset<TarnEngine.SceneObject>(asset);
            if (template is null)
            {
                stderr.WriteLine($"tarn: no template '{asset}' in {options.ContentDirectory} (looked for {bundlePath}; build the content first)");
                return ExitFailed;
            }

            TarnEngine.Object.Instantiate(template);
            var frames = 0;
            while (!host.CloseRequested && !engine.QuitRequested && (options.Frames is not { } limit || frames < limit))
            {
                engine.Step();
                frames++;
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
        finally
        {
            engine.Shutdown();
        }
    }
}
