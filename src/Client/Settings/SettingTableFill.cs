using Quarnel;
using Quarnel.Table;

namespace AppSettings;

/// <summary>The one filling every generated setting table class does on a load or reload.</summary>
internal static class SettingTableFill
{
    /// <summary>
    /// Reads the table files in order (or the custom content in place of each); a new key adds a row,
    /// a known key refreshes its row, or on the first load is an error naming the class, file and key.
    /// </summary>
    public static void Fill<TRow>(Dictionary<string, TRow> rows, string[] paths, string className,
        bool throwWhenDuplicatePrimaryKey, string? customContent) where TRow : class, ISettingRow<TRow>
    {
        foreach (string path in paths)
        {
            TableFile table = customContent != null ? TableFile.LoadFromString(customContent) : SettingModule.Get(path, false);
            foreach (TableRow row in table)
            {
                string key = TRow.ParsePrimaryKey(row);
                if (!rows.TryGetValue(key, out TRow? existing)) rows[key] = TRow.FromRow(row);
                else if (throwWhenDuplicatePrimaryKey)
                    throw new InvalidOperationException($"DuplicateKey, Class: {className}, File: {path}, Key: {key}");
                else existing.Reload(row);
            }
            table.Dispose();
        }
    }
}
