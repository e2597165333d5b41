namespace Quarnel;

/// <summary>The application engine component; this part holds its reading of the engine configuration.</summary>
public partial class AppEngine
{

    /// <summary>Makes the one configuration instance on first use, or again when <paramref name="forceReload"/>.</summary>
    public static EngineConfigs PreloadConfigs(bool forceReload = false)
    {
        if (S.configs == null || forceReload) S.configs = new EngineConfigs(string.Empty);
        return S.configs;
    }

    /// <summary>A configuration value; null for a missing section or key, never an error.</summary>
    public static string? GetConfig(string section, string key, bool showLog = false)
    {
        _ = showLog;
        return PreloadConfigs().GetConfig(section, key, false);
    }

    /// <summary>A key of section "Quarnel" by value; a missing key is an error.</summary>
    public static string GetConfig(QuarnelDefaultConfigs key) =>
        PreloadConfigs().GetConfig("Quarnel", key.ToString(), true)!;

    private static ConfigState S => Quarnel.ClientWorld.Current.Get(static () => new ConfigState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class ConfigState
    {
        public EngineConfigs? configs;
    }
}
