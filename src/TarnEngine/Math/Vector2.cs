/*
 * Provides two-component float vectors with component-wise arithmetic, lengths, angles,
 * interpolation and step-by-step motion. Clamped and in-place forms delegate to one static
 * version: Lerp limits t and calls LerpUnclamped, and the instance Normalize stores the static
 * result. SmoothDamp runs through Vector3 by way of the implicit conversions declared there, and
 * Angle shares its zero threshold. Equality comes in two kinds: == accepts points less than 1e-5
 * apart, while Equals and GetHashCode use exact values.
 */
using System.Runtime.CompilerServices;

namespace TarnEngine;

/// <summary>A point or direction in the plane: +x right, +y up.</summary>
public struct Vector2 : IEquatable<Vector2>
{
    /// <summary>
    /// Serves as the shortest length Normalize accepts and, squared, as the tolerance of ==.
    /// </summary>
    public const float kEpsilon = 1e-5f;

    public float x, y;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector2(float x, float y)
    {
        this.x = x; this.y = y;
    }

    public static Vector2 zero => default;
    public static Vector2 one => new(1f, 1f);
    public static Vector2 up => new(0f, 1f);
    public static Vector2 down => new(0f, -1f);
    public static Vector2 left => new(-1f, 0f);
    public static Vector2 right => new(1f, 0f);
    public static Vector2 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity);
    public static Vector2 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => throw new IndexOutOfRangeException("Invalid Vector2 index " + index + "."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector2 index " + index + ".");
            }
        }
    }

    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    /// <summary>
    /// Skips the square root; compare it with a squared limit.
    /// </summary>
    public readonly float sqrMagnitude => x * x + y * y;
    public readonly Vector2 normalized => Normalize(this);

    public void Set(float newX, float newY)
    {
        x = newX; y = newY;
    }

    public void Normalize() => this = Normalize(this);

    public void Scale(Vector2 scale)
    {
        x *= scale.x; y *= scale.y;
    }

    /// <summary>The unit vector in the same direction, or zero for vectors too short to have one.</summary>
    public static Vector2 Normalize(Vector2 value)
    {
        float mag = value.magnitude;
        // A length of exactly kEpsilon still gives zero. So does a NaN length, because the
        // comparison is false.
        return mag > kEpsilon ? value / mag : zero;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Vector2 a, Vector2 b) => a.x * b.x + a.y * b.y;

    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;

    public static float SqrMagnitude(Vector2 v) => v.sqrMagnitude;

    /// <summary>Unsigned angle in degrees, 0..180; 0 when either vector is zero.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        float denominator = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        // Guards the division below; the limit applies to the product of the two lengths, not to
        // each one.
        if (denominator < Vector3.kEpsilonNormalSqrt)
            return 0f;
        // Rounding can push the ratio of parallel vectors slightly past 1, where Acos returns NaN;
        // hence the clamp.
        return MathF.Acos(Mathf.Clamp(Dot(from, to) / denominator, -1f, 1f)) * Mathf.Rad2Deg;
    }

    /// <summary>Angle in degrees, positive counter-clockwise.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        float angle = Angle(from, to);
        // The sign is that of the 2D cross product: right to up gives 1 and so +90, up to right
        // gives -90. Opposite vectors give 0 and so +180.
        return from.x * to.y - from.y * to.x < 0f ? -angle : angle;
    }

    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);

    public static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistanceDelta)
    {
        Vector2 d = target - current;
        float sqr = d.sqrMagnitude;
        // The zero test prevents a division by zero. Squaring loses the sign of the delta, so a
        // negative one is kept out here and moves away instead: from (0, 0) to (3, 4), a delta of
        // 2 gives (1.2, 1.6) and -5 gives (-3, -4).
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta))
            return target;
        return current + d / MathF.Sqrt(sqr) * maxDistanceDelta;
    }

    public static Vector2 SmoothDamp(Vector2 current, Vector2 target, ref Vector2 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // A ref argument needs a variable of the exact type, so the velocity goes through a
        // Vector3 local whose z is 0.
        Vector3 velocity = currentVelocity;
        Vector3 result = Vector3.SmoothDamp(current, target, ref velocity, smoothTime, maxSpeed, deltaTime);
        // The velocity is the state carried between calls; without this copy the caller's value
        // would not change.
        currentVelocity = velocity;
        return result;
    }

    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static Vector2 Min(Vector2 a, Vector2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
    public static Vector2 Max(Vector2 a, Vector2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));

    public static Vector2 ClampMagnitude(Vector2 vector, float maxLength)
    {
        float sqr = vector.sqrMagnitude;
        // Comparing squares avoids a root for short vectors and returns a zero vector before the
        // division.
        if (sqr <= maxLength * maxLength)
            return vector;
        return vector / MathF.Sqrt(sqr) * maxLength;
    }

    /// <summary>
    /// inNormal must have unit length. (1, -1) against (0, 1) has dot -1 and becomes (1, 1).
    /// </summary>
    public static Vector2 Reflect(Vector2 inDirection, Vector2 inNormal) => inDirection - 2f * Dot(inNormal, inDirection) * inNormal;

    /// <summary>The vector turned 90 degrees counter-clockwise.</summary>
    public static Vector2 Perpendicular(Vector2 inDirection) => new(-inDirection.y, inDirection.x);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);

    /// <summary>
    /// Multiplies component by component, like Scale; it is not the dot product.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);

    /// <summary>
    /// A zero component in b gives infinity or NaN, not an exception.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 operator /(Vector2 a, Vector2 b) => new(a.x / b.x, a.y / b.y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);

    /// <summary>True when the points are closer than <see cref="kEpsilon"/>.</summary>
    public static bool operator ==(Vector2 a, Vector2 b)
    {
        float dx = a.x - b.x, dy = a.y - b.y;
        // Squares on both sides avoid a root. Such closeness does not chain: a == b and b == c do
        // not imply a == c.
        return dx * dx + dy * dy < kEpsilon * kEpsilon;
    }

    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);

    /// <summary>Exact comparison, as hashing needs.</summary>
    public readonly bool Equals(Vector2 other) => x == other.x && y == other.y;
    public override readonly bool Equals(object? obj) => obj is Vector2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => FormattableString.Invariant($"({x:F2}, {y:F2})");
}
