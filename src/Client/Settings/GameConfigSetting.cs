/*
 * Holds one Id and Value pair of the game configuration table; the constructor and later reloads
 * both fill it through Reload, so an existing row object can be refreshed in place.
 */
using Quarnel.Table;

namespace AppSettings;

public sealed class GameConfigSetting : TableRowParser, ISettingRow<GameConfigSetting>
{
    public GameConfigSetting(TableRow row) => Reload(row);

    static GameConfigSetting ISettingRow<GameConfigSetting>.FromRow(TableRow row) => new(row);

    public string Id { get; private set; } = string.Empty;
    public string Value { get; private set; } = string.Empty;

    public void Reload(TableRow row)
    {
        ArgumentNullException.ThrowIfNull(row);
        Id = Get_string(row[0], string.Empty);
        Value = Get_string(row[1], string.Empty);
    }

    /// <summary>
    /// Reads the same first cell that Reload stores as Id.
    /// </summary>
    public static string ParsePrimaryKey(TableRow row)
    {
        ArgumentNullException.ThrowIfNull(row);
        return row.Get_string(row[0], string.Empty);
    }
}
