/// <summary>A float moving from <see cref="begin"/> to <see cref="end"/>; the factor is not clamped.</summary>
public sealed class BlendFloat
{
    public float begin;
    public float cur;
    public float end;

    public BlendFloat(float value) => Set(value);

    public void Set(float value) => begin = cur = end = value;

    public void Update(float t) => cur = ((1f - t) * begin) + (t * end);
}
