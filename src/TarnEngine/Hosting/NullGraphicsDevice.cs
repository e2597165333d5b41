namespace TarnEngine.Hosting;

/// <summary>The headless host's device: draws nothing and has no pixels.</summary>
public sealed class NullGraphicsDevice : IGraphicsDevice
{
    public bool IsAvailable => false;
    public void BeginFrame(Color clearColor) { }
    public void EndFrame() { }
    public bool SaveScreenshot(string path) => false;
}
