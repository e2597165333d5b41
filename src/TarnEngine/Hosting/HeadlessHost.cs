namespace TarnEngine.Hosting;

/// <summary>
/// A host without window or GPU: every frame advances its clock by <see cref="FrameStep"/>, so
/// stepping frames is deterministic and never waits on the wall clock.
/// </summary>
public sealed class HeadlessHost : IEngineHost, IResizableHost
{
    private readonly HeadlessInput input = new();
    private double clock;

    public HeadlessHost(IGlyphRasteriser glyphRasteriser)
    {
        ArgumentNullException.ThrowIfNull(glyphRasteriser);
        GlyphRasteriser = glyphRasteriser;
    }

    public bool IsHeadless => true;

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public float Dpi { get; set; } = 96f;

    public void SetScreenSize(int width, int height, bool fullScreen)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    /// <summary>Seconds each frame advances the clock; 1/60 by default.</summary>
    public float FrameStep { get; set; } = 1f / 60f;

    public double RealtimeSinceStartup => clock;

    public bool CloseRequested { get; private set; }

    public HeadlessInput InjectedInput => input;

    public IInputBackend Input => input;

    public IGraphicsDevice Graphics { get; set; } = new NullGraphicsDevice();

    public IAudioDevice Audio { get; set; } = new NullAudioDevice();

    public IGlyphRasteriser GlyphRasteriser { get; }

    /// <summary>Frames begun so far.</summary>
    public int FramesRun { get; private set; }

    public void RequestClose() => CloseRequested = true;

    public float BeginFrame()
    {
        clock += FrameStep;
        FramesRun++;
        input.BeginFrame();
        return FrameStep;
    }

    public void EndFrame()
    {
    }

    public void Dispose()
    {
    }
}
