namespace Tarn.Launcher.Tests;

/// <summary>The launcher as its own process (a fresh data folder and fresh statics), on scripts that fail to start or cannot be read.</summary>
public sealed class ScriptFailureTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tarn-launcher-scripts-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    // Main.lua, the error, whether the script start got through
    [InlineData("function OnLuaInit(code) error('init broke') end", "tarn: the scripts failed to start: [string \"Main.lua\"]:1: init broke", false)]
    [InlineData("function OnLuaInit(code) end", "tarn: the scripts failed to start: cannot open Logic/Game", true)]
    public async Task A_headless_run_whose_scripts_fail_to_start_exits_1_with_the_error(string main, string error, bool started)
    {
        // Loose scripts from the persistent folder (no bundle mode), and a package that holds only its manifest's name.
        var data = Path.Combine(_dir, "xdg", "Tarn");
        Directory.CreateDirectory(Path.Combine(data, "bundles", "linux", "lua"));
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{"LoadOriginalPrefab": {"int": 1}}""");
        File.WriteAllText(Path.Combine(data, "bundles", "linux", "lua", "Main.lua"), main);
        var package = Path.Combine(_dir, "package");
        Directory.CreateDirectory(Path.Combine(package, "bundles", "linux"));
        File.WriteAllBytes(Path.Combine(package, "bundles", "linux", "linux"), []);

        var (code, stdout, stderr) = await LauncherProcess.RunAsync(LauncherProcess.Built, new Dictionary<string, string> { ["XDG_DATA_HOME"] = Path.Combine(_dir, "xdg") },
            "--headless", "--content", package, "--frames", "1800");

        Assert.Equal(1, code);
        Assert.Contains(error, stderr, StringComparison.Ordinal);
        Assert.Contains("milestone patch_finish", stdout, StringComparison.Ordinal);
        Assert.Equal(started, stdout.Contains("lua_bind_finish", StringComparison.Ordinal));
    }
}
