using TarnEngine.Fonts;
using TarnEngine.Hosting;

namespace TarnEngine.Tests.Kernel;

/// <summary>A fresh headless engine with its own data folder and a record of what was logged.</summary>
public sealed class TestEngine : IDisposable
{
    private readonly ILogSink? previousSink;

    public TestEngine()
    {
        DataRoot = Directory.CreateTempSubdirectory("tarn-kernel-").FullName;
        Application.dataRoot = DataRoot;
        previousSink = EngineLog.sink;
        EngineLog.sink = null;
        Application.logMessageReceived += Record;
        Host = new HeadlessHost(new RaylibGlyphRasteriser());
        Engine = Engine.Start(Host);
    }

    public HeadlessHost Host { get; }
    public Engine Engine { get; }
    public string DataRoot { get; }
    public List<(LogType Type, string Message, string Stack)> Logs { get; } = [];

    public IEnumerable<(LogType Type, string Message, string Stack)> Errors =>
        Logs.Where(l => l.Type is LogType.Error or LogType.Exception);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            Engine.Step();
    }

    private void Record(string message, string stack, LogType type) => Logs.Add((type, message, stack));

    public void Dispose()
    {
        Engine.Shutdown();
        Application.logMessageReceived -= Record;
        EngineLog.sink = previousSink;
        Application.dataRoot = null!;
        Directory.Delete(DataRoot, recursive: true);
    }
}
