namespace TarnEngine.Rendering;

/// <summary>
/// Values every program sees for the uniforms its material and property block leave unset, and the
/// keywords enabled for every shader. <see cref="version"/> changes with every write so programs
/// know when to upload again.
/// </summary>
internal static class ShaderGlobals
{
    private static readonly Dictionary<int, float> Floats = [];
    private static readonly Dictionary<int, Vector4> Vectors = [];
    private static readonly Dictionary<int, Matrix4x4> Matrices = [];
    private static readonly Dictionary<int, Texture?> Textures = [];
    private static readonly HashSet<string> Keywords = new(StringComparer.Ordinal);

    internal static int version { get; private set; }

    internal static int keywordVersion { get; private set; }

    public static void SetFloat(int id, float value)
    {
        Floats[id] = value;
        version++;
    }

    public static void SetVector(int id, Vector4 value)
    {
        Vectors[id] = value;
        version++;
    }

    public static void SetMatrix(int id, Matrix4x4 value)
    {
        Matrices[id] = value;
        version++;
    }

    public static void SetTexture(int id, Texture? value)
    {
        Textures[id] = value;
        version++;
    }

    public static float GetFloat(int id) => Floats.TryGetValue(id, out var v) ? v : 0f;
    public static Vector4 GetVector(int id) => Vectors.TryGetValue(id, out var v) ? v : default;
    public static Matrix4x4 GetMatrix(int id) => Matrices.TryGetValue(id, out var v) ? v : Matrix4x4.identity;
    public static Texture? GetTexture(int id) => Textures.TryGetValue(id, out var v) ? v : null;

    public static bool TryGetFloat(int id, out float value) => Floats.TryGetValue(id, out value);
    public static bool TryGetVector(int id, out Vector4 value) => Vectors.TryGetValue(id, out value);
    public static bool TryGetMatrix(int id, out Matrix4x4 value) => Matrices.TryGetValue(id, out value);
    public static bool TryGetTexture(int id, out Texture? value) => Textures.TryGetValue(id, out value);

    public static void SetKeyword(string keyword, bool enabled)
    {
        ArgumentNullException.ThrowIfNull(keyword);
        if (enabled ? Keywords.Add(keyword) : Keywords.Remove(keyword))
            keywordVersion++;
    }

    public static bool IsKeywordEnabled(string keyword) => keyword is not null && Keywords.Contains(keyword);

    /// <summary>Forgets every value and keyword (a new engine starts without them).</summary>
    internal static void Reset()
    {
        Floats.Clear();
        Vectors.Clear();
        Matrices.Clear();
        Textures.Clear();
        Keywords.Clear();
        version++;
        keywordVersion++;
    }
}
