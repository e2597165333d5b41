using System.Globalization;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Quarnel;
using TarnEngine;
using TarnEngine.Lua;
using Tessaline;
using VeskFramework;

namespace LuaEngine;

/// <summary>
/// The static library through which scripts reach the client and the client calls named script functions.
/// File operations only reach the application's persistent, cache and content folders. Main thread only.
/// </summary>
[LuaClass]
public static partial class Util
{

    /// <summary>Shortest interval, in seconds, between two unforced memory clean-ups.</summary>
    [LuaIgnore]
    public static int MemoryClearCD
    {
        get => S.MemoryClearCD;
        private set => S.MemoryClearCD = value;
    }

    [LuaIgnore]
    public static float targetClearTime
    {
        get => S.targetClearTime;
        private set => S.targetClearTime = value;
    }

    // ---- calling scripts ----

    /// <summary>Calls the script function module.func with the arguments; none without a script host or such a function.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args) =>
        LuaModule.Instance?.CallFunction(module + "." + func, args);

    /// <summary>Keeps one script function for the system's low-memory report, replacing (and releasing) the previous one.</summary>
    public static void RegisterLowMemoryCallback(LuaFunctionRef? func)
    {
        S.lowMemoryCallback?.Dispose();
        S.lowMemoryCallback = func;
    }

    /// <summary>The low-memory handler: calls the registered script function, when there is one.</summary>
    [LuaIgnore]
    public static void CallLowMemoryCallback()
    {
        if (S.lowMemoryCallback is { IsAlive: true } f)
        {
            f.Call();
        }
    }

    // ---- memory ----

    public static void SetMemoryClearCD(int seconds) => MemoryClearCD = seconds;

    /// <summary>Managed, asset and script collection, at most once per <see cref="MemoryClearCD"/> unless forced with 1.</summary>
    public static void ClearMemory(int forceGC)
    {
        var now = Time.unscaledTime;
        if (forceGC != 1 && now < targetClearTime)
        {
            return;
        }

        targetClearTime = now + MemoryClearCD;
        ClientGC();
        Res_UnloadAllUnused();
        LuaModule.Instance?.LuaGC();
    }

    public static void ClientGC() => GC.Collect();

    public static void GCClient() => ClientGC();

    /// <summary>Unused assets are dropped by the loader pool's collection; this runs it now.</summary>
    public static void Res_UnloadAllUnused() => LoaderFactory.Instance.DoGarbageCollect();

    public static void Lua_GC() => LuaModule.Instance?.LuaGC();

    public static void SetLuaGcStepCount(int count) => LuaStateRef.GcStepCount = count;

    /// <summary>Debug dump of the main state's live object references (destroyed engine objects marked).</summary>
    public static void PrintLuaObjects()
    {
        if (LuaModule.Instance?.lua is not { } state)
        {
            return;
        }

        var sb = new StringBuilder();
        state.Translator.ForEach((slot, o) =>
            sb.Append(slot).Append('\t').Append(o.GetType().Name).Append(ObjectTranslator.IsDestroyed(o) ? "\tdestroyed" : string.Empty).Append('\n'));
        Debug.Log(sb.ToString());
    }

    // ---- patch and version information ----

    public static void GetStreamingAssetsPatchVersion(out string version) =>
        version = Encoding.UTF8.GetString(KResourceModule.LoadSyncFromStreamingAssets(KResourceModule.BundlesPathRelative + GameConst.VersionTxt));

    public static void GetDocumentPatchVersion(out string version)
    {
        var loader = LoaderFactory.LoadBytes(GameConst.VersionTxt, LoaderMode.Sync, null);
        var bytes = loader.Bytes;
        loader.ForceDispose();
        version = Encoding.UTF8.GetString(bytes ?? throw new FileNotFoundException($"\"{GameConst.VersionTxt}\" was not found."));
    }

    public static string GetAppVersionName() => Application.version;

    /// <summary>Copies every file of the package's local file list into the persistent resource folder.</summary>
    public static void CopyFilesFromStreamingAssets2Document()
    {
        var source = AppContentPath();
        var target = KResourceModule.DocumentResourcesPathWithoutFileProtocol;
        LoaderFactory.TraverseLocalFilesTxt(name =>
        {
            var destination = target + name;
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(source + name, destination, true);
        });
    }

    public static bool IsPublishVersion() => GameConst.IsPublishVersion;

    public static int GetPkgOrigRvn() => GameConst.pkgOrigRvn;

    public static string GetPatchPostfix() => GameConst.PatchPostfix ?? string.Empty;

    public static string GetPatchSPMark() => GameConst.PatchSPMark ?? string.Empty;

    public static string GetPatchSerMark() => GameConst.PatchSerMark ?? string.Empty;

    public static void SetAndSaveSerMark(string mark)
    {
        GameConst.PatchSerMark = mark;
        Prefs.SetString(GameConst.PartchSerMarkKey, mark);
        Prefs.Save();
    }

    public static bool IsForceIntranet() => GameConst.ForceIntranet;

    public static void ClosePatch()
    {
        if (!GameConst.IsPublishVersion)
        {
            Prefs.SetInt(GameConst.UpdateModeStr, 0);
        }
    }

    public static void SetCurLogLevel(int level) => GameConst.CurLogLevel = level;

    // ---- device and platform ----

    public static string GetOperatingSystem() => SystemInfo.operatingSystem;

    public static string GetDeviceModel() => SystemInfo.deviceModel;

    public static string GetProcessorType() => RuntimeInformation.ProcessArchitecture.ToString();

    public static string GetSystemMemorySize() => SystemInfo.systemMemorySize.ToString(CultureInfo.InvariantCulture);

    /// <summary>"No_Network", "Wifi" (a local network is up) or "Unknown", from one look at the interfaces.</summary>
    public static string GetNetWorkEnvironment()
    {
        var up = UpInterfaces().ToList();
        return up.Count == 0 ? "No_Network" : up.Exists(IsLocalNetwork) ? "Wifi" : "Unknown";
    }

    /// <summary>True when any network interface other than loop-back is up.</summary>
    public static bool NetAvailable => UpInterfaces().Any();

    /// <summary>A desktop reaches the network through a local network (wired or wireless).</summary>
    public static bool IsWifi => UpInterfaces().Any(IsLocalNetwork);

    private static bool IsLocalNetwork(NetworkInterface n) =>
        n.NetworkInterfaceType is NetworkInterfaceType.Wireless80211 or NetworkInterfaceType.Ethernet;

    private static IEnumerable<NetworkInterface> UpInterfaces()
    {
        NetworkInterface[] all;
        try
        {
            all = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException)
        {
            return [];
        }

        return all.Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
    }

    /// <summary>The physical address of the first wireless interface, else of the first wired one.</summary>
    public static string GetMacAddress()
    {
        NetworkInterface[] all;
        try
        {
            all = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException)
        {
            return "can't_get_mac_adress";
        }

        return MacOf(all.Select(n => (n.NetworkInterfaceType, n.GetPhysicalAddress().GetAddressBytes())));
    }

    internal static string MacOf(IEnumerable<(NetworkInterfaceType Kind, byte[] Address)> interfaces)
    {
        var best = 0;
        var result = string.Empty;
        foreach (var (kind, address) in interfaces)
        {
            var rank = kind switch
            {
                NetworkInterfaceType.Wireless80211 => 5,
                NetworkInterfaceType.Ethernet => 4,
                _ => 0,
            };
            if (rank > best)
            {
                best = rank;
                if (address.Length > 0)
                {
                    result = Convert.ToHexString(address);
                }
            }
        }

        return result;
    }

    public static string GetCurPlatform() => KResourceModule.GetBuildPlatformName();

    public static string GetRuntimePlatform() => KResourceModule.GetRuntimePlatformName();

    public static int GetTargetFrameRate() => Application.targetFrameRate;

    public static void SetTargetFrameRate(int rate) => Application.targetFrameRate = rate > 0 ? rate : GameConst.GameFrameRate;

    public static bool IsEditor() => false;

    [LuaIgnore]
    public static bool CheckEnvironment() => true;

    [LuaIgnore]
    public static int CheckRuntimeFile() => 0;

    public static void QuitApplication() => Application.Quit();

    // ---- time ----

    public static long GetTime() => (long)(DateTime.UtcNow - DateTime.UnixEpoch).TotalMilliseconds;

    public static string GetDateTime() => DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);

    public static float GetRealTime() => Time.realtimeSinceStartup;

    // ---- paths and files ----

    public static string DataPath => KResourceModule.GetAppDataPath();

    public static string AppContentPath() => KResourceModule.BundlesPathWithoutFileProtocol;

    public static string GetRelativePath() => "file://" + Application.streamingAssetsPath + "/";

    public static string GetLuaPath() => KResourceModule.DocumentResourcesPathWithoutFileProtocol + "/lua/";

    public static string GetPersistPath()
    {
        var path = KResourceModule.DocumentResourcesPathWithoutFileProtocol;
        Directory.CreateDirectory(path);
        return path;
    }

    public static string GetAndCreatePathInDoc(string? subFolder)
    {
        var path = KResourceModule.DocumentResourcesPathWithoutFileProtocol;
        if (!string.IsNullOrEmpty(subFolder))
        {
            path = path + "//" + subFolder + "//";
        }

        Directory.CreateDirectory(AllowedPath(path));
        return path;
    }

    public static string ProtoRootPath()
    {
        if (!GameConst.IsLuaBundleMode())
        {
            return "Assets/_Code/.LuaCode";
        }

        return GameConst.IsUpdateMode()
            ? KResourceModule.DocumentResourcesPathWithoutFileProtocol + "lua/"
            : KResourceModule.BundlesPathWithoutFileProtocol + "lua/";
    }

    public static string? AuxGetClientPath(string name) =>
        !GameConst.IsLuaBundleMode() ? null : KResourceModule.GetResourceFullPath(name.ToLowerInvariant(), false);

    public static string AuxGetPbPath(string name) => AuxGetClientPath("Lua/Proto/" + name) ?? "Assets/_Code/.LuaCode/Proto/" + name;

    public static string GetFileText(string path) => File.ReadAllText(AllowedPath(path));

    public static string[] GetFilesName(string folder) =>
        [.. Directory.GetFiles(AllowedPath(folder)).Select(f => Path.Combine(folder, Path.GetFileName(f)))];

    public static string[] GetLuaFiles(string root) => Directory.GetFiles(AllowedPath(root), "*.lua", SearchOption.AllDirectories);

    public static bool Exists(string path, bool isDir)
    {
        var full = AllowedPath(path);
        return isDir ? Directory.Exists(full) : File.Exists(full);
    }

    public static void DelFile(string path)
    {
        var full = AllowedPath(path);
        if (File.Exists(full))
        {
            File.Delete(full);
        }
    }

    public static void DelDirectory(string path)
    {
        var full = AllowedPath(path);
        if (Directory.Exists(full))
        {
            Directory.Delete(full, true);
        }
    }

    public static void EmptyDirectory(string path)
    {
        var full = AllowedPath(path);
        if (!Directory.Exists(full))
        {
            return;
        }

        foreach (var file in Directory.GetFiles(full))
        {
            File.Delete(file);
        }

        foreach (var dir in Directory.GetDirectories(full))
        {
            Directory.Delete(dir, true);
        }
    }

#pragma warning disable CA5351 // MD5 names content here; it does not protect anything
    public static string md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    public static string md5file(string path)
    {
        try
        {
            using var stream = File.OpenRead(AllowedPath(path));
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }
#pragma warning restore CA5351

    /// <summary>
    /// The full path when it lies inside the persistent, cache or content folders; anything else is refused,
    /// so a script cannot read or delete files elsewhere on the machine.
    /// </summary>
    [LuaIgnore]
    public static string AllowedPath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        foreach (var root in AllowedRoots())
        {
            var r = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            if (full == r || full.StartsWith(r + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                return full;
            }
        }

        throw new UnauthorizedAccessException($"{path} is outside the application's folders");
    }

    private static IEnumerable<string> AllowedRoots()
    {
        yield return Application.persistentDataPath;
        yield return Application.temporaryCachePath;
        yield return Application.dataPath;
        yield return Application.streamingAssetsPath;
    }

    // ---- scene graph ----

    public static SceneObject? Child(Transform? parent, string path) => parent!.Find(path)?.sceneObject;

    public static SceneObject? Child(SceneObject? parent, string path) => parent!.transform.Find(path)?.sceneObject;

    public static SceneObject? Peer(Transform? node, string path) => node!.parent!.Find(path)?.sceneObject;

    public static SceneObject? Peer(SceneObject? node, string path) => node!.transform.parent!.Find(path)?.sceneObject;

    /// <summary>The path below the object, else a depth-first name search from the object itself.</summary>
    public static Transform? GetParaChild(SceneObject? go, string name)
    {
        var t = go!.transform;
        return t.Find(name) ?? GetChildRecurse(t, name);
    }

    /// <summary>The node itself or the first node below it (child order, depth first) with that exact name.</summary>
    public static Transform? GetChildRecurse(Transform? node, string name)
    {
        if (node is null)
        {
            return null;
        }

        if (node.name == name)
        {
            return node;
        }

        for (var i = 0; i < node.childCount; i++)
        {
            if (GetChildRecurse(node.GetChild(i), name) is { } hit)
            {
                return hit;
            }
        }

        return null;
    }

    public static void ClearChild(Transform? node)
    {
        if (node == null)
        {
            return;
        }

        for (var i = node.childCount - 1; i >= 0; i--)
        {
            TarnEngine.Object.Destroy(node.GetChild(i).sceneObject);
        }
    }

    public static bool SetLayer(SceneObject? go, string layerName)
    {
        var layer = LayerMask.NameToLayer(layerName);
        if (go == null || layer is < 0 or > 31)
        {
            return false;
        }

        SetLayerRecursively(go.transform, layer);
        return true;
    }

    public static void SetLayerByNameRecursively(SceneObject? go, string layerName)
    {
        if (go == null)
        {
            return;
        }

        var layer = LayerMask.NameToLayer(layerName);
        if (layer >= 0)
        {
            KTool.SetLayer(go, layer);
        }
    }

    public static void SetLayerRecursively(Transform? node, int layer)
    {
        if (node == null || layer is < 0 or > 31)
        {
            return;
        }

        KTool.SetLayer(node.sceneObject, layer);
    }

    public static void SetTransformScale(Transform node, float factor)
    {
        node.localScale = new Vector3(factor, factor, factor);
    }

    public static void SetGoActive(SceneObject? go, int flag)
    {
        if (go != null && go.activeSelf != (flag != 0))
        {
            go.SetActive(flag != 0);
        }
    }

    public static Transform GetGameManagerTrans() => SingletonRoot.Object.transform;

    /// <summary>Renames the quality child that effects show from level 1; an empty name is ignored.</summary>
    public static void ChangeEffectHideLayer(string? layerName)
    {
        if (!string.IsNullOrEmpty(layerName))
            PlayControl.HIDE_LAYER = layerName;
    }

    public static void EnableTransformLazyEffect(Transform? transform, int flag) => EnableAllLazyEffect(transform, flag != 0, true);

    /// <summary>Switches every UI effect player below the transform on or off; switching off stops its effect first.</summary>
    [LuaIgnore]
    public static void EnableAllLazyEffect(Transform? transform, bool isEnabled, bool includeInactive)
    {
        if (transform == null)
            return;
        foreach (var player in transform.sceneObject.GetComponentsInChildren<VeskFramework.EffectSystem.LazyEffectPlayer>(includeInactive))
        {
            if (!isEnabled)
                player.StopEffect();
            player.enabled = isEnabled;
        }
    }

    /// <summary>The object's existing T, else a new one.</summary>
    [LuaIgnore]
    public static T VeskAddComponent<T>(SceneObject go)
        where T : Component => go.GetComponent<T>() ?? go.AddComponent<T>();

    [LuaIgnore]
    public static T VeskAddComponent<T>(Transform node)
        where T : Component => VeskAddComponent<T>(node.sceneObject);

    /// <summary>Destroys every T of the object, then adds a fresh one.</summary>
    [LuaIgnore]
    public static T? Add<T>(SceneObject? go)
        where T : Component
    {
        if (go == null)
        {
            return null;
        }

        foreach (var old in go.GetComponents<T>())
        {
            TarnEngine.Object.Destroy(old);
        }

        return go.AddComponent<T>();
    }

    [LuaIgnore]
    public static T? Get<T>(SceneObject? go, string path)
        where T : class => go == null ? null : go.transform.Find(path)?.GetComponent<T>();

    [LuaIgnore]
    public static T? Get<T>(Transform? node, string path)
        where T : class => node == null ? null : node.Find(path)?.GetComponent<T>();

    [LuaIgnore]
    public static T? Get<T>(Component owner, string path)
        where T : class => owner.transform.Find(path)!.GetComponent<T>();

    /// <summary>Vibrates the phone; a desktop has nothing to vibrate, so the request is only logged.</summary>
    public static void ShakePhone() => EngineLog.Log("ShakePhone: no vibration on the desktop");

    /// <summary>
    /// Plays a full-screen movie through the handheld movie player. A desktop has no such player, so the request
    /// is only logged and the script goes on at once, as after a movie the player could not open.
    /// </summary>
    public static void PlayVideo(string path, Color bgColor, int controlMode) =>
        EngineLog.Log($"PlayVideo: no full-screen movie player on the desktop ({path})");

    /// <summary>Switches the water depth feed on or off for the whole client.</summary>
    public static void WaterDepthEnable(bool enable) => VeskFramework.CustomDepthGen.ForceDisable = !enable;

    // ---- rendering ----

    /// <summary>The graphics shader level as decimal text: the desktop's GL 3.3 programs are shader model 4.0.</summary>
    public static string GetGraphicsShaderLevel() => "40";

    public static void FogEnable(bool enable) => GameQualitySettings.HintFogDisable(!enable);

    /// <summary>Sets the global maximum shader level of detail.</summary>
    public static void SetShaderLog(int level) => Shader.globalMaximumLOD = level;

    /// <summary>Hard shadows only when true, no shadows when false.</summary>
    public static void DynamicShadowsEnable(bool enable) =>
        QualitySettings.shadows = enable ? ShadowQuality.HardOnly : ShadowQuality.Disable;

    /// <summary>Every renderer of the loaded scenes stops receiving shadows, except those that are exactly skinned-mesh renderers.</summary>
    public static void SetAllReceiveShadowsOff()
    {
        for (int i = 0; i < SceneManager.sceneCount; i++)
        {
            foreach (var root in SceneManager.GetSceneAt(i).GetRootSceneObjects())
            {
                foreach (var renderer in root.GetComponentsInChildren<TarnEngine.Rendering.Renderer>())
                {
                    if (renderer.GetType() != typeof(TarnEngine.Rendering.SkinnedMeshRenderer))
                        renderer.receiveShadows = false;
                }
            }
        }
    }

    // ---- logging: the scripts log through their own facade ----

    // Stand-in: nothing fills it; the scripts log through their own facade.
    public static void Log(string text)
    {
    }

    // Stand-in: nothing fills it; the scripts log through their own facade.
    public static void LogWarning(string text)
    {
    }

    // Stand-in: nothing fills it; the scripts log through their own facade.
    public static void LogError(string text)
    {
    }

    // Stand-in: nothing fills it; the scripts still call it.
    public static void SetTempInfo(string skillName, int skillId)
    {
    }

    private static MemoryState S => Quarnel.ClientWorld.Current.Get(static () => new MemoryState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class MemoryState
    {
        public int MemoryClearCD = 300;
        public LuaFunctionRef? lowMemoryCallback;
        public float targetClearTime;
    }
}
