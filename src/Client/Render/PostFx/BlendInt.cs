/// <summary>An integer moving from <see cref="begin"/> to <see cref="end"/>, truncated at every step.</summary>
public sealed class BlendInt
{
    public int begin;
    public int cur;
    public int end;

    public BlendInt(int value) => Set(value);

    public void Set(int value) => begin = cur = end = value;

    public void Update(float t) => cur = (int)(((1f - t) * begin) + (t * end));
}
