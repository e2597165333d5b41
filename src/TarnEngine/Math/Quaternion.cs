/*
 * Stores rotations as four floats and converts them to and from Euler angles, angle-axis pairs,
 * basis vectors and pairs of directions. LookRotation builds an orthonormal basis and passes it to
 * FromBasis, or falls back to FromToRotation when the up vector gives no sideways axis. The
 * interpolation methods flip one operand where needed, because q and -q are the same rotation.
 * Products, vector rotation, Angle and == use the components as they stand and expect unit length,
 * while Normalize turns degenerate input into identity. A default value is all zeros, not
 * identity.
 */
using System.Runtime.CompilerServices;

namespace TarnEngine;

/// <summary>
/// A rotation. a * b applies b first, then a. Euler angles are degrees applied roll (z), then pitch (x),
/// then yaw (y); positive yaw turns forward towards right, positive pitch turns forward downwards.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    /// <summary>
    /// Tolerance on a dot product, not on an angle: a dot of 1 - 1e-6 is a turn of about 0.16
    /// degrees.
    /// </summary>
    public const float kEpsilon = 1e-6f;

    public float x, y, z, w;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Quaternion(float x, float y, float z, float w)
    {
        this.x = x; this.y = y; this.z = z; this.w = w;
    }

    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    /// <summary>
    /// Index order is x, y, z, w; reading or writing outside 0..3 throws.
    /// </summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException("Invalid Quaternion index " + index + "."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Invalid Quaternion index " + index + ".");
            }
        }
    }

    public readonly Quaternion normalized => Normalize(this);

    /// <summary>Euler angles in degrees, each in [0, 360); at pitch ±90 the roll is folded into the yaw.</summary>
    public Vector3 eulerAngles
    {
        readonly get => ToEuler(this);
        set => this = Euler(value);
    }

    public void Set(float newX, float newY, float newZ, float newW)
    {
        x = newX; y = newY; z = newZ; w = newW;
    }

    public void Normalize() => this = Normalize(this);

    public void SetFromToRotation(Vector3 fromDirection, Vector3 toDirection) => this = FromToRotation(fromDirection, toDirection);

    public void SetLookRotation(Vector3 view, Vector3 up) => this = LookRotation(view, up);

    public void SetLookRotation(Vector3 view) => this = LookRotation(view, Vector3.up);

    public readonly void ToAngleAxis(out float angle, out Vector3 axis)
    {
        // Normalising first makes w the cosine of half the angle; the clamp below catches rounding
        // just past 1, where Acos would give NaN.
        Quaternion q = Normalize(this);
        float clampedW = Mathf.Clamp(q.w, -1f, 1f);
        // The angle runs 0..360 and is not reduced to the shorter turn: a negative w gives more
        // than 180.
        angle = 2f * MathF.Acos(clampedW) * Mathf.Rad2Deg;
        float s = MathF.Sqrt(1f - clampedW * clampedW);
        // With no turn the sine of the half angle is zero and the axis is undefined, so right
        // stands in and the division is skipped.
        axis = s < 1e-6f ? Vector3.right : new Vector3(q.x / s, q.y / s, q.z / s);
    }

    public static Quaternion Euler(float x, float y, float z)
    {
        // A quaternion holds sines and cosines of half the turn, so halving and degree conversion
        // share one factor. Euler(0, 90, 0) gives (0, 0.7071, 0, 0.7071), which turns forward onto
        // right.
        float hx = x * (Mathf.Deg2Rad * 0.5f), hy = y * (Mathf.Deg2Rad * 0.5f), hz = z * (Mathf.Deg2Rad * 0.5f);
        float sx = MathF.Sin(hx), cx = MathF.Cos(hx);
        float sy = MathF.Sin(hy), cy = MathF.Cos(hy);
        float sz = MathF.Sin(hz), cz = MathF.Cos(hz);
        // Expanded yaw * pitch * roll.
        return new Quaternion(
            cy * sx * cz + sy * cx * sz,
            sy * cx * cz - cy * sx * sz,
            cy * cx * sz - sy * sx * cz,
            cy * cx * cz + sy * sx * sz);
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    public static Quaternion AngleAxis(float angle, Vector3 axis)
    {
        axis = Vector3.Normalize(axis);
        // Vector3.Normalize returns exact zero for an axis of length 1e-5 or less, so the exact
        // test is enough; the angle is then ignored.
        if (axis.sqrMagnitude == 0f)
            return identity;
        float half = angle * (Mathf.Deg2Rad * 0.5f);
        float s = MathF.Sin(half);
        return new Quaternion(axis.x * s, axis.y * s, axis.z * s, MathF.Cos(half));
    }

    /// <summary>
    /// The rotation whose forward is <paramref name="forward"/> and whose up is as close to
    /// <paramref name="upwards"/> as that allows. Identity for a zero forward; when forward and up are
    /// parallel, the shortest turn from world forward.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        Vector3 f = Vector3.Normalize(forward);
        if (f.sqrMagnitude == 0f)
            return identity;
        // The length of this cross product shrinks to zero as upwards nears the line of f, and is
        // zero for a zero upwards. Since upwards is not normalised, its length also counts in the
        // test below.
        Vector3 r = Vector3.Cross(upwards, f);
        float rMag = r.magnitude;
        if (rMag < 1e-6f)
            return FromToRotation(Vector3.forward, f);
        r /= rMag;
        // f and r are already perpendicular unit vectors, so u needs no normalising.
        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    /// <summary>The quaternion of an orthonormal basis given as the columns right, up, forward.</summary>
    internal static Quaternion FromBasis(Vector3 c0, Vector3 c1, Vector3 c2)
    {
        // The names are row then column, so each argument fills one column of the matrix.
        float m00 = c0.x, m10 = c0.y, m20 = c0.z;
        float m01 = c1.x, m11 = c1.y, m21 = c1.z;
        float m02 = c2.x, m12 = c2.y, m22 = c2.z;
        // For a rotation matrix the trace is 4w² - 1, so a positive trace means |w| is above 0.5.
        // Otherwise the largest of x, y and z is solved first, which keeps the divisor s at about
        // 2 or more.
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            // s is four times w. The identity basis has trace 3, so s is 4 and w is 1.
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            // A half turn about y has diagonal (-1, 1, -1) and trace -1, so it lands here: s is 4,
            // y is 1 and the rest are 0.
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Normalize(q);
    }

    /// <summary>The shortest rotation turning fromDirection onto toDirection.</summary>
    public static Quaternion FromToRotation(Vector3 fromDirection, Vector3 toDirection)
    {
        Vector3 a = Vector3.Normalize(fromDirection), b = Vector3.Normalize(toDirection);
        if (a.sqrMagnitude == 0f || b.sqrMagnitude == 0f)
            return identity;
        float dot = Vector3.Dot(a, b);
        // For opposite directions the cross product and 1 + dot both vanish, and normalising them
        // would give identity. Any perpendicular axis serves for a half turn.
        if (dot < -0.999999f)
            return AngleAxis(180f, Vector3.AnyPerpendicular(a));
        // The cross product has length sin θ and w is 1 + cos θ, which is the half-angle
        // quaternion scaled by 2cos(θ/2); normalising removes the scale. Forward to right gives
        // (0, 1, 0, 1), a 90 degree yaw.
        Vector3 c = Vector3.Cross(a, b);
        // Half-way construction: stable for small angles, no trigonometry.
        return Normalize(new Quaternion(c.x, c.y, c.z, 1f + dot));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>The angle in degrees between two rotations, 0..180.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // The absolute value treats q and -q as one rotation, and the cap at 1 keeps rounding from
        // making Acos return NaN.
        float dot = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        // Near-equal rotations give exactly 0, which RotateTowards tests for before dividing.
        return dot > 1f - kEpsilon ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Inverse(Quaternion rotation)
    {
        // Dividing the conjugate by the squared length gives a true inverse for non-unit input
        // too: (0, 0, 0, 2) becomes (0, 0, 0, 0.5).
        float n = Dot(rotation, rotation);
        if (n < Mathf.Epsilon)
            return identity;
        float inv = 1f / n;
        return new Quaternion(-rotation.x * inv, -rotation.y * inv, -rotation.z * inv, rotation.w * inv);
    }

    /// <summary>Unit length, or identity for a quaternion too short to have a direction.</summary>
    public static Quaternion Normalize(Quaternion q)
    {
        float mag = MathF.Sqrt(Dot(q, q));
        // NaN fails every ordering comparison, so it needs its own test to reach the identity
        // result.
        if (mag < Mathf.Epsilon || float.IsNaN(mag))
            return identity;
        float inv = 1f / mag;
        return new Quaternion(q.x * inv, q.y * inv, q.z * inv, q.w * inv);
    }

    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Normalised linear blend along the shorter arc.</summary>
    public static Quaternion LerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        // A negative dot means b lies on the far side; its negation is the same rotation by the
        // shorter way.
        if (Dot(a, b) < 0f)
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        return Normalize(new Quaternion(
            a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t));
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>Constant-speed interpolation along the shorter arc.</summary>
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        // Acos of the dot is the arc angle only between unit quaternions, so both are normalised
        // first.
        a = Normalize(a);
        b = Normalize(b);
        float dot = Dot(a, b);
        if (dot < 0f)
        {
            b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
            dot = -dot;
        }
        // Close to 1 the sine below nears zero and the division loses accuracy. At 0.9995 the
        // rotations differ by about 3.6 degrees, where the linear blend is almost the same.
        if (dot > 0.9995f)
            return LerpUnclamped(a, b, t);
        // theta is half the turn between the rotations. For a 90 degree turn at t = 0.5 it is 45
        // degrees, and both weights are sin 22.5° / sin 45°, about 0.541.
        float theta = MathF.Acos(dot);
        float sinTheta = MathF.Sin(theta);
        float wa = MathF.Sin((1f - t) * theta) / sinTheta;
        float wb = MathF.Sin(t * theta) / sinTheta;
        return Normalize(new Quaternion(
            a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb));
    }

    /// <summary>Turns from towards to by at most maxDegreesDelta (a negative delta turns away).</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        if (angle == 0f)
            return to;
        // Only the upper end is capped, so a step never passes the goal, while a negative delta
        // gives a negative t that SlerpUnclamped extrapolates. At 90 degrees apart, a delta of 30
        // gives t = 1/3.
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    private static Vector3 ToEuler(Quaternion q)
    {
        q = Normalize(q);
        double qx = q.x, qy = q.y, qz = q.z, qw = q.w;
        // Entries of the rotation matrix (yaw * pitch * roll) that carry the angles.
        double m12 = 2 * (qy * qz - qw * qx);
        double m02 = 2 * (qx * qz + qw * qy);
        double m22 = 1 - 2 * (qx * qx + qy * qy);
        double m10 = 2 * (qx * qy + qw * qz);
        double m11 = 1 - 2 * (qx * qx + qz * qz);
        // m10 and m11 are cos(pitch) times the sine and cosine of roll, so their joint length is
        // |cos(pitch)|.
        double cosPitch = System.Math.Sqrt(m10 * m10 + m11 * m11);
        // The second argument is never negative, so pitch stays within ±90. Angles set outside
        // that read back differently: (100, 0, 0) returns as about (80, 180, 180).
        double pitch = System.Math.Atan2(-m12, cosPitch);
        double yaw, roll;
        if (cosPitch > 1e-6)
        {
            // Both arguments carry the same cos(pitch) factor, which cancels while it is not close
            // to zero.
            yaw = System.Math.Atan2(m02, m22);
            roll = System.Math.Atan2(m10, m11);
        }
        else
        {
            // Gimbal lock: yaw and roll turn about the same axis; keep it all in yaw.
            double m00 = 1 - 2 * (qy * qy + qz * qz);
            // With roll taken as 0, m00 is cos(yaw) and m20 is -sin(yaw). At pitch 90, yaw 30 and
            // roll 10 come back as about yaw 20 and roll 0.
            double m20 = 2 * (qx * qz - qw * qy);
            yaw = System.Math.Atan2(-m20, m00);
            roll = 0;
        }
        return new Vector3(WrapDegrees(pitch), WrapDegrees(yaw), WrapDegrees(roll));
    }

    private static float WrapDegrees(double radians)
    {
        // Atan2 gives -180..180, so adding 360 once is enough.
        double deg = radians * (180.0 / System.Math.PI);
        if (deg < 0)
            deg += 360;
        // A tiny negative such as -1e-9 becomes 359.999999999, which rounds to 360 as a float;
        // returning 0 keeps the range half-open.
        float f = (float)deg;
        return f >= 360f ? 0f : f;
    }

    /// <summary>
    /// The result is not renormalised, so rounding builds up over long chains of products.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 operator *(Quaternion rotation, Vector3 point)
    {
        // With v as the (x, y, z) part, t is 2(v × point) and the result is point + w·t + v × t.
        // This is q·point·q⁻¹ for unit q only; other lengths distort the point.
        float tx = 2f * (rotation.y * point.z - rotation.z * point.y);
        float ty = 2f * (rotation.z * point.x - rotation.x * point.z);
        float tz = 2f * (rotation.x * point.y - rotation.y * point.x);
        return new Vector3(
            point.x + rotation.w * tx + (rotation.y * tz - rotation.z * ty),
            point.y + rotation.w * ty + (rotation.z * tx - rotation.x * tz),
            point.z + rotation.w * tz + (rotation.x * ty - rotation.y * tx));
    }

    /// <summary>True when both describe nearly the same rotation (q and -q count as the same).</summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 1f - kEpsilon || Dot(a, b) < -(1f - kEpsilon);

    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    /// <summary>Exact comparison, as hashing needs.</summary>
    public readonly bool Equals(Quaternion other) => x == other.x && y == other.y && z == other.z && w == other.w;
    /// <summary>
    /// Unlike ==, this holds q and -q to be different, in step with GetHashCode.
    /// </summary>
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => FormattableString.Invariant($"({x:F5}, {y:F5}, {z:F5}, {w:F5})");
}
