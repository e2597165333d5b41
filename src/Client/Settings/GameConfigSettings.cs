using System.Collections;
using Quarnel;

namespace AppSettings;

/// <summary>The game configuration table: rows by <see cref="GameConfigSetting.Id"/>; later files override earlier ones on reload.</summary>
public sealed class GameConfigSettings : IReloadableSettings, IEnumerable<GameConfigSetting>
{
    public static readonly string[] TabFilePaths = ["GameConfig/#Base.k", "GameConfig/#TSV.k"];
    private static readonly GameConfigSettings _instance = new();
    private readonly Dictionary<string, GameConfigSetting> _dict = new();

    public static int ReloadCount
    {
        get => S.ReloadCount;
        private set => S.ReloadCount = value;
    }
    public static Action? OnReload
    {
        get => S.OnReload;
        set => S.OnReload = value;
    }

    private GameConfigSettings() { }

    internal static GameConfigSettings Shared => _instance;

    public int Count => _dict.Count;

    public static GameConfigSettings GetInstance()
    {
        if (ReloadCount == 0) _instance._ReloadAll(true);
        return _instance;
    }

    public static GameConfigSetting? Get(string primaryKey) =>
        GetInstance()._dict.TryGetValue(primaryKey, out GameConfigSetting? row) ? row : null;

    public static IEnumerable<GameConfigSetting> GetAll() => GetInstance()._dict.Values;

    public IEnumerator<GameConfigSetting> GetEnumerator() => _dict.Values.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void ReloadAll() => _ReloadAll(false);

    public void ReloadAllWithString(string content) => _ReloadAll(false, content);

    private void _ReloadAll(bool throwWhenDuplicatePrimaryKey, string? customContent = null)
    {
        SettingTableFill.Fill(_dict, TabFilePaths, nameof(GameConfigSettings), throwWhenDuplicatePrimaryKey, customContent);
        OnReload?.Invoke();
        ReloadCount++;
    }

    private static ReloadState S => Quarnel.ClientWorld.Current.Get(static () => new ReloadState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class ReloadState
    {
        public Action? OnReload;
        public int ReloadCount;
    }
}
