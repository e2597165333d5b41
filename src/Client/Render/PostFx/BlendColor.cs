using TarnEngine;

/// <summary>A colour moving from <see cref="begin"/> to <see cref="end"/>; the factor is clamped to 0..1.</summary>
public sealed class BlendColor
{
    public Color begin;
    public Color cur;
    public Color end;

    public BlendColor(Color value) => Set(value);

    public void Set(Color value) => begin = cur = end = value;

    public void Update(float t) => cur = Color.Lerp(begin, end, t);
}
