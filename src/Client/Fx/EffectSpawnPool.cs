using Quarnel;
using TarnEngine;
using TarnEngine.Lua;

namespace VeskFramework;

/// <summary>
/// The pool of every effect instance: one <see cref="EffectPrefabPool"/> per template path. Spawned
/// instances come out active at the origin under the pool's object; despawned ones are deactivated
/// where they are. Surplus despawned instances are culled by each template pool's settings.
/// </summary>
[LuaClass]
public sealed class EffectSpawnPool : ScriptBehaviour
{
    private readonly List<EffectPrefabPool> prefabPools = [];
    private readonly Dictionary<string, EffectPrefabPool> byKey = new(StringComparer.Ordinal);
    private readonly Dictionary<Transform, EffectPrefabPool> owners = [];

    /// <summary>Log pool mistakes (despawning an instance it does not hold).</summary>
    public bool logMessages { get; set; } = true;

    public IReadOnlyList<EffectPrefabPool> pools => prefabPools;

    public bool HasPrefabPool(string key) => byKey.ContainsKey(key);

    public EffectPrefabPool? GetPrefabPool(string key) => byKey.TryGetValue(key, out var p) ? p : null;

    /// <exception cref="InvalidOperationException">A pool for that key or template exists already.</exception>
    public void AddPrefabPool(EffectPrefabPool pool)
    {
        ArgumentNullException.ThrowIfNull(pool);
        if (byKey.ContainsKey(pool.key) || prefabPools.Exists(p => p.prefab == pool.prefab))
            throw new InvalidOperationException($"The effect pool already has a pool for \"{pool.key}\".");
        prefabPools.Add(pool);
        byKey[pool.key] = pool;
    }

    /// <summary>An instance of the key's template: a despawned one when there is one, else a new clone; null without a pool.</summary>
    public Transform? Spawn(string key)
    {
        if (!byKey.TryGetValue(key, out var pool) || pool.prefab == null)
            return null;
        Transform? inst = null;
        while (pool.despawned.Count > 0 && inst is null)
        {
            var last = pool.despawned[^1];
            pool.despawned.RemoveAt(pool.despawned.Count - 1);
            if (last != null)
                inst = last;
            else
                owners.Remove(last!);
        }
        if (inst is null)
        {
            // The clone wakes inside Instantiate; it starts inactive only if the template is.
            var clone = TarnEngine.Object.Instantiate(pool.prefab, transform);
            clone.name = pool.key;
            inst = clone.transform;
            owners[inst] = pool;
        }
        else
        {
            inst.SetParent(transform, false);
        }
        inst.localPosition = Vector3.zero;
        inst.localRotation = Quaternion.identity;
        pool.spawned.Add(inst);
        inst.sceneObject.SetActive(true);
        return inst;
    }

    public void Despawn(Transform? instance)
    {
        if (instance is null || !owners.TryGetValue(instance, out var pool) || !pool.spawned.Remove(instance))
        {
            if (logMessages)
                Debug.LogWarning($"The effect pool does not hold {(instance == null ? "a missing instance" : instance.name)}; it was not despawned.");
            return;
        }
        pool.despawned.Add(instance);
        if (instance != null)
            instance.sceneObject.SetActive(false);
        if (pool.cullDespawned && pool.nextCullTime < 0f && pool.spawned.Count + pool.despawned.Count > pool.cullAbove)
            pool.nextCullTime = Time.time + pool.cullDelay;
    }

    public void DespawnAll()
    {
        foreach (var pool in prefabPools)
        {
            for (int i = pool.spawned.Count - 1; i >= 0; i--)
                Despawn(pool.spawned[i]);
        }
    }

    /// <summary>Destroys every template pool with no spawned instance; returns their keys (the template's name for an empty key).</summary>
    public List<string> CleanUnusePrefabPool()
    {
        var removed = new List<string>();
        for (int i = prefabPools.Count - 1; i >= 0; i--)
        {
            var pool = prefabPools[i];
            if (pool.spawned.Count > 0)
                continue;
            byKey.Remove(pool.key);
            prefabPools.RemoveAt(i);
            Forget(pool);
            pool.DestroyInstances(false);
            removed.Add(pool.key.Length > 0 ? pool.key : pool.prefab == null ? string.Empty : pool.prefab.name);
        }
        return removed;
    }

    /// <summary>Destroys every template pool with all its instances, the ones in use included.</summary>
    public void CleanAllPrefabPools()
    {
        StopAllRoutines();
        foreach (var pool in prefabPools)
        {
            Forget(pool);
            pool.DestroyInstances(true);
        }
        prefabPools.Clear();
        byKey.Clear();
    }

    private void Forget(EffectPrefabPool pool)
    {
        foreach (var t in pool.spawned)
            owners.Remove(t);
        foreach (var t in pool.despawned)
            owners.Remove(t);
    }

    protected override void Update()
    {
        float now = Time.time;
        foreach (var pool in prefabPools)
        {
            if (pool.nextCullTime < 0f || now < pool.nextCullTime)
                continue;
            int surplus = pool.spawned.Count + pool.despawned.Count - pool.cullAbove;
            int n = Math.Min(Math.Min(surplus, pool.cullMaxPerPass), pool.despawned.Count);
            for (int i = 0; i < n; i++)
            {
                var t = pool.despawned[0];
                pool.despawned.RemoveAt(0);
                owners.Remove(t);
                EngineUtils.Destroy(t == null ? null : t.sceneObject);
            }
            bool more = pool.cullDespawned && pool.despawned.Count > 0 && pool.spawned.Count + pool.despawned.Count > pool.cullAbove;
            pool.nextCullTime = more ? now + pool.cullDelay : -1f;
        }
    }
}
