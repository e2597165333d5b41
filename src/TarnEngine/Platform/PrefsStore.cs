/*
 * Keeps typed preferences in a dictionary that is filled from a JSON file on first use. Getters go
 * through Find and setters through Set, and both reach the dictionary by way of Values, which runs
 * Load once and keeps the result until Reset. Set, DeleteKey and DeleteAll mark the store dirty,
 * and Save rewrites the whole file only when that mark is set.
 */
using System.Globalization;
using System.Text.Json;

namespace TarnEngine;

/// <summary>
/// One world's preference store: typed values by key. Writes are visible at once and reach the JSON file
/// in the persistent folder at <see cref="Save"/> and when the engine shuts down. Main thread only.
/// </summary>
internal sealed class PrefsStore
{
    private const string FileName = "prefs.json";

    private enum Kind { Int, Float, String }

    /// <summary>
    /// Only the field that matches Kind carries the value; the others hold 0 or null. Text is
    /// non-null whenever Kind is String, which GetString relies on.
    /// </summary>
    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    /// <summary>
    /// Null means not loaded yet, which is different from a loaded but empty store.
    /// </summary>
    private Dictionary<string, Entry>? values;
    private bool dirty;
    private bool loadFailed;

    /// <summary>The file existed when the store was opened but could not be read or parsed; the store started empty.</summary>
    public bool LoadFailed
    {
        get
        {
            // Forces the load first, because loadFailed is only decided inside Load.
            _ = Values;
            return loadFailed;
        }
    }

    public string filePath => Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>
    /// A key stored under another type counts as missing: after SetFloat("x", 1f), GetInt("x", 5)
    /// returns 5 and HasKey("x") is still true.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        Find(key) is { Kind: Kind.Int } e ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Find(key) is { Kind: Kind.Float } e ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Find(key) is { Kind: Kind.String } e ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new Entry(Kind.String, 0, 0f, value));
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        // Remove returns false for an absent key, so deleting one does not cause a write, while an
        // earlier dirty mark is kept.
        dirty |= Values.Remove(key);
    }

    public void DeleteAll()
    {
        Values.Clear();
        dirty = true;
    }

    /// <summary>Writes the store if it changed. A failure is logged; the values stay in memory.</summary>
    public void Save()
    {
        if (!dirty || values is null)
            return;
        try
        {
            AtomicFile.WriteAllBytes(filePath, Serialize(values));
            // Cleared only after the write has returned, so a failed save stays dirty and the next
            // Save tries again.
            dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"Saving preferences to {filePath} failed: {e.Message}");
        }
    }

    /// <summary>Forgets the in-memory store; the next access reads the file again.</summary>
    public void Reset()
    {
        // Changes not yet saved are dropped here, not written.
        values = null;
        dirty = false;
    }

    private Dictionary<string, Entry> Values => values ??= Load();

    private Entry? Find(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Values.TryGetValue(key, out var e) ? e : null;
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        Values[key] = entry;
        dirty = true;
    }

    private Dictionary<string, Entry> Load()
    {
        // Ordinal comparison makes keys case-sensitive and independent of culture.
        var result = new Dictionary<string, Entry>(StringComparer.Ordinal);
        var path = filePath;
        loadFailed = false;
        byte[] bytes;
        try
        {
            // A missing file is a normal start, so the store is empty and loadFailed stays false.
            if (!File.Exists(path))
                return result;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"Reading preferences from {path} failed, starting empty: {e.Message}");
            loadFailed = true;
            return result;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            // A root that is not an object throws InvalidOperationException, caught below. If a
            // name occurs twice, the later value wins.
            foreach (var property in doc.RootElement.EnumerateObject())
                result[property.Name] = ParseEntry(property.Value);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            EngineLog.LogError($"The preferences file {path} is damaged and was ignored: {e.Message}");
            loadFailed = true;
            // Drops the entries parsed before the bad one, so a load yields either the whole file
            // or nothing.
            result.Clear();
        }
        return result;
    }

    // Each value is {"int": n}, {"float": x} or {"string": "s"}, so a key keeps its type across runs.
    private static Entry ParseEntry(JsonElement value)
    {
        if (value.TryGetProperty("int", out var i))
            return new Entry(Kind.Int, i.GetInt32(), 0f, null);
        if (value.TryGetProperty("float", out var f))
        {
            // Accepts the text form that Serialize writes for non-finite values, so "NaN" comes
            // back as float.NaN.
            float number = f.ValueKind == JsonValueKind.String
                ? float.Parse(f.GetString()!, CultureInfo.InvariantCulture)
                : f.GetSingle();
            return new Entry(Kind.Float, 0, number, null);
        }
        if (value.TryGetProperty("string", out var s))
            return new Entry(Kind.String, 0, 0f, s.GetString() ?? string.Empty);
        // Load catches this, so a single value without a known field discards the whole file.
        throw new FormatException("A preference value has no int, float or string field.");
    }

    private static byte[] Serialize(Dictionary<string, Entry> entries)
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes it into the buffer, before ToArray
        // reads the bytes.
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, e) in entries)
            {
                writer.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int:
                        writer.WriteNumber("int", e.Int);
                        break;
                    case Kind.Float when float.IsFinite(e.Float):
                        writer.WriteNumber("float", e.Float);
                        break;
                    case Kind.Float:
                        // JSON has no NaN or infinity; keep them as text.
                        writer.WriteString("float", e.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        writer.WriteString("string", e.Text);
                        break;
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }
}
