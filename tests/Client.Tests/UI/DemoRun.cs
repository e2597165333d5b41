using Tarn.Tests.Shared;
using Quarnel;
using Quarnel.UI;
using TarnEngine;
using TarnEngine.Hosting;
using TarnEngine.Lua;
using TarnEngine.Rendering;
using TarnEngine.UI;
using Tessaline;

namespace Client.Tests.UI;

/// <summary>
/// The built demo package as the client's package folder, a bound script state reading the content's
/// scripts, a window registry and a main camera; the demo window opened by its script the way the game
/// module opens it. Needs the content built (scripts/build-content.sh; ./test.sh builds it).
/// </summary>
public sealed class DemoRun : IDisposable
{
    private readonly ILogSink? previousSink;
    private readonly FlowMark flow = new();

    public DemoRun(IEngineHost host)
    {
        var root = RepoRoot();
        var package = Path.Combine(root, "build", "package");
        Assert.True(Directory.Exists(Path.Combine(package, "bundles")), $"no built package in {package}: run scripts/build-content.sh");
        DataRoot = Directory.CreateTempSubdirectory("tarn-demo-").FullName;
        Application.dataRoot = DataRoot;
        Directory.CreateDirectory(Application.dataPath);
        Directory.CreateSymbolicLink(Application.streamingAssetsPath, package);
        World = ClientWorld.Create();
        EmojiText.EmojiIndex = null;
        previousSink = EngineLog.sink;
        EngineLog.sink = null;
        Application.logMessageReceived += Record;

        Engine = Engine.Start(host);
        KResourceModule.CreateKResourceModule();
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0f, 2f, -6f);
        cam.AddComponent<Camera>();

        Lua = new LuaStateRef();
        Lua.OpenNativeLibraries();
        LuaBinder.Bind(Lua);
        Lua.Start();
        var scripts = Path.Combine(root, "content", "lua").Replace('\\', '/');
        Lua.DoString($"package.path = '{scripts}/?.lua;' .. package.path");
        UIModule.landscapeIndents = 0f;
        UIModule.Instance = new UIModule();
        // The game's menu shows the window; here it is shown at once.
        Demo = (LuaTableRef)Lua.DoString("demo = require('Logic/UI/DemoWindow').Open() Quarnel.UI.UIModule.SetUIVisible(demo.uid, true) return demo")[0]!;
    }

    public string DataRoot { get; }

    public Engine Engine { get; }

    public ClientWorld World { get; }

    public LuaStateRef Lua { get; }

    /// <summary>The demo window's script table.</summary>
    public LuaTableRef Demo { get; }

    public List<(LogType Type, string Message)> Logs { get; } = [];

    public UIController Window => UIModule.Instance!.GetUI(Convert.ToInt32(Demo["uid"], System.Globalization.CultureInfo.InvariantCulture))!.Controller!;

    public T Control<T>(string path) where T : Component => Window.transform.Find(path)!.GetComponent<T>()!;

    /// <summary>One engine frame and the scripts' per-frame beat.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Step();
            Lua.Update(Time.deltaTime, Time.unscaledDeltaTime);
        }
    }

    /// <summary>
    /// Steps until <paramref name="condition"/> holds. Scene and asset loads finish on worker threads, which a
    /// busy machine can hold back while headless frames run on, so past <paramref name="maxFrames"/> the
    /// wait goes on until a deadline that only ends a hung run.
    /// </summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var frames = 0;
        for (; !condition() && (frames < maxFrames || clock.Elapsed < HangDeadline); frames++)
            Step();
        Assert.True(condition(), $"condition not reached within {frames} frames; log:\n" + string.Join("\n", Logs.Select(l => l.Message)));
    }

    private static readonly TimeSpan HangDeadline = TimeSpan.FromMinutes(2);

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tarn.slnx")))
                return dir.FullName;
        }
        throw new InvalidOperationException("the repository root (Tarn.slnx) was not found");
    }

    private void Record(string message, string stack, LogType type)
    {
        if (flow.IsHere)
            Logs.Add((type, message));
    }

    public void Dispose()
    {
        UIModule.Instance = null;
        Demo.Dispose();
        Lua.Dispose();
        Engine.Shutdown();
        World.Dispose();
        AssetBundle.UnloadAllAssetBundles(true);
        EmojiText.EmojiIndex = null;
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
