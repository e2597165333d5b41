using System.Globalization;
using TarnEngine;
using TarnEngine.Hosting;

namespace Tarn.Launcher;

/// <summary>
/// What the window shows until the client boots: a clear colour, the frame counter and the frame rate.
/// Formats into a reused buffer, so drawing it allocates nothing.
/// </summary>
public sealed class FrameCounterOverlay
{
    public static readonly Color ClearColor = new(0.08f, 0.12f, 0.2f);

    private const float FpsWindowSeconds = 0.5f;
    private const int FontSize = 20;
    private const int Margin = 10;

    private readonly char[] _text = new char[64];
    private float _windowTime;
    private int _windowFrames;
    private float _fps;

    /// <summary>Counts one frame of <paramref name="unscaledDelta"/> seconds towards the frame rate.</summary>
    public void Tick(float unscaledDelta)
    {
        _windowTime += unscaledDelta;
        _windowFrames++;
        if (_windowTime >= FpsWindowSeconds)
        {
            _fps = _windowFrames / _windowTime;
            _windowTime = 0;
            _windowFrames = 0;
        }
    }

    /// <summary>Draws "frame N" and the frame rate at the top-left of a frame of the given height.</summary>
    public void Draw(IGraphicsDevice graphics, int frame, int screenHeight)
    {
        var length = Format(frame, _fps, _text);
        graphics.DrawText(_text.AsSpan(0, length), Margin, screenHeight - Margin, FontSize, Color.white);
    }

    internal static int Format(int frame, float fps, Span<char> into)
    {
        var ok = into.TryWrite(CultureInfo.InvariantCulture, $"frame {frame}   {fps:F1} fps", out var written);
        return ok ? written : 0;
    }
}
