using System.Collections;
using AppSettings;
using KrelSDK;
using LuaEngine;
using Quarnel;
using Quarnel.UI;
using Tessaline;
using TarnEngine;
using TarnEngine.Lua;
using VeskFramework;
using System.Diagnostics.CodeAnalysis;

/// <summary>
/// The start-up object of the first scene: creates the long-lived modules, runs the start-up
/// (new-install bookkeeping, splash, permission window, head code, patching, script start) and then
/// forwards pause, resume and stop to the scripts. Main thread only.
/// </summary>
public sealed partial class Game : TessalineGame, IAppEntry
{
    public const string RuntimeManagerPath = "Assets/BundleResources/Misc/RuntimeManagers" + ContentPaths.TemplateSuffix;
    public const char patchInfoSplitter = '|';
    public const string ClickCanvasPath = "System/Login/ClickCanvas";
    public const string GameModule = "Logic/Game";

    /// <summary>The start-up window texts read from the package.</summary>
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static Dictionary<string, string> patchTxtDict = new(StringComparer.Ordinal);

    /// <summary>The default title of a confirmation box.</summary>
    [SuppressMessage("Usage", "CA2211", Justification = "Scripts read and set this field by its static name.")]
    public static string patchTipTitle = "";

    private LoaderBase? runtimeManagerLoader;
    private SceneObject? runtimeManagerGo;
    private bool permissionAccepted;

    /// <summary>Asset path of the shader-variant list handed to the shader module.</summary>
    public string ShaderVariantsPath { get; set; } = "";

    public bool isGameStarted { get; private set; }

    public bool CheckWifiFlag { get; private set; }

    public bool PatchSuccess { get; private set; }

    /// <summary>The head-code key: a deployment setting.</summary>
    public static byte[] HeadCodeAESKey => DeploySettings.HeadCodeKey;

    private string _persistentPath = "";

    private DataFolderLock? dataFolderLock;

    protected override void Awake()
    {
        StartupFailure = null;
        base.Awake();
        try
        {
            LuaModuleInstance!.PreInit(true);
        }
        catch (DllNotFoundException e)
        {
            // Without its native Lua libraries nothing can run: the start-up stops with what is missing.
            FailStartup(new StartupFailure(global::StartupFailure.Scripts, e.Message), null);
        }
        VeskShaderModuleInstance!.ShaderVariantsPath = ShaderVariantsPath;
        UIModule.PatchUICloser = ClosePatchUI;
        GlobalEnrtyStart();
    }

    private void GlobalEnrtyStart()
    {
        // Taken before anything writes the folder (the channel bridge stores its account state at once);
        // a client that cannot have it touches nothing.
        dataFolderLock = DataFolderLock.TryTake(Application.persistentDataPath, out var held);
        if (held)
        {
            FailStartup("Another Tarn client is running on the data folder " + Application.persistentDataPath + ": close it, then start again");
            AppEngine.CreateNewAe(sceneObject, this);
            return;
        }
        MevTypeSDK.InitSDK();
        GameQualitySettings.Initialize();
        VeskPlatformSetting.SetBasicVideoSettings();
        _persistentPath = KResourceModule.DocumentResourcesPathWithoutFileProtocol;
        try
        {
            // Created and written once here, so a folder that exists but refuses writes fails now, not mid-patch.
            Directory.CreateDirectory(_persistentPath);
            var probe = _persistentPath + "write-check" + PatchFiles.TempSuffix;
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            FailStartup("The data folder " + _persistentPath + " cannot be created or written: " + e.Message);
        }
        AssetBundle.FileDamaged += OnBundleFileDamaged;
        AppEngine.CreateNewAe(sceneObject, this);
    }

    public override IEnumerator OnBeforeInit()
    {
        if (StartupFailure is not null)
            yield return WaitForQuit();
        var fromBundle = GameConst.IsLoadFromBundle();
        if (fromBundle)
        {
            var packageRecord = LoadPkgPatchVersion();
            if (CheckIfNewInstall())
            {
                yield return Guarded(InstallPackageFiles(packageRecord), "The package's files could not be set up");
                if (StartupFailure is not null)
                    yield return WaitForQuit();
            }
        }
        GameConst.PatchSerMark = Prefs.GetString(GameConst.PartchSerMarkKey, "");
        UIModuleInstance!.Init();

        yield return StartRoutine(ShowSplash());

        if (Prefs.GetInt("AuthoritySet", 0) != 1 && MevTypeSDK.isDornell())
        {
            permissionAccepted = false;
            OpenPermissionWindow();
            while (!permissionAccepted)
                yield return null;
        }

        if (fromBundle)
            ReadPatchTxtTabFile();
        // The splash's end, the log window's loading and the version record's reading each take a
        // frame's worth of time.
        if (patchTxtDict.ContainsKey("debugShowLogUI") || !GameConst.IsPublishVersion)
        {
            yield return null;
            CreateLogUI();
        }
        yield return null;

        if (fromBundle)
        {
            var loader = LoaderFactory.LoadBytes(GameConst.VersionTxt, LoaderMode.Sync, null);
            var bytes = loader.Bytes;
            loader.ForceDispose();
            if (bytes is not null)
            {
                localPatchVersion = GetVerFromTxt(bytes);
                localPatchVersion.download = DownloadBase(localPatchVersion);
                if (DeploySettings.Offline)
                {
                    EngineLog.Log("Offline: starting the installed content at revision " + Decimal(localPatchVersion.lcr) + " without a head-code or patch request");
                }
                else
                {
                    yield return StartRoutine(OnCheckHeadCode());
                    MevTypeSDK.LogKeyEvent(MevTypeKeyEvent.HEADCODE_FINISH);
                }
                if (!DeploySettings.Offline && GameConst.IsUpdateMode())
                {
                    PrePreparePatch();
                    CheckWifi();
                    while (!CheckWifiFlag)
                        yield return null;
                    StartPatchRun();
                    while (!PatchSuccess && StartupFailure is null)
                        yield return null;
                    if (StartupFailure is not null)
                        yield return WaitForQuit();
                }
            }
        }

        MevTypeSDK.LogKeyEvent(MevTypeKeyEvent.PATCH_FINISH);
        yield return StartRoutine(StartScripts(LuaModuleInstance!));
        // Without its scripts the start-up cannot go on: the error box's buttons quit.
        if (StartupFailure is not null)
            yield return WaitForQuit();
        MevTypeSDK.LogKeyEvent(MevTypeKeyEvent.LUA_BIND_FINISH);
        StartRoutine(VeskShaderModuleInstance!.Init());
        UIModule.CreateUIWindow(ClickCanvasPath, null, true, 50);
    }

    private IEnumerator InstallPackageFiles(byte[]? packageRecord)
    {
        yield return OnCopyPb(packageRecord);
        UpdatePkgVerDoc();
        ReloadPackageInfo();
    }

    public override IEnumerator OnGameStart()
    {
        var splash = transform.Find("SplashChild");
        if (splash != null)
            EngineUtils.Destroy(splash.sceneObject);
        // A module that cannot be read at all (its bundle missing or damaged) would leave an empty
        // session: the start-up stops as for a failed "Main.lua". A script error inside it ends the
        // game entry quietly.
        if (!LuaModuleInstance!.CanReadFile(GameModule))
        {
            GameModuleUnreadable();
            yield return WaitForQuit();
        }
        LuaModuleInstance.DoFile(GameModule);
        LuaModuleInstance.CallMethod("Game", "OnGameStart");
        LuaModuleInstance.CallMethod("Game", "RegisterLowMemoryCallback");
        isGameStarted = true;
        yield return null;
    }

    // In bundle mode the module's script bundle goes on the repair list, so the next start fetches it
    // again as soon as a patch server answers, even at the same revision.
    private void GameModuleUnreadable()
    {
        var message = "cannot open " + GameModule;
        if (LuaFileUtils.Instance.BeZip)
        {
            var bundle = LuaFileUtils.BundleOf(GameModule);
            RepairList.Report(_persistentPath + bundle, _persistentPath);
            message += ": its script bundle " + bundle + " is missing or damaged; the next start with a patch server downloads it again";
        }
        FailStartup(new StartupFailure(global::StartupFailure.Scripts, message), null);
    }

    protected override void OnApplicationPause(bool pauseStatus)
    {
        if (isGameStarted)
            LuaModuleInstance!.CallMethod("Game", pauseStatus ? "OnGamePause" : "OnGameResume");
    }

    protected override void OnDestroy()
    {
        AssetBundle.FileDamaged -= OnBundleFileDamaged;
        if (isGameStarted)
            LuaModuleInstance!.CallMethod("Game", "OnGameStop");
        if (runtimeManagerLoader is not null)
        {
            LoaderFactory.ReleaseLoader(runtimeManagerLoader, false);
            runtimeManagerLoader = null;
        }
        LuaModuleInstance?.Close();
        dataFolderLock?.Dispose();
        dataFolderLock = null;
        base.OnDestroy();
    }

    /// <summary>The runtime-manager clone under the root; loaded and cloned on the first call only.</summary>
    public SceneObject? GetRuntimeManagerGO()
    {
        if (runtimeManagerGo != null)
            return runtimeManagerGo;
        runtimeManagerLoader ??= LoaderFactory.LoadObject(EngineUtils.StripAssetPrefixForBundle(RuntimeManagerPath), LoaderMode.Sync, null);
        // Cloned from the template itself: the loader's own clone would be a second copy left in the scene.
        if (runtimeManagerLoader.ResultObject is SceneObject template && template != null)
        {
            // A child of the root, so it lives as long as the root and is never unloaded with a scene.
            runtimeManagerGo = Instantiate(template, transform);
        }
        return runtimeManagerGo;
    }

    private void OpenPermissionWindow()
    {
        var window = StartupWindows.Permission();
        window.Button("Bg/BtnConfirm")?.onClick.AddListener(() =>
        {
            Prefs.SetInt("AuthoritySet", 1);
            PermissionManager.RequestAndroidPermissions(
                "[\"android.permission.READ_PHONE_STATE\",\"android.permission.RECORD_AUDIO\",\"android.permission.CAMERA\","
                + "\"android.permission.ACCESS_FINE_LOCATION\",\"android.permission.WRITE_EXTERNAL_STORAGE\"]");
            window.Destroy();
            permissionAccepted = true;
        });
        window.Button("Bg/BtnDeny")?.onClick.AddListener(Application.Quit);
    }

    private void OnBundleFileDamaged(string file) => RepairList.Report(file, _persistentPath);

    public override void GetRemotePatchVersion(string url, LuaFunctionRef? callback) =>
        StartRoutine(OnGetRemotePatchVersion(url, callback));
}
