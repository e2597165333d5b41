/*
 * Turns an object graph into JSON text through one recursive type switch that appends to a shared
 * StringBuilder. Maps become objects, other sequences become arrays, and scalars are formatted
 * with the invariant culture so that the machine's locale cannot change the output. Nested values
 * recurse, so the graph must not contain itself.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace KrelSDK;

/// <summary>
/// The SDK's JSON writer: compact, members in insertion order, every character outside printable ASCII
/// as a lower-case "\u" escape, so the bytes on the wire and in storage are plain ASCII.
/// </summary>
public static class KrelJson
{
    public static string Write(object? value)
    {
        var text = new StringBuilder();
        Append(text, value);
        return text.ToString();
    }

    private static void Append(StringBuilder text, object? value)
    {
        // The order of cases matters: strings and maps are sequences too, so they must be matched
        // before the general IEnumerable case, which would write them as arrays.
        switch (value)
        {
            case null:
                text.Append("null");
                break;
            case string s:
                AppendString(text, s);
                break;
            case bool b:
                text.Append(b ? "true" : "false");
                break;
            case int or long or short or byte or uint or ulong:
                text.Append(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
            case double or float or decimal:
                text.Append(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
            case IEnumerable<KeyValuePair<string, object?>> map:
                AppendMap(text, map);
                break;
            // KeyValuePair is a struct and has no variance, so a string-to-string map does not
            // match the case above and is converted pair by pair.
            case IEnumerable<KeyValuePair<string, string>> textMap:
                AppendMap(text, textMap.Select(p => new KeyValuePair<string, object?>(p.Key, p.Value)));
                break;
            case IEnumerable list:
                text.Append('[');
                var first = true;
                foreach (var item in list)
                {
                    if (!first)
                        text.Append(',');
                    first = false;
                    Append(text, item);
                }
                text.Append(']');
                break;
            // Types without a case of their own become quoted text; an enum value, for example, is
            // written as its name.
            default:
                AppendString(text, Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
                break;
        }
    }

    private static void AppendMap(StringBuilder text, IEnumerable<KeyValuePair<string, object?>> map)
    {
        text.Append('{');
        var first = true;
        foreach (var (key, member) in map)
        {
            if (!first)
                text.Append(',');
            first = false;
            AppendString(text, key);
            text.Append(':');
            Append(text, member);
        }
        text.Append('}');
    }

    private static void AppendString(StringBuilder text, string s)
    {
        text.Append('"');
        foreach (var c in s)
        {
            if (c == '"')
                text.Append("\\\"");
            else if (c == '\\')
                text.Append("\\\\");
            else if (c < 32 || c > 126)
                text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else
                text.Append(c);
        }
        text.Append('"');
    }
}
