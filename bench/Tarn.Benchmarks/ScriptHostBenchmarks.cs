using BenchmarkDotNet.Attributes;
using TarnEngine;
using TarnEngine.Fonts;
using TarnEngine.Hosting;
using TarnEngine.Lua;
using Tessaline;
using VeskFramework;

namespace Tarn.Benchmarks;

/// <summary>
/// The script host's start-up binding (state creation on this thread, binding on a background thread,
/// until the done flag reads true) and one headless frame whose UpdateBeat has 1,000 script listeners.
/// </summary>
[MemoryDiagnoser]
public class ScriptHostBenchmarks
{
    private Engine? engine;
    private LuaModule? frameHost;

    [GlobalSetup(Target = nameof(UpdateBeatFrame))]
    public void SetupFrame()
    {
        Application.dataRoot = Directory.CreateTempSubdirectory("tarn-bench-").FullName;
        EngineLog.sink = null;
        engine = Engine.Start(new HeadlessHost(new RaylibGlyphRasteriser()));
        SingletonRoot.Object = new SceneObject("TessalineGame");
        var scripts = Path.Combine(Application.dataRoot, "scripts");
        Directory.CreateDirectory(scripts);
        File.WriteAllText(Path.Combine(scripts, "Main.lua"), """
            function OnLuaInit() end
            count = 0
            for i = 1, 1000 do UpdateBeat:Add(function(self) count = count + 1 end, i) end
            """);
        LuaFileUtils.Create(false).AddSearchPath(scripts + "/?.lua", false);
        frameHost = new LuaModule();
        LuaModule.Instance = frameHost;
        var start = frameHost.Init();
        while (start.MoveNext())
        {
            engine.Step();
        }

        engine.Step();
    }

    [GlobalCleanup(Target = nameof(UpdateBeatFrame))]
    public void CleanupFrame()
    {
        frameHost?.Close();
        engine?.Shutdown();
    }

    [Benchmark]
    public void UpdateBeatFrame() => engine!.Step();

    [Benchmark]
    public bool BindOnBackgroundThread()
    {
        var module = new LuaModule();
        module.PreInit(true);
        var spins = new SpinWait();
        while (!module.hasLuaBindDone)
        {
            spins.SpinOnce();
        }

        module.Close();
        return true;
    }
}
