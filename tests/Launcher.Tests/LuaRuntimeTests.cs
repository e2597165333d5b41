namespace Tarn.Launcher.Tests;

/// <summary>
/// The Lua runtime chosen on the command line, in a launcher process of its own: the choice is the
/// process's, and setting it here would hand it to every launcher other tests start meanwhile.
/// </summary>
public sealed class LuaRuntimeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tarn-launcher-runtime-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    // What is preloaded, the exit code, what the run prints
    [InlineData("", 0, "tarn: ran 30 frames")]
    [InlineData("libluajit-5.1.so.2", 1, "tarn: the scripts failed to start: cannot use the Lua library liblua5.1.so.0: another Lua library, ")]
    public async Task A_puc_run_runs_on_puc_lua_and_stops_with_the_reason_when_luajit_is_preloaded(string preload, int exit, string output)
    {
        // With LuaJIT preloaded the trampoline bound to it while the state was PUC's: the run crashed.
        var (code, stdout, stderr) = await LauncherProcess.RunAsync(LauncherProcess.Built,
            new Dictionary<string, string> { ["XDG_DATA_HOME"] = Path.Combine(_dir, "xdg"), ["LD_PRELOAD"] = preload },
            "--headless", "--offline", "--frames", "30", "--lua-runtime", "puc");

        Assert.True(code == exit, $"exit {code}\n{stdout}\n{stderr}");
        Assert.Contains(output, stdout + stderr, StringComparison.Ordinal);
    }
}
