using System.Globalization;
using TarnEngine;
using Object = TarnEngine.Object;

namespace Quarnel;

/// <summary>
/// Hosts every loading routine and answers where content files live. A file in the persistent
/// bundle folder wins over the package's copy. Main thread only.
/// </summary>
public sealed class KResourceModule : ScriptBehaviour
{
    private const string ModuleObjectName = "_ResourceModule_";

    private static ResourceModuleState State => ClientWorld.Current.Get(static () => new ResourceModuleState());

    public static KResourceQuality Quality => KResourceQuality.Sd;

    /// <summary>The current client world's module, once it was created.</summary>
    public static KResourceModule? Instance => State.Module;

    public static string BundlesPathWithProtocol
    {
        get
        {
            EnsurePaths();
            return State.BundlesPathWithProtocol;
        }
    }

    public static string BundlesPathWithoutFileProtocol
    {
        get
        {
            EnsurePaths();
            return State.BundlesPathWithoutFileProtocol;
        }
    }

    public static string BundlesPathRelative
    {
        get
        {
            EnsurePaths();
            return State.BundlesPathRelative;
        }
    }

    public static string ApplicationPath
    {
        get
        {
            EnsurePaths();
            return State.ApplicationPath;
        }
    }

    public static string DocumentResourcesPath
    {
        get
        {
            EnsurePaths();
            return State.DocumentResourcesPath;
        }
    }

    public static string BuildPlatformName => GetBuildPlatformName();

    public static string FileProtocol => GetFileProtocol();

    /// <summary>The persistent bundle folder, e.g. persistent data + "/bundles/linux/".</summary>
    public static string DocumentResourcesPathWithoutFileProtocol
    {
        get
        {
            EnsurePaths();
            return State.DocumentResourcesPathWithoutFileProtocol;
        }
    }

    private static string BundlesFolderName => AppEngine.GetConfig(QuarnelDefaultConfigs.StreamingBundlesFolderName);

    public static KResourceModule CreateKResourceModule()
    {
        var state = State;
        if (state.Module != null)
            return state.Module;
        var holder = new SceneObject(ModuleObjectName);
        Object.DontDestroyOnLoad(holder);
        var module = holder.AddComponent<KResourceModule>();
        state.Module = module;
        LoaderFactory.UseRoutineHost(module);
        return module;
    }

    public void Init()
    {
    }

    protected override void Update() => LoaderFactory.Instance.CheckGcCollect();

    protected override void OnApplicationQuit()
    {
        LoaderBase.OnApplicationQuit();
        var state = State;
        if (state.LoadRoot != null)
            Object.Destroy(state.LoadRoot);
        state.LoadRoot = null;
    }

    protected override void OnDestroy()
    {
        var state = State;
        if (ReferenceEquals(state.Module, this))
            state.Module = null;
    }

    public static string GetBuildPlatformName()
    {
        var name = GetRuntimePlatformName();
        return Quality == KResourceQuality.Sd ? name : name + Quality.ToString().ToUpperInvariant();
    }

    public static string GetRuntimePlatformName()
    {
        switch (Application.platform)
        {
            case RuntimePlatform.Android: return "Android";
            case RuntimePlatform.IPhonePlayer: return "iOS";
            case RuntimePlatform.WindowsPlayer: return "Windows";
            case RuntimePlatform.LinuxPlayer: return "Linux";
            default:
                Debuger.Assert(false, "Unknown platform " + Application.platform);
                return "Windows";
        }
    }

    public static string GetFileProtocol() =>
        Application.platform == RuntimePlatform.WindowsPlayer ? "file:///" : "file://";

    /// <summary>The writable data folder followed by "/"; computed once.</summary>
    public static string GetAppDataPath() => State.AppDataPath ??= Application.persistentDataPath + "/";

    /// <summary>
    /// Finds a content file by its path relative to the bundle folder: the persistent copy first,
    /// then the package's. A path that is rooted or climbs out with ".." is refused (logged) and
    /// gives <see cref="GetResourceFullPathType.Invalid"/>.
    /// </summary>
    public static GetResourceFullPathType GetResourceFullPath(string? url, bool withFileProtocol, out string fullPath)
    {
        fullPath = "";
        if (string.IsNullOrEmpty(url))
            return GetResourceFullPathType.Invalid;
        if (ContentPath.Check(url) is { } error)
        {
            EngineLog.LogError(error);
            return GetResourceFullPathType.Invalid;
        }
        if (TryGetDocumentResourceUrl(url, withFileProtocol, out var documentUrl))
        {
            fullPath = documentUrl;
            return GetResourceFullPathType.InDocument;
        }
        if (TryGetInAppStreamingUrl(url, withFileProtocol, out var appUrl))
        {
            fullPath = appUrl;
            return GetResourceFullPathType.InApp;
        }
        return GetResourceFullPathType.Invalid;
    }

    public static string GetResourceFullPath(string? url, bool withFileProtocol = false)
    {
        GetResourceFullPath(url, withFileProtocol, out var fullPath);
        return fullPath;
    }

    public static bool TryGetDocumentResourceUrl(string url, bool withFileProtocol, out string newUrl)
    {
        ArgumentNullException.ThrowIfNull(url);
        var folder = DocumentResourcesPathWithoutFileProtocol;
        newUrl = (withFileProtocol ? DocumentResourcesPath : folder) + url;
        return ContentPath.TryCombine(folder, url, out var file, out _) && File.Exists(file);
    }

    public static bool TryGetInAppStreamingUrl(string url, bool withFileProtocol, out string newUrl)
    {
        ArgumentNullException.ThrowIfNull(url);
        var folder = BundlesPathWithoutFileProtocol;
        newUrl = (withFileProtocol ? BundlesPathWithProtocol : folder) + url;
        return ContentPath.TryCombine(folder, url, out var file, out _) && File.Exists(file);
    }

    /// <summary>Whether a file exists under the package's streaming-assets folder.</summary>
    public static bool IsStreamingAssetsExists(string path) =>
        ContentPath.TryCombine(Application.streamingAssetsPath, path, out var file, out _) && File.Exists(file);

    /// <summary>The bytes of a package file, by its path relative to the streaming-assets folder.</summary>
    /// <exception cref="ArgumentException">The path is rooted or climbs out of the folder.</exception>
    /// <exception cref="FileNotFoundException">The file does not exist.</exception>
    public static byte[] LoadSyncFromStreamingAssets(string path)
    {
        if (!ContentPath.TryCombine(Application.streamingAssetsPath, path, out var file, out var error))
            throw new ArgumentException(error, nameof(path));
        if (!File.Exists(file))
            throw new FileNotFoundException("Not exist StreamingAssets path: " + path, path);
        return File.ReadAllBytes(file);
    }

    /// <summary>A hidden holder far below the playing area, for models being assembled.</summary>
    public static SceneObject GetTempLoadRoot()
    {
        var state = State;
        if (state.LoadRoot != null)
            return state.LoadRoot;
        var root = new SceneObject("TempLoadRoot");
        Object.DontDestroyOnLoad(root);
        root.transform.position = new Vector3(0f, -300f, 0f);
        state.LoadRoot = root;
        return root;
    }

    private static void EnsurePaths()
    {
        if (!State.PathsInitialised)
            InitResourcePath();
    }

    private static void InitResourcePath()
    {
        var state = State;
        state.PathsInitialised = true;
        var folder = BundlesFolderName;
        var platform = GetBuildPlatformName();
        var lower = platform.ToLowerInvariant();
        var protocol = GetFileProtocol();
        var streaming = Application.streamingAssetsPath.Replace('\\', '/');
        var data = Application.dataPath.Replace('\\', '/');

        state.BundlesPathRelative = string.Format(CultureInfo.InvariantCulture, "{0}/{1}/", folder, lower);
        state.DocumentResourcesPathWithoutFileProtocol = string.Format(CultureInfo.InvariantCulture, "{0}{1}/{2}/", GetAppDataPath(), folder, lower);
        state.DocumentResourcesPath = protocol + state.DocumentResourcesPathWithoutFileProtocol;
        state.ApplicationPath = string.Format(CultureInfo.InvariantCulture, "{0}{1}/", protocol, data);
        // Windows keeps the platform's capital letter; on case-sensitive file systems the package
        // folder must be spelled like the relative one that bundle and byte reads use.
        var packageFolder = Application.platform == RuntimePlatform.WindowsPlayer ? platform : lower;
        state.BundlesPathWithProtocol = string.Format(CultureInfo.InvariantCulture, "{0}{1}/{2}/{3}/", protocol, streaming, folder, packageFolder);
        state.BundlesPathWithoutFileProtocol = string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}/", streaming, folder, packageFolder);
    }
}
