namespace VeskFramework;

/// <summary>A waiting comment and its type.</summary>
public struct StringTypePair
{
    public string? text { get; set; }
    public int type { get; set; }
}
