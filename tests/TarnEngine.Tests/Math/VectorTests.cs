/*
 * Checks the vector and colour types by comparing results with values worked out by hand. Each
 * test builds its own inputs and shares no state, so the tests can run in any order. Results that
 * should come out exactly go through Assert.Equal, while those that pass through roots, angles or
 * repeated steps go through MathAssert.Near, in places with a tolerance of their own. Changing a
 * rounding, clamping or zero-length rule in the math types shows up here.
 */
namespace TarnEngine.Tests.Math;

public class VectorTests
{
    [Fact]
    public void Equality_operator_tolerates_float_noise_but_Equals_is_exact()
    {
        Vector3 a = new(1, 2, 3);
        // The noise of 5e-6 is some forty float steps at 1, so it survives in the stored value and
        // an exact comparison must see it.
        Vector3 near = new(1f + 5e-6f, 2f, 3f);
        Assert.True(a == near);
        Assert.False(a.Equals(near));
        // A difference of 1e-4 in one component already counts as unequal, so the operator's
        // tolerance lies between 5e-6 and 1e-4 here.
        Assert.True(a != new Vector3(1.0001f, 2f, 3f));
        Assert.True(new Vector2(1, 2) == new Vector2(1f + 5e-6f, 2f));
        Assert.False(new Vector2(1, 2).Equals(new Vector2(1f + 5e-6f, 2f)));
    }

    [Fact]
    public void Normalize_gives_zero_for_tiny_vectors()
    {
        // A length of 1e-6 is treated as having no direction: the result is exactly zero, not a
        // unit vector blown up from noise.
        Assert.Equal(Vector3.zero, new Vector3(1e-6f, 0, 0).normalized);
        Assert.Equal(Vector2.zero, Vector2.Normalize(new Vector2(0, 1e-6f)));
        MathAssert.Near(1f, new Vector3(3, -4, 12).normalized.magnitude, 1e-6f);
        // The instance method changes the vector in place, so it needs a local variable to work
        // on.
        Vector3 v = new(0, 5, 0);
        v.Normalize();
        Assert.Equal(Vector3.up, v);
    }

    [Fact]
    public void Cross_and_signed_angles_follow_the_left_handed_frame()
    {
        Assert.Equal(Vector3.right, Vector3.Cross(Vector3.up, Vector3.forward));
        Assert.Equal(Vector3.up, Vector3.Cross(Vector3.forward, Vector3.right));
        // A positive yaw turns forward to right, so the signed angle about up is positive.
        MathAssert.Near(90f, Vector3.SignedAngle(Vector3.forward, Vector3.right, Vector3.up));
        MathAssert.Near(-90f, Vector3.SignedAngle(Vector3.forward, Vector3.left, Vector3.up));
        MathAssert.Near(180f, Vector3.Angle(Vector3.forward, Vector3.back), 1e-3f);
        // A zero vector has no direction, and the angle is then defined as 0 rather than NaN.
        Assert.Equal(0f, Vector3.Angle(Vector3.zero, Vector3.up));
        MathAssert.Near(90f, Vector2.SignedAngle(Vector2.right, Vector2.up));
    }

    [Fact]
    public void Projections_and_reflection()
    {
        Vector3 v = new(3, 4, 5);
        // The length of the target drops out: the dot product 8 over the squared length 4 gives 2,
        // and 2 * (0, 2, 0) is (0, 4, 0).
        Assert.Equal(new Vector3(0, 4, 0), Vector3.Project(v, new Vector3(0, 2, 0)));
        Assert.Equal(new Vector3(3, 0, 5), Vector3.ProjectOnPlane(v, Vector3.up));
        // Projecting on a zero vector would divide zero by zero, so the rule is a zero result.
        Assert.Equal(Vector3.zero, Vector3.Project(v, Vector3.zero));
        Assert.Equal(new Vector3(1, 1, 0), Vector3.Reflect(new Vector3(1, -1, 0), Vector3.up));
        Assert.Equal(new Vector3(3, 4, 0) * 0.2f, Vector3.ClampMagnitude(new Vector3(3, 4, 0), 1f));

        Vector3 normal = new(0, 2, 0), tangent = new(1, 1, 0);
        // The normal is scaled to unit length first, then the tangent loses its part along it: (1,
        // 1, 0) minus (0, 1, 0) leaves (1, 0, 0).
        Vector3.OrthoNormalize(ref normal, ref tangent);
        Assert.Equal(Vector3.up, normal);
        Assert.Equal(Vector3.right, tangent);
    }

    [Fact]
    public void Slerp_RotateTowards_and_MoveTowards()
    {
        // Direction and length are blended separately: 45 degrees between the two, and a length of
        // 2, halfway from 1 to 3.
        MathAssert.Near(new Vector3(1, 0, 1).normalized * 2f, Vector3.Slerp(Vector3.forward, Vector3.right * 3f, 0.5f));
        MathAssert.Near(Vector3.right * 3f, Vector3.Slerp(Vector3.forward, Vector3.right * 3f, 1f));
        // Opposite directions still turn, through some perpendicular.
        Vector3 half = Vector3.Slerp(Vector3.forward, Vector3.back, 0.5f);
        MathAssert.Near(1f, half.magnitude);
        // Half of a 180 degree turn is at right angles to forward, so z is 0; which perpendicular
        // is taken is left open.
        MathAssert.Near(0f, half.z);

        // The two limits apply independently: 30 of the 90 degrees are turned, and the length
        // grows from 1 by 0.5.
        Vector3 turned = Vector3.RotateTowards(Vector3.forward, Vector3.right * 2f, 30f * Mathf.Deg2Rad, 0.5f);
        MathAssert.Near(30f, Vector3.Angle(Vector3.forward, turned));
        MathAssert.Near(1.5f, turned.magnitude);
        // Limits larger than the whole way (10 radians, 10 units) land on the target without
        // overshooting.
        MathAssert.Near(Vector3.right * 2f, Vector3.RotateTowards(Vector3.forward, Vector3.right * 2f, 10f, 10f));

        Assert.Equal(new Vector3(1, 0, 0), Vector3.MoveTowards(Vector3.zero, new Vector3(5, 0, 0), 1f));
        Assert.Equal(new Vector3(5, 0, 0), Vector3.MoveTowards(Vector3.zero, new Vector3(5, 0, 0), 9f));

        Vector3 value = Vector3.zero, velocity = Vector3.zero;
        // Velocity carries over from call to call through the ref argument. 300 steps of 1/60 make
        // 5 seconds, 25 times the smoothing time, enough to settle within 1e-3.
        for (int i = 0; i < 300; i++)
            value = Vector3.SmoothDamp(value, new Vector3(1, 2, 3), ref velocity, 0.2f, float.PositiveInfinity, 1f / 60f);
        MathAssert.Near(new Vector3(1, 2, 3), value, 1e-3f);
    }

    [Fact]
    public void Conversions_indexers_and_text()
    {
        Vector3 v3 = new Vector2(1, 2);
        Assert.Equal(new Vector3(1, 2, 0), v3);
        Vector2 v2 = new Vector3(1, 2, 3);
        Assert.Equal(new Vector2(1, 2), v2);
        Vector4 v4 = new Vector3(1, 2, 3);
        Assert.Equal(new Vector4(1, 2, 3, 0), v4);
        Assert.Equal(3f, new Vector3(1, 2, 3)[2]);
        Assert.Throws<IndexOutOfRangeException>(() => new Vector3()[3]);
        Assert.Equal("(1.00, 2.00, 3.00)", new Vector3(1, 2, 3).ToString());
        // Text has two rounded decimals and no thousands separator.
        Assert.Equal("(-0.50, 1234.57)", new Vector2(-0.5f, 1234.567f).ToString());
        Assert.Equal("(1.00, 2.00, 3.00, 4.00)", new Vector4(1, 2, 3, 4).ToString());
    }

    [Fact]
    public void Colour_conversions_and_arithmetic()
    {
        // Out-of-range channels clamp (-1 to 0, 2 to 255) and the rest round: 0.5 * 255 = 127.5
        // becomes 128.
        Color32 c32 = new Color(1f, 0.5f, -1f, 2f);
        Assert.Equal(new Color32(255, 128, 0, 255), c32);
        Color back = new Color32(255, 0, 51, 255);
        Assert.Equal(new Color(1f, 0f, 0.2f, 1f), back);
        Assert.Equal(new Color32(10, 20, 30, 40), (Color32)(Color)new Color32(10, 20, 30, 40));
        // Unlike the conversion from Color, the byte blend drops the fraction: half of 255 gives
        // 127.
        Assert.Equal(new Color32(50, 100, 127, 127), Color32.Lerp(new Color32(0, 0, 0, 0), new Color32(100, 200, 255, 255), 0.5f));
        Assert.Equal(new Color32(100, 200, 255, 255), Color32.Lerp(new Color32(0, 0, 0, 0), new Color32(100, 200, 255, 255), 3f));

        Assert.Equal(new Color(0.5f, 0f, 0f, 0.5f), Color.red * new Color(0.5f, 1f, 1f, 0.5f));
        // Colour sums are not clamped, so the two alphas of 1 add up to 2.
        Assert.Equal(new Color(1f, 1f, 0f, 2f), Color.red + Color.green);
        Assert.Equal(Color.gray, Color.Lerp(Color.black, Color.white, 0.5f));
        Assert.Equal(Color.white, Color.Lerp(Color.black, Color.white, 4f));
        Vector4 v = Color.cyan;
        Assert.Equal(new Vector4(0, 1, 1, 1), v);
        Color fromV = new Vector4(0.1f, 0.2f, 0.3f, 0.4f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), fromV);
    }
}
