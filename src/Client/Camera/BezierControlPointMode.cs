namespace VeskFramework;

/// <summary>How an anchor's two handles follow each other when one is edited.</summary>
public enum BezierControlPointMode
{
    Free = 0,
    Aligned = 1,
    Mirrored = 2,
}
