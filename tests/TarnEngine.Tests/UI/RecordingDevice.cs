/*
 * Records the texture and the vertex and index counts of DrawTriangles calls in Draws, which
 * BeginFrame empties, so the list holds the calls since the latest frame began; quads and text are
 * not recorded.
 */
using TarnEngine.Hosting;

namespace TarnEngine.Tests.UI;

/// <summary>A device that keeps what each draw call was given.</summary>
internal sealed class RecordingDevice : IGraphicsDevice
{
    public readonly List<(ITextureSource? Texture, int Vertices, int Indices)> Draws = [];

    public bool IsAvailable => true;

    public void BeginFrame(Color clearColor) => Draws.Clear();

    public void EndFrame()
    {
    }

    /// <summary>
    /// Only the lengths are kept: a span cannot be stored in a list.
    /// </summary>
    public void DrawTriangles(ITextureSource? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<Color> colors, ReadOnlySpan<int> indices) => Draws.Add((texture, positions.Length, indices.Length));

    public void DrawQuad(ITextureSource? texture, float x, float y, float width, float height, Color color)
    {
    }

    public void DrawText(ReadOnlySpan<char> text, float x, float y, int fontSize, Color color)
    {
    }

    public void ReleaseTexture(ITextureSource texture)
    {
    }

    public bool SaveScreenshot(string path) => false;
}
