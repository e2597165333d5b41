/*
 * Streams world chunks around a moving target. SetFollowTarget runs PreLoad, which compares the
 * target's chunk address with the current window, parks chunks that fell outside and requests
 * missing ones; one request is in flight while the rest wait in loadingQueue. Update polls that
 * request, clones the finished template and starts the next, and once the state is Loaded it also
 * follows the target across chunk borders. ReleaseAllChunks puts the loader back to its starting
 * state. The chunk name is the key shared by the queue, both tables, the cache and the set of
 * valid paths.
 */
using System.Globalization;
using LuaEngine;
using Quarnel;
using Tessaline;
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.Rendering;
using Object = TarnEngine.Object;
using System.Diagnostics.CodeAnalysis;

namespace VeskFramework.DynamicWorld;

/// <summary>
/// Keeps the chunks of a three-by-three window around a follow target in the scene: missing chunks load
/// one at a time, chunks leaving the window go deactivated into a small cache, and the least recently
/// cached one is destroyed when the cache is full. Scripts start it, set the target, poll the pre-load
/// ratio and stop it. Main thread only; loads are polled once a frame.
/// </summary>
[LuaClass]
public sealed class DynamicLoader : ScriptBehaviour
{
    public const string PREFAB_NAME_FORMAT = "scenes/worlds/chunks/_worldchunk{0}_{1}.prefab";
    /// <summary>
    /// Marks that there is no window yet. It is one below int.MaxValue, so the neighbour address
    /// centre + 1 still fits in an int.
    /// </summary>
    private const int NoWindow = 2147483646;
    /// <summary>
    /// Equals the two-by-two block that ReleaseAllChunks parks when it keeps the cache.
    /// </summary>
    private const int CacheCapacity = 4;

    /// <summary>
    /// Keeps a clone together with the loader it came from, so that dropping a cache entry can
    /// destroy the one and release the other.
    /// </summary>
    public sealed class LoaderObjectPair
    {
        public SceneObject? gameObject;
        public LoaderBase? loader;
    }

    /// <summary>
    /// Update works only in PreLoading and Loaded; UnLoading lasts only while ReleaseAllChunks
    /// runs.
    /// </summary>
    public enum LoaderState
    {
        Unloaded = 0,
        PreLoading = 1,
        Loaded = 2,
        UnLoading = 3,
    }

    private static SingletonSlot<DynamicLoader> Slot => SingletonSlot<DynamicLoader>.Current;

    /// <summary>
    /// How many chunks the pre-load ratio waits for, less those already shown. Zero or less makes
    /// PreLoad go straight to Loaded.
    /// </summary>
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static int PreLoadingChunkNumTarget = 3;

    private LoaderState curState = LoaderState.Unloaded;
    private int preLoadingChunkNum;
    private int preLoadingQueueNum;
    private Transform? followTarget;
    private int currentChunkX = NoWindow;
    private int currentChunkZ = NoWindow;
    /// <summary>
    /// Holds the chunk in flight as well as the shown ones, while loadedGameObjs gains a name only
    /// once its clone exists.
    /// </summary>
    private readonly Dictionary<string, LoaderBase> loadedLoaders = new(9, StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> loadedGameObjs = new(9, StringComparer.Ordinal);
    private LoaderBase? asyncLoadOp;
    private string loadingPrefabName = string.Empty;
    /// <summary>
    /// Set when the chunk in flight leaves the window. The load is not cancelled; its clone goes to
    /// the cache on completion instead of being shown.
    /// </summary>
    private bool isRemovedWhenLoading;
    /// <summary>
    /// Names waiting for the single load slot. It gains entries only while asyncLoadOp is set, so
    /// finishing that load is what moves it on.
    /// </summary>
    private readonly LinkedList<string> loadingQueue = new();
    private readonly ChunkOperation addChunkOperation;
    private readonly ChunkOperation removeChunkOperation;
    private readonly ChunkOperation removeChunkWitoutCheckOperation;
    private readonly HashSet<string> validChunkPathes = new(StringComparer.Ordinal);
    private readonly LRUCache<string, LoaderObjectPair> ChunkLRUCache = new(CacheCapacity);
    private Transform? worldChunksParent;

    public DynamicLoader()
    {
        addChunkOperation = addChunk;
        removeChunkOperation = removeChunk;
        removeChunkWitoutCheckOperation = execRemoveChunk;
    }

    [LuaIgnore]
    public LoaderState State => curState;

    [LuaIgnore]
    public (int X, int Z) CurrentChunk => (currentChunkX, currentChunkZ);

    /// <summary>The chunks shown now, by name.</summary>
    [LuaIgnore]
    public IReadOnlyDictionary<string, SceneObject> ShownChunks => loadedGameObjs;

    [LuaIgnore]
    public IReadOnlyCollection<string> QueuedChunks => loadingQueue;

    [LuaIgnore]
    public IEnumerable<string> CachedChunks => ChunkLRUCache.Keys;

    /// <summary>The chunk in flight, or empty.</summary>
    [LuaIgnore]
    public string LoadingChunk => loadingPrefabName;

    public static string ChunkName(int x, int z) =>
        string.Format(CultureInfo.InvariantCulture, PREFAB_NAME_FORMAT, x, z);

    /// <summary>The chunk address of a world position: truncated division, counted from 1.</summary>
    [LuaIgnore]
    public static (int X, int Z) ChunkOf(Vector3 position) =>
        ((int)(position.x / S.chunkWidthX) + 1, (int)(position.z / S.chunkLengthZ) + 1);

    /// <summary>
    /// Changes the address arithmetic for the current client world. Nothing is reloaded here, so
    /// chunks already shown keep the addresses they were loaded under.
    /// </summary>
    public static void SetChunkSize(float x, float z)
    {
        S.chunkWidthX = x;
        S.chunkLengthZ = z;
    }

    public static DynamicLoader GetDynamicLoader()
    {
        if (Slot.Value == null)
        {
            var root = TessalineGame.Instance ?? throw new InvalidOperationException("The world loader needs the start-up object.");
            Slot.Value = root.sceneObject.AddComponent<DynamicLoader>();
        }
        // StopDynamicLoader leaves the component in place but disabled, so a later start has to
        // enable it again.
        Slot.Value.enabled = true;
        return Slot.Value;
    }

    public static void StopDynamicLoader(bool keepCache)
    {
        if (Slot.Value == null)
            return;
        Slot.Value.ReleaseAllChunks(keepCache);
        Slot.Value.enabled = false;
    }

    public static void DestroyDynamicLoader()
    {
        if (Slot.Value == null)
            return;
        Slot.Value.ReleaseAllChunks(false);
        Object.Destroy(Slot.Value);
        // Cleared at once, so the next GetDynamicLoader adds a new component instead of returning
        // the one being destroyed.
        Slot.Value = null;
    }

    protected override void Awake()
    {
        // The cache owns its pairs through these callbacks: a parked clone is deactivated, a
        // reused one is activated again, and a dropped one is destroyed and its loader released.
        ChunkLRUCache.SetOperation(
            pair => pair.gameObject?.SetActive(false),
            pair =>
            {
                pair.gameObject?.SetActive(true);
                TriggeOptNodesCheck();
            },
            pair =>
            {
                if (pair.gameObject != null)
                    Object.Destroy(pair.gameObject);
                LoaderFactory.ReleaseLoader(pair.loader);
            });
        worldChunksParent = TessalineGame.Instance?.GetChildByName("WorldChunksParent") ?? transform;
        updateValidChunkPathes();
    }

    /// <summary>
    /// Collects the chunk names that exist, so addChunk can skip window cells with no chunk.
    /// Entries must match ChunkName exactly, since the set compares ordinally.
    /// </summary>
    private void updateValidChunkPathes()
    {
        if (GameConst.IsLoadFromBundle())
        {
            LoaderFactory.TraverseLocalFilesTxt(line =>
            {
                // Cuts the trailing ".k", so "scenes/worlds/chunks/_worldchunk1_2.prefab.k" is
                // stored as "scenes/worlds/chunks/_worldchunk1_2.prefab".
                if (line.StartsWith("scenes/worlds/chunks", StringComparison.Ordinal) && line.EndsWith(".prefab.k", StringComparison.Ordinal))
                    validChunkPathes.Add(line[..line.LastIndexOf(".k", StringComparison.Ordinal)]);
            });
            return;
        }

        // The development tree: the chunk templates of the source folder, named as the bundle list names them.
        string folder = Path.Combine(Application.dataPath, QuarnelDef.ResourcesBuildDir, "Scenes", "Worlds", "Chunks");
        if (!Directory.Exists(folder))
            return;
        foreach (string file in Directory.GetFiles(folder, "*.prefab"))
        {
            string relative = Path.GetRelativePath(Path.Combine(Application.dataPath, QuarnelDef.ResourcesBuildDir), file).Replace('\\', '/');
            // Drops the seven characters of ".prefab", lower-cases the rest and puts the extension
            // back, which gives the lower-case form ChunkName produces.
            validChunkPathes.Add(relative[..^7].ToLowerInvariant() + ".prefab");
        }
    }

    private void TriggeOptNodesCheck()
    {
        // Skipped during pre-loading; processLoadingQueue runs the check once when the queue has
        // drained.
        if (curState == LoaderState.Loaded)
            GameQualitySettings.CheckEnableSceneOptNodes();
    }

    protected override void Update()
    {
        if (curState is LoaderState.PreLoading or LoaderState.Loaded)
            processLoadingQueue();
        // The window does not move while pre-loading, so the queue that the ratio is measured
        // against is not changed from here.
        if (curState == LoaderState.Loaded)
            countChunksToLoad();
    }

    protected override void OnDestroy()
    {
        ReleaseAllChunks(false);
        // When Awake fell back to the loader's own transform, its children may belong to others
        // and are left alone.
        if (worldChunksParent != null && worldChunksParent != transform)
        {
            for (int i = worldChunksParent.childCount - 1; i >= 0; i--)
                Object.Destroy(worldChunksParent.GetChild(i).sceneObject);
        }
        // A newer loader may already hold the slot, and it must not be cleared then.
        if (Slot.Value == this)
            Slot.Value = null;
    }

    /// <summary>
    /// A null target only stops the following: shown chunks stay and queued loads still finish.
    /// </summary>
    public void SetFollowTarget(Transform? target)
    {
        followTarget = target;
        if (target != null)
            PreLoad();
    }

    public void PreLoad()
    {
        countChunksToLoad();
        int queued = loadingQueue.Count;
        // With nine valid chunks and nothing shown or cached, one load starts and eight wait:
        // min(8, 3 - 0) gives 3, and the load in flight raises it to 4.
        preLoadingChunkNum = Math.Min(queued, Math.Max(0, PreLoadingChunkNumTarget - loadedGameObjs.Count));
        preLoadingQueueNum = queued;
        if (preLoadingChunkNum != 0)
        {
            if (asyncLoadOp != null)
                preLoadingChunkNum++;
            curState = LoaderState.PreLoading;
        }
        else
        {
            // With an empty queue a single load may still be in flight; Update polls it in this
            // state too.
            curState = LoaderState.Loaded;
        }
    }

    public float getPreloadingRatio()
    {
        if (curState != LoaderState.PreLoading || asyncLoadOp == null || preLoadingChunkNum <= 0)
            return 1f;
        // Counts names that have left the queue, each of which means an earlier load ended. With 8
        // queued and a count of 4, a queue of 7 gives 0.25 and a queue of 4 gives 1, although the
        // state stays PreLoading until the queue is empty.
        return Math.Min((preLoadingQueueNum - loadingQueue.Count) / (float)preLoadingChunkNum, 1f);
    }

    private void countChunksToLoad()
    {
        if (followTarget == null)
            return;
        // With chunks 70 wide, x = 150 gives address 3, and x = -10 gives 1 because the cast
        // truncates toward zero.
        var (tx, tz) = ChunkOf(followTarget.position);
        if (tx == currentChunkX && tz == currentChunkZ)
            return;
        // Walks the old window but measures against the new centre, so only cells outside the new
        // window are removed.
        squaresTraverse(currentChunkX, currentChunkZ, tx, tz, removeChunkOperation);
        squaresTraverse(tx, tz, tx, tz, addChunkOperation);
        currentChunkX = tx;
        currentChunkZ = tz;
    }

    private void squaresTraverse(int centerX, int centerZ, int targetX, int targetZ, ChunkOperation oper)
    {
        if (followTarget == null)
        {
            for (int dz = -1; dz <= 1; dz++)
            {
                for (int dx = -1; dx <= 1; dx++)
                    oper(centerX + dx, centerZ + dz, targetX, targetZ);
            }
            return;
        }
        var (excludeX, excludeZ) = squaresTraverseNear4(centerX, centerZ, targetX, targetZ, oper);
        // Covers the far column and far row. Their shared corner is visited twice, so an operation
        // must tolerate a repeated call for the same cell.
        for (int i = -1; i <= 1; i++)
        {
            oper(centerX + excludeX, centerZ + i, targetX, targetZ);
            oper(centerX + i, centerZ + excludeZ, targetX, targetZ);
        }
    }

    // The two-by-two block of the window nearest the target; returns the far side.
    private (int ExcludeX, int ExcludeZ) squaresTraverseNear4(int centerX, int centerZ, int targetX, int targetZ, ChunkOperation oper)
    {
        var p = followTarget!.position;
        // Compares the target with the middle of the centre chunk. For address 1 and width 70 the
        // middle is 35, so x = 50 gives 1: columns 1 and 2 come first, and column 0 is the far
        // side.
        int sx = p.x - ((centerX - 1) + 0.5f) * S.chunkWidthX > 0f ? 1 : -1;
        int sz = p.z - ((centerZ - 1) + 0.5f) * S.chunkLengthZ > 0f ? 1 : -1;
        for (int dz = Math.Min(0, sz); dz <= Math.Max(0, sz); dz++)
        {
            for (int dx = Math.Min(0, sx); dx <= Math.Max(0, sx); dx++)
                oper(centerX + dx, centerZ + dz, targetX, targetZ);
        }
        return (-sx, -sz);
    }

    private void addChunk(int chunkX, int chunkZ, int targetX, int targetZ)
    {
        string name = ChunkName(chunkX, chunkZ);
        // A chunk back in the window while its load is still in flight is shown when the load completes.
        if (name == loadingPrefabName)
        {
            isRemovedWhenLoading = false;
            return;
        }
        if (!loadedLoaders.ContainsKey(name) && validChunkPathes.Contains(name))
            loadChunkPrefab(name);
    }

    private void removeChunk(int chunkX, int chunkZ, int targetX, int targetZ)
    {
        // Moving from column 1 to column 2 drops column 0, which is two away, and keeps columns 1
        // and 2.
        if (Math.Abs(chunkX - targetX) > 1 || Math.Abs(chunkZ - targetZ) > 1)
            execRemoveChunk(chunkX, chunkZ, targetX, targetZ);
    }

    private void execRemoveChunk(int chunkX, int chunkZ, int targetX, int targetZ)
    {
        string name = ChunkName(chunkX, chunkZ);
        if (loadingQueue.Contains(name) || loadedLoaders.ContainsKey(name) || loadedGameObjs.ContainsKey(name))
            unloadChunkPrefab(name);
    }

    private void loadChunkPrefab(string name)
    {
        // A cached chunk is shown at once, without using the load slot or the queue.
        if (ChunkLRUCache.TryGet(name, out var cached))
        {
            if (cached.gameObject != null)
                loadedGameObjs[name] = cached.gameObject;
            if (cached.loader != null)
                loadedLoaders[name] = cached.loader;
            return;
        }
        if (asyncLoadOp != null)
        {
            if (!loadingQueue.Contains(name))
                loadingQueue.AddLast(name);
            return;
        }
        asyncLoadOp = LoaderFactory.LoadObject(name, LoaderMode.Async, null);
        loadedLoaders[name] = asyncLoadOp;
        loadingPrefabName = name;
    }

    private void unloadChunkPrefab(string name)
    {
        // A chunk still waiting has neither loader nor clone, so leaving the queue is enough.
        if (loadingQueue.Remove(name))
            return;
        if (name == loadingPrefabName)
        {
            isRemovedWhenLoading = true;
            return;
        }
        if (loadedGameObjs.Remove(name, out var clone))
            ChunkLRUCache.Set(name, new LoaderObjectPair { gameObject = clone, loader = loadedLoaders.GetValueOrDefault(name) });
        // Without this, addChunk would take the chunk as still held and never fetch it back from
        // the cache.
        loadedLoaders.Remove(name);
    }

    private void processLoadingQueue()
    {
        if (asyncLoadOp == null || !asyncLoadOp.IsCompleted)
            return;
        string name = loadingPrefabName;
        if (asyncLoadOp.ResultObject is SceneObject template && template != null)
        {
            var clone = (SceneObject)Object.Instantiate(template, worldChunksParent, false);
            if (isRemovedWhenLoading)
            {
                ChunkLRUCache.Set(name, new LoaderObjectPair { gameObject = clone, loader = loadedLoaders.GetValueOrDefault(name) });
                loadedLoaders.Remove(name);
            }
            else
            {
                loadedGameObjs[name] = clone;
                TriggeOptNodesCheck();
            }
        }
        else
        {
            // A chunk that did not load is dropped, so the queue goes on; the next pass over its cell asks again.
            EngineLog.LogWarning("The world chunk \"" + name + "\" did not load");
            loadedLoaders.Remove(name);
            LoaderFactory.ReleaseLoader(asyncLoadOp);
        }
        // Cleared before the next load starts; with asyncLoadOp still set, loadChunkPrefab would
        // only queue the name again.
        isRemovedWhenLoading = false;
        asyncLoadOp = null;
        loadingPrefabName = string.Empty;

        if (loadingQueue.First is { } next)
        {
            loadingQueue.RemoveFirst();
            loadChunkPrefab(next.Value);
            return;
        }
        if (curState == LoaderState.PreLoading)
        {
            curState = LoaderState.Loaded;
            TriggeOptNodesCheck();
        }
    }

    public void ReleaseAllChunks(bool keepCache)
    {
        curState = LoaderState.UnLoading;
        loadingQueue.Clear();
        // Parks the four chunks nearest the target. They leave loadedLoaders, so the loop below
        // does not release them; a chunk in flight stays there and is released.
        if (keepCache && followTarget != null && currentChunkX != NoWindow)
            squaresTraverseNear4(currentChunkX, currentChunkZ, currentChunkX, currentChunkZ, removeChunkWitoutCheckOperation);
        foreach (var (name, loader) in loadedLoaders)
        {
            LoaderFactory.ReleaseLoader(loader);
            if (loadedGameObjs.Remove(name, out var clone) && clone != null)
                Object.Destroy(clone);
        }
        loadedLoaders.Clear();
        if (!keepCache)
            ChunkLRUCache.ClearCache();
        // Without this reset, a restart in the same chunk would find the address unchanged and
        // load nothing.
        currentChunkX = currentChunkZ = NoWindow;
        loadedGameObjs.Clear();
        asyncLoadOp = null;
        loadingPrefabName = string.Empty;
        isRemovedWhenLoading = false;
        // Empties the global table for all chunks; a ChunkLightMapSetting that releases its maps
        // afterwards finds no slots and returns.
        LightmapSettings.lightmaps = [];
        curState = LoaderState.Unloaded;
        // Cleared after the parking step above, which reads the target's position.
        followTarget = null;
    }

    private static ChunkSizeState S => Quarnel.ClientWorld.Current.Get(static () => new ChunkSizeState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class ChunkSizeState
    {
        public float chunkLengthZ = 70f;
        public float chunkWidthX = 70f;
    }
}
