/*
 * Keeps track of the loaded scenes of the current EngineWorld, whose SceneState holds the lists,
 * events and handle counter that these static methods share. A load finds a provider, then
 * BuildLoadedScene unloads the old scenes in Single mode, adds a fresh SceneData, directs new
 * objects into it while the provider builds, and raises sceneLoaded. Asynchronous loads wait in
 * S.loading until Tick lets them reach that same method. Unloading destroys the roots first and
 * raises its events last.
 */
namespace TarnEngine;

/// <summary>
/// The loaded scenes, the active one (where new objects land) and the keep-across-loads scene.
/// Named scenes come from registered <see cref="ISceneProvider"/>s.
/// </summary>
public static class SceneManager
{
    private const string DontDestroyOnLoadName = "DontDestroyOnLoad";

    private static SceneState S => EngineWorld.Current.scenes;

    public static event Action<Scene, LoadSceneMode>? sceneLoaded
    {
        add => S.sceneLoaded += value;
        remove => S.sceneLoaded -= value;
    }

    public static event Action<Scene>? sceneUnloaded
    {
        add => S.sceneUnloaded += value;
        remove => S.sceneUnloaded -= value;
    }

    /// <summary>Raised with the previous and the new active scene.</summary>
    public static event Action<Scene, Scene>? activeSceneChanged
    {
        add => S.activeSceneChanged += value;
        remove => S.activeSceneChanged -= value;
    }

    /// <summary>Loaded scenes, not counting the keep-across-loads one.</summary>
    public static int sceneCount => S.scenes.Count;

    public static Scene GetSceneAt(int index)
    {
        // The cast to uint turns a negative index into a very large number, so this one comparison
        // rejects both -1 and an index equal to the count.
        if ((uint)index >= (uint)S.scenes.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"There is no loaded scene at index {index}.");
        return new Scene(S.scenes[index].handle);
    }

    public static Scene GetActiveScene() => new(EnsureActive().handle);

    public static bool SetActiveScene(Scene scene)
    {
        var data = DataOf(scene.handle);
        // An old handle still finds its SceneData, because Unload leaves the entry in S.known,
        // hence the isLoaded test next to the null test.
        if (data is null || !data.isLoaded || data == S.dontDestroyOnLoad)
            return false;
        if (data == S.active)
            return true;
        var previous = S.active;
        // Set before the event is raised, so a handler that calls GetActiveScene already gets the
        // new scene.
        S.active = data;
        Raise(S.activeSceneChanged, previous is null ? default : new Scene(previous.handle), scene);
        return true;
    }

    public static Scene GetSceneByName(string name)
    {
        foreach (var s in S.scenes)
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
        // Must follow NewScene: with nothing loaded, calling it first would create an extra
        // "Untitled" scene, whereas now the new scene itself becomes active. An already active
        // scene stays active.
        EnsureActive();
        return new Scene(data.handle);
    }

    /// <summary>Destroys the scene's objects and removes it. The last loaded scene cannot be unloaded.</summary>
    public static bool UnloadScene(Scene scene)
    {
        var data = DataOf(scene.handle);
        if (data is null || !data.isLoaded || data == S.dontDestroyOnLoad)
            return false;
        // Applies to this entry point only; a Single load calls Unload directly and so is not held
        // back by this check.
        if (S.scenes.Count == 1)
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
        if (!S.providers.Contains(provider))
            S.providers.Add(provider);
    }

    public static void UnregisterSceneProvider(ISceneProvider provider) => S.providers.Remove(provider);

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
        S.loading.Add(op);
        return op;
    }

    private static ISceneProvider? FindProvider(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        // Providers are asked in the order they were registered, so the first one that has the
        // name wins.
        foreach (var p in S.providers)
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
            // Runs backwards because Unload removes the entry from S.scenes. With scenes A and B
            // and B active, unloading B first makes A active and raises activeSceneChanged; then A
            // goes and S.active becomes null.
            for (int i = S.scenes.Count - 1; i >= 0; i--)
                Unload(S.scenes[i]);
            var clock = EngineWorld.Current.clock;
            clock.levelLoadTime = clock.timeAsDouble;
        }
        var data = NewScene(sceneName);
        var scene = new Scene(data.handle);
        if (mode == LoadSceneMode.Single || S.active is null)
            SetActiveScene(scene);
        // While set, buildTarget takes precedence over the active scene in SceneForNewObjects, so
        // an additive load fills its own scene although another one is active. The previous value
        // comes back even when BuildScene throws, which also lets a load started inside another
        // build return to the outer target.
        var previousTarget = S.buildTarget;
        S.buildTarget = data;
        try
        {
            provider.BuildScene(sceneName, scene);
        }
        finally
        {
            S.buildTarget = previousTarget;
        }
        Raise(S.sceneLoaded, scene, mode);
    }

    /// <summary>
    /// Advances asynchronous loads; called by the engine once per frame before routines resume. At most
    /// one scene is built a frame, the first asked for of those ready: each is a frame's work of its own.
    /// </summary>
    internal static void Tick()
    {
        // Later operations are still ticked after a build so that their progress advances, but
        // with mayBuild false. If three are ready, the first builds now and the other two stay at
        // 0.9 until later frames. An operation held back by allowSceneActivation does not use up
        // the turn, so a later one can build before it.
        var mayBuild = true;
        for (int i = 0; i < S.loading.Count; i++)
        {
            if (S.loading[i].Tick(mayBuild))
            {
                S.loading.RemoveAt(i--);
                mayBuild = false;
            }
        }
    }

    internal static SceneData SceneForNewObjects() => S.buildTarget ?? EnsureActive();

    internal static SceneData? DataOf(int handle) => S.known.GetValueOrDefault(handle);

    internal static IEnumerable<SceneData> LoadedSceneData()
    {
        for (int i = 0; i < S.scenes.Count; i++)
            yield return S.scenes[i];
        if (S.dontDestroyOnLoad is not null)
            yield return S.dontDestroyOnLoad;
    }

    internal static void MoveToDontDestroyOnLoad(SceneObject root)
    {
        // Created on first use and entered in S.known only, so its handle resolves while
        // sceneCount, GetSceneAt and GetSceneByName do not see it and Single loads leave it alone.
        if (S.dontDestroyOnLoad is null)
        {
            S.dontDestroyOnLoad = new SceneData(++S.nextHandle, DontDestroyOnLoadName);
            S.known.Add(S.dontDestroyOnLoad.handle, S.dontDestroyOnLoad);
        }
        if (root.sceneData == S.dontDestroyOnLoad)
            return;
        root.sceneData?.roots.Remove(root);
        root.transform.SetSceneRecursive(S.dontDestroyOnLoad);
        S.dontDestroyOnLoad.roots.Add(root);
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

    private static SceneData NewScene(string name)
    {
        var data = new SceneData(++S.nextHandle, name);
        S.scenes.Add(data);
        S.known.Add(data.handle, data);
        return data;
    }

    private static SceneData EnsureActive()
    {
        if (S.active is not null)
            return S.active;
        S.active = S.scenes.Count > 0 ? S.scenes[0] : NewScene("Untitled");
        return S.active;
    }

    private static void Unload(SceneData data)
    {
        // The roots go while the scene is still listed and marked loaded. A new active scene is
        // then chosen before sceneUnloaded is raised, so its handlers find that choice made and
        // can still read the old name through the kept S.known entry.
        DestroyRoots(data);
        data.isLoaded = false;
        S.scenes.Remove(data);
        if (S.active == data)
        {
            S.active = S.scenes.Count > 0 ? S.scenes[0] : null;
            if (S.active is not null)
                Raise(S.activeSceneChanged, new Scene(data.handle), new Scene(S.active.handle));
        }
        Raise(S.sceneUnloaded, new Scene(data.handle));
    }

    private static void DestroyRoots(SceneData data)
    {
        // Destroying a root takes it out of data.roots, so the loop needs its own copy.
        var roots = data.roots.ToArray();
        foreach (var root in roots)
            Object.DestroyImmediate(root);
    }

    private static void Raise<T>(Action<T>? handler, T arg)
    {
        // A handler's exception is logged and goes no further, so the load or unload that raised
        // the event runs to its end.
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
