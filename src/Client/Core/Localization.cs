namespace VeskFramework;

/// <summary>The asset channels (language variants of the content) and their name suffixes.</summary>
public sealed class Localization
{
    public enum AssetChannel
    {
        CHS = 0,
        CHT = 1,
        UNDEFINED = 1000,
    }

    public static readonly IReadOnlyList<KeyValuePair<AssetChannel, string?>> AssetChannelName =
    [
        new(AssetChannel.CHS, string.Empty),
        new(AssetChannel.CHT, "CHT"),
        new(AssetChannel.UNDEFINED, null),
    ];

    public static string? GetAssetChannelName(AssetChannel channel)
    {
        foreach (KeyValuePair<AssetChannel, string?> kv in AssetChannelName)
        {
            if (kv.Key == channel) return kv.Value;
        }
        return null;
    }

    /// <summary>The first channel whose suffix equals the name exactly; UNDEFINED when none does.</summary>
    public static AssetChannel GetAssetChannelByName(string? name)
    {
        foreach (KeyValuePair<AssetChannel, string?> kv in AssetChannelName)
        {
            if (kv.Value != null && kv.Value == name) return kv.Key;
        }
        return AssetChannel.UNDEFINED;
    }
}
