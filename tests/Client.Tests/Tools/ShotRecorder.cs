/*
 * Stands in for the graphics device so that tests can see which frame asked for which screenshot,
 * while frame and drawing calls do nothing.
 */
using TarnEngine;
using TarnEngine.Hosting;

namespace Client.Tests.Tools;

/// <summary>A headless device that records the screenshots asked of it (and writes an empty file for each).</summary>
internal sealed class ShotRecorder : IGraphicsDevice
{
    public List<(int Frame, string Path)> Shots { get; } = [];

    public bool IsAvailable => false;
    public void BeginFrame(Color clearColor) { }
    public void EndFrame() { }
    public void DrawTriangles(ITextureSource? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color32> colors, ReadOnlySpan<int> indices) { }
    public void DrawQuad(ITextureSource? texture, float x, float y, float width, float height, Color color) { }
    public void DrawText(ReadOnlySpan<char> text, float x, float y, int fontSize, Color color) { }
    public void ReleaseTexture(ITextureSource texture) { }

    public bool SaveScreenshot(string path)
    {
        // Stores the frame number at the time of the request, which lets a test tie a shot to the
        // step that caused it.
        Shots.Add((Time.frameCount, path));
        // The empty file makes the path exist for code that looks for it, though it holds no
        // image.
        File.WriteAllBytes(path, []);
        return true;
    }
}
