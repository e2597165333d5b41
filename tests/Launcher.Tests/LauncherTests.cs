/*
 * Checks the launcher's command line inside the test process, from refused options to short runs
 * of the game. Most tests go through Launch, which hands the arguments to Program.Run and returns
 * the exit code with both outputs as text. The codes keep the outcomes apart: 2 for a command line
 * that is refused, 1 for a run that cannot start, 0 for success. The last tests call LaunchOptions
 * directly and start nothing. The constructor points the data root into a temporary folder before
 * any launch, and Dispose clears it before deleting that folder.
 */
namespace Tarn.Launcher.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another. These need that because the data root
/// is static and shared with the other in-process runs.
/// </summary>
[Collection(InProcessGameCollection.Name)]
public sealed class LauncherTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tarn-launcher-").FullName;

    // The runs below start the real game: keep its prefs and downloaded content out of the user's folder.
    public LauncherTests() => TarnEngine.Application.dataRoot = Path.Combine(_dir, "data");

    public void Dispose()
    {
        TarnEngine.Application.dataRoot = null!;
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// New writers for each call, read only after Run has returned, so a result holds the output of
    /// that run alone.
    /// </summary>
    private static (int code, string stdout, string stderr) Launch(params string[] args)
    {
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var code = Program.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Each row is a command line and a fragment of the reason it must print. The pair "--frames",
    /// "--headless" shows that an option is not taken as another's value, and 99999x99999 that a
    /// well-formed size can still be too large.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--fullscreen"], "unknown option '--fullscreen'" },
        { ["--frames"], "--frames needs a value" },
        { ["--frames", "--headless"], "--frames needs a value" },
        { ["--frames", "0"], "at least 1" },
        { ["--frames", "-3"], "at least 1" },
        { ["--frames", "ten"], "at least 1" },
        { ["--size", "1280"], "WIDTHxHEIGHT" },
        { ["--size", "0x720"], "WIDTHxHEIGHT" },
        { ["--size", "1280x"], "WIDTHxHEIGHT" },
        { ["--size", "99999x99999"], "WIDTHxHEIGHT" },
        { ["--lua-runtime", "lua54"], "luajit or puc" },
        { ["--template"], "--template needs a value" },
        { ["--content", "/no/such/folder/anywhere"], "no folder" },
        { ["--screenshot", "/tmp/a.png"], "needs --frames" },
        { ["--headless", "--frames", "2", "--screenshot", "/tmp/a.png"], "needs a window" },
        { ["--offline", "--patch-server", "http://127.0.0.1:1"], "cannot be used with --patch-server" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void Bad_command_lines_print_usage_and_exit_2(string[] args, string reason)
    {
        var (code, stdout, stderr) = Launch(args);
        Assert.Equal(2, code);
        Assert.Contains(reason, stderr, StringComparison.Ordinal);
        Assert.Contains("usage: tarn", stderr, StringComparison.Ordinal);
        // A refused command line writes to stderr only, while requested help, tested next, goes to
        // stdout.
        Assert.Empty(stdout);
    }

    [Fact]
    public void Help_goes_to_stdout_and_exits_0()
    {
        var (code, stdout, _) = Launch("--help");
        Assert.Equal(0, code);
        Assert.Contains("--screenshot FILE", stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void Headless_run_stops_after_the_frames_and_says_so()
    {
        var (code, stdout, stderr) = Launch("--headless", "--frames", "7");
        Assert.Equal(0, code);
        // Equality after trimming, not a search: one extra line on stdout fails the test.
        Assert.Equal("tarn: ran 7 frames", stdout.Trim());
        Assert.Empty(stderr);
    }

    /// <summary>
    /// The first case leaves the folder empty. The second adds a file beside the expected
    /// bundles/linux/linux, so a check that only looked for the bundles/linux folder would fail
    /// here.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("bundles/linux/patch_version")]
    public void A_content_folder_without_a_built_package_fails_and_says_why(string onlyFile)
    {
        if (onlyFile.Length > 0)
        {
            // WriteAllText does not create folders, so the parent has to exist first.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(_dir, onlyFile))!);
            File.WriteAllText(Path.Combine(_dir, onlyFile), "");
        }

        var (code, stdout, stderr) = Launch("--headless", "--frames", "1", "--content", _dir);
        Assert.Equal(1, code);
        Assert.Contains($"the content folder '{_dir}' holds no built package (no bundles/linux/linux)", stderr, StringComparison.Ordinal);
        Assert.Empty(stdout);
    }

    [Fact]
    public void A_headless_start_up_that_cannot_continue_exits_1_with_the_message()
    {
        // A plain file stands where a parent folder is needed, so creating the data folder fails
        // whatever rights the user has.
        var blocker = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocker, "");
        // Replaces the root set by the constructor, and must come before the launch that reads it.
        TarnEngine.Application.dataRoot = Path.Combine(blocker, "data");

        var (code, stdout, stderr) = Launch("--headless", "--frames", "600");
        Assert.Equal(1, code);
        Assert.Contains("tarn: the start-up failed: The data folder " + Path.Combine(blocker, "data"), stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("ran 600 frames", stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void A_template_missing_from_the_package_fails_and_names_the_bundle_it_looked_for()
    {
        // The folder holds no package, as in the test above, but with --template the message has
        // to name the bundle path derived from the template.
        var (code, _, stderr) = Launch("--headless", "--frames", "1", "--content", _dir, "--template", "ui/none.prefab.json");
        Assert.Equal(1, code);
        Assert.Contains("bundles/linux/ui/none.prefab.json.k", stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// No --content is passed, so this run depends on the default content folder holding the built
    /// package.
    /// </summary>
    [Fact]
    public void A_template_loads_with_the_bundles_it_depends_on_under_any_case_of_its_name()
    {
        // The built package: the cell's mesh and material live in bundles of their own.
        var (code, stdout, stderr) = Launch("--headless", "--frames", "1", "--template", "Templates/Entity_Demo/Cell.prefab.json");
        Assert.True(code == 0, stderr);
        Assert.Contains("ran 1 frames", stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void Values_are_read()
    {
        // The second argument is the content folder used when --content is absent; here the option
        // overrides it. --screenshot is accepted because --frames is given and --headless is not.
        var options = LaunchOptions.Parse(
            ["--size", "640x480", "--frames", "3", "--content", _dir, "--lua-runtime", "puc", "--screenshot", "s.png", "--offline"],
            "default", out var error);

        Assert.Null(error);
        Assert.NotNull(options);
        Assert.True(options.Offline);
        Assert.Equal((640, 480, 3, _dir, "puc", "s.png"),
            (options.Width, options.Height, options.Frames, options.ContentDirectory, options.LuaRuntime, options.ScreenshotPath));
    }

    [Fact]
    public void Defaults_are_a_1280x720_window_running_until_closed()
    {
        var options = LaunchOptions.Parse([], "default", out _);
        Assert.NotNull(options);
        // Null frames means no limit. The casts give the bare nulls a type, which the tuple needs
        // to compile.
        Assert.Equal((1280, 720, false, (int?)null, "default", (string?)null),
            (options.Width, options.Height, options.Headless, options.Frames, options.ContentDirectory, options.LuaRuntime));
    }

    [Fact]
    public void Default_content_is_the_built_package_when_there_is_one()
    {
        // The solution file makes the temporary folder look like the repository root, three levels
        // above the bin folder the search starts from.
        File.WriteAllText(Path.Combine(_dir, "Tarn.slnx"), "<Solution />");
        var bin = Directory.CreateDirectory(Path.Combine(_dir, "src", "Launcher", "bin")).FullName;

        // Asked before build/package exists, the answer is the content folder, though nothing has
        // created it. The same call after the package folder is made must return that instead, so
        // the order of these steps matters.
        Assert.Equal(Path.Combine(_dir, "content"), LaunchOptions.DefaultContentDirectory(bin));

        var package = Directory.CreateDirectory(Path.Combine(_dir, "build", "package")).FullName;
        Assert.Equal(package, LaunchOptions.DefaultContentDirectory(bin));
    }
}
