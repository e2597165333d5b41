namespace Tarn.Launcher.Tests;

/// <summary>
/// The record of the methods a start compiled, which a later start compiles ahead on a background thread:
/// a launcher process leaves it in its data folder's cache, and a start with it runs as one without.
/// </summary>
public sealed class StartupCodeProfileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tarn-launcher-profile-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task A_start_leaves_its_compiled_method_record_and_the_next_start_runs_with_it()
    {
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = Path.Combine(_dir, "xdg") };
        var record = Path.Combine(_dir, "xdg", "Tarn", "Cache", "startup.jitprofile");
        foreach (var start in new[] { "first", "second" })
        {
            var (code, stdout, stderr) = await LauncherProcess.RunAsync(LauncherProcess.Built, env, "--headless", "--offline", "--frames", "30");
            Assert.True(code == 0, $"{start} start: exit {code}\n{stdout}\n{stderr}");
            Assert.Contains("tarn: ran 30 frames", stdout, StringComparison.Ordinal);
            Assert.True(File.Exists(record) && new FileInfo(record).Length > 0, $"no record after the {start} start");
        }
    }
}
