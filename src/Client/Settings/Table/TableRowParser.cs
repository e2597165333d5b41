/*
 * Converts cell text to typed values for row classes. The converters take their text from
 * Get_string, which puts the default in place of an empty cell; numbers become zero when the
 * default is empty too. Parsing uses the invariant culture, so results don't depend on the
 * machine's locale, and malformed numbers throw.
 */
using System.Globalization;

namespace Quarnel.Table;

/// <summary>Base of row classes: the cell converters. An empty cell takes the default text.</summary>
public abstract class TableRowParser
{
    /// <summary>
    /// Accepts signs, exponents and group commas for float and double: "1,234.5" reads as 1234.5,
    /// whereas Get_int rejects "1,234".
    /// </summary>
    private const NumberStyles Decimal = NumberStyles.Float | NumberStyles.AllowThousands;

    public string Get_string(string value, string defaultValue) => string.IsNullOrEmpty(value) ? defaultValue : value;
    public string Get_String(string value, string defaultValue) => Get_string(value, defaultValue);

    public int Get_int(string value, string defaultValue)
    {
        string text = Get_string(value, defaultValue);
        return string.IsNullOrEmpty(text) ? 0 : int.Parse(text, CultureInfo.InvariantCulture);
    }

    public int Get_Int32(string value, string defaultValue) => Get_int(value, defaultValue);

    public uint Get_uint(string value, string defaultValue)
    {
        string text = Get_string(value, defaultValue);
        return string.IsNullOrEmpty(text) ? 0u : uint.Parse(text, CultureInfo.InvariantCulture);
    }

    public float Get_float(string value, string defaultValue)
    {
        string text = Get_string(value, defaultValue);
        return string.IsNullOrEmpty(text) ? 0f : float.Parse(text, Decimal, CultureInfo.InvariantCulture);
    }

    public double Get_double(string value, string defaultValue)
    {
        string text = Get_string(value, defaultValue);
        return string.IsNullOrEmpty(text) ? 0d : double.Parse(text, Decimal, CultureInfo.InvariantCulture);
    }

    public bool Get_Boolean(string value, string defaultValue)
    {
        string text = Get_string(value, defaultValue);
        if (string.Equals(text, "true", StringComparison.OrdinalIgnoreCase)) return true;
        if (string.Equals(text, "false", StringComparison.OrdinalIgnoreCase)) return false;
        // Other text must be an integer: "2" is true, "0" or nothing at all is false, and "yes"
        // throws a FormatException.
        return Get_int(value, defaultValue) != 0;
    }

    public bool Get_bool(string value, string defaultValue) => Get_Boolean(value, defaultValue);

    /// <summary>
    /// Empty text gives an array of one empty string, not an empty array.
    /// </summary>
    public string[] Get_string_array(string value, string defaultValue) => Get_string(value, defaultValue).Split(',');

    public Dictionary<string, int> Get_Dictionary_string_int(string value, string defaultValue)
    {
        var dict = new Dictionary<string, int>();
        foreach (string part in Get_string(value, defaultValue).Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] kv = part.Split(':');
            // The last repeated key wins and a missing number counts as zero: "a:1,b,,a:3" gives
            // a=3 and b=0.
            dict[kv[0]] = Get_int(kv.Length > 1 ? kv[1] : string.Empty, string.Empty);
        }
        return dict;
    }
}
