using Quarnel;
using Tarn.Client.Tests.Assets;
using TarnEngine;
using VeskFramework;

namespace Client.Tests.Fx;

/// <summary>The loader environment with effect templates in bundles and an initialised effect factory.</summary>
public sealed class FxHost : IDisposable
{
    public const float Frame = 1f / 60f;

    public const string Broken = "fx/broken.prefab";

    public FxHost(params (string Path, string Json)[] templates)
    {
        Env = new LoaderEnvironment();
        foreach (var (path, json) in templates)
            AddTemplate(path, json);
        // A bundle that opens but lacks its template: the load fails over frames.
        Env.AddBundle(Broken + ".json.k", [], ("fx/other.prefab.json", LoaderEnvironment.Text(EffectTemplates.Plain)));
        Env.WriteManifest();
        // The switches scripts see are static fields and outlive the world.
        EffectFactory.hasTimeScale = false;
        EffectFactory.timeScale = 1f;
        EffectFactory.scaleEffectDict = [];
        EffectFactory.Init();
    }

    public LoaderEnvironment Env { get; }

    /// <summary>Bundles a template under its effect path ("fx/hit.prefab" is the file "fx/hit.prefab.json").</summary>
    private void AddTemplate(string path, string json)
    {
        var asset = path.ToLowerInvariant() + ".json";
        Env.AddBundle(asset + ".k", [], (asset, LoaderEnvironment.Text(json)));
    }

    public void Step(int frames = 1) => Env.Step(frames);

    /// <summary>Steps whole frames for at least that many seconds of game time.</summary>
    public void Seconds(float seconds) => Env.Step((int)Math.Ceiling(seconds / Frame));

    public static EffectPrefabPool PoolOf(string path) => EffectFactory.Instance.spawnPool!.GetPrefabPool(path)!;

    public void Dispose()
    {
        Env.Dispose();
    }
}
