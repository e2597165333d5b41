using Quarnel;
using TarnEngine;

namespace KrelSDK;

/// <summary>
/// Opens web addresses in the system browser: http and https only, handed to the desktop's
/// <see cref="Launcher"/>. Tests replace <see cref="Launch"/>.
/// </summary>
public static class UrlOpener
{
    public static Action<string> Launch
    {
        get => S.Launch;
        set => S.Launch = value;
    }

    /// <summary>The desktop's address handler, which the launcher installs at start; without one nothing opens.</summary>
    public static IUrlLauncher? Launcher
    {
        get => ClientWorld.Current.Find<IUrlLauncher>();
        set => ClientWorld.Current.Set(value);
    }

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
        string? failure = "no desktop to open it";
        if (Launcher?.TryLaunch(url, out failure) != true)
            EngineLog.LogError($"Could not open {url}: {failure}");
    }

    private static LaunchState S => Quarnel.ClientWorld.Current.Get(static () => new LaunchState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class LaunchState
    {
        public Action<string> Launch = LaunchBrowser;
    }
}
