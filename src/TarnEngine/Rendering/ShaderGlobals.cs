namespace TarnEngine.Rendering;

/// <summary>
/// Values every program sees for the uniforms its material and property block leave unset, and the
/// keywords enabled for every shader. <see cref="version"/> changes with every write so programs
/// know when to upload again.
/// </summary>
internal static class ShaderGlobals
{
    private static RenderingState S => EngineWorld.Current.rendering;

    internal static int version => S.globalsVersion;

    internal static int keywordVersion => S.keywordVersion;

    public static void SetFloat(int id, float value)
    {
        var s = S;
        // Writing the value already held changes nothing a program or a kept render depends on.
        if (s.floats.TryGetValue(id, out var v) && v.Equals(value))
            return;
        s.floats[id] = value;
        s.globalsVersion = RenderingState.NextStamp();
    }

    public static void SetVector(int id, Vector4 value)
    {
        var s = S;
        // Writing the value already held changes nothing a program or a kept render depends on.
        if (s.vectors.TryGetValue(id, out var v) && v.Equals(value))
            return;
        s.vectors[id] = value;
        s.globalsVersion = RenderingState.NextStamp();
    }

    public static void SetMatrix(int id, Matrix4x4 value)
    {
        var s = S;
        // Writing the value already held changes nothing a program or a kept render depends on.
        if (s.matrices.TryGetValue(id, out var v) && v.Equals(value))
            return;
        s.matrices[id] = value;
        s.globalsVersion = RenderingState.NextStamp();
    }

    public static void SetTexture(int id, Texture? value)
    {
        var s = S;
        // Writing the value already held changes nothing a program or a kept render depends on.
        if (s.textures.TryGetValue(id, out var v) && ReferenceEquals(v, value))
            return;
        s.textures[id] = value;
        s.globalsVersion = RenderingState.NextStamp();
    }

    public static float GetFloat(int id) => S.floats.TryGetValue(id, out var v) ? v : 0f;
    public static Vector4 GetVector(int id) => S.vectors.TryGetValue(id, out var v) ? v : default;
    public static Matrix4x4 GetMatrix(int id) => S.matrices.TryGetValue(id, out var v) ? v : Matrix4x4.identity;
    public static Texture? GetTexture(int id) => S.textures.TryGetValue(id, out var v) ? v : null;

    public static bool TryGetFloat(int id, out float value) => S.floats.TryGetValue(id, out value);
    public static bool TryGetVector(int id, out Vector4 value) => S.vectors.TryGetValue(id, out value);
    public static bool TryGetMatrix(int id, out Matrix4x4 value) => S.matrices.TryGetValue(id, out value);
    public static bool TryGetTexture(int id, out Texture? value) => S.textures.TryGetValue(id, out value);

    public static void SetKeyword(string keyword, bool enabled)
    {
        var s = S;
        ArgumentNullException.ThrowIfNull(keyword);
        if (enabled ? s.keywords.Add(keyword) : s.keywords.Remove(keyword))
            s.keywordVersion = RenderingState.NextStamp();
    }

    public static bool IsKeywordEnabled(string keyword) => keyword is not null && S.keywords.Contains(keyword);
}
