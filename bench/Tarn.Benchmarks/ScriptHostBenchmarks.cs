using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using TarnEngine;
using TarnEngine.Fonts;
using TarnEngine.Hosting;
using TarnEngine.Lua;
using Tessaline;
using VeskFramework;
using static TarnEngine.Lua.LuaApi;

namespace Tarn.Benchmarks;

/// <summary>
/// The script host's start-up binding (state creation on this thread, binding on a background thread,
/// until the done flag reads true) and one headless frame whose UpdateBeat has 1,000 script listeners. The
/// frame's baseline calls the same kind of Lua function 1,000 times from a plain loop, each in a raw protected
/// call with the state's traceback handler, without the frame.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class ScriptHostBenchmarks
{
    private Engine? engine;
    private LuaModule? frameHost;
    private readonly int[] rawListeners = new int[1000];
    private readonly List<LuaFunctionRef> rawFunctions = [];

    [GlobalSetup(Targets = [nameof(UpdateBeatFrame), nameof(RawProtectedCalls)])]
    public void SetupFrame()
    {
        Application.dataRoot = Directory.CreateTempSubdirectory("tarn-bench-").FullName;
        EngineLog.sink = null;
        engine = Engine.Start(new HeadlessHost(new RaylibGlyphRasteriser()));
        SingletonRoot.Use(new SceneObject("TessalineGame"));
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

        var made = frameHost.lua!.DoString(
            "rawCount = 0 local t = {} for i = 1, 1000 do t[i] = function(self) rawCount = rawCount + 1 end end return unpack(t)");
        for (int i = 0; i < rawListeners.Length; i++)
        {
            var f = (LuaFunctionRef)made[i]!;
            rawFunctions.Add(f);
            rawListeners[i] = f.Reference;
        }
    }

    [GlobalCleanup(Targets = [nameof(UpdateBeatFrame), nameof(RawProtectedCalls)])]
    public void CleanupFrame()
    {
        frameHost?.Close();
        engine?.Shutdown();
    }

    [Benchmark]
    [BenchmarkCategory("Frame")]
    public void UpdateBeatFrame() => engine!.Step();

    /// <summary>The 1,000 functions, each called with one argument in a raw protected call with the traceback handler.</summary>
    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Frame")]
    public void RawProtectedCalls()
    {
        var lua = frameHost!.lua!;
        var L = lua.L;
        int traceback = lua.TracebackRefForBench;
        foreach (var f in rawListeners)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, traceback);
            lua_rawgeti(L, LUA_REGISTRYINDEX, f);
            lua_pushnil(L);
            lua_pcall(L, 1, 0, -3);
            lua_settop(L, -2);
        }
    }

    [Benchmark]
    [BenchmarkCategory("Bind")]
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
