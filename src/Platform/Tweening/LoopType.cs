namespace Tarn.Platform.Tweening;

/// <summary>How a tween with more than one loop plays its later loops.</summary>
public enum LoopType
{
    /// <summary>Every loop starts again from the start value.</summary>
    Restart = 0,
    /// <summary>Odd loops play backwards.</summary>
    Yoyo = 1,
    /// <summary>Every loop continues from where the previous one ended, by the same change.</summary>
    Incremental = 2,
}
