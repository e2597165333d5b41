using System.ComponentModel;
using System.Diagnostics;
using TarnEngine;

namespace KrelSDK;

/// <summary>
/// Opens web addresses in the system browser: http and https only, handed to xdg-open as its one
/// argument, never through a shell. Tests replace <see cref="Launch"/>.
/// </summary>
public static class UrlOpener
{
    public static Action<string> Launch { get; set; } = LaunchBrowser;

    /// <summary>Answers whether the address was handed on; anything but an absolute http(s) address is refused.</summary>
    public static bool Open(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            EngineLog.LogWarning("Refused to open an address that is not http or https: " + url);
            return false;
        }
        Launch(uri.AbsoluteUri);
        return true;
    }

    private static void LaunchBrowser(string url)
    {
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(start);
        }
        catch (Win32Exception e)
        {
            EngineLog.LogError($"Could not open {url}: {e.Message}");
        }
    }
}
