/*
 * Fixes the rotation conventions of Quaternion: the signs of the axes, the order in which Euler
 * angles combine, and the order of products. It also checks conversion back to angles, building
 * rotations from directions, and blending. Because q and -q, or two different angle triples, can
 * stand for one rotation, many checks go through SameRotation or rotate a vector instead of
 * comparing components.
 */
namespace TarnEngine.Tests.Math;

public class QuaternionTests
{
    /// <summary>
    /// The combined rows can be followed axis by axis: for (90, 90, 90), roll takes right to up,
    /// pitch takes up to forward, and yaw takes forward to right.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> EulerCases => new()
    {
        // euler, input, rotated
        { new(0, 90, 0), Vector3.forward, Vector3.right },
        { new(0, 90, 0), Vector3.right, Vector3.back },
        { new(0, -90, 0), Vector3.forward, Vector3.left },
        { new(90, 0, 0), Vector3.forward, Vector3.down },
        { new(90, 0, 0), Vector3.up, Vector3.forward },
        { new(0, 0, 90), Vector3.right, Vector3.up },
        { new(0, 0, 90), Vector3.up, Vector3.left },
        { new(0, 180, 0), Vector3.forward, Vector3.back },
        // Order: roll first, then pitch, then yaw.
        { new(90, 90, 0), Vector3.forward, Vector3.down },
        { new(0, 90, 90), Vector3.right, Vector3.up },
        { new(90, 0, 90), Vector3.right, Vector3.forward },
        { new(90, 90, 90), Vector3.right, Vector3.right },
        { new(90, 90, 90), Vector3.up, Vector3.forward },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_follows_the_left_handed_zxy_convention(Vector3 euler, Vector3 input, Vector3 expected)
    {
        Quaternion q = Quaternion.Euler(euler);
        MathAssert.Near(expected, q * input);
        // The rightmost factor acts first, so this product rolls about z, then pitches about x,
        // then yaws about y.
        Quaternion composed = Quaternion.AngleAxis(euler.y, Vector3.up) * Quaternion.AngleAxis(euler.x, Vector3.right) * Quaternion.AngleAxis(euler.z, Vector3.forward);
        MathAssert.SameRotation(composed, q);
    }

    [Fact]
    public void Product_applies_the_right_operand_first()
    {
        Quaternion yaw = Quaternion.Euler(0, 90, 0), pitch = Quaternion.Euler(90, 0, 0);
        // pitch first takes forward to down; the yaw leaves down alone.
        MathAssert.Near(Vector3.down, yaw * pitch * Vector3.forward);
        // In this order the yaw takes forward to right, and the pitch about that same axis leaves
        // it there.
        MathAssert.Near(Vector3.right, pitch * yaw * Vector3.forward);
        MathAssert.Near(yaw * (pitch * Vector3.one), (yaw * pitch) * Vector3.one);
    }

    /// <summary>
    /// The pitch values stay within 90 degrees of level, where 271 counts as -89. Beyond that the
    /// same rotation comes back as a different triple, and the per-angle comparison would fail.
    /// </summary>
    public static TheoryData<Vector3> RoundTripCases => new()
    {
        new(0, 0, 0), new(10, 20, 30), new(45, 0, 0), new(0, 270, 0), new(350, 10, 200),
        new(89, 45, 10), new(271, 100, 5), new(30, 359.5f, 0.5f), new(330, 180, 180), new(1, 2, 3),
    };

    [Theory]
    [MemberData(nameof(RoundTripCases))]
    public void EulerAngles_round_trip_within_0_to_360(Vector3 euler)
    {
        Vector3 back = Quaternion.Euler(euler).eulerAngles;
        for (int i = 0; i < 3; i++)
        {
            // The upper limit sits just below 360, so a full turn must come back as 0. DeltaAngle
            // then accepts a result on either side of that seam.
            Assert.InRange(back[i], 0f, 359.9999f);
            MathAssert.Near(0f, Mathf.DeltaAngle(euler[i], back[i]), 0.01f);
        }
    }

    /// <summary>
    /// Angles are not compared one by one here, since a pitch of 120 can just as well be described
    /// as (60, 180, 180). What must hold is that the returned triple rebuilds the same rotation.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 0f)]
    [InlineData(90f, 30f, 40f)]
    [InlineData(-90f, 0f, 60f)]
    [InlineData(270f, 120f, 15f)]
    [InlineData(120f, 0f, 0f)]
    public void EulerAngles_at_and_beyond_gimbal_lock_describe_the_same_rotation(float x, float y, float z)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        Vector3 e = q.eulerAngles;
        Assert.False(float.IsNaN(e.x) || float.IsNaN(e.y) || float.IsNaN(e.z));
        MathAssert.SameRotation(q, Quaternion.Euler(e), 0.05f);
        for (int i = 0; i < 3; i++)
            Assert.InRange(e[i], 0f, 359.9999f);
    }

    /// <summary>
    /// At a pitch of 90, yaw and roll turn about the same line, so only their difference counts.
    /// The roll of 40 is taken off the yaw of 30, which leaves -10, or 350, and a roll of 0.
    /// </summary>
    [Fact]
    public void EulerAngles_at_gimbal_lock_fold_roll_into_yaw()
    {
        Vector3 e = Quaternion.Euler(90, 30, 40).eulerAngles;
        MathAssert.Near(90f, e.x, 0.05f);
        MathAssert.Near(0f, e.z, 0.05f);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(1f, -1f, 2f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(0.2f, 0.3f, -1f, 0f, 0f, 1f)]
    public void LookRotation_points_forward_along_the_view_and_keeps_up_close(float fx, float fy, float fz, float ux, float uy, float uz)
    {
        Vector3 forward = new(fx, fy, fz), up = new(ux, uy, uz);
        Quaternion q = Quaternion.LookRotation(forward, up);
        MathAssert.Near(forward.normalized, q * Vector3.forward);
        Vector3 rotatedUp = q * Vector3.up;
        // The resulting up is at a right angle to forward, so it can only lean towards the
        // requested up, not equal it in general. The cross product below fixes the remaining axis
        // and rules out a mirrored result.
        MathAssert.Near(0f, Vector3.Dot(rotatedUp, forward.normalized));
        Assert.True(Vector3.Dot(rotatedUp, up) >= 0f);
        MathAssert.Near(Vector3.Cross(up, forward).normalized, q * Vector3.right);
    }

    [Fact]
    public void LookRotation_degenerate_inputs()
    {
        // A zero vector has no direction to look along, so the result is the identity.
        Assert.Equal(Quaternion.identity, Quaternion.LookRotation(Vector3.zero));
        // Up parallel to forward: still looks the right way.
        MathAssert.Near(Vector3.up, Quaternion.LookRotation(Vector3.up, Vector3.up) * Vector3.forward);
        MathAssert.Near(Vector3.right, Quaternion.LookRotation(Vector3.right) * Vector3.forward);
        MathAssert.SameRotation(Quaternion.Euler(0, 90, 0), Quaternion.LookRotation(Vector3.right));
    }

    [Fact]
    public void Slerp_and_Lerp_hit_endpoints_and_take_the_short_way()
    {
        Quaternion a = Quaternion.Euler(0, 10, 0), b = Quaternion.Euler(0, 350, 0);
        MathAssert.SameRotation(a, Quaternion.Slerp(a, b, 0f));
        MathAssert.SameRotation(b, Quaternion.Slerp(a, b, 1f));
        // The blend factor is clamped, so 7 acts as 1.
        MathAssert.SameRotation(b, Quaternion.Slerp(a, b, 7f));
        // From 10 to 350 the short way is 20 degrees through 0, so the midpoint is the identity;
        // the long way would end at 180.
        MathAssert.SameRotation(Quaternion.identity, Quaternion.Slerp(a, b, 0.5f));
        MathAssert.SameRotation(Quaternion.identity, Quaternion.Lerp(a, b, 0.5f));
        // -b is the same rotation; the blend must not swing the long way round.
        Quaternion negB = new(-b.x, -b.y, -b.z, -b.w);
        MathAssert.SameRotation(Quaternion.identity, Quaternion.Slerp(a, negB, 0.5f));
        MathAssert.SameRotation(Quaternion.Euler(0, 45, 0), Quaternion.Slerp(Quaternion.identity, Quaternion.Euler(0, 90, 0), 0.5f));
        // The dot product of a quaternion with itself is its squared length, so this shows that
        // Lerp normalizes its result.
        MathAssert.Near(1f, Quaternion.Dot(Quaternion.Lerp(a, b, 0.3f), Quaternion.Lerp(a, b, 0.3f)));
    }

    [Fact]
    public void RotateTowards_steps_by_at_most_the_given_angle()
    {
        Quaternion from = Quaternion.identity, to = Quaternion.Euler(0, 90, 0);
        MathAssert.SameRotation(Quaternion.Euler(0, 30, 0), Quaternion.RotateTowards(from, to, 30f));
        // Only 90 degrees remain, so a step of 200 stops at the target instead of passing it.
        MathAssert.SameRotation(to, Quaternion.RotateTowards(from, to, 200f));
        MathAssert.Near(90f, Quaternion.Angle(from, to));
    }

    [Fact]
    public void FromToRotation_AngleAxis_and_Inverse()
    {
        MathAssert.Near(Vector3.up, Quaternion.FromToRotation(Vector3.right, Vector3.up) * Vector3.right);
        // Opposite vectors leave the turning axis open, so only the rotated vector is checked, not
        // the rotation itself.
        MathAssert.Near(Vector3.left, Quaternion.FromToRotation(Vector3.right, Vector3.left) * Vector3.right);
        MathAssert.Near(new Vector3(0, 0, 2).normalized, Quaternion.FromToRotation(new Vector3(1, 1, 0), new Vector3(0, 0, 2)) * new Vector3(1, 1, 0).normalized);
        Assert.Equal(Quaternion.identity, Quaternion.FromToRotation(Vector3.zero, Vector3.up));

        // The axis is passed in unnormalized, and ToAngleAxis returns it with unit length and the
        // angle in degrees.
        Quaternion q = Quaternion.AngleAxis(37f, new Vector3(1, 2, 3));
        q.ToAngleAxis(out float angle, out Vector3 axis);
        MathAssert.Near(37f, angle, 1e-3f);
        MathAssert.Near(new Vector3(1, 2, 3).normalized, axis);
        MathAssert.SameRotation(Quaternion.identity, q * Quaternion.Inverse(q));
        MathAssert.Near(new Vector3(4, 5, 6), Quaternion.Inverse(q) * (q * new Vector3(4, 5, 6)));
        // A quaternion of zero length cannot be scaled to unit length, and the identity is
        // returned in its place.
        Assert.Equal(Quaternion.identity, Quaternion.Normalize(new Quaternion(0, 0, 0, 0)));
    }
}
