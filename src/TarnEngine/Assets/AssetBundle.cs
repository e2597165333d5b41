namespace TarnEngine;

/// <summary>
/// An opened bundle file. Assets are made on first load and kept, so loading a name twice gives the
/// same object. Names are matched case-insensitively: the full asset path ("ui/login/logo.png"),
/// the path without its last extension, the file name ("logo.png"), the file name without its last
/// extension, or the file name up to its first dot ("window" for "ui/window.prefab.json"); when two
/// assets share a loose name, the stricter form wins, then the first in path order.
/// Only one bundle of a given name is open at a time. Main thread only, except where noted.
/// </summary>
public sealed class AssetBundle : Object
{
    private static AssetState S => EngineWorld.Current.State<AssetState>();


    private readonly Dictionary<int, Object> loaded = [];
    private readonly HashSet<int> loading = [];
    private BundleArchive? archive;
    private string source = "memory";

    private AssetBundle(BundleArchive archive)
    {
        this.archive = archive;
        name = archive.Index.Name;
    }

    /// <summary>True for a bundle of scenes, whose scenes load through the scene manager, not as assets.</summary>
    public bool isStreamedSceneAssetBundle => archive?.Index.Scenes ?? false;

    public static AssetBundle[] GetAllLoadedAssetBundles() => [.. S.OpenBundles.Values];

    /// <summary>
    /// Raised on the main thread with the path of a bundle file that turned out corrupt when opened,
    /// or whose payload failed its checksum when read (not for a missing or unreadable file).
    /// </summary>
    public static event Action<string>? FileDamaged
    {
        add => S.FileDamaged += value;
        remove => S.FileDamaged -= value;
    }

    /// <summary>Opens a bundle file; null with a logged error when it is missing, damaged or already open.</summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        var archive = BundleArchive.ReadFile(path, out var error, out var damaged);
        if (archive is null && damaged)
            ReportDamage(path);
        return archive is null ? Fail(path, error) : Register(archive, path);
    }

    public static AssetBundle? LoadFromMemory(byte[] binary)
    {
        if (binary is null)
            return Fail("memory", "no bytes");
        var archive = BundleArchive.Open(binary, out var error);
        return archive is null ? Fail("memory", error) : Register(archive, "memory");
    }

    /// <summary>Opens a bundle file off the main thread; the request finishes in a later frame.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path) =>
        StartOpen(path, () => (BundleArchive.ReadFile(path, out var e, out var d), e, d));

    /// <summary>Opens bundle bytes in the next frame (they are already in memory, so only parsing remains).</summary>
    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] binary)
    {
        var request = new AssetBundleCreateRequest();
        PendingAssetOperations.Add(() =>
        {
            request.Complete(LoadFromMemory(binary));
            return true;
        });
        return request;
    }

    public bool Contains(string name) => archive is not null && name is not null && archive.Find(name) >= 0;

    /// <summary>Full lower-case asset paths of everything but scenes, in path order.</summary>
    public string[] GetAllAssetNames() =>
        archive is null || archive.Index.Scenes ? [] : [.. archive.Index.Assets.Select(a => a.Path)];

    /// <summary>Full lower-case asset paths of the scenes in a scene bundle.</summary>
    public string[] GetAllScenePaths() =>
        archive is null || !archive.Index.Scenes ? [] : [.. archive.Index.Assets.Select(a => a.Path)];

    /// <summary>The asset of that name, or null when there is none (a damaged asset logs an error).</summary>
    public Object? LoadAsset(string name) => LoadAsset(name, typeof(Object));

    public T? LoadAsset<T>(string name) where T : Object => LoadAsset(name, typeof(T)) as T;

    /// <summary>The asset of that name when it is (or holds, like an atlas's texture) a <paramref name="type"/>.</summary>
    public Object? LoadAsset(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (archive is null || name is null || archive.Index.Scenes)
            return null;
        var i = archive.Find(name);
        if (i < 0)
            return null;
        var asset = Load(i);
        return Pick(asset, type);
    }

    public AssetBundleRequest LoadAssetAsync(string name) => LoadAssetAsync(name, typeof(Object));

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : Object => LoadAssetAsync(name, typeof(T));

    public AssetBundleRequest LoadAssetAsync(string name, Type type) => Deferred(() => LoadAsset(name, type) is { } a ? [a] : []);

    /// <summary>The asset and the sub-assets it holds (an atlas's or texture's sprites, a model's meshes and clips).</summary>
    public Object[] LoadAssetWithSubAssets(string name) => LoadAssetWithSubAssets(name, typeof(Object));

    public T[] LoadAssetWithSubAssets<T>(string name) where T : Object => [.. LoadAssetWithSubAssets(name, typeof(T)).Cast<T>()];

    public Object[] LoadAssetWithSubAssets(string name, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (archive is null || name is null || archive.Index.Scenes)
            return [];
        var i = archive.Find(name);
        if (i < 0)
            return [];
        var asset = Load(i);
        if (asset is null)
            return [];
        var all = new List<Object> { asset };
        all.AddRange(SubAssets(asset));
        return [.. all.Where(type.IsInstanceOfType).Distinct()];
    }

    public AssetBundleRequest LoadAssetWithSubAssetsAsync(string name, Type type) => Deferred(() => LoadAssetWithSubAssets(name, type));

    public Object[] LoadAllAssets() => LoadAllAssets(typeof(Object));

    public T[] LoadAllAssets<T>() where T : Object => [.. LoadAllAssets(typeof(T)).Cast<T>()];

    public Object[] LoadAllAssets(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (archive is null || archive.Index.Scenes)
            return [];
        var result = new List<Object>();
        for (var i = 0; i < archive.Index.Assets.Count; i++)
        {
            if (Pick(Load(i), type) is { } a)
                result.Add(a);
        }
        return [.. result];
    }

    public AssetBundleRequest LoadAllAssetsAsync(Type type) => Deferred(() => LoadAllAssets(type));

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the assets made from it are
    /// destroyed too; without, they stay usable and the bundle simply forgets them.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (archive is null)
            return;
        if (unloadAllLoadedObjects)
        {
            foreach (var a in loaded.Values)
                DestroyImmediate(a);
        }
        loaded.Clear();
        archive.Dispose();
        archive = null;
        if (S.OpenBundles.TryGetValue(name, out var b) && ReferenceEquals(b, this))
            S.OpenBundles.Remove(name);
        DestroyImmediate(this);
    }

    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in S.OpenBundles.Values.ToArray())
            b.Unload(unloadAllObjects);
    }

    private protected override void DestroyNow()
    {
        if (archive is not null)
            Unload(false);
        base.DestroyNow();
    }

    internal BundleIndexAsset? Describe(string name)
    {
        var i = archive?.Find(name) ?? -1;
        return i < 0 ? null : archive!.Index.Assets[i];
    }

    /// <summary>
    /// Scene payloads are read by the scene manager, not loaded as assets. A payload that cannot be read
    /// is logged and reported as damage when <paramref name="report"/> is set.
    /// </summary>
    internal byte[]? ReadScene(string path, out string assetPath, bool report = true)
    {
        assetPath = "";
        if (archive is null || !archive.Index.Scenes)
            return null;
        var i = archive.Find(path);
        if (i < 0)
            return null;
        assetPath = archive.Index.Assets[i].Path;
        var bytes = archive.Read(i, out var error);
        if (bytes is null && report)
        {
            EngineLog.LogError($"Bundle '{name}': {error}");
            ReportDamage(source);
        }
        return bytes;
    }

    /// <summary>
    /// Finds an asset by exact path in this bundle first, then in every open bundle: a reference from
    /// one asset to another in a dependency bundle resolves once that bundle is open.
    /// </summary>
    internal Object? Resolve(string path, string? subName)
    {
        Object? asset = null;
        if (archive?.FindPath(path) is >= 0 and var i)
            asset = Load(i);
        else
        {
            foreach (var b in S.OpenBundles.Values)
            {
                if (!ReferenceEquals(b, this) && b.archive?.FindPath(path) is >= 0 and var j)
                {
                    asset = b.Load(j);
                    break;
                }
            }
        }
        if (asset is null || subName is null)
            return asset;
        return SubAssets(asset).FirstOrDefault(s => s.name == subName);
    }

    private Object? Load(int i)
    {
        if (loaded.TryGetValue(i, out var cached))
        {
            if (!cached.isDestroyed)
                return cached;
            loaded.Remove(i); // destroyed by its user: make it again
        }
        var a = archive!.Index.Assets[i];
        if (!loading.Add(i))
        {
            EngineLog.LogError($"Bundle '{name}': asset '{a.Path}' refers to itself through other assets");
            return null;
        }
        try
        {
            var bytes = archive.ReadMemory(i, out var borrowed, out var error);
            Object? asset = null;
            if (bytes is not { } payload)
            {
                EngineLog.LogError($"Bundle '{name}': {error}");
                ReportDamage(source);
            }
            else
            {
                try
                {
                    asset = AssetFactory.Create(a.Path, a.Kind, payload, borrowed, this);
                }
                catch (FormatException e)
                {
                    EngineLog.LogError($"Bundle '{name}': {e.Message}");
                }
            }
            // A failed load is not remembered: it may succeed once a dependency is open.
            if (asset is not null)
                loaded[i] = asset;
            return asset;
        }
        finally
        {
            loading.Remove(i);
        }
    }

    private IEnumerable<Object> SubAssets(Object asset)
    {
        switch (asset)
        {
            case SpriteAtlas atlas:
                return atlas.GetSprites();
            case Texture2D texture:
                // A texture's sprites are those of the atlases in this bundle that cut it.
                var sprites = new List<Object>();
                for (var i = 0; i < archive!.Index.Assets.Count; i++)
                {
                    if (archive.Index.Assets[i].Kind == AssetKind.SpriteAtlas && Load(i) is SpriteAtlas a && ReferenceEquals(a.texture, texture))
                        sprites.AddRange(a.GetSprites());
                }
                return sprites;
            case SceneObject model when ModelFile.TryGetSubAssets(model, out var modelAssets):
                return modelAssets;
            case ISubAssetContainer container:
                return container.GetSubAssets();
            default:
                return [];
        }
    }

    private static Object? Pick(Object? asset, Type type)
    {
        if (asset is null)
            return null;
        if (type.IsInstanceOfType(asset))
            return asset;
        // An atlas answers for its texture, so an atlas can be loaded where a texture is wanted.
        if (asset is SpriteAtlas atlas && type.IsInstanceOfType(atlas.texture))
            return atlas.texture;
        return null;
    }

    private static AssetBundleRequest Deferred(Func<Object[]> load)
    {
        var request = new AssetBundleRequest();
        PendingAssetOperations.Add(() =>
        {
            request.Complete(load());
            return true;
        });
        return request;
    }

    /// <summary>
    /// When set, an asynchronous open finishes in the frame after it starts, the frame waiting for the
    /// file to be read: how many frames a load takes then does not depend on how busy the machine is.
    /// Tests set it; a game never waits. Set from the main thread; set before a start, the started engine takes it over.
    /// </summary>
    public static bool OpenInLockstep
    {
        get => EngineWorld.Current.settings.openInLockstep;
        set => EngineWorld.Current.settings.openInLockstep = value;
    }

    // Only ends a hung read in lockstep; the open then carries on as usual.
    private static readonly TimeSpan LockstepPatience = TimeSpan.FromSeconds(60);

    private static AssetBundleCreateRequest StartOpen(string source, Func<(BundleArchive? Archive, string Error, bool Damaged)> open)
    {
        var request = new AssetBundleCreateRequest();
        var work = Task.Run(open);
        PendingAssetOperations.Add(() =>
        {
            if (!work.IsCompleted && !(OpenInLockstep && work.Wait(LockstepPatience)))
            {
                request.Report(0.5f);
                return false;
            }
            if (work.IsFaulted)
            {
                request.Complete(Fail(source, work.Exception.GetBaseException().Message));
                return true;
            }
            var (archive, error, damaged) = work.GetAwaiter().GetResult();
            if (archive is null && damaged)
                ReportDamage(source);
            request.Complete(archive is null ? Fail(source, error) : Register(archive, source));
            return true;
        });
        return request;
    }

    private static void ReportDamage(string file)
    {
        if (file != "memory")
            S.FileDamaged?.Invoke(file);
    }

    private static AssetBundle? Register(BundleArchive archive, string source)
    {
        var bundleName = archive.Index.Name;
        if (S.OpenBundles.ContainsKey(bundleName))
        {
            archive.Dispose();
            EngineLog.LogError($"The AssetBundle '{source}' can't be loaded because another AssetBundle with the same name '{bundleName}' is already loaded.");
            return null;
        }
        var bundle = new AssetBundle(archive) { source = source };
        S.OpenBundles[bundleName] = bundle;
        if (archive.Index.Scenes)
            SceneManager.RegisterSceneProvider(BundleSceneProvider.Instance);
        return bundle;
    }

    private static AssetBundle? Fail(string source, string error)
    {
        EngineLog.LogError($"Failed to open AssetBundle '{source}': {error}.");
        return null;
    }
}
