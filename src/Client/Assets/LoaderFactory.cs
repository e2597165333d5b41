using System.Collections;
using System.Text;
using System.Text.RegularExpressions;
using LuaEngine;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.Rendering;
using TarnEngine.Web;

namespace Quarnel;

/// <summary>
/// The pool of loaders: at most one synchronous and one asynchronous loader per kind and lower-cased
/// url. Released loaders are parked and disposed by the timed collection pass. Main thread only.
/// </summary>
public sealed class LoaderFactory
{
    /// <summary>How long a parked loader waits before a collection may dispose it.</summary>
    public const float LoaderDisposeTime = 0f;

    private const int ExtraCollectionPasses = 10;

#if DEBUG
    private const bool IsDebugBuild = true;
#else
    private const bool IsDebugBuild = false;
#endif

    private static readonly string[] splitSignal = ["\r\n"];

    // The switches and caches below were process-wide; they are the pool's own, so each client world's pool has its own.
    private readonly List<LoaderBase> CacheLoaderToRemoveFromUnUsed = [];
    private float lastGcTime = -1f;
    private bool globalForceSync;
    private string[]? _bundleFiles;
    private string? scenePath;

    private readonly Dictionary<Type, Dictionary<string, LoaderPair>> loadersPool = [];
    private readonly Dictionary<string, LoaderBase> loaderCache = new(StringComparer.OrdinalIgnoreCase);
    private LoaderScene? loader;

    /// <summary>A pool of its own whose loaders run on the resource module, if it exists yet; the client's shared pool is <see cref="Instance"/>.</summary>
    public LoaderFactory()
        : this(KResourceModule.Instance)
    {
    }

    /// <summary>A pool whose loaders run their routines on <paramref name="routineHost"/>; without one only synchronous loads work.</summary>
    internal LoaderFactory(ScriptBehaviour? routineHost)
    {
        RoutineHost = routineHost;
        IsLoadAssetBundle = GameConst.IsLoadFromBundle();
    }

    /// <summary>The current client world's pool; the resource module passes itself in as its routine host when it is created.</summary>
    public static LoaderFactory Instance => ClientWorld.Current.Get(static () => new LoaderFactory());

    /// <summary>Where the pool's loaders run their routines; null until the pool is given one.</summary>
    internal ScriptBehaviour? RoutineHost { get; private set; }

    /// <summary>Assets come from bundles (taken when the pool is made).</summary>
    public bool IsLoadAssetBundle { get; }

    /// <summary>Parked loaders with the game time of their release.</summary>
    public Dictionary<LoaderBase, float> UnUsesLoaders { get; } = [];

    /// <summary>The scene the shared pool's <see cref="LoadingStart"/> loads last.</summary>
    public static string? ScenePath => Instance.scenePath;

    /// <summary>5 s in development builds, 10 s in release builds.</summary>
    public static float GcIntervalTime => GcIntervalFor(IsDebugBuild);

    /// <summary>Game time of the shared pool's last collection; -1 makes the next check collect.</summary>
    public static float LastGcTime
    {
        get => Instance.lastGcTime;
        set => Instance.lastGcTime = value;
    }

    internal static float GcIntervalFor(bool debugBuild) => debugBuild ? 5f : 10f;

    /// <summary>The loader of a bundle; bundle names are lower case in every package, so the name is taken in lower case.</summary>
    public static LoaderAsset LoadAsset(string url, LoaderMode mode, LoaderDelgate? callback) => Instance.LoadBundle(url, mode, callback);

    public static LoaderBytes LoadBytes(string url, LoaderMode mode, LoaderDelgate? callback) => Instance.GetLoader<LoaderBytes>(url, mode, callback, true);

    public static LoaderFile LoadFile(string url, LoaderMode mode, LoaderDelgate? callback) => Instance.GetLoader<LoaderFile>(url, mode, callback, true);

    public static LoaderFile LoadSprite(string url, LoaderMode mode, LoaderDelgate? callback) => LoadFile(url, mode, callback);

    public static LoaderFile LoadAudio(string url, LoaderMode mode, LoaderDelgate? callback) => LoadFile(url, mode, callback);

    public static LoaderFile LoadFont(string url, LoaderMode mode, LoaderDelgate? callback) => LoadFile(url, mode, callback);

    public static LoaderObject LoadObject(string url, LoaderMode mode, LoaderDelgate? callback) => Instance.GetLoader<LoaderObject>(url, mode, callback, true);

    public static LoaderScene LoadScene(string url, LoaderMode mode, LoaderDelgate? callback) => Instance.GetLoader<LoaderScene>(url, mode, callback, true);

    public static LoaderShader LoadShader(string url, LoaderMode mode, LoaderDelgate? callback) => Instance.GetLoader<LoaderShader>(url, mode, callback, true);

    public static LoaderTexture LoadTexture(string url, LoaderMode mode, LoaderDelgate? callback) => Instance.GetLoader<LoaderTexture>(url, mode, callback, true);

    public static LoaderMaterial LoadMaterial(string url, LoaderMode mode, LoaderDelgate? callback) => Instance.GetLoader<LoaderMaterial>(url, mode, callback, true);

    public static LoaderAtlas LoadAtlas(string url, LoaderMode mode, LoaderDelgate? callback) => Instance.GetLoader<LoaderAtlas>(url, mode, callback, true);

    public static LoaderAnimClip LoadAnimClip(string url, LoaderMode mode, LoaderDelgate? callback) => Instance.GetLoader<LoaderAnimClip>(url, mode, callback, true);

    /// <summary>Every new loader of the shared pool is made synchronous while set.</summary>
    public static void SetForceSyncLoad(bool forceSync) => Instance.globalForceSync = forceSync;

    /// <summary>Every bundle file is opened synchronously while set.</summary>
    public static void SetBundleForceSyncLoad(bool forceSync) => ParserAsset.ForceSyncMode = forceSync;

    /// <summary>Number of urls pooled for one loader kind.</summary>
    public int GetCount<T>() where T : LoaderBase =>
        loadersPool.TryGetValue(typeof(T), out var byUrl) ? byUrl.Count : 0;

    /// <summary>
    /// Hands out the loader of kind <typeparamref name="T"/> for <paramref name="url"/>, counting one
    /// more user. A new loader starts loading after the callback is registered, so a synchronous one
    /// has called it back before this returns.
    /// </summary>
    internal T GetLoader<T>(string url, LoaderMode mode, LoaderDelgate? callback, bool canDispose) where T : LoaderBase, new()
    {
        ArgumentNullException.ThrowIfNull(url);
        if (!loadersPool.TryGetValue(typeof(T), out var byUrl))
        {
            // One loader per url whatever its case; the loader keeps the url as asked, since file names are case-sensitive.
            byUrl = new Dictionary<string, LoaderPair>(StringComparer.OrdinalIgnoreCase);
            loadersPool.Add(typeof(T), byUrl);
        }
        bool forceSync = globalForceSync;

        LoaderBase? found = null;
        if (byUrl.TryGetValue(url, out var pair))
        {
            // A synchronous loader serves every later request; a synchronous request never waits for
            // a pending asynchronous one.
            if (pair.syncLoader is not null)
                found = pair.syncLoader;
            else if (pair.asyncLoader is not null && ((mode == LoaderMode.Async && !forceSync) || pair.asyncLoader.IsCompleted))
                found = pair.asyncLoader;
        }

        bool isNew = found is null;
        if (found is null)
        {
            if (pair is null)
            {
                pair = new LoaderPair();
                byUrl.Add(url, pair);
            }
            found = Create<T>(url, forceSync ? LoaderMode.Sync : mode);
            pair.Add(found);
        }

        found.LastUsedTime = Time.time;
        found.Acitve();
        found.IsForceNew = !canDispose;
        found.AddCallback(callback);
        if (isNew)
            found.Load();
        return (T)found;
    }

    // Kept apart so that a pool hit allocates nothing (the disposal closure lives here).
    private T Create<T>(string url, LoaderMode mode) where T : LoaderBase, new()
    {
        var created = new T();
        created.Init(this, url, mode);
        created.DisposeEvent += () => RemoveFromPool(created);
        return created;
    }

    /// <summary>Gives back one use of a loader to the shared pool; the last release parks it for the collection.</summary>
    public static void ReleaseLoader(LoaderBase? loader, bool gcNow = false) => Instance.Release(loader, gcNow);

    /// <summary>This pool's loader of <paramref name="url"/>: what loaders made from other loaders call.</summary>
    internal T Load<T>(string url, LoaderMode mode, LoaderDelgate? callback) where T : LoaderBase, new() =>
        GetLoader<T>(url, mode, callback, true);

    /// <summary>This pool's loader of a bundle, by its name in lower case as every package spells it.</summary>
    internal LoaderAsset LoadBundle(string url, LoaderMode mode, LoaderDelgate? callback) =>
        GetLoader<LoaderAsset>(LoaderAsset.BundleName(url), mode, callback, true);

    /// <summary>Gives back one use of a loader; the last release parks it in this pool for the collection.</summary>
    internal void Release(LoaderBase? loader, bool gcNow = false)
    {
        if (loader is null)
            return;
        if (!loader.Release())
            return;
        if (gcNow)
            lastGcTime = -1f;
        UnUsesLoaders[loader] = Time.time;
    }

    /// <summary>The first loader of a url is kept for the rest of the run; later ones are released.</summary>
    public static void CacheReleaseLoader(LoaderBase? loader, bool gcNow = false)
    {
        if (loader is null)
            return;
        if (Instance.loaderCache.TryAdd(loader.Url, loader))
            return;
        ReleaseLoader(loader, gcNow);
    }

    /// <summary>Forgets a disposed loader.</summary>
    public void RemoveFromPool(LoaderBase loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        // A disposed loader must not be disposed again by a later collection.
        UnUsesLoaders.Remove(loader);
        if (loader.IsForceNew)
            return;
        if (!loadersPool.TryGetValue(loader.GetType(), out var byUrl) || !byUrl.TryGetValue(loader.Url, out var pair))
            return;
        if (pair.Remove(loader))
            byUrl.Remove(loader.Url);
    }

    internal bool Unpark(LoaderBase loader) => UnUsesLoaders.Remove(loader);

    /// <summary>Runs a collection now, without touching the collection clock.</summary>
    public void DoGarbageCollect() => Collect(ExtraCollectionPasses);

    public void Update() => CheckGcCollect();

    /// <summary>Called every frame: collects when the interval has passed since the last collection.</summary>
    public void CheckGcCollect()
    {
        float now = Time.time;
        if (lastGcTime != -1f && now - lastGcTime < GcIntervalTime)
            return;
        Collect(ExtraCollectionPasses);
        lastGcTime = now;
    }

    private void Collect(int extraPasses)
    {
        while (true)
        {
            float now = Time.time;
            foreach (var (parked, releasedAt) in UnUsesLoaders)
            {
                if (now - releasedAt >= LoaderDisposeTime)
                    CacheLoaderToRemoveFromUnUsed.Add(parked);
            }
            for (int i = CacheLoaderToRemoveFromUnUsed.Count - 1; i >= 0; i--)
            {
                var parked = CacheLoaderToRemoveFromUnUsed[i];
                UnUsesLoaders.Remove(parked);
                CacheLoaderToRemoveFromUnUsed.RemoveAt(i);
                try
                {
                    parked.Dispose();
                }
                catch (Exception e)
                {
                    // One failing loader must not keep the others alive; it is not retried.
                    EngineLog.LogWarning($"Disposing {parked} failed: {e.Message}");
                }
            }
            // Disposing loaders releases the loaders they hold, which park themselves.
            if (extraPasses <= 0 || UnUsesLoaders.Count == 0)
                return;
            extraPasses--;
        }
    }

    /// <summary>Starts loading a scene asynchronously and keeps its loader for <see cref="GetSceneLoadRate"/>.</summary>
    public static LoaderScene LoadingStart(string scenePath)
    {
        var pool = Instance;
        pool.scenePath = scenePath;
        var started = LoadScene(scenePath, LoaderMode.Async, null);
        pool.loader = started;
        return started;
    }

    public static float GetSceneLoadRate()
    {
        var started = Instance.loader;
        if (started is null)
            return 0f;
        return started.IsCompleted ? 1f : started.Progress;
    }

    /// <summary>Makes the loaded scene named after the path's file name (without extensions) active.</summary>
    public static void SetActiveScene(string scenePath)
    {
        ArgumentNullException.ThrowIfNull(scenePath);
        var scene = SceneManager.GetSceneByName(LoaderScene.SceneNameOf(scenePath));
        if (scene.IsValid())
            SceneManager.SetActiveScene(scene);
    }

    public static void UnloadSceneAsync(LoaderScene loaderScene, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(loaderScene);
        loaderScene.UnloadAsync(callback);
    }

    /// <summary>Rebinds every shared material's shader to the running client's shader of the same name; a name it lacks keeps the old shader.</summary>
    public static void RefreshMaterialsShaders(Renderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        foreach (var material in renderer.sharedMaterials)
        {
            // A reference test, not the engine's: a material whose shader was destroyed is rebound by its name too.
            if (material == null || material.shader is not { } current)
                continue;
            var found = Shader.Find(current.name);
            if (found != null)
                material.shader = found;
        }
    }

    /// <summary>
    /// GETs the url and calls the function with false on a transport error or a code other than 200, else with
    /// true and the body as UTF-8 with its escape sequences resolved; the function handle is then disposed.
    /// </summary>
    public static void LoadInfoByWebRequest(string url, LuaFunctionRef function)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(function);
        Instance.RequireRoutineHost().StartRoutine(CoLoadInfo(url, function));
    }

    private static IEnumerator CoLoadInfo(string url, LuaFunctionRef function)
    {
        using var request = WebRequest.Get(url);
        yield return request.SendWebRequest();
        bool transportError = request.result is not (WebRequestResult.Success or WebRequestResult.ProtocolError);
        string? info = null;
        if (!transportError && request.responseCode == 200)
        {
            var text = Encoding.UTF8.GetString(request.downloadHandler?.data ?? []);
            try
            {
                info = Regex.Unescape(text);
            }
            catch (ArgumentException e)
            {
                // A body with a broken escape still answers the script, as a failure.
                EngineLog.LogWarning($"LoadInfoByWebRequest could not resolve the escapes of {url}: {e.Message}");
            }
        }
        try
        {
            if (info is null)
                function.Call(false);
            else
                function.Call(true, info);
        }
        catch (LuaException e)
        {
            EngineLog.LogError($"LoadInfoByWebRequest callback for {url} failed: {e.Message}");
        }
        finally
        {
            function.Dispose();
        }
    }

    /// <summary>The files of the installed content, read from "cur_files_info.txt" (persistent copy first).</summary>
    public static string[] LoadLocalFiles(bool forceReload)
    {
        var pool = Instance;
        if (pool._bundleFiles is not null && !forceReload)
            return pool._bundleFiles;
        var bytes = ReadBytesOnce(GameConst.CurFiles);
        if (bytes is null)
            throw new FileNotFoundException($"The file list \"{GameConst.CurFiles}\" was not found.");
        pool._bundleFiles = Encoding.UTF8.GetString(bytes).Split(splitSignal, StringSplitOptions.RemoveEmptyEntries);
        return pool._bundleFiles;
    }

    /// <summary>A content file's bytes through a synchronous loader that is disposed at once; null when it can't be read.</summary>
    internal static byte[]? ReadBytesOnce(string url)
    {
        var bytesLoader = LoadBytes(url, LoaderMode.Sync, null);
        var bytes = bytesLoader.Bytes;
        bytesLoader.ForceDispose();
        return bytes;
    }

    public static void TraverseLocalFilesTxt(Action<string> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        foreach (var entry in LoadLocalFiles(false))
            action(entry);
    }

    /// <summary>The scenes of the content as pairs [scene name, scene bundle path], read from "patch_info".</summary>
    public static List<string[]> GetSceneFile()
    {
        var bytesLoader = LoadBytes(GameConst.FilesTxt, LoaderMode.Sync, null);
        var bytes = bytesLoader.Bytes;
        ReleaseLoader(bytesLoader, true);
        return bytes is null ? [] : ParseSceneFiles(Encoding.UTF8.GetString(bytes));
    }

    internal static List<string[]> ParseSceneFiles(string text)
    {
        const string sceneBundleEnd = ".tarn.k";
        var scenes = new List<string[]>();
        foreach (var line in text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries))
        {
            int bar = line.IndexOf('|', StringComparison.Ordinal);
            var path = bar < 0 ? line : line[..bar];
            if (!path.EndsWith(sceneBundleEnd, StringComparison.Ordinal))
                continue;
            path = path[..^2];
            var pieces = path.Split(['.', '/']);
            scenes.Add([pieces[^2], path]);
        }
        return scenes;
    }

    /// <exception cref="InvalidOperationException">The pool has no routine host.</exception>
    internal ScriptBehaviour RequireRoutineHost() => RoutineHost ??
        throw new InvalidOperationException("The loader pool has no routine host yet; call KResourceModule.CreateKResourceModule first.");

    /// <summary>Gives the shared pool its routine host when it has none, or when its host was destroyed.</summary>
    internal static void UseRoutineHost(ScriptBehaviour routineHost)
    {
        ArgumentNullException.ThrowIfNull(routineHost);
        var pool = Instance;
        if (pool.RoutineHost == null)
            pool.RoutineHost = routineHost;
    }
}
