using System.Runtime.CompilerServices;
using NMatrix = System.Numerics.Matrix4x4;

namespace TarnEngine;

/// <summary>
/// A 4x4 transform for column vectors (M * v): translation sits in the last column, and A * B applies
/// B first. mRC is row R, column C. The fields are laid out row by row, the same memory as
/// <see cref="System.Numerics.Matrix4x4"/> with M(R+1)(C+1) = mRC, so products and inverses run on it.
/// Projections follow the OpenGL clip conventions (view space looks down -z, depth -1..1).
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    public float m00, m01, m02, m03;
    public float m10, m11, m12, m13;
    public float m20, m21, m22, m23;
    public float m30, m31, m32, m33;

    /// <summary>Builds the matrix from its four columns.</summary>
    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        m00 = column0.x; m01 = column1.x; m02 = column2.x; m03 = column3.x;
        m10 = column0.y; m11 = column1.y; m12 = column2.y; m13 = column3.y;
        m20 = column0.z; m21 = column1.z; m22 = column2.z; m23 = column3.z;
        m30 = column0.w; m31 = column1.w; m32 = column2.w; m33 = column3.w;
    }

    public static Matrix4x4 zero => default;

    public static Matrix4x4 identity => new() { m00 = 1f, m11 = 1f, m22 = 1f, m33 = 1f };

    public float this[int row, int column]
    {
        readonly get => this[row + column * 4];
        set => this[row + column * 4] = value;
    }

    /// <summary>Element by column-major index (row + column * 4).</summary>
    public float this[int index]
    {
        readonly get
        {
            if ((uint)index >= 16)
                throw new IndexOutOfRangeException("Invalid matrix index " + index + ".");
            return Unsafe.Add(ref Unsafe.AsRef(in m00), (index & 3) * 4 + (index >> 2));
        }
        set
        {
            if ((uint)index >= 16)
                throw new IndexOutOfRangeException("Invalid matrix index " + index + ".");
            Unsafe.Add(ref m00, (index & 3) * 4 + (index >> 2)) = value;
        }
    }

    public readonly Matrix4x4 inverse => Inverse(this);

    public readonly Matrix4x4 transpose => Transpose(this);

    public readonly float determinant => AsNumerics(this).GetDeterminant();

    public readonly bool isIdentity => Equals(identity);

    /// <summary>The lengths of the three axis columns (signs are not recoverable from a matrix alone).</summary>
    public readonly Vector3 lossyScale => new(
        new Vector3(m00, m10, m20).magnitude,
        new Vector3(m01, m11, m21).magnitude,
        new Vector3(m02, m12, m22).magnitude);

    /// <summary>The rotation of the upper 3x3 part, with scale and shear taken out.</summary>
    public readonly Quaternion rotation =>
        Quaternion.LookRotation(new Vector3(m02, m12, m22), new Vector3(m01, m11, m21));

    public readonly Vector4 GetColumn(int index) => index switch
    {
        0 => new Vector4(m00, m10, m20, m30),
        1 => new Vector4(m01, m11, m21, m31),
        2 => new Vector4(m02, m12, m22, m32),
        3 => new Vector4(m03, m13, m23, m33),
        _ => throw new IndexOutOfRangeException("Invalid column index " + index + "."),
    };

    public readonly Vector4 GetRow(int index) => index switch
    {
        0 => new Vector4(m00, m01, m02, m03),
        1 => new Vector4(m10, m11, m12, m13),
        2 => new Vector4(m20, m21, m22, m23),
        3 => new Vector4(m30, m31, m32, m33),
        _ => throw new IndexOutOfRangeException("Invalid row index " + index + "."),
    };

    public void SetColumn(int index, Vector4 column)
    {
        this[0, index] = column.x;
        this[1, index] = column.y;
        this[2, index] = column.z;
        this[3, index] = column.w;
    }

    public void SetRow(int index, Vector4 row)
    {
        this[index, 0] = row.x;
        this[index, 1] = row.y;
        this[index, 2] = row.z;
        this[index, 3] = row.w;
    }

    public void SetTRS(Vector3 pos, Quaternion q, Vector3 s) => this = TRS(pos, q, s);

    /// <summary>Transforms a point, dividing by the resulting w (needed for projections).</summary>
    public readonly Vector3 MultiplyPoint(Vector3 point)
    {
        float px = m00 * point.x + m01 * point.y + m02 * point.z + m03;
        float py = m10 * point.x + m11 * point.y + m12 * point.z + m13;
        float pz = m20 * point.x + m21 * point.y + m22 * point.z + m23;
        float w = m30 * point.x + m31 * point.y + m32 * point.z + m33;
        float inv = 1f / w;
        return new Vector3(px * inv, py * inv, pz * inv);
    }

    /// <summary>Transforms a point by an affine matrix (rotation, scale, translation); cheaper than MultiplyPoint.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 MultiplyPoint3x4(Vector3 point) => new(
        m00 * point.x + m01 * point.y + m02 * point.z + m03,
        m10 * point.x + m11 * point.y + m12 * point.z + m13,
        m20 * point.x + m21 * point.y + m22 * point.z + m23);

    /// <summary>Transforms a direction: no translation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 MultiplyVector(Vector3 vector) => new(
        m00 * vector.x + m01 * vector.y + m02 * vector.z,
        m10 * vector.x + m11 * vector.y + m12 * vector.z,
        m20 * vector.x + m21 * vector.y + m22 * vector.z);

    /// <summary>Translation, then rotation, then scale, as one matrix (scale applies first to a point).</summary>
    public static Matrix4x4 TRS(Vector3 pos, Quaternion q, Vector3 s)
    {
        float xx = q.x * q.x, yy = q.y * q.y, zz = q.z * q.z;
        float xy = q.x * q.y, xz = q.x * q.z, yz = q.y * q.z;
        float wx = q.w * q.x, wy = q.w * q.y, wz = q.w * q.z;
        Matrix4x4 m;
        m.m00 = (1f - 2f * (yy + zz)) * s.x;
        m.m10 = 2f * (xy + wz) * s.x;
        m.m20 = 2f * (xz - wy) * s.x;
        m.m30 = 0f;
        m.m01 = 2f * (xy - wz) * s.y;
        m.m11 = (1f - 2f * (xx + zz)) * s.y;
        m.m21 = 2f * (yz + wx) * s.y;
        m.m31 = 0f;
        m.m02 = 2f * (xz + wy) * s.z;
        m.m12 = 2f * (yz - wx) * s.z;
        m.m22 = (1f - 2f * (xx + yy)) * s.z;
        m.m32 = 0f;
        m.m03 = pos.x;
        m.m13 = pos.y;
        m.m23 = pos.z;
        m.m33 = 1f;
        return m;
    }

    public static Matrix4x4 Translate(Vector3 vector)
    {
        Matrix4x4 m = identity;
        m.m03 = vector.x; m.m13 = vector.y; m.m23 = vector.z;
        return m;
    }

    public static Matrix4x4 Rotate(Quaternion q) => TRS(Vector3.zero, q, Vector3.one);

    public static Matrix4x4 Scale(Vector3 vector)
    {
        Matrix4x4 m = default;
        m.m00 = vector.x; m.m11 = vector.y; m.m22 = vector.z; m.m33 = 1f;
        return m;
    }

    /// <summary>An object-to-world matrix placing an object at <paramref name="from"/> that faces <paramref name="to"/>.</summary>
    public static Matrix4x4 LookAt(Vector3 from, Vector3 to, Vector3 up) =>
        TRS(from, Quaternion.LookRotation(to - from, up), Vector3.one);

    /// <summary>Perspective projection; fov is the vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fov, float aspect, float zNear, float zFar)
    {
        float f = 1f / MathF.Tan(fov * Mathf.Deg2Rad * 0.5f);
        float depth = zNear - zFar;
        Matrix4x4 m = default;
        m.m00 = f / aspect;
        m.m11 = f;
        m.m22 = (zFar + zNear) / depth;
        m.m23 = 2f * zFar * zNear / depth;
        m.m32 = -1f;
        return m;
    }

    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        Matrix4x4 m = identity;
        m.m00 = 2f / (right - left);
        m.m11 = 2f / (top - bottom);
        m.m22 = -2f / (zFar - zNear);
        m.m03 = -(right + left) / (right - left);
        m.m13 = -(top + bottom) / (top - bottom);
        m.m23 = -(zFar + zNear) / (zFar - zNear);
        return m;
    }

    public static Matrix4x4 Frustum(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        Matrix4x4 m = default;
        m.m00 = 2f * zNear / (right - left);
        m.m02 = (right + left) / (right - left);
        m.m11 = 2f * zNear / (top - bottom);
        m.m12 = (top + bottom) / (top - bottom);
        m.m22 = -(zFar + zNear) / (zFar - zNear);
        m.m23 = -2f * zFar * zNear / (zFar - zNear);
        m.m32 = -1f;
        return m;
    }

    /// <summary>The general inverse; <see cref="zero"/> when the matrix is singular.</summary>
    public static Matrix4x4 Inverse(Matrix4x4 m) =>
        NMatrix.Invert(AsNumerics(m), out NMatrix result) ? FromNumerics(result) : zero;

    public static Matrix4x4 Transpose(Matrix4x4 m) => FromNumerics(NMatrix.Transpose(AsNumerics(m)));

    public static float Determinant(Matrix4x4 m) => m.determinant;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b) => FromNumerics(AsNumerics(a) * AsNumerics(b));

    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    public static bool operator ==(Matrix4x4 a, Matrix4x4 b) => a.Equals(b);

    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !a.Equals(b);

    /// <summary>Same memory as System.Numerics with the same element names, so algebra carries over unchanged.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static NMatrix AsNumerics(Matrix4x4 m) => Unsafe.As<Matrix4x4, NMatrix>(ref m);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Matrix4x4 FromNumerics(NMatrix m) => Unsafe.As<NMatrix, Matrix4x4>(ref m);

    public readonly bool Equals(Matrix4x4 other) => AsNumerics(this).Equals(AsNumerics(other));
    public override readonly bool Equals(object? obj) => obj is Matrix4x4 m && Equals(m);
    public override readonly int GetHashCode() => AsNumerics(this).GetHashCode();

    public override readonly string ToString() => FormattableString.Invariant(
        $"{m00:F5}\t{m01:F5}\t{m02:F5}\t{m03:F5}\n{m10:F5}\t{m11:F5}\t{m12:F5}\t{m13:F5}\n{m20:F5}\t{m21:F5}\t{m22:F5}\t{m23:F5}\n{m30:F5}\t{m31:F5}\t{m32:F5}\t{m33:F5}\n");
}
