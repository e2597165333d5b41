/*
 * Turns a script table into a string dictionary, and that dictionary into channel data; the second
 * conversion builds on the first, so both reject the same tables.
 */
using TarnEngine.Lua;

namespace KrelSDK;

/// <summary>Script-table conversions of the channel bridge.</summary>
public static class Utils
{
    /// <exception cref="LuaException">A key or value is not a text.</exception>
    public static Dictionary<string, string> LuaTable2Dic(LuaTableRef table)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in table.ToDictionary())
        {
            // One pair that is not text to text ends the whole conversion, so a caller never gets
            // a partly filled map.
            if (pair.Key is not string key || pair.Value is not string value)
                throw new LuaException("table keys and values must be strings");
            map[key] = value;
        }
        return map;
    }

    public static MevTypeBaseData LuaTable2TypeBaseData(LuaTableRef table)
    {
        var data = new MevTypeBaseData();
        foreach (var pair in LuaTable2Dic(table))
            data.SetData(pair.Key, pair.Value);
        return data;
    }
}
