namespace TarnEngine.Hosting;

/// <summary>
/// CPU-side pixels that a graphics device turns into a GPU texture on first use and uploads
/// again whenever <see cref="Version"/> changes.
/// </summary>
public interface ITextureSource
{
    int Width { get; }
    int Height { get; }

    /// <summary>
    /// Width * Height * 4 bytes, RGBA, rows from the bottom up: row 0 is v = 0, matching the
    /// engine's bottom-left uv origin.
    /// </summary>
    ReadOnlySpan<byte> Rgba32Pixels { get; }

    /// <summary>Changes whenever the pixels or the size change.</summary>
    int Version { get; }
}
