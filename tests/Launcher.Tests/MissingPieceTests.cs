/*
 * Starts the built launcher as a separate process with one thing it needs absent or in use, and
 * expects exit code 1 and a message that names it. The constructor lays out a minimal package in a
 * temporary folder, and RunAsync puts that package on the command line before handing over to
 * LauncherProcess. Each test sets XDG_DATA_HOME inside the same folder, which keeps the user's
 * data out of the run and places the client's data in xdg/Tarn.
 */
namespace Tarn.Launcher.Tests;

/// <summary>The launcher as its own process where a piece it needs is missing or taken: the Lua trampoline, a display, its data folder.</summary>
public sealed class MissingPieceTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tarn-launcher-missing-").FullName;

    public MissingPieceTests()
    {
        // A package that holds only its manifest's name: enough to start.
        Directory.CreateDirectory(Path.Combine(_dir, "package", "bundles", "linux"));
        File.WriteAllBytes(Path.Combine(_dir, "package", "bundles", "linux", "linux"), []);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task Without_the_lua_trampoline_a_run_exits_1_naming_it_and_how_to_build_it()
    {
        // The launcher's own folder, less the trampoline.
        var bin = Path.Combine(_dir, "bin");
        // Works on a copy, because other tests start the launcher from the folder beside them.
        // Relative paths keep the subfolders in place.
        foreach (var file in Directory.GetFiles(AppContext.BaseDirectory, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(bin, Path.GetRelativePath(AppContext.BaseDirectory, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        // File.Delete does not complain about a missing file: were the library renamed, the copy
        // would still hold it and the exit code check would fail.
        File.Delete(Path.Combine(bin, "libtarnlua.so"));

        var (code, stdout, stderr) = await RunAsync(Path.Combine(bin, "tarn.dll"), new() { ["XDG_DATA_HOME"] = Path.Combine(_dir, "xdg") }, "--headless", "--frames", "300");
        Assert.Equal(1, code);
        Assert.Contains("tarn: the scripts failed to start: cannot load the Lua trampoline " + Path.Combine(bin, "libtarnlua.so")
            + " (no such file): build it with `bash scripts/setup.sh`", stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("ran 300 frames", stdout, StringComparison.Ordinal);
    }

    [Fact]
    public async Task With_a_display_that_does_not_answer_a_window_run_exits_1_with_one_line_naming_it()
    {
        // A display number with no X server behind it.
        var number = Enumerable.Range(90, 100).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
        // The number is the first from 90 to 189 with neither a socket nor a lock file; if all
        // were taken, First would throw.
        var display = ":" + number;

        var (code, stdout, stderr) = await RunAsync(LauncherProcess.Built,
            new() { ["XDG_DATA_HOME"] = Path.Combine(_dir, "xdg"), ["DISPLAY"] = display }, "--frames", "5");
        Assert.Equal(1, code);
        // Compares the whole of stderr, so a stack trace or a second line fails the test.
        Assert.Equal($"tarn: cannot open a window: the X display {display} (DISPLAY) does not answer; start it, run under xvfb-run, or use --headless", stderr.Trim());
        Assert.Empty(stdout);
    }

    [Fact]
    public async Task A_headless_client_on_a_data_folder_another_client_holds_exits_1_and_says_so()
    {
        // Where the launcher looks for its data under the XDG_DATA_HOME passed below; the lock has
        // to lie in that same folder.
        var data = Path.Combine(_dir, "xdg", "Tarn");
        Directory.CreateDirectory(data);
        // Plays the other client: FileShare.None makes the launcher's own attempt to open the file
        // fail. The stream stays open until the method ends, so the lock outlasts the child
        // process.
        using var first = new FileStream(Path.Combine(data, "tarn.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

        var (code, stdout, stderr) = await RunAsync(LauncherProcess.Built, new() { ["XDG_DATA_HOME"] = Path.Combine(_dir, "xdg") }, "--headless", "--frames", "600");
        Assert.Equal(1, code);
        Assert.Contains("tarn: the start-up failed: Another Tarn client is running on the data folder " + data, stderr, StringComparison.Ordinal);
        // The lock file is still alone in the folder, so the refused client wrote nothing into
        // data that another one holds.
        Assert.Equal([Path.Combine(data, "tarn.lock")], Directory.GetFiles(data, "*", SearchOption.AllDirectories));
        Assert.DoesNotContain("milestone", stdout, StringComparison.Ordinal);
    }

    /// <summary>
    /// The package comes first and the test's arguments follow: "--frames", "5" becomes --content,
    /// the package path, --frames, 5.
    /// </summary>
    private Task<(int Code, string Stdout, string Stderr)> RunAsync(string launcher, Dictionary<string, string> environment, params string[] args) =>
        LauncherProcess.RunAsync(launcher, environment, ["--content", Path.Combine(_dir, "package"), .. args]);
}
