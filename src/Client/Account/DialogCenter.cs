/*
 * Registers each dialog type with DialogManager when first used, then passes show and close calls
 * on to it. The wrappers fit the SDK and follow-up slots of CommonCallback: they run a request's
 * handler, then switch state, lock a button or take down the progress bar.
 */
using TarnEngine;

namespace KrelSDK;

/// <summary>The front through which the SDK shows and closes dialog states and wraps request handlers. Main thread only.</summary>
public sealed class DialogCenter
{

    private readonly DialogManager manager;

    private DialogCenter()
    {
        manager = DialogManager.Instance;
        var root = KrelSDKAccount.Instance.DialogRoot;
        // Each listed type needs dialog data, or this loop throws. DialogRoot is read once, so a
        // later change of root is not picked up.
        foreach (var type in KrelSDKDefine.GetAllDialogType())
        {
            var data = KrelSDKDefine.GetDialogData(type)!;
            manager.AddDialog(type, data.Path, data.DialogCreator, data.Layer, root);
        }
    }

    /// <summary>
    /// The constructor must not come back here, even indirectly: the field is still null then, and
    /// the calls would recurse.
    /// </summary>
    public static DialogCenter Instance => S._instance ??= new DialogCenter();

    public DialogManager Manager => manager;

    public void ShowDialogState(DialogState dialogState) => manager.ShowDialogState(dialogState);

    public void CloseDialogState(DialogState dialogState) => manager.CloseDialogState(dialogState, true);

    public void ClosePrimDialog(PrimDialogType primDialog, bool gcNow) => manager.ClosePrimDialog(primDialog, gcNow);

    public void CloseAllDialog() => manager.CloseAllSubDialog();

    /// <summary>One box exists: a new message replaces title, text and both actions.</summary>
    public void ShowMessage(string? title, string? text, Action? callbackConfirm, Action? cancelCallback)
    {
        var core = KrelSDKAccountCore.Instance;
        core.MsgBoxTitle = title;
        core.MsgBoxText = text;
        core.MsgBoxCallbackConfirm = callbackConfirm;
        core.MsgBoxCallbackCancel = cancelCallback;
        ShowDialogState(DialogState.MSG_BOX);
    }

    public void ShowLogout()
    {
        var core = KrelSDKAccountCore.Instance;
        // Built now but used only on confirm. CallbackLogout decides whether the LOGOUT user
        // callback runs.
        var completion = new CommonCallback<ResponseAccountInfo>(KrelSDKAccount.Instance.UserCallbackDict, CallbackType.LOGOUT, core.CallbackLogout, null);
        ShowMessage(TextConst.TITLE_TIP, TextConst.MSG_LOGOUT, () => core.RequestLogout(completion), null);
    }

    public void SetProgressBarState(bool isOn)
    {
        if (isOn)
            ShowDialogState(DialogState.LINKING);
        else
            manager.CloseDialogState(DialogState.LINKING, true);
    }

    /// <summary>
    /// Success is what the wrapped handler returns, not the code. The result is passed on, so it
    /// also decides about the user callback; NONE leaves the dialogs as they are.
    /// </summary>
    public DelegateSdkCallback<ResponseInfo> ChangeStateWhenSucc(DelegateSdkCallback<ResponseInfo> callback, DialogState stateSucc, DialogState stateFail) =>
        (code, info) =>
        {
            var result = callback(code, info);
            var next = result ? stateSucc : stateFail;
            if (next != DialogState.NONE)
                ShowDialogState(next);
            return result;
        };

    /// <summary>On success the send button locks for 60 s; the user callback never runs for a code request.</summary>
    public DelegateSdkCallback<ResponseInfo> AddTimerMaskWhenSucc(DelegateSdkCallback<ResponseInfo> callback, SceneObject? btnObj) =>
        (code, info) =>
        {
            callback(code, info);
            // Here the code decides and the handler's result is dropped. A missing button gets no
            // countdown.
            if (code == KrelErrorCode.COMMON_SUCC && btnObj != null)
            {
                // Reuses the component of an earlier send, so one button does not collect several
                // timers.
                var countdown = btnObj.GetComponent<CountdownButton>() ?? btnObj.AddComponent<CountdownButton>();
                countdown.InitTimer(60f, 1f);
                countdown.StartTimer();
            }
            return false;
        };

    public void CallbackStopProgressBar(CallbackType type, KrelErrorCode code) => SetProgressBarState(false);

    /// <summary>
    /// A failure removes only the progress bar, so the user can retry in the open dialog.
    /// </summary>
    public void CallbackCloseDialog(CallbackType type, KrelErrorCode code)
    {
        if (code == KrelErrorCode.COMMON_SUCC)
            CloseAllDialog();
        else
            SetProgressBarState(false);
    }

    /// <summary>
    /// The next use of Instance builds a new centre and registers the dialogs again.
    /// </summary>
    internal static void Reset() => S._instance = null;

    private static DialogCenterState S => Quarnel.ClientWorld.Current.Get(static () => new DialogCenterState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class DialogCenterState
    {
        public DialogCenter? _instance;
    }
}
