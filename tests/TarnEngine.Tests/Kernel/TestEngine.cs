using TarnEngine.Fonts;
using TarnEngine.Hosting;

namespace TarnEngine.Tests.Kernel;

/// <summary>A fresh headless engine with its own data folder and a record of what it logged.</summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine()
    {
        Host = new HeadlessHost(new RaylibGlyphRasteriser());
        Engine = Engine.Start(Host);
        // Set on the started engine, so tests running beside this one keep their own folder and sink.
        DataRoot = Directory.CreateTempSubdirectory("tarn-kernel-").FullName;
        Application.dataRoot = DataRoot;
        EngineLog.sink = null;
        Application.logMessageReceived += Record;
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

    // The log event is the process's: only messages logged with this engine current are this test's.
    private void Record(string message, string stack, LogType type)
    {
        if (Engine.Current == Engine)
        {
            lock (Logs)
                Logs.Add((type, message, stack));
        }
    }

    public void Dispose()
    {
        Engine.Shutdown();
        Application.logMessageReceived -= Record;
        Directory.Delete(DataRoot, recursive: true);
    }
}
