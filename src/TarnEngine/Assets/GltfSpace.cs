namespace TarnEngine;

/// <summary>
/// The one place where glTF's frame becomes the engine's. glTF is right-handed (+y up, +z toward the
/// viewer's front of the model); the engine is left-handed with +z forward. The rule is a mirror of z:
/// a point (x, y, z) becomes (x, y, -z), so a node at glTF +z lands at engine -z. Directions mirror the
/// same way; a rotation (x, y, z, w) becomes (-x, -y, z, w); a matrix M becomes S·M·S with
/// S = diag(1, 1, -1); a tangent's handedness w flips. A mirror turns front faces' winding around, so
/// each triangle's second and third index swap. Texture v runs down in glTF and up in the engine: v → 1 - v.
/// glTF's colour factors and vertex colours are linear; the engine shades in gamma space, as images are
/// stored, so they are encoded the way sRGB images are.
/// </summary>
internal static class GltfSpace
{
    public static Vector3 Point(float x, float y, float z) => new(x, y, -z);

    public static Quaternion Rotation(float x, float y, float z, float w) => new(-x, -y, z, w);

    public static Vector4 Tangent(float x, float y, float z, float w) => new(x, y, -z, -w);

    public static Vector2 Uv(float u, float v) => new(u, 1f - v);

    /// <summary>A linear colour in the engine's gamma space (the sRGB curve); alpha stays linear.</summary>
    public static Color Colour(float r, float g, float b, float a) => new(Encode(r), Encode(g), Encode(b), a);

    // The curve's ends stay exact: 0 and 1 (and beyond 1) map to themselves.
    private static float Encode(float linear) =>
        linear <= 0.0031308f ? MathF.Max(0f, linear) * 12.92f : linear >= 1f ? linear : 1.055f * MathF.Pow(linear, 1f / 2.4f) - 0.055f;

    /// <summary>Negating row 2 and column 2 is S·M·S; m22 is negated twice and keeps its sign.</summary>
    public static Matrix4x4 Matrix(Matrix4x4 m)
    {
        for (var c = 0; c < 4; c++)
        {
            if (c != 2)
            {
                m[2, c] = -m[2, c];
                m[c, 2] = -m[c, 2];
            }
        }
        return m;
    }

    /// <summary>Whether component <paramref name="i"/> of a glTF animation value changes sign ("translation" z; "rotation" x and y).</summary>
    public static bool Negated(string path, int i) => path switch
    {
        "translation" => i == 2,
        "rotation" => i is 0 or 1,
        _ => false,
    };

    public static void FlipWinding(int[] triangles)
    {
        for (var i = 0; i + 2 < triangles.Length; i += 3)
            (triangles[i + 1], triangles[i + 2]) = (triangles[i + 2], triangles[i + 1]);
    }
}
