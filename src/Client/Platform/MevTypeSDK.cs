using TarnEngine;

/// <summary>
/// The bridge to the channel SDK. The start-up uses its start, its milestone and error reports and
/// the channel questions; on the desktop there is no channel SDK, so reports go to the engine log.
/// Main thread only.
/// </summary>
public sealed class MevTypeSDK : ScriptBehaviour
{
    private static MevTypeSDK? _instance;
    private readonly Dictionary<string, string> mevPlatformData = new(StringComparer.Ordinal);
    private bool isInitSelf;

    public static MevTypeSDK Instance
    {
        get
        {
            if (_instance == null)
            {
                var container = new SceneObject("TypeSDK");
                TarnEngine.Object.DontDestroyOnLoad(container);
                _instance = container.AddComponent<MevTypeSDK>();
            }
            return _instance;
        }
    }

    public int loginState { get; set; }

    public string openAccountUrl { get; private set; } = "";

    /// <summary>Starts the bridge once; later calls only hide the native splash again.</summary>
    public static void InitSDK()
    {
        Instance.selfInit();
        SetSplashState(false);
    }

    public bool selfInit()
    {
        if (isInitSelf)
            return true;
        loginState = 0;
        openAccountUrl = "";
        isInitSelf = true;
        return false;
    }

    /// <summary>Shows or hides the native splash screen; the desktop has none.</summary>
    // Stand-in: the channel SDK bridge's activity calls.
    public static void SetSplashState(bool show) => _ = show;

    /// <summary>Records a start-up milestone.</summary>
    public static void LogKeyEvent(string name) => EngineLog.Log("LogKeyEvent: " + name);

    public static void SendException(string content) => EngineLog.LogWarning("SendException: " + content);

    public static string GetPlatformValue(string name) =>
        Instance.mevPlatformData.TryGetValue(name, out var value) ? value : "";

    public static void SetPlatformValue(string key, string value) => Instance.mevPlatformData[key] = value;

    public static string GetChannelID() => GetPlatformValue("channel_id");

    public static void SetChannelID(string channelID) => SetPlatformValue("channel_id", channelID);

    /// <summary>The publisher channel for which the permission window and the tester shortcuts exist.</summary>
    public static bool isDornell()
    {
        var id = GetChannelID();
        return id is "dornell" or "dornellmc";
    }

    /// <summary>The publisher's sub-channel id; "_error" when the bridge has none (the in-house bridge).</summary>
    public static string? GetQethChannelID() => DoAnyFunction("getQethChannelID", null);

    /// <summary>Calls a named function of the channel SDK; "_error" while there is none.</summary>
    // Stand-in: the channel SDK bridge's activity calls.
    public static string DoAnyFunction(string funcName, string? data)
    {
        _ = funcName;
        _ = data;
        return "_error";
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }
}
