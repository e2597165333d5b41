namespace TarnEngine;

/// <summary>One engine's xorshift128 state, seeded from the clock when the engine first draws a number.</summary>
internal sealed class RandomState
{
    internal uint x, y, z, w;

    public RandomState() => Seed(Environment.TickCount);

    internal void Seed(int seed)
    {
        // Spread the seed over the four words; the multiplier keeps the state from ever being all zero.
        x = (uint)seed;
        y = x * 1812433253u + 1u;
        z = y * 1812433253u + 1u;
        w = z * 1812433253u + 1u;
    }
}
