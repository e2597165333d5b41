/*
 * Checks Matrix4x4 against the quaternion and vector operations it must agree with, and against
 * hand-computed points. Together the tests fix the conventions that callers depend on: column
 * vectors with the right-hand factor applied first, translation in the last column, and a clip
 * depth from -1 to 1. They also cover inverses, including that of a singular matrix.
 */
namespace TarnEngine.Tests.Math;

public class Matrix4x4Tests
{
    /// <summary>
    /// The third case mirrors x with a scale of -1, which tests how the sign shows up in the
    /// determinant and in lossyScale.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> TrsCases => new()
    {
        // position, euler, scale, point
        { new(1, 2, 3), new(0, 90, 0), Vector3.one, Vector3.forward },
        { new(-4, 0, 7), new(30, -45, 10), new(2, 3, 0.5f), new(1, -2, 5) },
        { Vector3.zero, new(0, 0, 90), new(-1, 2, 1), new(3, 1, 0) },
        { new(0.5f, 0.5f, 0.5f), new(359, 181, 2), new(10, 10, 10), new(-0.1f, 0.2f, 0.3f) },
    };

    [Theory]
    [MemberData(nameof(TrsCases))]
    public void TRS_agrees_with_scale_then_rotate_then_translate(Vector3 pos, Vector3 euler, Vector3 scale, Vector3 point)
    {
        Quaternion q = Quaternion.Euler(euler);
        Matrix4x4 m = Matrix4x4.TRS(pos, q, scale);
        Vector3 expected = q * Vector3.Scale(point, scale) + pos;
        MathAssert.Near(expected, m.MultiplyPoint3x4(point));
        MathAssert.Near(expected, m.MultiplyPoint(point));
        // Directions take scale and rotation but no translation, so pos is left out of the
        // expected value.
        MathAssert.Near(q * Vector3.Scale(point, scale), m.MultiplyVector(point));
        MathAssert.Near(expected, (m * new Vector4(point.x, point.y, point.z, 1f)));
        MathAssert.Near(m, Matrix4x4.Translate(pos) * Matrix4x4.Rotate(q) * Matrix4x4.Scale(scale));
        Assert.Equal(new Vector4(pos.x, pos.y, pos.z, 1f), m.GetColumn(3));
        Assert.Equal(pos.x, m[0, 3]);
        // A single index runs down the columns, so row 0 of column 3 is 3 * 4 + 0 = 12.
        Assert.Equal(pos.x, m[12]);

        MathAssert.Near(Matrix4x4.identity, m.inverse * m);
        MathAssert.Near(Matrix4x4.identity, m * m.inverse);
        MathAssert.Near(point, m.inverse.MultiplyPoint3x4(m.MultiplyPoint3x4(point)), 1e-3f);
        MathAssert.Near(scale.x * scale.y * scale.z, m.determinant, 1e-3f);
        // lossyScale reports magnitudes, so a mirrored axis comes back positive; of these checks,
        // the determinant above is the one that expects a negative sign.
        MathAssert.Near(new Vector3(MathF.Abs(scale.x), MathF.Abs(scale.y), MathF.Abs(scale.z)), m.lossyScale);
    }

    [Fact]
    public void Product_applies_the_right_matrix_first_and_rotation_is_recovered()
    {
        Matrix4x4 t = Matrix4x4.Translate(new Vector3(10, 0, 0));
        Matrix4x4 r = Matrix4x4.Rotate(Quaternion.Euler(0, 90, 0));
        // Rotate forward to right, then move.
        MathAssert.Near(new Vector3(11, 0, 0), (t * r).MultiplyPoint(Vector3.forward));
        // Here the move comes first: (10, 0, 1) is then turned, taking x = 10 to z = -10 and z = 1
        // to x = 1.
        MathAssert.Near(new Vector3(1, 0, -10), (r * t).MultiplyPoint(Vector3.forward));

        Quaternion q = Quaternion.Euler(20, 70, -15);
        // The uneven scale has to be divided out of the axes before the rotation can be read.
        MathAssert.SameRotation(q, Matrix4x4.TRS(Vector3.one, q, new Vector3(2, 3, 4)).rotation);
    }

    [Fact]
    public void Inverse_of_a_general_matrix_and_of_a_singular_one()
    {
        Matrix4x4 p = Matrix4x4.Perspective(60f, 16f / 9f, 0.3f, 1000f);
        MathAssert.Near(Matrix4x4.identity, p.inverse * p);
        // A scale of 0 on y cannot be undone; the inverse is then the zero matrix, not an
        // exception or NaN.
        Assert.Equal(Matrix4x4.zero, Matrix4x4.Scale(new Vector3(1, 0, 1)).inverse);
        // The constructor takes columns, so row 0 collects the first number of each argument.
        Matrix4x4 m = new(new Vector4(1, 2, 3, 4), new Vector4(5, 6, 7, 8), new Vector4(9, 10, 11, 12), new Vector4(13, 14, 15, 16));
        Assert.Equal(new Vector4(1, 5, 9, 13), m.GetRow(0));
        Assert.Equal(new Vector4(1, 2, 3, 4), m.transpose.GetRow(0));
        m.SetColumn(1, new Vector4(-1, -2, -3, -4));
        Assert.Equal(-3f, m[2, 1]);
    }

    [Fact]
    public void Projections_map_near_and_far_to_the_clip_range()
    {
        // View space looks down -z.
        Matrix4x4 p = Matrix4x4.Perspective(90f, 2f, 1f, 100f);
        MathAssert.Near(new Vector3(0, 0, -1), p.MultiplyPoint(new Vector3(0, 0, -1)));
        MathAssert.Near(new Vector3(0, 0, 1), p.MultiplyPoint(new Vector3(0, 0, -100)));
        // With a 90 degree vertical field the half height at distance 1 is 1, and the aspect of 2
        // makes the half width 2, so this point is a corner of the near plane.
        MathAssert.Near(new Vector3(1, 1, -1), p.MultiplyPoint(new Vector3(2, 1, -1)));

        Matrix4x4 o = Matrix4x4.Ortho(-4, 4, -2, 2, 0.5f, 10f);
        MathAssert.Near(new Vector3(1, -1, -1), o.MultiplyPoint(new Vector3(4, -2, -0.5f)));
        MathAssert.Near(new Vector3(-1, 1, 1), o.MultiplyPoint(new Vector3(-4, 2, -10)));

        Matrix4x4 look = Matrix4x4.LookAt(new Vector3(1, 0, 0), new Vector3(1, 0, 5), Vector3.up);
        // LookAt gives a local-to-world pose, not a view matrix. The eye already faces +z, so the
        // point only moves by 1 along x.
        MathAssert.Near(new Vector3(1, 0, 2), look.MultiplyPoint(new Vector3(0, 0, 2)));
    }
}
