/*
 * Runs the gesture layer on a headless engine and keeps a log of what it raises. The constructor
 * starts the engine, attaches the layer and then subscribes one recorder per event. Tests move
 * fingers through Down and Up, which set the input and then step one frame, and read the outcome
 * from Events or Names in the order raised. Disposing shuts the engine down and must happen before
 * another rig starts.
 */
using Tarn.Platform.Gestures;
using TarnEngine;
using TarnEngine.Hosting;

namespace Platform.Tests;

/// <summary>A headless engine at 60 frames a second on a 1200 × 600 screen, with every gesture event recorded by name.</summary>
internal sealed class GestureRig : IDisposable
{
    private sealed class NoGlyphs : IGlyphRasteriser
    {
        public bool Rasterise(byte[] fontFile, int pixelSize, ReadOnlySpan<int> codepoints, Span<RasterGlyph> glyphs) => false;
    }

    public GestureRig()
    {
        Host = new HeadlessHost(new NoGlyphs()) { ScreenWidth = 1200, ScreenHeight = 600 };
        Engine = Engine.Start(Host);
        TouchGestures.Attach();
        Listen("TouchStart", TouchGestures.OnTouchStart);
        Listen("TouchUp", TouchGestures.OnTouchUp);
        Listen("SimpleTap", TouchGestures.OnSimpleTap);
        Listen("LongTapStart", TouchGestures.OnLongTapStart);
        Listen("DragStart", TouchGestures.OnDragStart);
        Listen("Drag", TouchGestures.OnDrag);
        Listen("DragEnd", TouchGestures.OnDragEnd);
        Listen("SwipeStart", TouchGestures.OnSwipeStart);
        Listen("Swipe", TouchGestures.OnSwipe);
        Listen("SwipeEnd", TouchGestures.OnSwipeEnd);
        Listen("PinchIn", TouchGestures.OnPinchIn);
        Listen("PinchOut", TouchGestures.OnPinchOut);
        Listen("PinchEnd", TouchGestures.OnPinchEnd);
    }

    public HeadlessHost Host { get; }
    public Engine Engine { get; }
    public HeadlessInput Fingers => Host.InjectedInput;
    public List<(string Name, Gesture Gesture)> Events { get; } = [];

    public IEnumerable<string> Names => Events.Select(e => e.Name);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            Engine.Step();
    }

    /// <summary>
    /// Presses a finger that is up and moves one that is already down. To change two fingers in the
    /// same frame, set them through Fingers and call Step once.
    /// </summary>
    public void Down(int finger, float x, float y)
    {
        Fingers.SetPointer(finger, new Vector2(x, y));
        Step();
    }

    public void Up(int finger)
    {
        Fingers.ReleasePointer(finger);
        Step();
    }

    /// <summary>
    /// Stores a clone, so an entry keeps the values it had when raised even if the gesture object
    /// changes later.
    /// </summary>
    private void Listen(string name, GestureEvent e) => e.AddListener(g => Events.Add((name, g.Clone())));

    public void Dispose()
    {
        Engine.Shutdown();
    }
}
