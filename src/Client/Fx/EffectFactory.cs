/*
 * Hands out effect instances by template path. A request looks for a pool first, then for a loader
 * held in loaderDict, and only then starts a load; MakePrefabPool turns a finished loader into a
 * pool and SpawnController takes an instance from it. Init must run first, since without the root
 * there is no pool: creation then yields null and the clean-ups throw. A loader stays in
 * loaderDict while its template is pooled, and the clean-ups drop both together. The global time
 * scale works apart from this, through static fields that EffectController also uses when it
 * despawns.
 */
using Quarnel;
using Tarn.Platform.TimeScale;
using Tarn.Platform.Tweening;
using TarnEngine;
using TarnEngine.Lua;
using System.Diagnostics.CodeAnalysis;

namespace VeskFramework;

/// <summary>
/// Makes and takes back every visual effect: one pool of instances per template path on a kept root,
/// templates loaded once per path (synchronously or asynchronously, with waiting requests queued),
/// clean-ups of unused pools and their loaders, quality pushes and the global effect time scale.
/// Main thread only.
/// </summary>
[LuaClass]
public sealed class EffectFactory
{
    private const string TimeScaleTweenId = "TimeScaleEffect";
    private const string TemplateSuffix = ".json";

    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static bool hasTimeScale;
    /// <summary>
    /// The scale last set by ScaleEffect; AddEffectInScaleDict gives it to effects that join later.
    /// </summary>
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static float timeScale = 1f;
    /// <summary>
    /// Used as a set: only the keys matter. TurnOffAndDespawn removes an effect's timelines again.
    /// </summary>
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static Dictionary<LocalTimeline, bool> scaleEffectDict = [];
    /// <summary>
    /// This and the three cull defaults below are read when MakePrefabPool creates a pool, so a
    /// change affects only pools made later; ChangePrefabPoolSettings is the way to alter an
    /// existing one.
    /// </summary>
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static bool DefaultCullDespawned = true;
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static int DefaultCullAbove = 1;
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static int DefaultCullDelay = 5;
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static int DefaultCullMaxPerPass = 10;

    public SceneObject? effectPoolRoot;
    /// <summary>
    /// Keyed by the path as the caller wrote it, the same key the pools use, and not by the url
    /// with its suffix.
    /// </summary>
    public Dictionary<string, LoaderObject> loaderDict = new(StringComparer.Ordinal);

    // Requests waiting on a pending loader; every one is answered once, with an instance or with nil.
    private readonly Dictionary<LoaderBase, List<Action<EffectController?>>> waiting = [];
    private EffectSpawnPool? pool;

    public static EffectFactory Instance => ClientWorld.Current.Get(static () => new EffectFactory());

    /// <summary>The effect pool, made on the root at first read; writing it does nothing.</summary>
    public EffectSpawnPool? spawnPool
    {
        get
        {
            if (pool == null && effectPoolRoot != null)
            {
                pool = effectPoolRoot.GetComponent<EffectSpawnPool>() ?? effectPoolRoot.AddComponent<EffectSpawnPool>();
                pool.logMessages = false;
            }
            // Turns anything that == counts as null into a real null, which the callers' "is null"
            // and "?." tests depend on.
            return pool == null ? null : pool;
        }
        set
        {
        }
    }

    public static void Init()
    {
        var f = Instance;
        f.effectPoolRoot = new SceneObject("EffectPoolRoot");
        TarnEngine.Object.DontDestroyOnLoad(f.effectPoolRoot);
        // Reading the property creates the pool at once, so OnGameQualityChanged, which looks only
        // at the field, can find it.
        _ = f.spawnPool;
        f.loaderDict = new Dictionary<string, LoaderObject>(StringComparer.Ordinal);
        // Removing the handler first keeps it subscribed once even if Init runs again; removing
        // one that is not there does nothing.
        GameQualitySettings.gameQualityChanged -= OnGameQualityChanged;
        GameQualitySettings.gameQualityChanged += OnGameQualityChanged;
    }

    /// <summary>
    /// "fx/hit" becomes "fx/hit.json", while "fx/hit.JSON" stays as it is because case is ignored.
    /// </summary>
    private static string UrlOf(string path) => path.EndsWith(TemplateSuffix, StringComparison.OrdinalIgnoreCase) ? path : path + TemplateSuffix;

    private bool MakePrefabPool(string path, LoaderBase loader)
    {
        if (!loader.IsCompleted || !loader.IsSuccess)
            return false;
        var sp = spawnPool;
        if (sp is null)
            return false;
        // An existing pool counts as success, so callers may ask again without adding a second one
        // for the path.
        if (sp.HasPrefabPool(path))
            return true;
        if (loader.ResultObject is not SceneObject template || template == null)
            return false;
        // SpawnController looks for this component on each instance, so a template without one
        // gets it before the pool is built.
        if (template.GetComponent<EffectController>() is null)
            template.AddComponent<EffectController>();
        template.name = path;
        sp.AddPrefabPool(new EffectPrefabPool(template, path)
        {
            cullDespawned = DefaultCullDespawned,
            cullAbove = DefaultCullAbove,
            cullDelay = DefaultCullDelay,
            cullMaxPerPass = DefaultCullMaxPerPass,
        });
        return true;
    }

    private EffectController? SpawnController(string path) =>
        spawnPool?.Spawn(path) is { } t ? t.sceneObject.GetComponent<EffectController>() : null;

    public static EffectController? CreateEffectSync(string path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        var f = Instance;
        var sp = f.spawnPool;
        if (sp is null)
            return null;
        if (!sp.HasPrefabPool(path))
        {
            // A held loader without a result object, such as one still loading, does not help a
            // synchronous request, so a new load is made and takes its place.
            if (!f.loaderDict.TryGetValue(path, out var loader) || loader.ResultObject is null)
            {
                var fresh = LoaderFactory.LoadObject(UrlOf(path), LoaderMode.Sync, null);
                if (fresh.ResultObject is null)
                {
                    // The failed loader was never stored, so it is released here; an older entry
                    // for the path stays untouched.
                    LoaderFactory.ReleaseLoader(fresh);
                    return null;
                }
                // LoadObject may hand back the loader already held, and releasing that one would
                // drop the template just obtained. A different older loader is released, and
                // requests waiting on it receive null.
                if (f.loaderDict.Remove(path, out var older) && !ReferenceEquals(older, fresh))
                    f.ReleaseOwned(older);
                f.loaderDict[path] = fresh;
                loader = fresh;
            }
            if (!f.MakePrefabPool(path, loader))
                return null;
        }
        return f.SpawnController(path);
    }

    public static void CreateEffectAsync(string path, Action<EffectController?>? loadedFunc)
    {
        if (string.IsNullOrEmpty(path))
            return;
        var f = Instance;
        var sp = f.spawnPool;
        if (sp is null)
        {
            loadedFunc?.Invoke(null);
            return;
        }
        if (sp.HasPrefabPool(path))
        {
            // The callback runs before this method returns when the pool exists. Without a
            // callback nothing is spawned, which is what Preload relies on.
            if (loadedFunc is not null)
                loadedFunc(f.SpawnController(path));
            return;
        }
        if (f.loaderDict.TryGetValue(path, out var held))
        {
            // Joins the load already under way instead of starting another; without a callback
            // there is nothing to queue.
            if (!held.IsCompleted)
            {
                if (loadedFunc is not null)
                    f.Wait(held, loadedFunc);
                return;
            }
            if (held.IsSuccess)
            {
                if (f.MakePrefabPool(path, held) && loadedFunc is not null)
                    loadedFunc(f.SpawnController(path));
                return;
            }
            // A loader that failed earlier is dropped, so this request tries the load again.
            f.loaderDict.Remove(path);
            f.ReleaseOwned(held);
        }
        // Stays null until LoadObject returns, which is how the completion below can tell that it
        // is running inside that call.
        LoaderObject? started = null;
        List<Action<EffectController?>>? early = loadedFunc is null ? null : [loadedFunc];
        started = LoaderFactory.LoadObject(UrlOf(path), LoaderMode.Async, (isOk, loader) =>
        {
            // The completion can run inside LoadObject when the loader pool already had the template.
            if (started is null && early is not null)
            {
                // Queues the request so that OnAsyncLoaded finds it, then clears early so that it
                // is not queued a second time after LoadObject returns.
                f.waiting[loader] = early;
                early = null;
            }
            f.OnAsyncLoaded(path, isOk, loader);
        });
        if (!started.IsCompleted)
        {
            // The usual case of a load still running: the loader is stored so that later requests
            // for the path can join it, and this request waits on it.
            f.loaderDict.TryAdd(path, started);
            if (early is not null)
                f.waiting[started] = early;
        }
        else if (!f.loaderDict.ContainsKey(path) && !started.IsSuccess)
        {
            // The load failed before it could be stored, so no entry in loaderDict would ever lead
            // to its release.
            LoaderFactory.ReleaseLoader(started);
        }
    }

    private void Wait(LoaderBase loader, Action<EffectController?> callback)
    {
        if (!waiting.TryGetValue(loader, out var list))
            waiting[loader] = list = [];
        list.Add(callback);
    }

    private void OnAsyncLoaded(string path, bool isOk, LoaderBase loader)
    {
        // The list is taken out before any callback runs, so a callback that makes a new request
        // cannot change the list being walked.
        var callbacks = waiting.Remove(loader, out var list) ? list : null;
        bool pooled = false;
        if (isOk && loader is LoaderObject lo)
        {
            // The entry is missing when the completion ran inside LoadObject, before
            // CreateEffectAsync could store the loader.
            if (!loaderDict.ContainsKey(path))
                loaderDict[path] = lo;
            // A loader the factory already let go of (another holder kept it alive) pools nothing.
            if (ReferenceEquals(loaderDict[path], lo))
                pooled = MakePrefabPool(path, lo);
        }
        if (callbacks is null)
            return;
        // Each waiting request gets an instance of its own, so three requests for one path cause
        // one load and three spawns.
        foreach (var cb in callbacks)
            cb(pooled ? SpawnController(path) : null);
    }

    /// <summary>Releases a loader the factory held; requests still waiting on it are answered with nil.</summary>
    private void ReleaseOwned(LoaderBase loader)
    {
        // Callers take the loader out of loaderDict beforehand, so a callback that asks for the
        // same path again cannot pick up the released one.
        var callbacks = waiting.Remove(loader, out var list) ? list : null;
        LoaderFactory.ReleaseLoader(loader);
        if (callbacks is null)
            return;
        foreach (var cb in callbacks)
            cb(null);
    }

    public static void ReleaseEffect(EffectController controller)
    {
        if (controller == null)
            return;
        // Only hands the instance back. Resetting layer, scale, sorting and time scale is done by
        // TurnOffAndDespawn, so effects should normally end through that method.
        Instance.spawnPool?.Despawn(controller.transform);
    }

    /// <summary>Destroys the template pools with no instance in use and releases their loaders.</summary>
    /// <exception cref="InvalidOperationException">Before <see cref="Init"/>.</exception>
    public static void CleanDespawnedEffect()
    {
        var f = Instance;
        var sp = f.spawnPool ?? throw new InvalidOperationException("The effect factory has no effect pool before Init.");
        // The pools go first and name their paths; only then are the loaders behind their
        // templates released.
        foreach (var key in sp.CleanUnusePrefabPool())
        {
            if (f.loaderDict.Remove(key, out var loader))
                f.ReleaseOwned(loader);
        }
    }

    /// <exception cref="InvalidOperationException">Before <see cref="Init"/>.</exception>
    public static void DespawnAllEffect() =>
        (Instance.spawnPool ?? throw new InvalidOperationException("The effect factory has no effect pool before Init.")).DespawnAll();

    /// <summary>Destroys every pool and instance, the ones in use included, and releases every loader.</summary>
    /// <exception cref="InvalidOperationException">Before <see cref="Init"/>.</exception>
    public static void CleanAllEffect()
    {
        var f = Instance;
        var sp = f.spawnPool ?? throw new InvalidOperationException("The effect factory has no effect pool before Init.");
        sp.CleanAllPrefabPools();
        // Works on a copy with the dictionary already emptied, because ReleaseOwned runs callbacks
        // that may start new loads and add entries, which would break a loop over the live
        // dictionary.
        var loaders = new List<LoaderObject>(f.loaderDict.Values);
        f.loaderDict.Clear();
        foreach (var loader in loaders)
            f.ReleaseOwned(loader);
    }

    /// <summary>Loads and pools every listed path without spawning.</summary>
    /// <exception cref="ArgumentException">An entry is not a string.</exception>
    public static void Preload(LuaTableRef pathList)
    {
        ArgumentNullException.ThrowIfNull(pathList);
        object?[] entries;
        try
        {
            // Copies the entries and then disposes the table reference even on failure, so the
            // caller must not use it after this call.
            entries = pathList.ToArray();
        }
        finally
        {
            pathList.Dispose();
        }
        foreach (var entry in entries)
        {
            // Checked entry by entry: for "a", 5, "b" the load of "a" has already been requested
            // when the exception is thrown, and "b" is never reached.
            if (entry is not string path)
                throw new ArgumentException($"Preload takes a table of effect paths; found {(entry is null ? "nil" : entry.GetType().Name)}.", nameof(pathList));
            if (!Instance.loaderDict.ContainsKey(path))
                CreateEffectAsync(path, null);
        }
    }

    public static void StopPreload()
    {
    }

    public static void testCase()
    {
    }

    public static void OnGameQualityChanged(int newLevel, int oldLevel)
    {
        // Reads the field and not the property, so a quality change does not create a pool.
        var sp = Instance.pool;
        if (sp == null)
            return;
        foreach (var p in sp.pools)
        {
            foreach (var t in p.GetAllTransform())
            {
                if (t != null && t.sceneObject.GetComponent<EffectController>() is { } con)
                    con.qualityLevel = newLevel;
            }
        }
    }

    /// <summary>Tweens the global effect time scale from the engine's time scale to the target; each step calls scaleFunc first.</summary>
    public static void SetTimeScaleEffect(float targetScale, float duration, int curveType, Action<float>? scaleFunc)
    {
        // Set at once, whereas timeScale changes only when a tween step calls ScaleEffect.
        hasTimeScale = true;
        // Runs on real time: the script callback usually slows the game's clock with it.
        Tweens.Value(Time.timeScale, targetScale, duration, x =>
        {
            scaleFunc?.Invoke(x);
            ScaleEffect(x);
        }).SetId(TimeScaleTweenId).SetEase(curveType).SetUpdate(true);
    }

    public static void ScaleEffect(float x)
    {
        timeScale = x;
        foreach (var timeline in scaleEffectDict.Keys)
        {
            if (timeline == null)
                continue;
            // The timeline's speed and the controller's length change together, so an effect of 2
            // seconds at scale 0.5 plays at half speed and ends after 4.
            timeline.individualTimeScale = x;
            timeline.sceneObject.GetComponent<EffectController>()?.ApplyTimeScale(x);
        }
    }

    public static void StopTimeScaleEffect()
    {
        hasTimeScale = false;
        // Effects registered from now on start at normal speed again.
        timeScale = 1f;
        Tweens.Kill(TimeScaleTweenId);
    }

    /// <summary>Puts the effect under the global effect time scale; its length follows that scale from its own unscaled length.</summary>
    public static void AddEffectInScaleDict(EffectController con)
    {
        ArgumentNullException.ThrowIfNull(con);
        con.ApplyTimeScale(timeScale);
        // The timeline sits on the same object as the controller, which is where ScaleEffect looks
        // for the controller.
        var timeline = con.GetComponent<LocalTimeline>() ?? con.sceneObject.AddComponent<LocalTimeline>();
        // An effect that is already registered keeps its single entry, and its timeline is left
        // alone.
        if (scaleEffectDict.TryAdd(timeline, true))
            timeline.individualTimeScale = timeScale;
    }

    /// <exception cref="ArgumentNullException">No pool.</exception>
    public static void ChangePrefabPoolSettings(EffectPrefabPool pool, bool cullDespawned, int cullAbove, int cullDelay, int cullMaxPerpass)
    {
        ArgumentNullException.ThrowIfNull(pool);
        pool.cullDespawned = cullDespawned;
        pool.cullAbove = cullAbove;
        pool.cullDelay = cullDelay;
        pool.cullMaxPerPass = cullMaxPerpass;
    }
}
