/*
 * Drives the windows the player sees before the scripts run: splash, patch progress, log and
 * confirmation boxes. CreatePatchUI keeps the patch window's id along with its text and slider;
 * the progress methods write to those two and do nothing while they are null. Questions go through
 * CreateConfirmBox, whose buttons run callbacks such as StopGame or the network retry. CheckWifi
 * reports through CheckWifiFlag, which the start-up routine polls each frame.
 */
using System.Collections;
using System.Globalization;
using Quarnel;
using TarnEngine;
using TarnEngine.UI;
using VeskFramework;
using VeskUtils;

public sealed partial class Game
{
    private Text? _downloadInfoText;
    private Slider? _downloadProgressSlider;
    private bool _patchUILoaded;

    public int PatchUiId { get; private set; }

    public int logUiId { get; private set; }

    /// <summary>When set, every confirmation box confirms itself (a run nobody can click in).</summary>
    public static bool AutoConfirm
    {
        get => S.AutoConfirm;
        set => S.AutoConfirm = value;
    }

    private IEnumerator ShowSplash()
    {
        var splash = StartupWindows.Splash();
        var duration = StartupWindows.SplashDuration;
        // The desktop package carries no splash movie, so only the window is shown.
        yield return new WaitForSeconds(duration);
        splash.Destroy();
    }

    public void CreatePatchUI(PatchVersion curResVer, PatchVersion remoteResVer)
    {
        _ = curResVer;
        var window = StartupWindows.Patch();
        PatchUiId = window.Uid;
        window.Text("AppVersion")!.text = "v0.1.0." + Decimal(remoteResVer.lcr);
        _downloadInfoText = window.Text("TextTips");
        _downloadInfoText!.text = RequiredText("checkingUpdate");
        _downloadProgressSlider = window.Get<Slider>("Slider_loading");
        // The bar starts hidden and empty; SetDownloadProgress(true) reveals it.
        _downloadProgressSlider!.sceneObject.SetActive(false);
        _downloadProgressSlider.value = 0;
        _patchUILoaded = true;
    }

    public void UpdatePatchUI(PatchVersion? curResVer, PatchVersion remoteResVer)
    {
        _ = curResVer;
        if (StartupWindows.Find(PatchUiId)?.Text("AppVersion") is { } text)
            text.text = "v0.1.0." + Decimal(remoteResVer.lcr);
    }

    /// <summary>
    /// Awake hands this to the UI module as its PatchUICloser. It does nothing when no window has
    /// the stored id.
    /// </summary>
    public void ClosePatchUI() => StartupWindows.Find(PatchUiId)?.Destroy();

    public void SetDownloadInfoText(float doneSize, float totalSize)
    {
        if (_downloadInfoText != null)
        {
            // Sizes arrive in bytes and show one to three decimals: 1572864 of 10485760 reads
            // "(1.5/10.0)MB" and sets the bar to 0.15. The invariant culture keeps the decimal
            // point the same on every system.
            _downloadInfoText.text = string.Format(CultureInfo.InvariantCulture, "{0} ({1:0.0##}/{2:0.0##})MB",
                RequiredText("downloading"), doneSize / 1048576f, totalSize / 1048576f);
        }
        SetSlider(doneSize, totalSize);
    }

    /// <summary>
    /// The counts become floats on the way into SetSlider, so the division keeps its fraction: 30
    /// of 120 files gives 0.25, not 0.
    /// </summary>
    public void SetPatchCheckProgress(int doneFileCount, int totalFileCount) => SetSlider(doneFileCount, totalFileCount);

    // Nothing to do counts as done: 0 of 0 shows a full bar, never NaN.
    private void SetSlider(float done, float total)
    {
        if (_downloadProgressSlider != null)
            _downloadProgressSlider.value = total > 0 ? done / total : 1f;
    }

    public void SetAssetLoadingText()
    {
        if (_downloadInfoText != null)
            _downloadInfoText.text = RequiredText("loadingAsset");
    }

    /// <summary>
    /// Changes only the bar's visibility; its value stays.
    /// </summary>
    public void SetDownloadProgress(bool flag)
    {
        if (_downloadProgressSlider != null)
            _downloadProgressSlider.sceneObject.SetActive(flag);
    }

    /// <summary>A two-button box that closes itself before running the chosen callback.</summary>
    public StartupWindow CreateConfirmBox(string? title, string? content, Action? confirmCallback, Action? denyCallback)
    {
        var box = StartupWindows.ConfirmBox();
        if (box.Text("TextContent") is { } contentText)
            contentText.text = content ?? "";
        if (box.Text("TextTitle") is { } titleText)
            titleText.text = string.IsNullOrEmpty(title) ? patchTipTitle : title;
        box.Button("BtnConfirm")?.onClick.AddListener(() =>
        {
            // The box goes first, so a callback that opens another box, as a failed network retry
            // does, never has two on screen from this one.
            box.Destroy();
            confirmCallback?.Invoke();
        });
        box.Button("BtnDeny")?.onClick.AddListener(() =>
        {
            box.Destroy();
            denyCallback?.Invoke();
        });
        // Started after both listeners are attached, because the automatic click works by invoking
        // them.
        if (AutoConfirm)
            StartRoutine(ConfirmNextFrame(box));
        return box;
    }

    /// <summary>
    /// Waits a frame so that the caller has its box back before the callback runs. A box already
    /// answered or closed in that frame is skipped, which keeps its callback from running twice.
    /// </summary>
    private static IEnumerator ConfirmNextFrame(StartupWindow box)
    {
        yield return null;
        if (!box.IsDestroyed)
            box.Button("BtnConfirm")?.onClick.Invoke();
    }

    public void CreateLogUI() => logUiId = StartupWindows.Log().Uid;

    /// <summary>Stops the start-up routines and quits the application.</summary>
    public void StopGame()
    {
        StopAllRoutines();
        // The start-up is spread over two hosts: AppEngine runs OnBeforeInit and OnGameStart,
        // while steps such as the splash run on this object. Both must be stopped, or the
        // remaining one would carry on until the quit takes effect.
        AppEngine.EngineInstance?.StopAllRoutines();
        Application.Quit();
    }

    /// <summary>The network check: sets <see cref="CheckWifiFlag"/> when online, else asks to retry or quit.</summary>
    public void CheckWifi()
    {
        if (Application.internetReachability != NetworkReachability.NotReachable)
        {
            CheckWifiFlag = true;
            return;
        }
        // The flag stays false while the box is open, which holds the start-up in its waiting
        // loop. Confirming checks again after three seconds and, if still offline, opens a new
        // box; with AutoConfirm set this repeats until the network is back. Missing texts fall
        // back to the default title and an empty message.
        CheckWifiFlag = false;
        CreateConfirmBox(patchTxtDict.GetValueOrDefault("noNetworkTitle"), patchTxtDict.GetValueOrDefault("noNetwork"),
            () => StartRoutine(CoCheckWifiHelper(3f)), StopGame);
    }

    private IEnumerator CoCheckWifiHelper(float dur)
    {
        yield return Yielders.GetWaitForSeconds(dur);
        CheckWifi();
    }

    /// <summary>
    /// The static AutoConfirm reads and writes through this, so its value belongs to the current
    /// client world, not to the whole process.
    /// </summary>
    private static ConfirmState S => Quarnel.ClientWorld.Current.Get(static () => new ConfirmState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class ConfirmState
    {
        public bool AutoConfirm;
    }
}
