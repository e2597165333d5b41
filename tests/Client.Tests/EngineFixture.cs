using Quarnel;
using Tarn.Platform.Tweening;
using TarnEngine;
using TarnEngine.Fonts;
using TarnEngine.Hosting;

namespace Client.Tests;

/// <summary>A headless engine stepped frame by frame (1/60 s each), with a client world of its own.</summary>
public sealed class EngineFixture : IDisposable
{
    public EngineFixture()
    {
        Tweens.Clear();
        World = ClientWorld.Create();
        Engine = Engine.Start(new HeadlessHost(new RaylibGlyphRasteriser()));
    }

    public Engine Engine { get; }

    public ClientWorld World { get; }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Engine.Step();
    }

    public void Dispose()
    {
        Tweens.Clear();
        Engine.Shutdown();
        World.Dispose();
    }
}
