namespace VeskFramework;

/// <summary>One spec per quality column; levels above High use High.</summary>
public sealed class GameQualityProfile(GameQualitySpec low, GameQualitySpec fast, GameQualitySpec mid, GameQualitySpec high)
{
    public GameQualitySpec Low { get; } = low;

    public GameQualitySpec Fast { get; } = fast;

    public GameQualitySpec Mid { get; } = mid;

    public GameQualitySpec High { get; } = high;
}
