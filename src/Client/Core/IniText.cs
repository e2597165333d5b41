/*
 * Turns INI text into an ordered section list and back. Parse files each key under the last header
 * above it; Write emits only names, keys and values, so comments and skipped lines are lost in a
 * round trip.
 */
using System.Text;

namespace Quarnel;

/// <summary>
/// A small INI reader and writer: "[section]" headers, "key = value" lines, ";" comments.
/// Spaces and tabs around keys and values are trimmed; names are case-sensitive.
/// </summary>
public static class IniText
{
    private static readonly char[] Blanks = [' ', '\t'];

    public static IReadOnlyList<IniSection> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var sections = new List<IniSection>();
        IniSection? current = null;
        using var reader = new StringReader(text);
        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            string trimmed = line.Trim(Blanks);
            if (trimmed.Length == 0 || trimmed[0] == ';') continue;
            // The first and last characters differ here, so the text has at least two and the
            // slice below cannot fail; "[]" gives an empty name.
            if (trimmed[0] == '[' && trimmed[^1] == ']')
            {
                string name = trimmed[1..^1].Trim(Blanks);
                // A repeated header reopens the earlier section, so its keys merge there and names
                // stay unique.
                current = sections.Find(s => s.Name == name);
                if (current == null)
                {
                    current = new IniSection(name);
                    sections.Add(current);
                }
                continue;
            }
            int eq = trimmed.IndexOf('=', StringComparison.Ordinal);
            // Drops lines with no "=" (-1), an empty key (0) or no header yet.
            if (eq <= 0 || current == null) continue;
            // Only the first "=" splits: "a = b=c" gives key "a" and value "b=c".
            current.Set(trimmed[..eq].Trim(Blanks), trimmed[(eq + 1)..].Trim(Blanks));
        }
        return sections;
    }

    public static string Write(IReadOnlyList<IniSection> sections)
    {
        ArgumentNullException.ThrowIfNull(sections);
        var sb = new StringBuilder();
        for (int i = 0; i < sections.Count; i++)
        {
            if (i > 0) sb.Append('\n');
            sb.Append('[').Append(sections[i].Name).Append("]\n");
            foreach (KeyValuePair<string, string> kv in sections[i].Keys)
                sb.Append(kv.Key).Append(" = ").Append(kv.Value).Append('\n');
        }
        return sb.ToString();
    }
}
