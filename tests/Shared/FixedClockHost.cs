using TarnEngine.Desktop;
using TarnEngine.Hosting;

namespace Tarn.Tests.Shared;

/// <summary>
/// A test window whose clock advances a fixed step each frame, as the headless host's does: what a
/// window test sees then depends on the frames it steps, not on how long a software-GL frame took on
/// a busy machine (a turning stage, a day-night cycle, a tween).
/// </summary>
public sealed class FixedClockHost(DesktopHost window, float frameStep = 1f / 60f) : IEngineHost, IResizableHost
{
    private double clock;

    /// <summary>The real window under the fixed clock.</summary>
    public DesktopHost Window => window;

    public float FrameStep => frameStep;

    public bool IsHeadless => window.IsHeadless;
    public int ScreenWidth => window.ScreenWidth;
    public int ScreenHeight => window.ScreenHeight;
    public float Dpi => window.Dpi;
    public double RealtimeSinceStartup => clock;
    public bool CloseRequested => window.CloseRequested;
    public IInputBackend Input => window.Input;
    public IGraphicsDevice Graphics => window.Graphics;
    public IAudioDevice Audio => window.Audio;
    public IGlyphRasteriser GlyphRasteriser => window.GlyphRasteriser;

    public float BeginFrame()
    {
        window.BeginFrame();
        clock += frameStep;
        return frameStep;
    }

    public void EndFrame() => window.EndFrame();

    public void SetScreenSize(int width, int height, bool fullScreen) => window.SetScreenSize(width, height, fullScreen);

    public void Dispose() => window.Dispose();
}
