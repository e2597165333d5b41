using Quarnel;

namespace AppSettings;

public static class SettingsManager
{
    private static IReloadableSettings[]? _settingsList;

    public static IReadOnlyList<IReloadableSettings> SettingsList =>
        _settingsList ??= [TestSettings.Shared, GameConfigSettings.Shared];

    /// <summary>Reloads every table that has rows.</summary>
    public static void AllSettingsReload()
    {
        foreach (IReloadableSettings settings in SettingsList)
        {
            if (settings.Count > 0) settings.ReloadAll();
        }
    }
}
