using TarnEngine;
using TarnEngine.Hosting;

namespace Tarn.Benchmarks.UI;

/// <summary>A device that takes every draw and keeps nothing, so a headless frame does the engine's whole drawing work.</summary>
public sealed class DiscardGraphicsDevice : IGraphicsDevice
{
    public int Vertices { get; private set; }

    public bool IsAvailable => true;

    public void BeginFrame(Color clearColor) => Vertices = 0;

    public void EndFrame()
    {
    }

    public void DrawTriangles(ITextureSource? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<Color32> colors, ReadOnlySpan<int> indices) => Vertices += positions.Length;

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
