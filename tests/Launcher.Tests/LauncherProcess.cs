using System.Diagnostics;

namespace Tarn.Launcher.Tests;

/// <summary>
/// Runs a launcher build as its own process, with fresh statics and its own data folder; whatever it
/// does on its way out ends that process only, never the test host.
/// </summary>
internal static class LauncherProcess
{
    public static async Task<(int Code, string Stdout, string Stderr)> RunAsync(string launcher, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        start.ArgumentList.Add(launcher);
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        return (process.ExitCode, stdout, await stderr);
    }

    /// <summary>The launcher built beside the tests.</summary>
    public static string Built => Path.Combine(AppContext.BaseDirectory, "tarn.dll");
}
