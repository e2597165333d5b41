/*
 * Lists the reloadable setting tables and reloads them together; the list is built on first use
 * and kept in the current client world.
 */
using Quarnel;

namespace AppSettings;

public static class SettingsManager
{

    public static IReadOnlyList<IReloadableSettings> SettingsList =>
        S._settingsList ??= [TestSettings.Shared, GameConfigSettings.Shared];

    /// <summary>Reloads every table that has rows.</summary>
    public static void AllSettingsReload()
    {
        foreach (IReloadableSettings settings in SettingsList)
        {
            // A table that holds no rows is skipped, so its first read stays with its own loading.
            if (settings.Count > 0) settings.ReloadAll();
        }
    }

    private static SettingsListState S => Quarnel.ClientWorld.Current.Get(static () => new SettingsListState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class SettingsListState
    {
        public IReloadableSettings[]? _settingsList;
    }
}
