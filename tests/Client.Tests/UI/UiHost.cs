using Quarnel;
using Quarnel.UI;
using Tarn.Client.Tests.Assets;
using TarnEngine;
using TarnEngine.Lua;
using Tessaline;
using VeskFramework;

namespace Client.Tests.UI;

/// <summary>
/// The loader environment with window templates in bundles, a bound script state and a fresh window
/// registry; user-interface sound requests are recorded.
/// </summary>
public sealed class UiHost : IDisposable
{
    private readonly RecordingUISfxPlayer sfx = new();

    public UiHost(params (string Path, string Json)[] templates)
    {
        Env = new LoaderEnvironment();
        foreach (var (path, json) in templates)
        {
            var asset = "ui/" + path.ToLowerInvariant() + UIModule.TemplateSuffix;
            Env.AddBundle(asset + ".k", [], (asset, LoaderEnvironment.Text(json)));
        }
        Env.WriteManifest();
        Lua = new LuaStateRef();
        Lua.OpenNativeLibraries();
        LuaBinder.Bind(Lua);
        Lua.Start();
        UIModule.landscapeIndents = 0f;
        Registry = new UIModule();
        UIModule.Instance = Registry;
        ClientWorld.Current.Set<IUISfxPlayer>(sfx);
    }

    public LoaderEnvironment Env { get; }

    public LuaStateRef Lua { get; }

    public UIModule Registry { get; }

    public List<(string Path, int Priority)> Sounds => sfx.Sounds;

    /// <summary>Runs a chunk; a table it returns comes back as a handle.</summary>
    public LuaTableRef Table(string chunk) => (LuaTableRef)Lua.DoString(chunk)[0]!;

    /// <summary>The global "log" list the test tables append hook names to.</summary>
    public string Log() => (string)Lua.DoString("return table.concat(log, ',')")[0]!;

    public void Step(int frames = 1) => Env.Step(frames);

    public int Loaders => LoaderFactory.Instance.GetCount<LoaderObject>();

    public void Dispose()
    {
        ClientWorld.Current.Set<IUISfxPlayer>(null);
        UIModule.Instance = null;
        Lua.Dispose();
        Env.Dispose();
    }
}
