/*
 * Blends the two keys around t's position; t at or beyond either end returns that end key
 * unblended.
 */
namespace TarnEngine.Rendering;

/// <summary>Colour gradients stored as keys spread evenly over 0..1.</summary>
internal static class ColorKeys
{
    public static Color Evaluate(Color[] keys, float t)
    {
        if (keys.Length == 0)
            return Color.white;
        if (keys.Length == 1 || t <= 0f)
            return keys[0];
        if (t >= 1f)
            return keys[^1];
        // Four keys and t = 0.5 give x = 1.5: halfway between keys 1 and 2.
        var x = t * (keys.Length - 1);
        var i = (int)x;
        return Color.Lerp(keys[i], keys[i + 1], x - i);
    }
}
