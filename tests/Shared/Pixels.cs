using TarnEngine;
using TarnEngine.Rendering;

namespace Tarn.Tests.Shared;

/// <summary>What render tests read back from a render texture, and how they compare a colour with the one they expect.</summary>
internal static class Pixels
{
    /// <summary>The pixel at (<paramref name="x"/>, <paramref name="y"/>), counted from the bottom left.</summary>
    public static Color32 Read(RenderTexture rt, int x, int y) => Readback(rt).GetPixel32(x, y);

    /// <summary>Every pixel, bottom row first.</summary>
    public static Color32[] ReadAll(RenderTexture rt) => Readback(rt).GetPixels32();

    /// <summary>Fails unless red, green and blue each lie within <paramref name="tolerance"/> of the expected; alpha is not compared.</summary>
    public static void AssertNear(Color32 expected, Color32 actual, string what, int tolerance)
    {
        var close = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance &&
            Math.Abs(expected.b - actual.b) <= tolerance;
        Assert.True(close, $"{what}: got {actual}, expected {expected}");
    }

    // The target is read through a texture while it is the active one; whatever was active before is put back.
    private static Texture2D Readback(RenderTexture rt)
    {
        var texture = new Texture2D(rt.width, rt.height);
        var previous = RenderTexture.active;
        RenderTexture.active = rt;
        texture.ReadPixels(new Rect(0, 0, rt.width, rt.height), 0, 0);
        RenderTexture.active = previous;
        return texture;
    }
}
