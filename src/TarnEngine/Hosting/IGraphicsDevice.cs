namespace TarnEngine.Hosting;

/// <summary>
/// The drawing seam between the engine and a GPU. The headless host's device records nothing;
/// the desktop device draws through OpenGL. GPU resources are made lazily from CPU-side data.
/// </summary>
public interface IGraphicsDevice
{
    /// <summary>False for the headless device: renderers may skip building draw data.</summary>
    bool IsAvailable { get; }

    void BeginFrame(Color clearColor);
    void EndFrame();

    /// <summary>Saves the last finished frame as PNG. Returns false when the device has no pixels.</summary>
    bool SaveScreenshot(string path);
}
