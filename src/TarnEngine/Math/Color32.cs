/*
 * Packs a colour into four bytes, with equality, indexing and interpolation done directly on them.
 * Lerp clamps t and hands over to LerpUnclamped, which computes in float and casts back. That cast
 * drops the fraction, whereas converting from Color rounds.
 */
namespace TarnEngine;

/// <summary>RGBA colour in bytes, as stored in textures and vertex data.</summary>
public struct Color32 : IEquatable<Color32>
{
    /// <summary>
    /// Declaration order is also memory order, so reordering these changes the layout.
    /// </summary>
    public byte r, g, b, a;

    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public byte this[int index]
    {
        readonly get => index switch
        {
            0 => r,
            1 => g,
            2 => b,
            3 => a,
            _ => throw new IndexOutOfRangeException("Invalid Color32 index " + index + "."),
        };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("Invalid Color32 index " + index + ".");
            }
        }
    }

    /// <summary>
    /// With t in 0..1 each result stays between its two end bytes, so the casts can't wrap. 0 to
    /// 255 at t = 0.5 gives 127.
    /// </summary>
    public static Color32 Lerp(Color32 a, Color32 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Extrapolated components wrap like byte arithmetic; use Lerp to stay in range.</summary>
    public static Color32 LerpUnclamped(Color32 a, Color32 b, float t) => new(
        (byte)(a.r + (b.r - a.r) * t),
        (byte)(a.g + (b.g - a.g) * t),
        (byte)(a.b + (b.b - a.b) * t),
        (byte)(a.a + (b.a - a.a) * t));

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    /// <summary>
    /// Packs all 32 bits, r lowest, so different colours never share a hash: (1, 2, 3, 4) gives
    /// 0x04030201.
    /// </summary>
    public override readonly int GetHashCode() => r | (g << 8) | (b << 16) | (a << 24);
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public override readonly string ToString() => FormattableString.Invariant($"RGBA({r}, {g}, {b}, {a})");
}
