using System.Diagnostics;
using System.Text.Json;

namespace Tarn.Client.Tests.Platform;

/// <summary>What the dunst notification daemon on the session bus reports, read through dunstctl.</summary>
public static class DunstControl
{
    /// <summary>The notifications the daemon has closed, newest first: (summary, body).</summary>
    public static List<(string Summary, string Body)> History()
    {
        using var doc = JsonDocument.Parse(Run("history"));
        var list = new List<(string, string)>();
        foreach (var page in doc.RootElement.GetProperty("data").EnumerateArray())
        {
            foreach (var n in page.EnumerateArray())
                list.Add((n.GetProperty("summary").GetProperty("data").GetString()!, n.GetProperty("body").GetProperty("data").GetString()!));
        }
        return list;
    }

    /// <summary>How many notifications are on screen.</summary>
    public static int Displayed() => int.Parse(Run("count", "displayed").Trim(), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Closes everything on screen, so it moves to the history.</summary>
    public static void CloseAll() => Run("close-all");

    private static string Run(params string[] args)
    {
        var start = new ProcessStartInfo("dunstctl") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), "dunstctl did not finish");
        Assert.True(process.ExitCode == 0, $"dunstctl {string.Join(' ', args)} failed: {stderr.GetAwaiter().GetResult()}");
        return stdout;
    }
}
