/*
 * Finds recolour records by configuration id. The constructor and, while no table is held, each
 * LoadItem run LoadAsset, which reads the text, has Parse turn it into records and lets
 * RecolorData index them. A file that yields no text or cannot be parsed leaves asset null, so
 * lookups return null.
 */
using System.Text.Json;
using Quarnel;
using TarnEngine;

namespace VeskFramework;

/// <summary>Holds the recolour table, read from its text asset at the first use of the run. Main thread only.</summary>
public sealed class RecolorManager
{
    public const string JsonSavePath = "Misc/RecolorData.json";

    private RecolorManager() => LoadAsset();

    /// <summary>The table, or none when the file did not load or was empty.</summary>
    public RecolorData? asset { get; private set; }

    public static RecolorManager Get() => ClientWorld.Current.Get(static () => new RecolorManager());

    /// <summary>
    /// Returns null for an unknown id as well as for a missing table. The record is the table's own
    /// instance, so a change to it shows in later lookups.
    /// </summary>
    public ChannelMixingParam? LoadItem(int configId)
    {
        EnsureAsset();
        return asset is not null && asset.Table.TryGetValue(configId, out var item) ? item : null;
    }

    public void EnsureAsset()
    {
        if (asset is null)
            LoadAsset();
    }

    public void LoadAsset()
    {
        // Dropped first, so a reload that fails leaves no table rather than the old one.
        asset = null;
        var loader = LoaderFactory.LoadFile(JsonSavePath, LoaderMode.Sync, null);
        var text = (loader.Asset as TextAsset)?.text;
        LoaderFactory.ReleaseLoader(loader);
        if (string.IsNullOrEmpty(text))
            return;
        RecolorDataJson json;
        try
        {
            // One malformed value, such as a ConfigId of 1.5, rejects the whole file, whereas
            // RecolorData leaves out only the record whose arrays are short.
            json = Parse(text);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or OverflowException)
        {
            EngineLog.LogError($"{JsonSavePath} is not a recolour table: {e.Message}");
            return;
        }
        asset = new RecolorData(json);
    }

    /// <summary>The file form; a key missing from a record keeps the value of a new record.</summary>
    public static RecolorDataJson Parse(string text)
    {
        using var doc = JsonDocument.Parse(text);
        var json = new RecolorDataJson();
        // A missing data key gives an empty list, hence an empty table that EnsureAsset does not
        // reload.
        if (!doc.RootElement.TryGetProperty("data", out var data))
            return json;
        foreach (var item in data.EnumerateArray())
        {
            var record = new ChannelMixingParam();
            if (item.TryGetProperty("ConfigId", out var id))
                record.ConfigId = id.GetInt32();
            if (item.TryGetProperty("MaskPath", out var mask))
                record.MaskPath = mask.GetString() ?? "";
            if (item.TryGetProperty("BasePath", out var basePath))
                record.BasePath = basePath.GetString() ?? "";
            // GetByte throws a FormatException above 255; the number of values is checked later,
            // by RecolorData.
            if (item.TryGetProperty("TintBytes", out var tint))
                record.TintBytes = [.. tint.EnumerateArray().Select(e => e.GetByte())];
            if (item.TryGetProperty("ParamArray", out var param))
                record.ParamArray = [.. param.EnumerateArray().Select(e => e.GetInt16())];
            json.data.Add(record);
        }
        return json;
    }
}
