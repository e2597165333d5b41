/*
 * Gives the math tests assertions that allow for float rounding, with a failure message that shows
 * both values.
 */
namespace TarnEngine.Tests.Math;

internal static class MathAssert
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        if (Vector3.Distance(expected, actual) > tolerance)
            Assert.Fail($"Expected {expected.ToString("F5")}, got {actual.ToString("F5")}");
    }

    public static void Near(float expected, float actual, float tolerance = 1e-4f)
    {
        // The test is written as a negated <= because a NaN difference makes the comparison false,
        // so NaN fails here; a plain > would let it pass.
        if (!(MathF.Abs(expected - actual) <= tolerance))
            Assert.Fail($"Expected {expected}, got {actual}");
    }

    /// <summary>Same rotation: q and -q both pass.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float toleranceDegrees = 0.01f)
    {
        float angle = Quaternion.Angle(expected, actual);
        if (angle > toleranceDegrees)
            Assert.Fail($"Expected {expected}, got {actual} ({angle} degrees apart)");
    }

    /// <summary>
    /// Compares element by element as [row, column] and fails at the first one outside the
    /// tolerance, so the message names one cell even if several differ.
    /// </summary>
    public static void Near(Matrix4x4 expected, Matrix4x4 actual, float tolerance = 1e-4f)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                if (MathF.Abs(expected[r, c] - actual[r, c]) > tolerance)
                    Assert.Fail($"[{r},{c}] expected {expected[r, c]}, got {actual[r, c]}\n{actual}");
    }
}
