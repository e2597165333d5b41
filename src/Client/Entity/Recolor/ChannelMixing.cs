namespace VeskFramework;

/// <summary>The channel count of every recolour scheme.</summary>
public static class ChannelMixing
{
    /// <summary>Mask channels, and mixing matrices, of every scheme.</summary>
    public const int MaxMaskIndex = 8;
}
