namespace TarnEngine.Rendering;

/// <summary>One engine's drawing state: its live renderers, global shader values and keywords, screenshot requests.</summary>
internal sealed class RenderingState
{
    // Programs and materials outlive an engine (built-in shaders are shared), so the version stamps they
    // remember come from one process-wide sequence: a new engine's first write never repeats an old stamp.
    private static int stamps;

    internal readonly List<Renderer> renderers = [];
    internal readonly Dictionary<int, float> floats = [];
    internal readonly Dictionary<int, Vector4> vectors = [];
    internal readonly Dictionary<int, Matrix4x4> matrices = [];
    internal readonly Dictionary<int, Texture?> textures = [];
    internal readonly HashSet<string> keywords = new(StringComparer.Ordinal);
    internal readonly List<string> screenshots = [];
    internal int globalsVersion = NextStamp();
    internal int keywordVersion = NextStamp();

    internal static int NextStamp() => Interlocked.Increment(ref stamps);
}
