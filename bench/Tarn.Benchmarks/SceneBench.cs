using System.Diagnostics;
using TarnEngine;
using TarnEngine.Desktop;
using TarnEngine.Fonts;
using TarnEngine.Rendering;
using EngineCamera = TarnEngine.Rendering.Camera;
using Color = TarnEngine.Color;

namespace Tarn.Benchmarks;

/// <summary>The window, camera and frame timing the 3D scene benchmarks share.</summary>
internal static class SceneBench
{
    public const int Width = 1280;
    public const int Height = 720;

    /// <summary>A 1280×720 window that neither waits for vsync nor caps the frame rate, without audio.</summary>
    public static DesktopHost OpenWindow(string title) =>
        new(new DesktopHostOptions { Width = Width, Height = Height, Title = title, VSync = false, TargetFps = 0, OpenAudio = false }, new RaylibGlyphRasteriser());

    /// <summary>A camera at <paramref name="position"/> that clears to black.</summary>
    public static EngineCamera AddCamera(Vector3 position)
    {
        var so = new SceneObject("camera");
        so.transform.position = position;
        var camera = so.AddComponent<EngineCamera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = Color.black;
        return camera;
    }

    /// <summary>
    /// Mean milliseconds per engine frame over <paramref name="frames"/> after <paramref name="warmup"/>,
    /// and the main thread's managed bytes per timed frame; <paramref name="beforeStep"/> gets the frame's index.
    /// </summary>
    public static double Time(Engine engine, int frames, int warmup, Action<int>? beforeStep, out double bytesPerFrame)
    {
        for (var i = 0; i < warmup; i++)
        {
            beforeStep?.Invoke(i);
            engine.Step();
        }
        var start = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            beforeStep?.Invoke(i);
            engine.Step();
        }
        watch.Stop();
        bytesPerFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - start) / frames;
        return watch.Elapsed.TotalMilliseconds / frames;
    }
}
