using System.Text;

namespace TarnEngine;

/// <summary>A text or raw-bytes asset (tables, scripts, data files).</summary>
public class TextAsset : Object
{
    private readonly byte[] data;
    private string? decoded;

    public TextAsset(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        decoded = text;
        data = Encoding.UTF8.GetBytes(text);
    }

    public TextAsset(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        data = bytes;
    }

    /// <summary>The bytes as UTF-8 text, without a leading byte-order mark.</summary>
    public string text => decoded ??= Encoding.UTF8.GetString(data.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? data.AsSpan(3) : data);

    /// <summary>The raw bytes, exactly as stored (the array itself, not a copy).</summary>
    public byte[] bytes => data;

    public override string ToString() => text;
}
