namespace TarnEngine;

/// <summary>
/// The current engine's random source: xorshift128, so a seed gives the same sequence on every machine.
/// Main thread only.
/// </summary>
public static class Random
{
    /// <summary>Restarts the current engine's sequence from seed.</summary>
    public static void InitState(int seed) => EngineWorld.Current.State<RandomState>().Seed(seed);

    private static uint NextUInt()
    {
        var r = EngineWorld.Current.State<RandomState>();
        uint t = r.x ^ (r.x << 11);
        r.x = r.y;
        r.y = r.z;
        r.z = r.w;
        r.w = r.w ^ (r.w >> 19) ^ t ^ (t >> 8);
        return r.w;
    }

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float value => (NextUInt() & 0x7FFFFFu) * (1f / 0x7FFFFF);

    /// <summary>Uniform in [min, max), or min when max &lt;= min.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
            return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        return (int)(minInclusive + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>Uniform in [min, max], both ends included.</summary>
    public static float Range(float minInclusive, float maxInclusive) => minInclusive + (maxInclusive - minInclusive) * value;

    /// <summary>Uniform over the disc of radius 1.</summary>
    public static Vector2 insideUnitCircle
    {
        get
        {
            float angle = value * (2f * MathF.PI);
            float radius = MathF.Sqrt(value);
            return new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
        }
    }

    /// <summary>Uniform over the surface of the unit sphere.</summary>
    public static Vector3 onUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f);
            float angle = value * (2f * MathF.PI);
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, z);
        }
    }

    /// <summary>Uniform over the ball of radius 1.</summary>
    public static Vector3 insideUnitSphere => onUnitSphere * MathF.Cbrt(value);

    /// <summary>A uniformly distributed rotation.</summary>
    public static Quaternion rotation
    {
        get
        {
            float u1 = value, u2 = value * (2f * MathF.PI), u3 = value * (2f * MathF.PI);
            float a = MathF.Sqrt(1f - u1), b = MathF.Sqrt(u1);
            return new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3));
        }
    }
}
