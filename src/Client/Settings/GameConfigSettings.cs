/*
 * Serves the game configuration rows from one shared instance, whose SettingTableRows does the
 * loading, lookup and counting. GetInstance, Get and GetAll call LoadOnce before touching the
 * rows, whereas Shared, Count, ReloadCount and OnReload make no such call.
 */
using System.Collections;
using Quarnel;

namespace AppSettings;

/// <summary>The game configuration table: rows by <see cref="GameConfigSetting.Id"/>; later files override earlier ones on reload.</summary>
public sealed class GameConfigSettings : IReloadableSettings, IEnumerable<GameConfigSetting>
{
    /// <summary>
    /// Must stay above _instance: static fields initialize in textual order, and constructing the
    /// instance passes this array to _rows, which would otherwise receive null.
    /// </summary>
    public static readonly string[] TabFilePaths = ["GameConfig/#Base.k", "GameConfig/#TSV.k"];
    private static readonly GameConfigSettings _instance = new();
    private readonly SettingTableRows<GameConfigSettings, GameConfigSetting> _rows = new(TabFilePaths);

    public static int ReloadCount => _instance._rows.ReloadCount;
    public static Action? OnReload
    {
        // Lets a handler be attached without triggering a load.
        get => _instance._rows.OnReload;
        set => _instance._rows.OnReload = value;
    }

    private GameConfigSettings() { }

    internal static GameConfigSettings Shared => _instance;

    public int Count => _rows.Count;

    public static GameConfigSettings GetInstance()
    {
        _instance._rows.LoadOnce();
        return _instance;
    }

    public static GameConfigSetting? Get(string primaryKey) => GetInstance()._rows.Get(primaryKey);

    public static IEnumerable<GameConfigSetting> GetAll() => GetInstance()._rows.All;

    public IEnumerator<GameConfigSetting> GetEnumerator() => _rows.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void ReloadAll() => _rows.Reload(false);

    public void ReloadAllWithString(string content) => _rows.Reload(false, content);
}
