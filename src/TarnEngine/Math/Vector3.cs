/*
 * Provides three-component float vectors with arithmetic, angles, interpolation, limited motion
 * steps, projection and orthonormalisation. SlerpUnclamped and RotateTowards split vectors into
 * length and direction and turn the direction with Quaternion.AngleAxis, while Quaternion in turn
 * builds on Cross, Normalize and AnyPerpendicular from here. Normalize is the common guard against
 * degenerate input: it returns exact zero for very short vectors, and callers test for that.
 * SmoothDamp keeps its state in the caller's ref velocity, which must be passed back on the next
 * call. == is tolerant, while Equals and hashing are exact.
 */
using System.Runtime.CompilerServices;

namespace TarnEngine;

/// <summary>A point or direction in the left-handed world: +x right, +y up, +z forward.</summary>
public struct Vector3 : IEquatable<Vector3>
{
    /// <summary>Below this length a vector counts as zero when normalised.</summary>
    public const float kEpsilon = 1e-5f;

    /// <summary>Below this product of lengths Angle treats a vector as zero.</summary>
    public const float kEpsilonNormalSqrt = 1e-15f;

    public float x, y, z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3(float x, float y, float z)
    {
        this.x = x; this.y = y; this.z = z;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3(float x, float y)
    {
        this.x = x; this.y = y; z = 0f;
    }

    public static Vector3 zero => default;
    public static Vector3 one => new(1f, 1f, 1f);
    public static Vector3 up => new(0f, 1f, 0f);
    public static Vector3 down => new(0f, -1f, 0f);
    public static Vector3 left => new(-1f, 0f, 0f);
    public static Vector3 right => new(1f, 0f, 0f);
    public static Vector3 forward => new(0f, 0f, 1f);
    public static Vector3 back => new(0f, 0f, -1f);
    public static Vector3 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vector3 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    /// <summary>
    /// Index order is x, y, z; reading or writing outside 0..2 throws.
    /// </summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException("Invalid Vector3 index " + index + "."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector3 index " + index + ".");
            }
        }
    }

    public readonly float magnitude
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => MathF.Sqrt(x * x + y * y + z * z);
    }

    public readonly float sqrMagnitude
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => x * x + y * y + z * z;
    }

    public readonly Vector3 normalized => Normalize(this);

    public void Set(float newX, float newY, float newZ)
    {
        x = newX; y = newY; z = newZ;
    }

    public void Normalize() => this = Normalize(this);

    public void Scale(Vector3 scale)
    {
        x *= scale.x; y *= scale.y; z *= scale.z;
    }

    /// <summary>The unit vector in the same direction, or zero for vectors too short to have one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Normalize(Vector3 value)
    {
        float mag = value.magnitude;
        // The test is written so that a NaN length fails it and gives zero, as does a length of
        // exactly kEpsilon.
        return mag > kEpsilon ? value / mag : zero;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    /// <summary>The algebraic cross product; in the left-handed world Cross(up, forward) is right.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    public static float Magnitude(Vector3 v) => v.magnitude;
    public static float SqrMagnitude(Vector3 v) => v.sqrMagnitude;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;

    /// <summary>Unsigned angle in degrees, 0..180; 0 when either vector is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denominator = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denominator < kEpsilonNormalSqrt)
            return 0f;
        // Rounding can take the ratio just outside -1..1, where Acos gives NaN.
        float dot = Mathf.Clamp(Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>Angle in degrees, positive when the turn from 'from' to 'to' is clockwise looking along axis.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        // Only the sign of the dot matters, so axis need not be unit length. Forward to right has
        // cross product (0, 1, 0), so about up it is +90. A zero dot, as for opposite vectors,
        // leaves the angle positive.
        return Dot(axis, Cross(from, to)) < 0f ? -angle : angle;
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// t is not limited: 2 lands as far beyond b as b is from a, and negative values go back past
    /// a.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    public static Vector3 Slerp(Vector3 a, Vector3 b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Turns the direction along the great circle and interpolates the length linearly.</summary>
    public static Vector3 SlerpUnclamped(Vector3 a, Vector3 b, float t)
    {
        float magA = a.magnitude, magB = b.magnitude;
        // A vector this short has no usable direction to turn, so the blend is a straight line.
        if (magA < kEpsilon || magB < kEpsilon)
            return LerpUnclamped(a, b, t);
        Vector3 dirA = a / magA, dirB = b / magB;
        float dot = Mathf.Clamp(Dot(dirA, dirB), -1f, 1f);
        float mag = magA + (magB - magA) * t;
        // Within about 0.8 degrees the cross product is too short to give a good axis, and a
        // normalised straight blend is nearly the same.
        if (dot > 0.9999f)
            return Normalize(LerpUnclamped(dirA, dirB, t)) * mag;
        // Near-opposite directions do not fix a plane to turn in, so any perpendicular axis is
        // taken; the path is then arbitrary but still a half turn.
        Vector3 axis = dot < -0.9999f ? AnyPerpendicular(dirA) : Normalize(Cross(dirA, dirB));
        float angle = MathF.Acos(dot) * t * Mathf.Rad2Deg;
        // Evaluated left to right: the unit direction is turned, then scaled. From right with
        // length 1 to forward with length 3, t = 0.5 turns 45 degrees at length 2, giving about
        // (1.41, 0, 1.41).
        return Quaternion.AngleAxis(angle, axis) * dirA * mag;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 d = target - current;
        float sqr = d.sqrMagnitude;
        // The sign test is needed because squaring would make a negative delta look like reach; a
        // negative delta moves away from target.
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta))
            return target;
        return current + d / MathF.Sqrt(sqr) * maxDistanceDelta;
    }

    /// <summary>Turns current towards target by at most maxRadiansDelta and changes its length by at most maxMagnitudeDelta.</summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadiansDelta, float maxMagnitudeDelta)
    {
        float magA = current.magnitude, magB = target.magnitude;
        // Without a direction on both sides there is nothing to turn, so maxMagnitudeDelta limits
        // a straight move instead.
        if (magA < kEpsilon || magB < kEpsilon)
            return MoveTowards(current, target, maxMagnitudeDelta);
        Vector3 dirA = current / magA, dirB = target / magB;
        float dot = Mathf.Clamp(Dot(dirA, dirB), -1f, 1f);
        float angle = MathF.Acos(dot);
        // Length and direction are limited separately, so one may arrive before the other.
        float mag = Mathf.MoveTowards(magA, magB, maxMagnitudeDelta);
        // Within reach the target direction is taken exactly. The second test covers aligned
        // vectors when maxRadiansDelta is negative, where the cross product would give no axis.
        if (angle <= maxRadiansDelta || angle < 1e-6f)
            return dirB * mag;
        Vector3 axis = dot < -0.9999f ? AnyPerpendicular(dirA) : Normalize(Cross(dirA, dirB));
        // AngleAxis takes degrees. The turn is the whole step, because a smaller remaining angle
        // has already returned.
        return Quaternion.AngleAxis(maxRadiansDelta * Mathf.Rad2Deg, axis) * dirA * mag;
    }

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        // The floor keeps the division for omega finite when smoothTime is zero or negative.
        smoothTime = Mathf.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float k = omega * deltaTime;
        // Approximates e^-k without calling Exp: at k = 1 it gives 1 / 2.715, about 0.3683 against
        // 0.3679. At deltaTime 0 it is 1, and position and velocity stay as they were.
        float exp = 1f / (1f + k + 0.48f * k * k + 0.235f * k * k * k);
        Vector3 change = current - target;
        // target is replaced below by one within the speed limit, so the real one is kept for the
        // overshoot test.
        Vector3 originalTo = target;
        // Limiting the remaining gap to maxSpeed * smoothTime is what bounds the speed.
        change = ClampMagnitude(change, maxSpeed * smoothTime);
        target = current - change;
        // temp must be taken from the old velocity before the next line overwrites it; both the
        // new velocity and the output use it.
        Vector3 temp = (currentVelocity + omega * change) * deltaTime;
        currentVelocity = (currentVelocity - omega * temp) * exp;
        Vector3 output = target + (change + temp) * exp;
        // Stop at the target instead of overshooting it.
        if (Dot(originalTo - current, output - originalTo) > 0f)
        {
            // The test above is positive when output lies beyond the target as seen from current.
            // The velocity is cleared too, or the next call would carry on past it.
            output = originalTo;
            currentVelocity = zero;
        }
        return output;
    }

    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        float sqr = onNormal.sqrMagnitude;
        if (sqr < Mathf.Epsilon)
            return zero;
        // Dividing by the squared length means onNormal need not be unit: (3, 4, 0) onto (2, 0, 0)
        // gives 6 / 4 = 1.5 and so (3, 0, 0).
        return onNormal * (Dot(vector, onNormal) / sqr);
    }

    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal)
    {
        float sqr = planeNormal.sqrMagnitude;
        // With no usable normal there is no plane, so nothing is removed, matching the zero that
        // Project returns.
        if (sqr < Mathf.Epsilon)
            return vector;
        return vector - planeNormal * (Dot(vector, planeNormal) / sqr);
    }

    /// <summary>
    /// inNormal must have unit length: one of length 2 would make the correction four times too
    /// large.
    /// </summary>
    public static Vector3 Reflect(Vector3 inDirection, Vector3 inNormal) =>
        inDirection - 2f * Dot(inNormal, inDirection) * inNormal;

    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));

    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
    {
        float sqr = vector.sqrMagnitude;
        // Also returns a zero vector before the division. (3, 4, 0) with a limit of 2 becomes
        // (1.2, 1.6, 0).
        if (sqr <= maxLength * maxLength)
            return vector;
        return vector / MathF.Sqrt(sqr) * maxLength;
    }

    /// <summary>Normalises normal and makes tangent unit length and perpendicular to it.</summary>
    public static void OrthoNormalize(ref Vector3 normal, ref Vector3 tangent)
    {
        // The normal is settled first because the tangent is made to fit it; it keeps its
        // direction unless it is too short to have one.
        normal = Normalize(normal);
        if (normal == zero)
            normal = right;
        tangent = Normalize(tangent - Project(tangent, normal));
        // Reached when tangent was about zero or parallel to normal, leaving nothing after the
        // projection is removed.
        if (tangent == zero)
            tangent = AnyPerpendicular(normal);
    }

    /// <summary>Also makes binormal unit length and perpendicular to the other two.</summary>
    public static void OrthoNormalize(ref Vector3 normal, ref Vector3 tangent, ref Vector3 binormal)
    {
        OrthoNormalize(ref normal, ref tangent);
        // Both projections can use the incoming binormal because normal and tangent are already
        // perpendicular. Its side is kept, so the set may have either handedness.
        binormal = binormal - Project(binormal, normal) - Project(binormal, tangent);
        binormal = Normalize(binormal);
        // The cross product of two perpendicular unit vectors already has unit length.
        if (binormal == zero)
            binormal = Cross(normal, tangent);
    }

    /// <summary>Some unit vector perpendicular to the unit vector v.</summary>
    internal static Vector3 AnyPerpendicular(Vector3 v)
    {
        // The helper axis must not be nearly parallel to v. Below 0.9 the cross product with right
        // is longer than 0.43; otherwise v lies mostly along x and up is clear of it. For forward
        // the result is up.
        Vector3 other = MathF.Abs(v.x) < 0.9f ? right : up;
        return Normalize(Cross(v, other));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    /// <summary>True when the points are closer than <see cref="kEpsilon"/>: scripts compare results of float arithmetic.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(Vector3 a, Vector3 b)
    {
        float dx = a.x - b.x, dy = a.y - b.y, dz = a.z - b.z;
        // Infinite components subtract to NaN, so positiveInfinity == positiveInfinity is false
        // although Equals returns true.
        return dx * dx + dy * dy + dz * dz < kEpsilon * kEpsilon;
    }

    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    /// <summary>
    /// Drops z without a cast, so a Vector3 passed where a Vector2 is expected loses its depth
    /// silently.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);

    /// <summary>Exact comparison, as hashing needs.</summary>
    public readonly bool Equals(Vector3 other) => x == other.x && y == other.y && z == other.z;
    public override readonly bool Equals(object? obj) => obj is Vector3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => ToString("F2");
    /// <summary>
    /// Each component is formatted with the invariant culture, so the decimal separator does not
    /// depend on the machine; a null format gives the default float form.
    /// </summary>
    public readonly string ToString(string? format) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "({0}, {1}, {2})",
            x.ToString(format, System.Globalization.CultureInfo.InvariantCulture),
            y.ToString(format, System.Globalization.CultureInfo.InvariantCulture),
            z.ToString(format, System.Globalization.CultureInfo.InvariantCulture));
}
