using System.Net.NetworkInformation;
using System.Reflection;

namespace TarnEngine;

/// <summary>
/// The running application: platform, folders, quitting, URLs and the log event. Folders and the network
/// state belong to the current engine's world; set before a start, the started engine takes them over.
/// </summary>
public static class Application
{
    private static WorldSettings Settings => EngineWorld.Current.settings;

    /// <summary>
    /// Raised for every engine log message of the process, on the thread that logged it. A handler that
    /// wants one engine's messages only compares <see cref="Engine.Current"/> with it.
    /// </summary>
    public static event LogCallback? logMessageReceived;

    public static RuntimePlatform platform => RuntimePlatform.LinuxPlayer;

    public static string platformName => "Linux";

    /// <summary>
    /// The user data folder every path below lives in: $XDG_DATA_HOME/Tarn, else ~/.local/share/Tarn.
    /// Set it (tests, portable installs) to move them all; null restores the default. Moving it reopens the preference
    /// store in the new folder.
    /// </summary>
    public static string dataRoot
    {
        get => Settings.rootOverride ?? DefaultRoot();
        set
        {
            var root = value is null ? null : Path.GetFullPath(value);
            var world = EngineWorld.Current;
            if (root == world.settings.rootOverride)
                return;
            world.settings.rootOverride = root;
            // The preference store belongs to the folder it was read from; unsaved values are dropped as on reopening.
            world.prefs.Reset();
        }
    }

    public static string persistentDataPath => dataRoot;

    public static string dataPath => Path.Combine(dataRoot, "Data");

    /// <summary>
    /// The package's read-only content folder: dataPath + "/StreamingAssets" unless set (the launcher
    /// points it at a built package); null restores the default.
    /// </summary>
    public static string streamingAssetsPath
    {
        get => Settings.streamingOverride ?? Path.Combine(dataPath, "StreamingAssets");
        set => Settings.streamingOverride = value is null ? null : Path.GetFullPath(value);
    }

    /// <summary>How the device reaches the network. The desktop has no carrier network; tests set it.</summary>
    public static string temporaryCachePath => Path.Combine(dataRoot, "Cache");

    /// <summary>True while the current engine runs (between its start and its shutdown).</summary>
    public static bool isPlaying => Engine.Current is { isShutDown: false };

    /// <summary>Frames per second the host aims for; -1 for the host's default. Each engine starts at -1.</summary>
    public static int targetFrameRate
    {
        get => EngineWorld.Current.targetFrameRate;
        set => EngineWorld.Current.targetFrameRate = value;
    }

    /// <summary>Each engine starts without it.</summary>
    public static bool runInBackground
    {
        get => EngineWorld.Current.runInBackground;
        set => EngineWorld.Current.runInBackground = value;
    }

    public static string version { get; } = ReadVersion();

    /// <summary>
    /// Read from the machine's network interfaces; once set, it reports the set state instead (tests and
    /// tools pretend a network state with it).
    /// </summary>
    public static NetworkReachability internetReachability
    {
        get => Settings.reachabilityOverride ??
            (HasInterfaceUp(NetworkInterface.GetAllNetworkInterfaces()) ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable);
        set => Settings.reachabilityOverride = value;
    }

    internal static bool HasInterfaceUp(IEnumerable<NetworkInterface> interfaces)
    {
        foreach (var nic in interfaces)
        {
            if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                return true;
        }
        return false;
    }

    /// <summary>
    /// What opens the addresses <see cref="OpenURL"/> accepts: the application's handler (the desktop's, which
    /// the client wires through its own launcher seam). Without one an address is logged and nothing opens.
    /// </summary>
    internal static Action<string> urlOpener
    {
        get => Settings.urlOpener ?? NoHandler;
        set => Settings.urlOpener = value;
    }

    /// <summary>Makes <paramref name="handler"/> the current engine's opener of accepted addresses; null for none.</summary>
    public static void UseUrlHandler(Action<string>? handler) => Settings.urlOpener = handler;

    /// <summary>Asks the running engine to stop after the current frame.</summary>
    public static void Quit() => Engine.Current?.Quit();

    /// <summary>Hands an http, https or mailto URL to the application's handler; anything else is refused and logged.</summary>
    public static void OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || !(uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeMailto))
        {
            EngineLog.LogWarning($"OpenURL refused a URL that is not http, https or mailto: {url}");
            return;
        }
        urlOpener(uri.AbsoluteUri);
    }

    private static void NoHandler(string url) => EngineLog.LogError($"Could not open {url}: no address handler is installed");

    internal static void RaiseLogMessage(string message, string stackTrace, LogType type) =>
        logMessageReceived?.Invoke(message, stackTrace, type);

    private static string DefaultRoot()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "Tarn");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "Tarn");
    }

    private static string ReadVersion()
    {
        var assembly = Assembly.GetEntryAssembly() ?? typeof(Application).Assembly;
        var info = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info))
        {
            int plus = info.IndexOf('+', StringComparison.Ordinal);
            return plus < 0 ? info : info[..plus];
        }
        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
