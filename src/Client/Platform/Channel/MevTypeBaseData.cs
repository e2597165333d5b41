using System.Globalization;
using System.Text;
using System.Text.Json;
using TarnEngine.Lua;
using TypeSDKTool;

/// <summary>
/// A flat set of named values carried as one JSON object: orders, user and platform data, share requests
/// and event payloads. Members keep the order in which their keys entered. Main thread only.
/// </summary>
public sealed class MevTypeBaseData
{
    private OrderedDictionary<string, object?>? _attMap = new(StringComparer.Ordinal);

    public OrderedDictionary<string, object?> attMap => _attMap ??= new(StringComparer.Ordinal);

    public void SetData(string key, string? value) => attMap[key] = value;

    public void SetData(string key, int value) => attMap[key] = value.ToString(CultureInfo.InvariantCulture);

    public void SetData(string key, TypePushRepeatIntervalType value) => SetData(key, (int)value);

    public void SetData(string key, bool value) => attMap[key] = value ? "1" : "0";

    public void SetInt(string key, int value) => attMap[key] = (long)value;

    /// <summary>The value's text; "" when absent or null.</summary>
    public string GetData(string key)
    {
        if (!attMap.TryGetValue(key, out var value) || value is null)
            return "";
        return value switch
        {
            string s => s,
            long l => l.ToString(CultureInfo.InvariantCulture),
            double d => d.ToString("R", CultureInfo.InvariantCulture),
            bool b => b ? "true" : "false",
            _ => WriteValue(value),
        };
    }

    /// <exception cref="FormatException">The key is absent or its value is not a decimal integer.</exception>
    public int GetInt(string key) => int.Parse(GetData(key), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    public bool GetBool(string key) => GetInt(key) == 1;

    public string DataToString() => WriteValue(attMap);

    /// <summary>
    /// Reads a JSON object text. With <paramref name="clear"/> it replaces the whole map, and unusable text
    /// leaves the payload empty; without, its members are written over this payload's.
    /// </summary>
    public void StringToData(string? text, bool clear)
    {
        if (string.IsNullOrEmpty(text))
            text = "{}";
        OrderedDictionary<string, object?>? parsed = null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
                parsed = ReadObject(doc.RootElement);
        }
        catch (JsonException)
        {
        }

        if (clear)
        {
            _attMap = parsed;
            return;
        }
        if (parsed is null)
            return;
        foreach (var pair in parsed)
            attMap[pair.Key] = pair.Value;
    }

    public void CopyData(MevTypeBaseData other, bool clear) => StringToData(other.DataToString(), clear);

    /// <exception cref="LuaException">A key or value of the table is not a text.</exception>
    public void CopyData(LuaTableRef table, bool clear) => CopyData(KrelSDK.Utils.LuaTable2TypeBaseData(table), clear);

    /// <summary>
    /// Stores under "sign" an MD5 over the values. It is a checksum the channel side may compare, not a
    /// signature: anyone can compute it, so nothing in the client trusts it.
    /// </summary>
    public void freshSign()
    {
        var text = new StringBuilder();
        foreach (var pair in attMap)
        {
            if (pair.Key == "data_ins_key")
                continue;
            text.Append(GetData(pair.Key)).Append('|');
        }
        SetData("sign", StringTool.MD5StringByString(text.ToString()));
    }

    public void renameKey(string? oldKey, string? newKey)
    {
        if (string.IsNullOrEmpty(oldKey) || string.IsNullOrEmpty(newKey) || oldKey == newKey || !attMap.TryGetValue(oldKey, out var value))
            return;
        attMap.Remove(oldKey);
        attMap[newKey] = value;
    }

    public override string ToString() => DataToString();

    private static OrderedDictionary<string, object?> ReadObject(JsonElement element)
    {
        var map = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
            map[property.Name] = ReadValue(property.Value);
        return map;
    }

    private static object? ReadValue(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => element.GetString(),
        JsonValueKind.Number => IsInteger(element.GetRawText()) && element.TryGetInt64(out var l) ? l : element.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Object => ReadObject(element),
        JsonValueKind.Array => element.EnumerateArray().Select(ReadValue).ToList(),
        _ => null,
    };

    private static bool IsInteger(string raw) => raw.IndexOfAny(['.', 'e', 'E']) < 0;

    private static string WriteValue(object? value)
    {
        var text = new StringBuilder();
        Write(text, value);
        return text.ToString();
    }

    private static void Write(StringBuilder text, object? value)
    {
        switch (value)
        {
            case null:
                text.Append("null");
                break;
            case string s:
                WriteString(text, s);
                break;
            case long l:
                text.Append(l.ToString(CultureInfo.InvariantCulture));
                break;
            case double d:
                text.Append(d.ToString("R", CultureInfo.InvariantCulture));
                break;
            case bool b:
                text.Append(b ? "true" : "false");
                break;
            case OrderedDictionary<string, object?> map:
                text.Append('{');
                var first = true;
                foreach (var pair in map)
                {
                    if (!first)
                        text.Append(',');
                    first = false;
                    WriteString(text, pair.Key);
                    text.Append(':');
                    Write(text, pair.Value);
                }
                text.Append('}');
                break;
            case List<object?> list:
                text.Append('[');
                for (int i = 0; i < list.Count; i++)
                {
                    if (i > 0)
                        text.Append(',');
                    Write(text, list[i]);
                }
                text.Append(']');
                break;
            default:
                WriteString(text, Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
                break;
        }
    }

    /// <summary>Everything outside printable ASCII is escaped, so the text crosses any channel unchanged.</summary>
    internal static void WriteString(StringBuilder text, string s)
    {
        text.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': text.Append("\\\""); break;
                case '\\': text.Append("\\\\"); break;
                case '\b': text.Append("\\b"); break;
                case '\f': text.Append("\\f"); break;
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                default:
                    if (c >= 32 && c <= 126)
                        text.Append(c);
                    else
                        text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
            }
        }
        text.Append('"');
    }
}
