using System.Collections;
using Quarnel;
using Quarnel.Table;

namespace AppSettings;

/// <summary>
/// The rows of one generated setting table class and how it loads them; the table class keeps its
/// own static members and forwards to this. <typeparamref name="TTable"/> keys the reload count and
/// hook, which live in the current client world.
/// </summary>
internal sealed class SettingTableRows<TTable, TRow> : IEnumerable<TRow> where TRow : class, ISettingRow<TRow>
{
    private readonly Dictionary<string, TRow> _dict = new();
    private readonly string[] _paths;

    public SettingTableRows(string[] paths) => _paths = paths;

    public int Count => _dict.Count;

    public int ReloadCount => S.ReloadCount;

    public Action? OnReload
    {
        get => S.OnReload;
        set => S.OnReload = value;
    }

    public TRow? Get(string primaryKey) => _dict.TryGetValue(primaryKey, out TRow? row) ? row : null;

    public IEnumerable<TRow> All => _dict.Values;

    public IEnumerator<TRow> GetEnumerator() => _dict.Values.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The first load, with repeated keys an error, unless a load has already happened in this world.</summary>
    public void LoadOnce()
    {
        if (ReloadCount == 0) Reload(true);
    }

    /// <summary>
    /// Reads the table files in order (or the custom content in place of each); a new key adds a row,
    /// a known key refreshes its row, or on the first load is an error naming the class, file and key.
    /// </summary>
    public void Reload(bool throwWhenDuplicatePrimaryKey, string? customContent = null)
    {
        foreach (string path in _paths)
        {
            TableFile table = customContent != null ? TableFile.LoadFromString(customContent) : SettingModule.Get(path, false);
            foreach (TableRow row in table)
            {
                string key = TRow.ParsePrimaryKey(row);
                if (!_dict.TryGetValue(key, out TRow? existing)) _dict[key] = TRow.FromRow(row);
                else if (throwWhenDuplicatePrimaryKey)
                    throw new InvalidOperationException($"DuplicateKey, Class: {typeof(TTable).Name}, File: {path}, Key: {key}");
                else existing.Reload(row);
            }
            table.Dispose();
        }
        OnReload?.Invoke();
        S.ReloadCount++;
    }

    private static ReloadState S => ClientWorld.Current.Get(static () => new ReloadState());

    /// <summary>What one table class keeps per client world.</summary>
    private sealed class ReloadState
    {
        public Action? OnReload;
        public int ReloadCount;
    }
}
