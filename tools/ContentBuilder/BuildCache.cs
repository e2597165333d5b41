using System.Text.Json;

namespace Tarn.ContentBuilder;

/// <summary>
/// What the last build read and wrote. An input whose size and time stamp are unchanged keeps its
/// recorded MD5; an output whose inputs' key and file state are unchanged is not produced again.
/// </summary>
internal sealed class BuildCache
{
    private const int CurrentFormat = 1;
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    public int Format { get; set; } = CurrentFormat;
    public SortedDictionary<string, FileStamp> Inputs { get; set; } = new(StringComparer.Ordinal);
    public SortedDictionary<string, OutputRecord> Outputs { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The assets a referring asset names, by "path:md5" of the referring asset.</summary>
    public SortedDictionary<string, List<string>> References { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The warnings of an asset that passed its check, by check version, path and MD5.</summary>
    public SortedDictionary<string, List<string>> Checked { get; set; } = new(StringComparer.Ordinal);

    public static BuildCache Load(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                var cache = JsonSerializer.Deserialize<BuildCache>(File.ReadAllBytes(path), Json);
                if (cache is { Format: CurrentFormat })
                    return cache;
            }
        }
        catch (JsonException)
        {
            // A damaged cache only costs a full build.
        }
        return new BuildCache();
    }

    public void Save(string path) => FileWrites.WriteIfChanged(path, JsonSerializer.SerializeToUtf8Bytes(this, Json));

    /// <summary>The MD5 of an input file, read again only when its size or time stamp changed.</summary>
    public string InputMd5(string fullPath, SortedDictionary<string, FileStamp> seen)
    {
        var info = new FileInfo(fullPath);
        if (!info.Exists)
            throw new FileNotFoundException("Missing input file", fullPath);
        var ticks = info.LastWriteTimeUtc.Ticks;
        if (!Inputs.TryGetValue(fullPath, out var stamp) || stamp.Size != info.Length || stamp.Ticks != ticks)
            stamp = new FileStamp(info.Length, ticks, FileWrites.Md5OfFile(fullPath));
        seen[fullPath] = stamp;
        return stamp.Md5;
    }

    /// <summary>The recorded output, when its key matches and the file on disk is the one recorded.</summary>
    public OutputRecord? UpToDate(string relativePath, string fullPath, string key)
    {
        if (!Outputs.TryGetValue(relativePath, out var record) || record.Key != key)
            return null;
        var info = new FileInfo(fullPath);
        return info.Exists && info.Length == record.Size && info.LastWriteTimeUtc.Ticks == record.Ticks ? record : null;
    }
}

internal sealed record FileStamp(long Size, long Ticks, string Md5);

internal sealed record OutputRecord(string Key, long Size, long Ticks, string Md5);
