namespace TarnEngine.Hosting;

/// <summary>
/// The drawing seam between the engine and a GPU. The headless host's device records nothing;
/// the desktop device draws through OpenGL. GPU resources are made lazily from CPU-side data.
/// Positions are screen pixels with the origin at the bottom-left and y up; draw calls are
/// valid between <see cref="BeginFrame"/> and <see cref="EndFrame"/>.
/// </summary>
public interface IGraphicsDevice
{
    /// <summary>False for the headless device: renderers may skip building draw data.</summary>
    bool IsAvailable { get; }

    void BeginFrame(Color clearColor);
    void EndFrame();

    /// <summary>
    /// Draws indexed triangles. <paramref name="uvs"/> and <paramref name="colors"/> have one entry
    /// per position; a null texture draws plain vertex colours.
    /// </summary>
    void DrawTriangles(ITextureSource? texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<Color> colors, ReadOnlySpan<int> indices);

    /// <summary>Draws an axis-aligned rectangle from (x, y) at its bottom-left, the whole texture tinted by the colour.</summary>
    void DrawQuad(ITextureSource? texture, float x, float y, float width, float height, Color color);

    /// <summary>Draws text in the built-in font; (x, y) is the top-left corner of the first line.</summary>
    void DrawText(ReadOnlySpan<char> text, float x, float y, int fontSize, Color color);

    /// <summary>Frees the GPU copy of a texture source; it is made again if the source is drawn later.</summary>
    void ReleaseTexture(ITextureSource texture);

    /// <summary>Saves the last finished frame as PNG. Returns false when the device has no pixels.</summary>
    bool SaveScreenshot(string path);
}
