/*
 * Pins the results of the Mathf helpers for wrapping, interpolation, damping, rounding and powers
 * of two, with most weight on edge inputs. The tests share no state and can run in any order;
 * SmoothDamp is the one helper here that carries state between calls, through its ref velocity.
 */
namespace TarnEngine.Tests.Math;

public class MathfTests
{
    /// <summary>
    /// Results lie from 0 up to but not including length: -1 in a length of 3 gives 2, and exact
    /// multiples give 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 3f, 2f)]
    [InlineData(-3f, 3f, 0f)]
    [InlineData(7f, 3f, 1f)]
    [InlineData(-0.5f, 360f, 359.5f)]
    [InlineData(720f, 360f, 0f)]
    public void Repeat_wraps_negative_values_from_the_top(float t, float length, float expected) =>
        MathAssert.Near(expected, Mathf.Repeat(t, length));

    /// <summary>
    /// Results lie above -180 and up to 180, so a half turn stays +180 while 181 becomes -179.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 181f, -179f)]
    [InlineData(-720f, 90f, 90f)]
    [InlineData(45f, 45f, 0f)]
    public void DeltaAngle_takes_the_short_way(float current, float target, float expected) =>
        MathAssert.Near(expected, Mathf.DeltaAngle(current, target));

    [Fact]
    public void Interpolation_edge_cases()
    {
        // A range of zero width gives 0 for whatever value is asked, instead of dividing by zero.
        Assert.Equal(0f, Mathf.InverseLerp(5f, 5f, 5f));
        Assert.Equal(0f, Mathf.InverseLerp(5f, 5f, 100f));
        Assert.Equal(0.25f, Mathf.InverseLerp(10f, 2f, 8f));
        Assert.Equal(1f, Mathf.InverseLerp(0f, 1f, 3f));
        Assert.Equal(2f, Mathf.Lerp(0f, 2f, 5f));
        Assert.Equal(10f, Mathf.LerpUnclamped(0f, 2f, 5f));
        // The blend may come out as 360 rather than 0, so the remainder folds both to the same
        // number.
        MathAssert.Near(0f, Mathf.LerpAngle(350f, 10f, 0.5f) % 360f);
        Assert.Equal(0.5f, Mathf.SmoothStep(0f, 1f, 0.5f));
        Assert.Equal(1f, Mathf.SmoothStep(0f, 1f, 2f));
        Assert.Equal(3f, Mathf.MoveTowards(1f, 3f, 5f));
        Assert.Equal(2f, Mathf.MoveTowards(1f, 3f, 1f));
        // The short way from 5 to 340 is -25, so a step of 10 ends at -5; the result is not
        // wrapped to 355.
        MathAssert.Near(-5f, Mathf.MoveTowardsAngle(5f, 340f, 10f));
        MathAssert.Near(1f, Mathf.PingPong(3f, 2f));
        MathAssert.Near(0.5f, Mathf.PingPong(-0.5f, 2f));
    }

    [Fact]
    public void SmoothDamp_approaches_without_overshoot()
    {
        float value = 0f, velocity = 0f;
        for (int i = 0; i < 200; i++)
        {
            value = Mathf.SmoothDamp(value, 10f, ref velocity, 0.3f, Mathf.Infinity, 1f / 30f);
            Assert.InRange(value, 0f, 10f);
        }
        MathAssert.Near(10f, value, 1e-3f);

        // The speed cap of 2 over 0.1 seconds allows a step of at most 0.2. The velocity must be
        // reset first, or the earlier run would leak in.
        float capped = 0f;
        velocity = 0f;
        capped = Mathf.SmoothDamp(capped, 100f, ref velocity, 1f, 2f, 0.1f);
        Assert.InRange(capped, 0f, 0.2001f);
    }

    [Fact]
    public void Numeric_helpers()
    {
        Assert.True(Mathf.Approximately(1f, 1f + 1e-7f));
        // The tolerance grows with the size of the values: 0.5 is close enough at a million, while
        // 0.001 is too far at 1.
        Assert.True(Mathf.Approximately(1e6f, 1e6f + 0.5f));
        Assert.False(Mathf.Approximately(1f, 1.001f));
        Assert.True(Mathf.Approximately(0f, 0f));
        Assert.Equal(1f, Mathf.Sign(0f));
        Assert.Equal(-1f, Mathf.Sign(-0.1f));
        // Ties go to the even neighbour, so 2.5 gives 2 and 3.5 gives 4.
        Assert.Equal(2, Mathf.RoundToInt(2.5f));
        Assert.Equal(4, Mathf.RoundToInt(3.5f));
        Assert.Equal(-3, Mathf.FloorToInt(-2.5f));
        Assert.Equal(-2, Mathf.CeilToInt(-2.5f));
        Assert.Equal(0f, Mathf.Min(Array.Empty<float>()));
        Assert.Equal(-1f, Mathf.Min(3f, -1f, 2f));
        Assert.Equal(3, Mathf.Max(3, -1, 2));
        Assert.Equal(5, Mathf.Clamp(9, 0, 5));
        Assert.Equal(0f, Mathf.Clamp01(-2f));
    }

    /// <summary>
    /// 6 lies midway between 4 and 8 and goes up, 5 goes down to 4, and zero or negative input
    /// gives 1.
    /// </summary>
    [Theory]
    [InlineData(0, false, 1, 1)]
    [InlineData(1, true, 1, 1)]
    [InlineData(3, false, 4, 4)]
    [InlineData(6, false, 8, 8)]
    [InlineData(5, false, 8, 4)]
    [InlineData(1024, true, 1024, 1024)]
    [InlineData(1025, false, 2048, 1024)]
    [InlineData(-8, false, 1, 1)]
    public void Powers_of_two(int value, bool isPower, int next, int closest)
    {
        Assert.Equal(isPower, Mathf.IsPowerOfTwo(value));
        Assert.Equal(next, Mathf.NextPowerOfTwo(value));
        Assert.Equal(closest, Mathf.ClosestPowerOfTwo(value));
    }
}
