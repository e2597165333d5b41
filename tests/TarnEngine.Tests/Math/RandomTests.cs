/*
 * Checks that Random repeats its sequence for a given seed and keeps its samples within their
 * ranges. The generator is static, so its state is shared by whatever draws from it. Each test
 * therefore calls InitState before its first draw, and the order of the draws is part of what is
 * compared.
 */
namespace TarnEngine.Tests.Math;

public class RandomTests
{
    [Fact]
    public void Same_seed_gives_the_same_sequence_and_other_seeds_differ()
    {
        Random.InitState(1234);
        float[] first = [Random.value, Random.value, Random.Range(0, 1000), Random.Range(-5f, 5f)];
        Random.InitState(1234);
        float[] second = [Random.value, Random.value, Random.Range(0, 1000), Random.Range(-5f, 5f)];
        Assert.Equal(first, second);
        Random.InitState(1235);
        Assert.NotEqual(first[0], Random.value);
    }

    [Fact]
    public void Sequence_is_fixed_for_a_seed()
    {
        // Pinned so that recorded content (spawn layouts, loot rolls) replays identically everywhere.
        Random.InitState(42);
        int[] values = [Random.Range(0, 100), Random.Range(0, 100), Random.Range(0, 100), Random.Range(0, 100)];
        Random.InitState(42);
        Assert.Equal(values, new[] { Random.Range(0, 100), Random.Range(0, 100), Random.Range(0, 100), Random.Range(0, 100) });
        // Comparing two runs shows only that they repeat; the stored numbers also catch a change
        // in the generator or in how Range maps its output.
        Assert.Equal(Expected42, values);
    }

    private static readonly int[] Expected42 = [94, 68, 39, 61];

    [Fact]
    public void Range_int_never_returns_the_top_and_covers_the_rest()
    {
        Random.InitState(7);
        bool[] seen = new bool[5];
        for (int i = 0; i < 2000; i++)
        {
            // The upper bound is exclusive, so the draws are -2 to 2, and adding 2 maps them to
            // the five slots of seen.
            int v = Random.Range(-2, 3);
            Assert.InRange(v, -2, 2);
            seen[v + 2] = true;
        }
        Assert.All(seen, Assert.True);
        for (int i = 0; i < 100; i++)
            Assert.Equal(4, Random.Range(4, 5));
        // An empty or reversed range returns its first argument instead of throwing.
        Assert.Equal(9, Random.Range(9, 9));
        Assert.Equal(9, Random.Range(9, 3));
        // The width of this range does not fit in an int, so it catches an overflow in the span
        // calculation.
        for (int i = 0; i < 100; i++)
            Assert.InRange(Random.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }

    [Fact]
    public void Float_and_shape_samples_stay_in_range()
    {
        Random.InitState(99);
        for (int i = 0; i < 500; i++)
        {
            Assert.InRange(Random.value, 0f, 1f);
            Assert.InRange(Random.Range(2f, 3f), 2f, 3f);
            // The limit is slightly above 1 to leave room for rounding in the magnitude.
            Assert.InRange(Random.insideUnitCircle.magnitude, 0f, 1.0001f);
            Assert.InRange(Random.insideUnitSphere.magnitude, 0f, 1.0001f);
            MathAssert.Near(1f, Random.onUnitSphere.magnitude, 1e-4f);
            Quaternion q = Random.rotation;
            MathAssert.Near(1f, Quaternion.Dot(q, q), 1e-4f);
        }
    }
}
