using Tarn.Tests.Shared;
using LuaEngine;
using Quarnel;
using TarnEngine;
using TarnEngine.Fonts;
using TarnEngine.Hosting;
using TarnEngine.Lua;
using Tessaline;
using VeskFramework;

namespace Client.Tests.Script;

/// <summary>
/// A headless engine with its own data folder, a script reader over a folder of loose test scripts and a
/// script host made the way the root component makes it.
/// </summary>
public sealed class ScriptHost : IDisposable
{
    private readonly ILogSink? previousSink;
    private readonly FlowMark flow = new();

    public ScriptHost(bool bundles = false)
    {
        DataRoot = Directory.CreateTempSubdirectory("tarn-script-").FullName;
        Application.dataRoot = DataRoot;
        previousSink = EngineLog.sink;
        EngineLog.sink = null;
        Application.logMessageReceived += Record;
        World = ClientWorld.Create();
        Headless = new HeadlessHost(new RaylibGlyphRasteriser());
        Engine = Engine.Start(Headless);
        SingletonRoot.Use(new SceneObject("TessalineGame"));
        Scripts = Path.Combine(DataRoot, "scripts");
        Directory.CreateDirectory(Scripts);
        Reader = LuaFileUtils.Create(bundles);
        Reader.AddSearchPath(Scripts + "/?.lua", false);
        Module = new LuaModule();
        LuaModule.Instance = Module;
    }

    public string DataRoot { get; }

    public ClientWorld World { get; }

    public string Scripts { get; }

    public Engine Engine { get; }

    public HeadlessHost Headless { get; }

    public LuaFileUtils Reader { get; }

    public LuaModule Module { get; }

    public LuaStateRef State => Module.lua!;

    public List<(LogType Type, string Message)> Logs { get; } = [];

    public IEnumerable<string> Errors => Logs.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message);

    public void Write(string name, string source)
    {
        var path = Path.Combine(Scripts, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source);
    }

    /// <summary>
    /// Runs the start routine to its end. The binding thread's pace is the machine's, not the frame
    /// clock's, so the bound is wall-clock time (generous, for a busy machine), not a frame count.
    /// </summary>
    public void Start()
    {
        var routine = Module.Init();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (routine.MoveNext())
        {
            Assert.True(DateTime.UtcNow < deadline, "the start routine did not finish");
            Engine.Step();
            Thread.Yield();
        }
    }

    /// <summary>A started host whose Main.lua defines an empty OnLuaInit.</summary>
    public static ScriptHost Started(string main = "function OnLuaInit() end")
    {
        var host = new ScriptHost();
        host.Write("Main.lua", main);
        host.Start();
        return host;
    }

    public object?[] Run(string chunk) => State.DoString(chunk);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Step();
        }
    }

    private void Record(string message, string stack, LogType type)
    {
        if (flow.IsHere)
            Logs.Add((type, message));
    }

    public void Dispose()
    {
        Module.Close();
        // A module that never started leaves its reader installed: drop it with its search paths.
        Reader.Dispose();
        LuaModule.Instance = null;
        Engine.Shutdown();
        World.Dispose();
        Application.logMessageReceived -= Record;
        EngineLog.sink = previousSink;
        Application.dataRoot = null!;
        try
        {
            Directory.Delete(DataRoot, true);
        }
        catch (IOException)
        {
        }
    }
}
