using System.Diagnostics;

namespace Tarn.Launcher.Tests;

/// <summary>The launcher as its own process (a fresh data folder and fresh statics), on scripts that fail to start.</summary>
public sealed class ScriptFailureTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tarn-launcher-scripts-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task A_headless_run_whose_main_script_fails_exits_1_with_the_script_error()
    {
        // Loose scripts from the persistent folder (no bundle mode), and a package that holds only its manifest's name.
        var data = Path.Combine(_dir, "xdg", "Tarn");
        Directory.CreateDirectory(Path.Combine(data, "bundles", "linux", "lua"));
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{"LoadOriginalPrefab": {"int": 1}}""");
        File.WriteAllText(Path.Combine(data, "bundles", "linux", "lua", "Main.lua"), "function OnLuaInit(code) error('init broke') end");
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
        Assert.Contains("tarn: the scripts failed to start: [string \"Main.lua\"]:1: init broke", await stderr, StringComparison.Ordinal);
        Assert.Contains("milestone patch_finish", stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("lua_bind_finish", stdout, StringComparison.Ordinal);
    }
}
