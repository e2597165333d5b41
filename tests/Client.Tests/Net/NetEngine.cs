/*
 * Starts and steps a headless engine for one test and puts back the settings it changes. The
 * constructor sets the data folder and log hook before the engine starts, then runs one frame;
 * Dispose shuts the engine down before it removes the hook and deletes the folder. Between the
 * two, tests advance time through Step and StepUntil.
 */
using Tarn.Tests.Shared;
using Quarnel;
using TarnEngine;
using TarnEngine.Fonts;
using TarnEngine.Hosting;

namespace Tarn.Client.Tests.Net;

/// <summary>A headless engine with its own data folder and frames of a chosen length.</summary>
public sealed class NetEngine : IDisposable
{
    private readonly ILogSink? previousSink;
    private readonly FlowMark flow = new();

    public NetEngine(float frame = 0.01f)
    {
        DataRoot = Directory.CreateTempSubdirectory("tarn-net-data-").FullName;
        Application.dataRoot = DataRoot;
        previousSink = EngineLog.sink;
        EngineLog.sink = null;
        Application.logMessageReceived += Record;
        Host = new HeadlessHost(new RaylibGlyphRasteriser()) { FrameStep = frame };
        World = ClientWorld.Create();
        Engine = Engine.Start(Host);
        Engine.Step();
    }

    public HeadlessHost Host { get; }
    public Engine Engine { get; }
    public ClientWorld World { get; }
    public string DataRoot { get; }
    public List<string> Logs { get; } = [];

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            Engine.Step();
    }

    /// <summary>Steps frames until the condition holds; the frame limit keeps a broken test from hanging.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 5000)
    {
        for (var frames = 0; frames < maxFrames; frames++)
        {
            // The condition is tested before a frame is run, so one that already holds returns 0.
            // With the default limit it has to hold after at most 4999 steps.
            if (condition())
                return frames;
            Engine.Step();
        }
        Assert.Fail("the condition did not hold within " + maxFrames + " frames");
        return maxFrames;
    }

    private void Record(string message, string stack, LogType type)
    {
        // Messages raised in another flow are dropped, so Logs holds those of this engine's test.
        if (flow.IsHere)
            Logs.Add(message + "\n" + stack);
    }

    public void Dispose()
    {
        Time.timeScale = 1f;
        Engine.Shutdown();
        World.Dispose();
        Application.logMessageReceived -= Record;
        EngineLog.sink = previousSink;
        Application.dataRoot = null!;
        Directory.Delete(DataRoot, recursive: true);
    }
}
