using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Quarnel.Table;

/// <summary>
/// The cells of every parsed line by row number (from 1). A parsed line's cells are those of the row
/// object made for it, which splits them on first read; cells stored here by number shadow them.
/// </summary>
public sealed class TableCellsMap : IReadOnlyDictionary<int, string[]>
{
    // Slot n - 1 holds the row made for line n: one reference per row, and no extra object.
    private readonly List<TableRow?> parsed;
    private Dictionary<int, string[]>? stored;
    private int count;

    public TableCellsMap() => parsed = [];

    public TableCellsMap(int capacity) => parsed = new List<TableRow?>(capacity);

    public string[] this[int key]
    {
        get => TryGetValue(key, out string[]? cells) ? cells : throw new KeyNotFoundException($"The table has no row {key}.");
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (!ContainsKey(key)) count++;
            (stored ??= [])[key] = value;
        }
    }

    public int Count => count;

    public IEnumerable<int> Keys => this.Select(kv => kv.Key);

    public IEnumerable<string[]> Values => this.Select(kv => kv.Value);

    public bool ContainsKey(int key) => stored?.ContainsKey(key) == true || ParsedRow(key) is not null;

    public bool TryGetValue(int key, [MaybeNullWhen(false)] out string[] value)
    {
        if (stored is not null && stored.TryGetValue(key, out value)) return true;
        value = ParsedRow(key)?.Values;
        return value is not null;
    }

    public bool Remove(int key)
    {
        if (!ContainsKey(key)) return false;
        stored?.Remove(key);
        if (ParsedRow(key) is not null) parsed[key - 1] = null;
        count--;
        return true;
    }

    public void Clear()
    {
        parsed.Clear();
        stored = null;
        count = 0;
    }

    /// <summary>Enters the row made for line <paramref name="n"/>; lines are numbered 1, 2, … in order.</summary>
    internal void AddParsed(int n, TableRow row)
    {
        if (n == parsed.Count + 1)
        {
            if (stored?.Remove(n) != true) count++;
            parsed.Add(row);
            return;
        }
        if (!ContainsKey(n)) count++;
        stored?.Remove(n);
        parsed[n - 1] = row;
    }

    private TableRow? ParsedRow(int key) => key >= 1 && key <= parsed.Count ? parsed[key - 1] : null;

    public IEnumerator<KeyValuePair<int, string[]>> GetEnumerator()
    {
        for (int n = 1; n <= parsed.Count; n++)
        {
            if (TryGetValue(n, out string[]? cells)) yield return new KeyValuePair<int, string[]>(n, cells);
        }
        if (stored is null) yield break;
        foreach (KeyValuePair<int, string[]> kv in stored)
        {
            if (kv.Key < 1 || kv.Key > parsed.Count) yield return kv;
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
