/*
 * Takes every drawing call and discards it without checking arguments or frame order, so callers
 * need no separate path when there is no GPU.
 */
namespace TarnEngine.Hosting;

/// <summary>The headless host's device: draws nothing and has no pixels.</summary>
public sealed class NullGraphicsDevice : IGraphicsDevice
{
    public bool IsAvailable => false;
    public void BeginFrame(Color clearColor) { }
    public void EndFrame() { }

    public void DrawTriangles(ITextureSource? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<Color> colors, ReadOnlySpan<int> indices) { }

    public void DrawQuad(ITextureSource? texture, float x, float y, float width, float height, Color color) { }
    public void DrawText(ReadOnlySpan<char> text, float x, float y, int fontSize, Color color) { }
    public void ReleaseTexture(ITextureSource texture) { }
    /// <summary>
    /// Writes no file and ignores the path; false tells the caller that no screenshot exists.
    /// </summary>
    public bool SaveScreenshot(string path) => false;
}
