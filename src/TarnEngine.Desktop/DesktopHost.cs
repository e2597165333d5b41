using System.Diagnostics;
using Raylib_cs;
using TarnEngine.Hosting;

namespace TarnEngine.Desktop;

/// <summary>
/// The engine in a raylib window: GL drawing, mouse and keyboard input, and the machine's sound
/// device and accelerometer when it has them. raylib keeps one window per process, so only one host may be open at a time.
/// </summary>
public sealed class DesktopHost : IEngineHost, IResizableHost
{
    private const float BaseDpi = 96f;
    private static int s_open;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly DesktopInput _input = new() { Accelerometer = IioAccelerometer.OpenDefault() };
    private readonly DesktopGraphicsDevice _graphics;
    private readonly IAudioDevice _audio;
    private readonly FramePacing _pacing;
    private double _lastFrameStart;
    private bool _disposed;

    public DesktopHost(DesktopHostOptions options, IGlyphRasteriser glyphRasteriser)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(glyphRasteriser);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.Width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.Height, 1);
        ArgumentOutOfRangeException.ThrowIfNegative(options.TargetFps);
        if (Interlocked.Exchange(ref s_open, 1) != 0)
        {
            throw new InvalidOperationException("A desktop window is already open in this process.");
        }

        try
        {
            if (X11Display.Problem() is { } noDisplay)
                throw new InvalidOperationException(noDisplay);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = ConfigFlags.ResizableWindow;
            if (options.VSync)
            {
                flags |= ConfigFlags.VSyncHint;
            }

            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(options.Width, options.Height, options.Title);
            if (!Raylib.IsWindowReady())
            {
                throw new InvalidOperationException(
                    "Could not open a window (is a display available? set DISPLAY or run under xvfb-run).");
            }
        }
        catch
        {
            Volatile.Write(ref s_open, 0);
            throw;
        }

        // ESC belongs to the game (closing dialogs), not to the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.TargetFps);
        _pacing = new FramePacing(options.TargetFps, options.FollowTargetFrameRate);
        GlyphRasteriser = glyphRasteriser;
        _graphics = new DesktopGraphicsDevice();
        _audio = options.OpenAudio ? DesktopAudioDevice.Open() : new NullAudioDevice();
    }

    public bool IsHeadless => false;
    public int ScreenWidth => Raylib.GetScreenWidth();
    public int ScreenHeight => Raylib.GetScreenHeight();
    public float Dpi => BaseDpi * Raylib.GetWindowScaleDPI().X;
    public double RealtimeSinceStartup => _clock.Elapsed.TotalSeconds;
    public bool CloseRequested => Raylib.WindowShouldClose();
    public IInputBackend Input => _input;
    public IGraphicsDevice Graphics => _graphics;
    public IAudioDevice Audio => _audio;
    public IGlyphRasteriser GlyphRasteriser { get; }

    public float BeginFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_pacing.Next(Application.targetFrameRate) is { } fps)
        {
            Raylib.SetTargetFPS(fps);
        }

        var now = _clock.Elapsed.TotalSeconds;
        var delta = (float)(now - _lastFrameStart);
        _lastFrameStart = now;
        _input.Poll(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        return delta;
    }

    public void EndFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _graphics.Present();
    }

    /// <summary>
    /// Gives the window a new size; full screen takes that size as its mode. The size the engine reads
    /// changes once the window system has answered, at the latest after the next frame's events.
    /// </summary>
    public void SetScreenSize(int width, int height, bool fullScreen)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        var isFullScreen = Raylib.IsWindowFullscreen();
        if (isFullScreen && !fullScreen)
        {
            // Leave full screen first so the size applies to the window, not to the monitor's mode.
            Raylib.ToggleFullscreen();
        }

        Raylib.SetWindowSize(width, height);
        if (fullScreen && !isFullScreen)
        {
            Raylib.ToggleFullscreen();
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _input.Accelerometer?.Dispose();
        _graphics.Dispose();
        (_audio as IDisposable)?.Dispose();
        Raylib.CloseWindow();
        Volatile.Write(ref s_open, 0);
    }
}
