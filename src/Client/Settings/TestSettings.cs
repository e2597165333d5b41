/*
 * Exposes the test table through one static instance that forwards to SettingTableRows. The static
 * getters go through GetInstance, which triggers the first load; Shared, Count and enumeration
 * only show what is already loaded.
 */
using System.Collections;
using Quarnel;

namespace AppSettings;

/// <summary>The test table: rows by <see cref="TestSetting.Id"/>; later files override earlier ones on reload.</summary>
public sealed class TestSettings : IReloadableSettings, IEnumerable<TestSetting>
{
    public static readonly string[] TabFilePaths = ["Test.k"];
    /// <summary>
    /// Must stay below TabFilePaths: static fields initialise in textual order, and building the
    /// instance passes that array on.
    /// </summary>
    private static readonly TestSettings _instance = new();
    private readonly SettingTableRows<TestSettings, TestSetting> _rows = new(TabFilePaths);

    public static int ReloadCount => _instance._rows.ReloadCount;
    public static Action? OnReload
    {
        get => _instance._rows.OnReload;
        set => _instance._rows.OnReload = value;
    }

    private TestSettings() { }

    internal static TestSettings Shared => _instance;

    public int Count => _rows.Count;

    public static TestSettings GetInstance()
    {
        _instance._rows.LoadOnce();
        return _instance;
    }

    public static TestSetting? Get(string primaryKey) => GetInstance()._rows.Get(primaryKey);

    public static IEnumerable<TestSetting> GetAll() => GetInstance()._rows.All;

    public IEnumerator<TestSetting> GetEnumerator() => _rows.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Known keys are refreshed in place and new ones added; rows whose keys have left the file
    /// remain.
    /// </summary>
    public void ReloadAll() => _rows.Reload(false);

    public void ReloadAllWithString(string content) => _rows.Reload(false, content);
}
