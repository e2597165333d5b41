/// <summary>Fixed words of the channel bridge.</summary>
public static class MevTypeDefine
{
    public const string MEV_SDK_VERSION = "VERSION_1.3";
    public const string NOTIFY_CLASS = "MevTypeSDK";
    public const string TARN_SPLITTER_0 = "|";
    public const string DO_ANY_FUNCTION_ERROR = "_error";
    public const string Type_SDK_CONFIG_PATH = "/Type_mev/recourse/TypeSDKConfig.xml";

    /// <summary>The engine's own player activity; a package running on it carries no channel SDK.</summary>
    public const string TARN_PLAYER_CLASS = "com.tarnengine.player.TarnPlayerActivity";

    /// <summary>The simple name <see cref="MevTypeSDK.IsTarnPackage"/> looks for in the activity type.</summary>
    public const string TARN_PLAYER_NAME = "TarnPlayerActivity";
}
