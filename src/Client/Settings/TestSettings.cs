using System.Collections;
using Quarnel;

namespace AppSettings;

/// <summary>The test table: rows by <see cref="TestSetting.Id"/>; later files override earlier ones on reload.</summary>
public sealed class TestSettings : IReloadableSettings, IEnumerable<TestSetting>
{
    public static readonly string[] TabFilePaths = ["Test.k"];
    private static readonly TestSettings _instance = new();
    private readonly Dictionary<string, TestSetting> _dict = new();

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

    private TestSettings() { }

    internal static TestSettings Shared => _instance;

    public int Count => _dict.Count;

    public static TestSettings GetInstance()
    {
        if (ReloadCount == 0) _instance._ReloadAll(true);
        return _instance;
    }

    public static TestSetting? Get(string primaryKey) =>
        GetInstance()._dict.TryGetValue(primaryKey, out TestSetting? row) ? row : null;

    public static IEnumerable<TestSetting> GetAll() => GetInstance()._dict.Values;

    public IEnumerator<TestSetting> GetEnumerator() => _dict.Values.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void ReloadAll() => _ReloadAll(false);

    public void ReloadAllWithString(string content) => _ReloadAll(false, content);

    private void _ReloadAll(bool throwWhenDuplicatePrimaryKey, string? customContent = null)
    {
        SettingTableFill.Fill(_dict, TabFilePaths, nameof(TestSettings), throwWhenDuplicatePrimaryKey, customContent);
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
