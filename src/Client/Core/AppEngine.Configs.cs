namespace Quarnel;

/// <summary>The application engine component; this part holds its reading of the engine configuration.</summary>
public partial class AppEngine
{
    private static EngineConfigs? configs;

    /// <summary>Makes the one configuration instance on first use, or again when <paramref name="forceReload"/>.</summary>
    public static EngineConfigs PreloadConfigs(bool forceReload = false)
    {
        if (configs == null || forceReload) configs = new EngineConfigs(string.Empty);
        return configs;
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
}
