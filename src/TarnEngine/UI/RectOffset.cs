/*
 * Keeps four whole-number insets and adds up opposite sides each time a total is read, so the
 * totals follow later changes. Negative insets are accepted as given.
 */
namespace TarnEngine;

/// <summary>Insets on the four sides of a rectangle.</summary>
public sealed class RectOffset
{
    public RectOffset()
    {
    }

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    public int left { get; set; }
    public int right { get; set; }
    public int top { get; set; }
    public int bottom { get; set; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
}
