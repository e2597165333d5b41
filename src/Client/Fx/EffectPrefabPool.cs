using Quarnel;
using TarnEngine;
using TarnEngine.Lua;

namespace VeskFramework;

/// <summary>The instances of one effect template, keyed by its path, with the settings that cull surplus despawned ones.</summary>
[LuaClass]
public sealed class EffectPrefabPool
{
    internal readonly List<Transform> spawned = [];
    internal readonly List<Transform> despawned = [];
    internal float nextCullTime = -1f;

    public EffectPrefabPool(SceneObject prefab, string key)
    {
        ArgumentNullException.ThrowIfNull(prefab);
        this.prefab = prefab;
        this.key = key ?? string.Empty;
    }

    public SceneObject prefab { get; }

    public string key { get; }

    public bool cullDespawned { get; set; } = true;

    public int cullAbove { get; set; } = 1;

    public int cullDelay { get; set; } = 5;

    public int cullMaxPerPass { get; set; } = 10;

    public int spawnedCount => spawned.Count;

    public int despawnedCount => despawned.Count;

    /// <summary>A new list: the template's transform when it exists, then the spawned, then the despawned instances.</summary>
    public List<Transform> GetAllTransform()
    {
        var all = new List<Transform>(spawned.Count + despawned.Count + 1);
        if (prefab != null)
            all.Add(prefab.transform);
        all.AddRange(spawned);
        all.AddRange(despawned);
        return all;
    }

    internal void DestroyInstances(bool includeSpawned)
    {
        foreach (var t in despawned)
            EngineUtils.Destroy(t == null ? null : t.sceneObject);
        despawned.Clear();
        if (!includeSpawned)
            return;
        foreach (var t in spawned)
            EngineUtils.Destroy(t == null ? null : t.sceneObject);
        spawned.Clear();
    }
}
