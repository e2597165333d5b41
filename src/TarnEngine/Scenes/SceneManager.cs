namespace TarnEngine;

/// <summary>
/// The loaded scenes, the active one (where new objects land) and the keep-across-loads scene.
/// Named scenes come from registered <see cref="ISceneProvider"/>s.
/// </summary>
public static class SceneManager
{
    private const string DontDestroyOnLoadName = "DontDestroyOnLoad";

    private static readonly List<SceneData> scenes = [];
    // Every scene made since the engine started, so handles of unloaded scenes still name them.
    private static readonly Dictionary<int, SceneData> known = [];
    private static readonly List<ISceneProvider> providers = [];
    private static readonly List<SceneLoadOperation> loading = [];
    private static int nextHandle;
    private static SceneData? active;
    private static SceneData? dontDestroyOnLoad;
    private static SceneData? buildTarget;

    public static event Action<Scene, LoadSceneMode>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;
    /// <summary>Raised with the previous and the new active scene.</summary>
    public static event Action<Scene, Scene>? activeSceneChanged;

    /// <summary>Loaded scenes, not counting the keep-across-loads one.</summary>
    public static int sceneCount => scenes.Count;

    public static Scene GetSceneAt(int index)
    {
        if ((uint)index >= (uint)scenes.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"There is no loaded scene at index {index}.");
        return new Scene(scenes[index].handle);
    }

    public static Scene GetActiveScene() => new(EnsureActive().handle);

    public static bool SetActiveScene(Scene scene)
    {
        var data = DataOf(scene.handle);
        if (data is null || !data.isLoaded || data == dontDestroyOnLoad)
            return false;
        if (data == active)
            return true;
        var previous = active;
        active = data;
        Raise(activeSceneChanged, previous is null ? default : new Scene(previous.handle), scene);
        return true;
    }

    public static Scene GetSceneByName(string name)
    {
        foreach (var s in scenes)
        {
            if (string.Equals(s.name, name, StringComparison.Ordinal))
                return new Scene(s.handle);
        }
        return default;
    }

    /// <summary>Creates an empty scene next to the loaded ones.</summary>
    public static Scene CreateScene(string sceneName)
    {
        ArgumentException.ThrowIfNullOrEmpty(sceneName);
        if (GetSceneByName(sceneName).IsValid())
            throw new InvalidOperationException($"A scene named '{sceneName}' is already loaded.");
        var data = NewScene(sceneName);
        EnsureActive();
        return new Scene(data.handle);
    }

    /// <summary>Destroys the scene's objects and removes it. The last loaded scene cannot be unloaded.</summary>
    public static bool UnloadScene(Scene scene)
    {
        var data = DataOf(scene.handle);
        if (data is null || !data.isLoaded || data == dontDestroyOnLoad)
            return false;
        if (scenes.Count == 1)
        {
            EngineLog.LogWarning($"The scene '{data.name}' is the only loaded scene and stays loaded.");
            return false;
        }
        Unload(data);
        return true;
    }

    public static bool UnloadScene(string sceneName) => UnloadScene(GetSceneByName(sceneName));

    public static void RegisterSceneProvider(ISceneProvider provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        if (!providers.Contains(provider))
            providers.Add(provider);
    }

    public static void UnregisterSceneProvider(ISceneProvider provider) => providers.Remove(provider);

    /// <summary>Loads a named scene now. Logs an error when no provider has it.</summary>
    public static void LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var provider = FindProvider(sceneName);
        if (provider is null)
            return;
        BuildLoadedScene(provider, sceneName, mode);
    }

    /// <summary>Loads a named scene over frames; null (and an error in the log) when no provider has it.</summary>
    public static AsyncOperation? LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var provider = FindProvider(sceneName);
        if (provider is null)
            return null;
        var op = new SceneLoadOperation(provider, sceneName, mode, provider.PrepareScene(sceneName));
        loading.Add(op);
        return op;
    }

    private static ISceneProvider? FindProvider(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        foreach (var p in providers)
        {
            if (p.HasScene(sceneName))
                return p;
        }
        EngineLog.LogError($"Scene '{sceneName}' couldn't be loaded: no scene source has it.");
        return null;
    }

    internal static void BuildLoadedScene(ISceneProvider provider, string sceneName, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            for (int i = scenes.Count - 1; i >= 0; i--)
                Unload(scenes[i]);
            var clock = EngineWorld.Current.clock;
            clock.levelLoadTime = clock.timeAsDouble;
        }
        var data = NewScene(sceneName);
        var scene = new Scene(data.handle);
        if (mode == LoadSceneMode.Single || active is null)
            SetActiveScene(scene);
        var previousTarget = buildTarget;
        buildTarget = data;
        try
        {
            provider.BuildScene(sceneName, scene);
        }
        finally
        {
            buildTarget = previousTarget;
        }
        Raise(sceneLoaded, scene, mode);
    }

    /// <summary>Advances asynchronous loads; called by the engine once per frame before routines resume.</summary>
    internal static void Tick()
    {
        for (int i = 0; i < loading.Count; i++)
        {
            if (loading[i].Tick())
                loading.RemoveAt(i--);
        }
    }

    internal static SceneData SceneForNewObjects() => buildTarget ?? EnsureActive();

    internal static SceneData? DataOf(int handle) => known.GetValueOrDefault(handle);

    internal static IEnumerable<SceneData> LoadedSceneData()
    {
        for (int i = 0; i < scenes.Count; i++)
            yield return scenes[i];
        if (dontDestroyOnLoad is not null)
            yield return dontDestroyOnLoad;
    }

    internal static void MoveToDontDestroyOnLoad(SceneObject root)
    {
        if (dontDestroyOnLoad is null)
        {
            dontDestroyOnLoad = new SceneData(++nextHandle, DontDestroyOnLoadName);
            known.Add(dontDestroyOnLoad.handle, dontDestroyOnLoad);
        }
        if (root.sceneData == dontDestroyOnLoad)
            return;
        root.sceneData?.roots.Remove(root);
        root.transform.SetSceneRecursive(dontDestroyOnLoad);
        dontDestroyOnLoad.roots.Add(root);
    }

    /// <summary>Every live script component, for host-wide messages (pause, quit, low memory).</summary>
    internal static void CollectBehaviours(List<ScriptBehaviour> into)
    {
        foreach (var scene in LoadedSceneData())
        {
            foreach (var root in scene.roots)
                root.CollectBehaviours(into);
        }
    }

    /// <summary>Destroys every object of every scene (engine shutdown).</summary>
    internal static void DestroyAll()
    {
        foreach (var scene in LoadedSceneData().ToArray())
            DestroyRoots(scene);
    }

    internal static void Reset()
    {
        scenes.Clear();
        providers.Clear();
        loading.Clear();
        active = null;
        dontDestroyOnLoad = null;
        buildTarget = null;
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
        known.Clear();
        EnsureActive();
    }

    private static SceneData NewScene(string name)
    {
        var data = new SceneData(++nextHandle, name);
        scenes.Add(data);
        known.Add(data.handle, data);
        return data;
    }

    private static SceneData EnsureActive()
    {
        if (active is not null)
            return active;
        active = scenes.Count > 0 ? scenes[0] : NewScene("Untitled");
        return active;
    }

    private static void Unload(SceneData data)
    {
        DestroyRoots(data);
        data.isLoaded = false;
        scenes.Remove(data);
        if (active == data)
        {
            active = scenes.Count > 0 ? scenes[0] : null;
            if (active is not null)
                Raise(activeSceneChanged, new Scene(data.handle), new Scene(active.handle));
        }
        Raise(sceneUnloaded, new Scene(data.handle));
    }

    private static void DestroyRoots(SceneData data)
    {
        var roots = data.roots.ToArray();
        foreach (var root in roots)
            Object.DestroyImmediate(root);
    }

    private static void Raise<T>(Action<T>? handler, T arg)
    {
        try
        {
            handler?.Invoke(arg);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    private static void Raise<T1, T2>(Action<T1, T2>? handler, T1 a, T2 b)
    {
        try
        {
            handler?.Invoke(a, b);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }
}
