/*
 * Holds one test table row, taking Id from the first cell and Value from the second. Reload
 * overwrites the same object, so code already holding it sees the new content.
 */
using Quarnel.Table;
using Tessaline;

namespace AppSettings;

public sealed class TestSetting : TableRowParser, ISettingRow<TestSetting>
{
    public TestSetting(TableRow row) => Reload(row);

    static TestSetting ISettingRow<TestSetting>.FromRow(TableRow row) => new(row);

    public string Id { get; private set; } = string.Empty;
    public I18N Value { get; private set; } = new(string.Empty);

    public void Reload(TableRow row)
    {
        ArgumentNullException.ThrowIfNull(row);
        Id = Get_string(row[0], string.Empty);
        Value = this.Get_I18N(row[1], string.Empty);
    }

    public static string ParsePrimaryKey(TableRow row)
    {
        ArgumentNullException.ThrowIfNull(row);
        // Must yield the same text as Id, since rows are stored under it.
        return row.Get_string(row[0], string.Empty);
    }
}
