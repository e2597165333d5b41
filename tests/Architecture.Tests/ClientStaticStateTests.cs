/*
 * Compares the static state a scan finds under src/Client with a hand-kept table of permitted
 * members, in both directions. The table is keyed by "Type.member" text, and the two tests share
 * it without changing it, so they can run in any order. One test takes the scan and looks for
 * members missing from the table; the other takes the table and looks for keys missing from the
 * scan. Together they make the set of keys equal to the set of scanned member names, so adding,
 * removing or renaming such a static has to come with an edit to the table.
 */
using Quarnel;
namespace Tarn.Architecture.Tests;

/// <summary>
/// The client keeps its state in its world: a static that holds state is either the current-world
/// pointer or a member scripts read by a fixed static name, and each says why here.
/// </summary>
public sealed class ClientStaticStateTests
{
    /// <summary>
    /// Keys must equal the scanner's Member text exactly: the dictionary uses the default string
    /// comparer, so case counts, and a misspelt type name has to be repeated here as the client
    /// spells it. The tests read only the keys. The values are for the reader, so rewording a
    /// reason changes no result, and nothing here checks that a member described as forwarding to
    /// the current world really does. The initializer assigns through the indexer, so a key written
    /// twice does not throw; the later reason silently replaces the earlier one. The order of the
    /// entries has no effect on either test.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, string> Allowed = new Dictionary<string, string>
    {
        ["ClientWorld.bound"] = "the current-world pointer of each flow",
        ["ClientWorld.process"] = "the world of flows that bound none",
        ["LocallizationManager.Instance"] = "scripts read and set the localisation manager by this name; forwards to the current world",
        ["SettingModule.SettingBytesFilter"] = "a static hook the settings Part gives; forwards to the current world's module",
        ["SettingModule.CustomLoadSetting"] = "a static hook the settings Part gives; forwards to the current world's module",
        ["UIModule.landscapeIndents"] = "screen fitting scripts read and set by this name; forwards to the current world",
        ["UIModule.matchHeight"] = "screen fitting scripts read and set by this name; forwards to the current world",
        ["UIModule.OnInitEvent"] = "an observer hook the registry gives as static; forwards to the current world",
        ["UIModule.OnOpenEvent"] = "an observer hook the registry gives as static; forwards to the current world",
        ["UIModule.OnCloseEvent"] = "an observer hook the registry gives as static; forwards to the current world",
        ["UIModule.PatchUICloser"] = "the start-up object registers its patch-window closer by this name; forwards to the current world",
        ["AudioHub.LoadAudioSync"] = "scripts switch synchronous sound loads by this name; forwards to the current hub",
        ["MovieFactory.IsAsyc"] = "scripts switch asynchronous cutscene loads by this name; forwards to the current world",
        ["ModelFactory.Instance"] = "scripts read and set the model registry by this name; forwards to the current world",
        ["EntityFactory.Instance"] = "scripts read and set the entity registry by this name; forwards to the current world",
        ["UIModule.Instance"] = "scripts read and set the window registry by this name; forwards to the current world",
        ["MovieFactory.Instance"] = "scripts read and set the cutscene factory by this name; forwards to the current world",
        ["KrelUtils.Keyring"] = "the desktop's keyring, which the launcher installs; forwards to the current world",
        ["DesktopNotificationManager.Service"] = "the desktop's notification service, which the launcher installs; forwards to the current world",
        ["DiskSync.FileSystem"] = "the desktop's file-system sync, which the launcher installs; forwards to the current world",
        ["UrlOpener.Launcher"] = "the desktop's address handler, which the launcher installs; forwards to the current world",
        ["LuaModule.Instance"] = "scripts read and set the script module by this name; forwards to the current world",
        ["TouchDelegate.touchJoystick"] = "scripts set the on-screen joystick by this name; forwards to the current world",
        ["TouchDelegate.EntityEvent"] = "the hook an entity pick raises its script event through; forwards to the current world",
        ["CollectWorldTris.NavmeshRay"] = "the ground ray the tool samples with, which a test may replace; forwards to the current world",
        ["DayNightSystem.gSkybox"] = "read by this name, set only by its own type; forwards to the current world",
        ["DayNightSystem.utcNow"] = "a test seam; forwards to the current world",
        ["Debug.developerConsoleVisible"] = "a setting scripts, the launcher or tests set by this name; forwards to the current world",
        ["DeploySettings.AccountServer"] = "a deploy setting the launcher and tests set by this name; forwards to the current world",
        ["DeploySettings.BackDoorReply"] = "a deploy setting the launcher and tests set by this name; forwards to the current world",
        ["DeploySettings.HeadCodeKeyText"] = "a deploy setting the launcher and tests set by this name; forwards to the current world",
        ["DeploySettings.IntranetServer"] = "a deploy setting the launcher and tests set by this name; forwards to the current world",
        ["DeploySettings.IntranetServerIos"] = "a deploy setting the launcher and tests set by this name; forwards to the current world",
        ["DeploySettings.Offline"] = "a deploy setting the launcher and tests set by this name; forwards to the current world",
        ["DeploySettings.PatchServerOverride"] = "a deploy setting the launcher and tests set by this name; forwards to the current world",
        ["DeploySettings.SmsServiceNumber"] = "a deploy setting the launcher and tests set by this name; forwards to the current world",
        ["DesktopWebView.ScreenRect"] = "a setting scripts, the launcher or tests set by this name; forwards to the current world",
        ["DragAndDropItem.draggedItem"] = "read by this name, set only by its own type; forwards to the current world",
        ["DragAndDropItem.sourceCell"] = "read by this name, set only by its own type; forwards to the current world",
        ["FileProtectedStore.beforeRename"] = "a test seam; forwards to the current world",
        ["FpsCounterPackage.DeviceInfoCounterEnabled"] = "a setting scripts, the launcher or tests set by this name; forwards to the current world",
        ["FpsCounterPackage.MemoryCounterEnabled"] = "a setting scripts, the launcher or tests set by this name; forwards to the current world",
        ["FpsCounterPackage.PackageObject"] = "read by this name, set only by its own type; forwards to the current world",
        ["FpsCounterPackage.UpdateInterval"] = "a setting scripts, the launcher or tests set by this name; forwards to the current world",
        ["GCloudVoiceEngineAccessor.GetEngine"] = "where the voice engine comes from, which the desktop installs; forwards to the current world",
        ["GameConfigSettings.OnReload"] = "a setting scripts, the launcher or tests set by this name; forwards to the current world",
        ["HardwareInformation.BatteryFile"] = "a test seam; forwards to the current world",
        ["JavaBridge.Registry"] = "the native helper registry, which the desktop installs; forwards to the current world",
        ["KObjectDebugger.IsEditorPlayMode"] = "a test seam; forwards to the current world",
        ["KrelSDKAccountSeam.Instance"] = "the account SDK the channel bridge calls, which a test may replace; forwards to the current world",
        ["LocalFileScan.Hasher"] = "a test seam; forwards to the current world",
        ["PingChecker.DefaultServerIP"] = "a setting scripts, the launcher or tests set by this name; forwards to the current world",
        ["SceneConfig.gSceneConfig"] = "read by this name, set only by its own type; forwards to the current world",
        ["TableFileStaticConfig.GlobalExceptionEvent"] = "a setting scripts, the launcher or tests set by this name; forwards to the current world",
        ["TessalineGame.ScriptHost"] = "the start-up object's script host, which the launcher installs; forwards to the current world",
        ["TestSettings.OnReload"] = "a setting scripts, the launcher or tests set by this name; forwards to the current world",
        ["UIParticleScale.designScale"] = "a setting scripts, the launcher or tests set by this name; forwards to the current world",
        ["UrlOpener.Launch"] = "how an address is opened, which the desktop installs; forwards to the current world",
        ["Util.MemoryClearCD"] = "read by this name, set only by its own type; forwards to the current world",
        ["Util.targetClearTime"] = "read by this name, set only by its own type; forwards to the current world",
        ["WorldTo2DCameraConstraint.MainCameraSource"] = "where the main camera comes from, which a test may replace; forwards to the current world",
        ["Log.hooked"] = "the engine's log event is the process's, so the log subscribes to it once; each message goes to the current world's callbacks",
        ["DelegateFactory.dict"] = "the callback bridge's creators by type, filled once by the static constructor from generated code and read-only after",
        ["AnimationFactory.animLoaderDict"] = "the clip loaders scripts read by this name; forwards to the current world",
        ["AppEngine.AppEntry"] = "the start-up entry scripts read by this name, set only by the start-up; forwards to the current world",
        ["AppEngine.EngineInstance"] = "the application component scripts read by this name, set only by the start-up; forwards to the current world",
        ["CharacterAux.BattleGrid"] = "the battle grid moves consult, which a test may replace; forwards to the current world",
        ["Game.AutoConfirm"] = "a switch the start-up's confirmation boxes read, set by the launcher and tests; forwards to the current world",
        ["Game.StartupFailure"] = "the start-up's failure, read by this name and set only by the start-up; forwards to the current world",
        ["KController.ControlType"] = "the control-type table the UI framework installs; forwards to the current world",
        ["KrelUtils.ProtectedStore"] = "the account's protected store, made on first use or installed by a test; forwards to the current world",
        ["KrelUtils.smsOpener"] = "a test seam; forwards to the current world",
        ["Log.IsLogFile"] = "scripts switch the log file by this name; forwards to the current world",
        ["Log.LogLevel"] = "scripts set the log level by this name; forwards to the current world",
        ["VeskShaderModule.Instance"] = "the shader module scripts read by this name, set only by its creation; forwards to the current world",
        ["CustomDepthGen.ForceDisable"] = "a tuning value scripts read and set by its static name",
        ["CustomDepthGen.shaderName"] = "a tuning value scripts read and set by its static name",
        ["Debuger.RecordPos"] = "a tuning value scripts read and set by its static name",
        ["DynamicLoader.PreLoadingChunkNumTarget"] = "a tuning value scripts read and set by its static name",
        ["EffectController.MOUNTMAP"] = "a tuning value scripts read and set by its static name",
        ["EffectFactory.DefaultCullAbove"] = "an effect switch scripts read and set by name",
        ["EffectFactory.DefaultCullDelay"] = "an effect switch scripts read and set by name",
        ["EffectFactory.DefaultCullDespawned"] = "an effect switch scripts read and set by name",
        ["EffectFactory.DefaultCullMaxPerPass"] = "an effect switch scripts read and set by name",
        ["EffectFactory.hasTimeScale"] = "an effect switch scripts read and set by name",
        ["EffectFactory.scaleEffectDict"] = "an effect switch scripts read and set by name",
        ["EffectFactory.timeScale"] = "an effect switch scripts read and set by name",
        ["EmojiText.EmojiIndex"] = "a tuning value scripts read and set by its static name",
        ["FXWeahter.BATTLE_LOCAL_POS"] = "a tuning value scripts read and set by its static name",
        ["FXWeahter.FORWARD_OFFSET"] = "a tuning value scripts read and set by its static name",
        ["Game.patchTipTitle"] = "the patch texts scripts fill by name",
        ["Game.patchTxtDict"] = "the patch texts scripts fill by name",
        ["GameConst.CurLogLevel"] = "a start-up switch the head code and scripts set by name",
        ["GameConst.ForceIntranet"] = "a start-up switch the head code and scripts set by name",
        ["GameConst.HeadCodePatchEnable"] = "a start-up switch the head code and scripts set by name",
        ["GameConst.IsPublishVersion"] = "a start-up switch the head code and scripts set by name",
        ["GameConst.LuaHeadCode"] = "a start-up switch the head code and scripts set by name",
        ["GameConst.PatchPostfix"] = "a start-up switch the head code and scripts set by name",
        ["GameConst.PatchSPMark"] = "a start-up switch the head code and scripts set by name",
        ["GameConst.PatchSerMark"] = "a start-up switch the head code and scripts set by name",
        ["GameConst.pkgOrigRvn"] = "a start-up switch the head code and scripts set by name",
        ["LoaderFactory.LastGcTime"] = "scripts read and set the pool's collection clock by this name; forwards to the current pool",
        ["ParserAsset.ForceSyncMode"] = "scripts switch synchronous bundle opens by this name; forwards to the current world",
        ["PlayControl.HIDE_LAYER"] = "a tuning value scripts read and set by its static name",
        ["PostEffectBehaviour.uberShaderName"] = "a tuning value scripts read and set by its static name",
        ["Profiler.bEnable"] = "a tuning value scripts read and set by its static name",
        ["Rainy.RainWaveOffset"] = "a tuning value scripts read and set by its static name",
        ["RookieUIHelper.arrowAnchoredPosition"] = "a tuning value scripts read and set by its static name",
        ["RookieUIHelper.tipPanelAnchoredPosition"] = "a tuning value scripts read and set by its static name",
        ["RookieUIHelper.tipPanelPivot"] = "a tuning value scripts read and set by its static name",
        ["SceneCaptureBg.blurShaderName"] = "a tuning value scripts read and set by its static name",
        ["WatcherSystem.HubSortInternal"] = "a tuning value scripts read and set by its static name",
        ["WatcherSystem.InputWatcherDuration"] = "a tuning value scripts read and set by its static name",
        ["WeatherSystem.resPrefabPath"] = "the weather resource scripts read by name",
        ["WeatherSystem.weatherResObj"] = "the weather resource scripts read by name",
        ["WebResourcesHelper.CacheValid"] = "a web cache setting scripts read and set by name",
        ["WebResourcesHelper.baseFolder"] = "a web cache setting scripts read and set by name",
        ["WebResourcesHelper.loadersDict"] = "a web cache setting scripts read and set by name",
        ["WebResourcesHelper.maxLoaderCount"] = "a web cache setting scripts read and set by name",
        ["WebResourcesHelper.retry"] = "a web cache setting scripts read and set by name",
        ["WebResourcesHelper.timeOut"] = "a web cache setting scripts read and set by name",
        ["Yielders.Enabled"] = "the wait cache switch scripts read by name",
        ["Yielders._internalCounter"] = "the wait cache switch scripts read by name",
    };

    /// <summary>
    /// Goes from code to table: fails when the scan yields a member that has no entry. For a new
    /// static that holds state, either move the state into the client world or, if it must stay
    /// reachable by a fixed static name, add its key with a reason. A rename fails here and in the
    /// other test at once: if UIModule.matchHeight became UIModule.heightMatch, this test would
    /// report the new name as stray and the other would report the old key as gone. An empty scan
    /// would pass here, because there would be nothing to filter; the other test is the one that
    /// fails then.
    /// </summary>
    [Fact]
    public void Every_static_that_holds_state_is_allowed_with_a_reason()
    {
        // The scan is run afresh in each test rather than kept in a shared field, so neither test
        // depends on the other having run. Both pass the same root and the same "src/Client"
        // scope, and they need to stay alike: widening the scope only here would report statics
        // that the other test never sees, and an entry added for one of them would then fail there
        // as gone.
        var found = StaticStateScanner.Scan(StaticStateScanner.RepoRoot(), "src/Client");
        // The lookup uses Member alone, while the report uses the entry's full ToString text. One
        // key therefore covers all scan results that carry the same Member, however many there
        // are. Results are not made distinct, so a stray member that the scanner yields twice is
        // counted twice. Sorting the texts keeps the message independent of the order in which the
        // scanner yields them, and ToList runs the query once, so the count and the message below
        // come from the same results.
        var stray = found.Where(s => !Allowed.ContainsKey(s.Member))
            .Select(s => s.ToString()).Order().ToList();
        // Asserting on the count with a built message, instead of asserting inside a loop, lists
        // all strays in one failure rather than stopping at the first. The line break and two
        // spaces end the heading and also serve as the separator, so with two strays the heading
        // is followed by two indented lines, one for each. The message is built even when the test
        // passes, where it is just the heading because the list is empty.
        Assert.True(stray.Count == 0, "static state outside the client world:\n  " + string.Join("\n  ", stray));
    }

    /// <summary>
    /// Goes from table to code: fails when a key matches no scanned member, which happens once a
    /// static is deleted, renamed or no longer counted as state by the scanner. Without it a
    /// leftover key would quietly permit a later static that took the same name, with a reason
    /// written for something else. It also guards the other test against a scan that finds nothing,
    /// for instance after the client's folder moved: the table is not empty, so all its keys would
    /// be reported here.
    /// </summary>
    [Fact]
    public void The_lists_name_only_statics_that_exist()
    {
        // Only the member names matter in this direction, so the results are reduced to a set.
        // Names the scanner yields more than once collapse into one, and the check below is a hash
        // lookup per key instead of a walk through the scan. The set compares strings by exact
        // case, as the table does, so both tests agree on what counts as the same member.
        var found = StaticStateScanner.Scan(StaticStateScanner.RepoRoot(), "src/Client").Select(s => s.Member).ToHashSet();
        // Keeps the keys that the scan did not yield. A key that differs only in case is kept too:
        // "Util.memoryClearCD" would be listed here while the scan holds "Util.MemoryClearCD", and
        // the other test would report the real member as stray.
        var gone = Allowed.Keys.Where(k => !found.Contains(k)).Order().ToList();
        // The remedy for a name listed here is usually to delete its entry, or to correct the key
        // if the member was renamed. Entries that are still found need no change, since the list
        // holds just the unmatched keys.
        Assert.True(gone.Count == 0, "listed but no longer static state:\n  " + string.Join("\n  ", gone));
    }
}
