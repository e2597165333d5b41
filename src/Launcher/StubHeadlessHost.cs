/*
 * Provides an engine host with no window, a fixed screen size, null graphics and audio devices and
 * no input, acting as its own input backend.
 */
using TarnEngine;
using TarnEngine.Hosting;

namespace Tarn.Launcher;

internal sealed class StubHeadlessHost(int width, int height) : IEngineHost, IInputBackend
{
    public bool IsHeadless => true;
    public int ScreenWidth => width;
    public int ScreenHeight => height;
    public float Dpi => 96;
    public double RealtimeSinceStartup { get; private set; }
    public bool CloseRequested => false;
    public IInputBackend Input => this;
    public IGraphicsDevice Graphics { get; } = new NullGraphicsDevice();
    public IAudioDevice Audio { get; } = new NullAudioDevice();
    public int PointerCount => 0;
    public Vector2 ScrollDelta => default;
    public ReadOnlySpan<char> TypedText => default;
    /// <summary>
    /// PointerCount is 0, so no index is valid.
    /// </summary>
    public PointerSample GetPointer(int index) => throw new ArgumentOutOfRangeException(nameof(index));
    public bool IsKeyDown(int keyCode) => false;
    public bool IsMouseButtonDown(int button) => false;

    public float BeginFrame()
    {
        // Time advances by a fixed step however long a frame really took, so 60 calls make one
        // second.
        RealtimeSinceStartup += 1 / 60.0;
        return 1 / 60f;
    }

    public void EndFrame() { }
    public void Dispose() { }
}
