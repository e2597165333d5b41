namespace TarnEngine.Hosting;

/// <summary>
/// What the engine needs from the machine it runs on: a clock, input, a graphics device,
/// an audio device, a glyph rasteriser and the window size. The engine loop calls it on the main thread only.
/// </summary>
public interface IEngineHost : IDisposable
{
    /// <summary>True when no window and no GPU exist (tests, servers, CI smoke runs).</summary>
    bool IsHeadless { get; }

    int ScreenWidth { get; }
    int ScreenHeight { get; }
    float Dpi { get; }

    /// <summary>Seconds since the host started, from its own clock.</summary>
    double RealtimeSinceStartup { get; }

    /// <summary>True once the user asked the window to close.</summary>
    bool CloseRequested { get; }

    IInputBackend Input { get; }
    IGraphicsDevice Graphics { get; }
    IAudioDevice Audio { get; }

    /// <summary>Renders the glyphs of every font the engine makes while this host runs.</summary>
    IGlyphRasteriser GlyphRasteriser { get; }

    /// <summary>Starts a frame: polls window events and input, returns the unscaled delta in seconds.</summary>
    float BeginFrame();

    /// <summary>Ends a frame: presents what was drawn.</summary>
    void EndFrame();
}
