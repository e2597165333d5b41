using System.Diagnostics;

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

        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            Environment = { ["XDG_DATA_HOME"] = Path.Combine(_dir, "xdg") },
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "tarn.dll"), "--headless", "--content", package, "--frames", "1800" })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.Equal(1, process.ExitCode);
        Assert.Contains(error, await stderr, StringComparison.Ordinal);
        Assert.Contains("milestone patch_finish", stdout, StringComparison.Ordinal);
        Assert.Equal(started, stdout.Contains("lua_bind_finish", StringComparison.Ordinal));
    }
}
