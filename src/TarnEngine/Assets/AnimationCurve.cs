/*
 * Turns a time into a value from a private array of keys. The constructor, the keys setter and
 * AddKey keep that array in time order, which the end checks and binary search in Evaluate rely
 * on. Evaluate folds an outside time back into range if that side loops, then holds the end
 * values, then blends the two neighbouring keys.
 */
namespace TarnEngine;

/// <summary>Keys sorted by time, evaluated as cubic Hermite segments; constant before the first and after the last key.</summary>
public class AnimationCurve
{
    private Keyframe[] keyframes;

    public AnimationCurve(params Keyframe[] keys)
    {
        keyframes = Sorted(keys ?? []);
    }

    public Keyframe[] keys
    {
        // Hands out a copy, so replacing an element changes the curve only once the array is
        // assigned back.
        get => (Keyframe[])keyframes.Clone();
        set => keyframes = Sorted(value ?? []);
    }

    public int length => keyframes.Length;

    public Keyframe this[int index] => keyframes[index];

    public WrapMode preWrapMode { get; set; } = WrapMode.ClampForever;
    public WrapMode postWrapMode { get; set; } = WrapMode.ClampForever;

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Inserts a key; returns its index, or -1 when a key already has that time.</summary>
    public int AddKey(Keyframe key)
    {
        var i = 0;
        while (i < keyframes.Length && keyframes[i].time < key.time)
            i++;
        if (i < keyframes.Length && keyframes[i].time == key.time)
            return -1;
        var list = new List<Keyframe>(keyframes);
        list.Insert(i, key);
        keyframes = [.. list];
        return i;
    }

    public float Evaluate(float time)
    {
        var k = keyframes;
        if (k.Length == 0)
            return 0f;
        if (k.Length == 1)
            return k[0].value;
        var first = k[0].time;
        var last = k[^1].time;
        var span = last - first;
        // With all keys at one time the span is 0, and the remainder in Wrap would be NaN.
        if (span > 0f)
        {
            if (time > last && postWrapMode is WrapMode.Loop or WrapMode.PingPong)
                time = Wrap(time, first, span, postWrapMode);
            else if (time < first && preWrapMode is WrapMode.Loop or WrapMode.PingPong)
                time = Wrap(time, first, span, preWrapMode);
        }
        if (time <= first)
            return k[0].value;
        if (time >= last)
            return k[^1].value;

        // Binary search for the segment [lo, lo + 1] that holds the time.
        int lo = 0, hi = k.Length - 1;
        // Holds k[lo].time <= time < k[hi].time throughout, so dt below is above zero even when
        // keys share a time.
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (k[mid].time <= time)
                lo = mid;
            else
                hi = mid;
        }
        var a = k[lo];
        var b = k[hi];
        var dt = b.time - a.time;
        // An infinite tangent on either side holds the left value; the sum below would not stay
        // finite.
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent))
            return a.value; // stepped key
        var t = (time - a.time) / dt;
        var t2 = t * t;
        var t3 = t2 * t;
        var h00 = (2f * t3) - (3f * t2) + 1f;
        var h10 = t3 - (2f * t2) + t;
        var h01 = (-2f * t3) + (3f * t2);
        var h11 = t3 - t2;
        // Tangents are slopes per unit of time, so dt scales them to t. Linear(0, 0, 2, 10) at
        // time 1 has slope 5 and t 0.5: 0 + 1.25 + 5 - 1.25 = 5.
        return (h00 * a.value) + (h10 * dt * a.outTangent) + (h01 * b.value) + (h11 * dt * b.inTangent);
    }

    /// <summary>An independent copy with the same keys and wrap modes; null for null.</summary>
    public static AnimationCurve? Copy(AnimationCurve? source) =>
        source is null ? null : new AnimationCurve(source.keyframes) { preWrapMode = source.preWrapMode, postWrapMode = source.postWrapMode };

    /// <summary>Two keys joined by straight tangents.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        // Equal times would divide by zero, so the slope falls back to 0.
        var slope = timeEnd == timeStart ? 0f : (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    /// <summary>
    /// Keys without tangents are flat, which gives the slow start and end: a quarter of the way in
    /// time covers about 0.156 of the value change.
    /// </summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd) =>
        new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    private static float Wrap(float time, float first, float span, WrapMode mode)
    {
        var local = (time - first) % span;
        // The remainder keeps the sign of the time: with first 0 and span 2, time -0.5 gives -0.5,
        // moved up to 1.5.
        if (local < 0f)
            local += span;
        if (mode == WrapMode.PingPong)
        {
            var cycle = (int)MathF.Floor((time - first) / span);
            // Odd cycles run backwards: with first 0 and span 2, time 2.5 is in cycle 1, so 0.5
            // becomes 1.5. Floor and the bit test also work for negative cycles.
            if ((cycle & 1) != 0)
                local = span - local;
        }
        return first + local;
    }

    private static Keyframe[] Sorted(Keyframe[] keys)
    {
        // Sorting a copy leaves the caller's array in its own order. Keys with equal times are all
        // kept, in no guaranteed order.
        var copy = (Keyframe[])keys.Clone();
        Array.Sort(copy, static (a, b) => a.time.CompareTo(b.time));
        return copy;
    }
}
