/*
 * Holds parsed lines as TableRowCells and hands out their cell arrays, so a line is split only
 * when its value is read. The indexer, TryGetValue, Values and the enumerator all go through
 * Cells, which splits on first use; Count, Keys, ContainsKey and Remove leave lines unsplit.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Quarnel.Table;

/// <summary>The cells of every parsed line by row number (from 1); a line is split into cell texts when first read.</summary>
public sealed class TableCellsMap : IReadOnlyDictionary<int, string[]>
{
    private readonly Dictionary<int, TableRowCells> rows;

    public TableCellsMap() => rows = [];

    public TableCellsMap(int capacity) => rows = new Dictionary<int, TableRowCells>(capacity);

    public string[] this[int key]
    {
        get => rows[key].Cells;
        // Replaces the whole entry, so the row's old text slice is dropped and the given array
        // itself becomes its cells.
        set => rows[key] = new TableRowCells(value ?? throw new ArgumentNullException(nameof(value)));
    }

    public int Count => rows.Count;

    public IEnumerable<int> Keys => rows.Keys;

    public IEnumerable<string[]> Values => rows.Values.Select(r => r.Cells);

    public bool ContainsKey(int key) => rows.ContainsKey(key);

    public bool TryGetValue(int key, [MaybeNullWhen(false)] out string[] value)
    {
        bool found = rows.TryGetValue(key, out TableRowCells? cells);
        value = found ? cells!.Cells : null;
        return found;
    }

    public bool Remove(int key) => rows.Remove(key);

    public void Clear() => rows.Clear();

    /// <summary>
    /// Overwrites an entry already stored under that number instead of throwing.
    /// </summary>
    internal void Add(int key, TableRowCells cells) => rows[key] = cells;

    public IEnumerator<KeyValuePair<int, string[]>> GetEnumerator()
    {
        foreach (KeyValuePair<int, TableRowCells> kv in rows) yield return new KeyValuePair<int, string[]>(kv.Key, kv.Value.Cells);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
