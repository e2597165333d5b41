/*
 * Turns the launcher's arguments into checked settings and works out which content folder to run.
 * Parse walks the list once, with TakeValue consuming the argument after an option that needs one,
 * and stops at the first error with null and a message. Rules that involve two options are tested
 * after the loop, so the order of arguments does not matter. Program passes the result of
 * DefaultContentDirectory into Parse, and calls CheckPackage afterwards unless a template is to be
 * shown.
 */
using System.Globalization;

namespace Tarn.Launcher;

/// <summary>The launcher's command line, checked.</summary>
public sealed class LaunchOptions
{
    public const string Usage = """
        usage: tarn [options]
          --headless              run without a window
          --frames N              run N frames, then quit
          --screenshot FILE       with --frames: save the last frame as PNG before quitting
          --size WxH              window size (default 1280x720)
          --content DIR           the content package folder (default: build/package, else content/)
          --lua-runtime NAME      luajit or puc
          --template ASSET        show a template of the content package (like ui/demo/ui_demo.prefab.json)
          --patch-server URL      patch from this server instead of the package's address
          --offline               make no request: run the installed content (package and committed patches)
          --yes                   confirm the start-up boxes without asking (always so with --headless)
          --help                  show this help
        """;

    public bool Headless { get; private set; }
    public bool ShowHelp { get; private set; }
    /// <summary>
    /// Null means no limit: the run goes on until something else ends it.
    /// </summary>
    public int? Frames { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    /// <summary>
    /// A full path when it comes from --content. The default passed to Parse is taken as it is,
    /// without a check that it exists.
    /// </summary>
    public string ContentDirectory { get; private set; } = "";
    /// <summary>
    /// Null leaves the runtime's environment variable as it was.
    /// </summary>
    public string? LuaRuntime { get; private set; }
    public string? Template { get; private set; }
    /// <summary>
    /// Null keeps the address already configured; a value never ends in a slash.
    /// </summary>
    public string? PatchServer { get; private set; }
    public bool AutoConfirm { get; private set; }
    public bool Offline { get; private set; }

    /// <summary>Reads the arguments; on failure returns null and says why in <paramref name="error"/>.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, string defaultContentDirectory, out string? error)
    {
        // A repeated option overwrites its earlier value, so the last one wins.
        var options = new LaunchOptions { ContentDirectory = defaultContentDirectory };
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--help" or "-h":
                    // Parsing goes on, so a bad argument after --help still makes the whole
                    // command line fail.
                    options.ShowHelp = true;
                    break;
                case "--headless":
                    options.Headless = true;
                    break;
                case "--frames":
                    if (!TakeValue(args, ref i, arg, out var frames, out error))
                    {
                        return null;
                    }

                    // NumberStyles.None admits digits only, so a sign, a space or a separator is
                    // refused, as is a number too large for an int. A value of -1 gets past
                    // TakeValue, which stops only a double dash, and is refused here.
                    if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                    {
                        error = $"--frames needs a whole number of at least 1, not '{frames}'";
                        return null;
                    }

                    options.Frames = n;
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, arg, out var shot, out error))
                    {
                        return null;
                    }

                    options.ScreenshotPath = shot;
                    break;
                case "--size":
                    if (!TakeValue(args, ref i, arg, out var size, out error))
                    {
                        return null;
                    }

                    if (!TryParseSize(size, out var width, out var height))
                    {
                        error = $"--size needs WIDTHxHEIGHT in pixels (like 1280x720), not '{size}'";
                        return null;
                    }

                    (options.Width, options.Height) = (width, height);
                    break;
                case "--content":
                    if (!TakeValue(args, ref i, arg, out var content, out error))
                    {
                        return null;
                    }

                    if (!Directory.Exists(content))
                    {
                        error = $"--content: no folder '{content}'";
                        return null;
                    }

                    // Resolved now against the current directory, so a later change of that
                    // directory does not move the content.
                    options.ContentDirectory = Path.GetFullPath(content);
                    break;
                case "--patch-server":
                    if (!TakeValue(args, ref i, arg, out var server, out error))
                    {
                        return null;
                    }

                    // Uri gives the scheme in lower case, so an address typed with HTTP in
                    // capitals passes as well.
                    if (!Uri.TryCreate(server, UriKind.Absolute, out var serverUri) || serverUri.Scheme is not ("http" or "https"))
                    {
                        error = $"--patch-server needs an http or https address, not '{server}'";
                        return null;
                    }

                    // Keeps the address as typed apart from its trailing slashes, all of which are
                    // cut.
                    options.PatchServer = server.TrimEnd('/');
                    break;
                case "--yes":
                    options.AutoConfirm = true;
                    break;
                case "--offline":
                    options.Offline = true;
                    break;
                case "--lua-runtime":
                    if (!TakeValue(args, ref i, arg, out var runtime, out error))
                    {
                        return null;
                    }

                    if (runtime is not ("luajit" or "puc"))
                    {
                        error = $"--lua-runtime is luajit or puc, not '{runtime}'";
                        return null;
                    }

                    options.LuaRuntime = runtime;
                    break;
                case "--template":
                    if (!TakeValue(args, ref i, arg, out var template, out error))
                    {
                        return null;
                    }

                    options.Template = template;
                    break;
                default:
                    // Option names are matched with their exact case, and a bare word that is no
                    // option's value ends here too.
                    error = $"unknown option '{arg}'";
                    return null;
            }
        }

        // Tested only once everything is read, so --screenshot may stand before its --frames.
        if (options.ScreenshotPath is not null && options.Frames is null)
        {
            error = "--screenshot needs --frames N (the screenshot is of the last frame)";
            return null;
        }

        if (options.Offline && options.PatchServer is not null)
        {
            error = "--offline makes no request; it cannot be used with --patch-server";
            return null;
        }

        if (options.ScreenshotPath is not null && options.Headless)
        {
            error = "--screenshot needs a window; it cannot be used with --headless";
            return null;
        }

        return options;
    }

    /// <summary>
    /// Why <paramref name="folder"/> cannot be run as a package (it lacks the bundle manifest a built
    /// package holds), or null when it can.
    /// </summary>
    public static string? CheckPackage(string folder, string platform)
    {
        // The manifest is a file named after the platform inside the folder of that name: for
        // linux, bundles/linux/linux. The path is only composed here, so a missing folder can get
        // its own message first.
        var manifest = Path.Combine(folder, "bundles", platform, platform);
        if (!Directory.Exists(folder))
            return $"the content folder '{folder}' does not exist";
        return File.Exists(manifest)
            ? null
            : $"the content folder '{folder}' holds no built package (no {Path.Combine("bundles", platform, platform)}); build the content first or name the package folder with --content";
    }

    /// <summary>The built package under the repository when there is one, else its content/ folder.</summary>
    public static string DefaultContentDirectory(string startDirectory)
    {
        // Climbs from the start folder to the root and stops at the nearest folder holding
        // Tarn.slnx. If that is /r, the result is /r/build/package when it exists, else
        // /r/content, which is returned unchecked.
        for (var dir = new DirectoryInfo(startDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tarn.slnx")))
            {
                var package = Path.Combine(dir.FullName, "build", "package");
                return Directory.Exists(package) ? package : Path.Combine(dir.FullName, "content");
            }
        }

        // With no such folder above, the fallback is relative to the current directory, not to
        // startDirectory.
        return Path.GetFullPath("content");
    }

    /// <summary>
    /// Takes the argument after position i as the option's value. At the end of the list, or before
    /// another double-dash argument, it fails and leaves i alone: "--screenshot --yes" reports that
    /// --screenshot needs a value.
    /// </summary>
    private static bool TakeValue(IReadOnlyList<string> args, ref int i, string option, out string value, out string? error)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = "";
            error = $"{option} needs a value";
            return false;
        }

        // Moves i onto the value, so the loop's own increment goes on to the next option.
        value = args[++i];
        error = null;
        return true;
    }

    /// <summary>
    /// Splits at the first x of either case: 1280x720 splits at index 4 into 1280 and 720. An x in
    /// front fails the index test, and an empty or non-digit side fails to parse, as the "2x3" left
    /// from 1x2x3 does. Both sides must lie between 1 and 16384 inclusive. After a failure width
    /// may already be set, so the outputs count only when the result is true.
    /// </summary>
    private static bool TryParseSize(string text, out int width, out int height)
    {
        const int MaxSide = 16384;
        width = height = 0;
        var x = text.IndexOf('x', StringComparison.OrdinalIgnoreCase);
        return x > 0 &&
               int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width) &&
               int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height) &&
               width is >= 1 and <= MaxSide && height is >= 1 and <= MaxSide;
    }
}
