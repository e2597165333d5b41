namespace Quarnel;

/// <summary>One section of an INI text: its keys and values in the order they were written.</summary>
public sealed class IniSection
{
    private readonly List<KeyValuePair<string, string>> entries = new();
    private readonly Dictionary<string, int> index = new(StringComparer.Ordinal);

    public IniSection(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<KeyValuePair<string, string>> Keys => entries;

    public bool TryGetValue(string key, out string value)
    {
        if (index.TryGetValue(key, out int i))
        {
            value = entries[i].Value;
            return true;
        }
        value = string.Empty;
        return false;
    }

    /// <summary>A repeated key keeps its first place and takes the later value.</summary>
    internal void Set(string key, string value)
    {
        if (index.TryGetValue(key, out int i)) entries[i] = new(key, value);
        else
        {
            index[key] = entries.Count;
            entries.Add(new(key, value));
        }
    }
}
