/*
 * Opens the SDK's screens on request and routes results to the callbacks that the host registered
 * by type. Init comes first, since it captures whether the next login may be automatic. Each Show
 * method then picks a screen from the login state in KrelSDKAccountCore and opens it through
 * DialogCenter. Destroy closes the dialogs and drops the callbacks, while Reset discards the
 * singletons themselves.
 */
using TarnEngine;

namespace KrelSDK;

/// <summary>
/// The account SDK's facade for the channel bridges: the user callbacks (login, logout, phone binding)
/// and the screens they open. Not visible to scripts. Main thread only.
/// </summary>
public sealed class KrelSDKAccount
{
    private static readonly object _syncRoot = new();

    private SceneObject? _dialogRoot;
    private bool mIsInit;
    /// <summary>
    /// Cleared by the first login, logout, switch, person-center or bind-phone request and not set
    /// again on this instance, so automatic login is offered at most once.
    /// </summary>
    private bool isFirstTime = true;
    /// <summary>
    /// The stored flag as Init found it; storage itself is already cleared by the time ShowLogin
    /// looks.
    /// </summary>
    private bool isAutoLogin;

    public static KrelSDKAccount Instance => S._instance ??= new KrelSDKAccount();

    public bool IsInit => mIsInit;

    /// <summary>
    /// Holds delegates of different payload types, so SendEvent has to test the type before it
    /// calls one.
    /// </summary>
    public Dictionary<CallbackType, Delegate> UserCallbackDict { get; } = [];

    /// <summary>The root of every SDK dialog, kept across scene loads.</summary>
    public SceneObject DialogRoot
    {
        get
        {
            lock (_syncRoot)
            {
                if (_dialogRoot == null)
                {
                    _dialogRoot = new SceneObject("_KrelSDKRoot");
                    TarnEngine.Object.DontDestroyOnLoad(_dialogRoot);
                }
                return _dialogRoot;
            }
        }
    }

    private static KrelSDKAccountCore Core => KrelSDKAccountCore.Instance;

    /// <summary>Clears the stored auto-login flag after reading it, so a start that never logs in does not log in next time.</summary>
    public void Init(DelegateUserCallback<CommonCallbackInfo>? callback)
    {
        mIsInit = false;
        SetCallback(CallbackType.INIT, callback);
        Core.Init();
        isAutoLogin = Core.IsAutoLoginNextTime;
        Core.IsAutoLoginNextTime = false;
        mIsInit = true;
    }

    public void SetUrlBase(string urlBase) => Core.SetUrlBase(urlBase);

    public void SetLoginCallback(DelegateUserCallback<ResponseAccountInfo>? callback) => SetCallback(CallbackType.LOGIN, callback);

    public void SetLogoutCallback(DelegateUserCallback<ResponseAccountInfo>? callback) => SetCallback(CallbackType.LOGOUT, callback);

    /// <summary>
    /// A null callback unregisters the type; otherwise the new callback replaces the earlier one.
    /// </summary>
    public void SetCallback<T>(CallbackType type, DelegateUserCallback<T>? callback)
    {
        if (callback is null)
            UserCallbackDict.Remove(type);
        else
            UserCallbackDict[type] = callback;
    }

    /// <summary>
    /// The event is dropped silently when nothing is registered or the stored delegate does not fit
    /// T.
    /// </summary>
    public void SendEvent<T>(CallbackType type, KrelErrorCode code, T info)
    {
        if (UserCallbackDict.TryGetValue(type, out var callback) && callback is DelegateUserCallback<T> user)
            user(code, info);
    }

    /// <summary>
    /// After Init has read a set flag, a first call shows LOGIN_AUTO_LOGIN and a second shows
    /// LOGIN_CHOOSE_USERNAME.
    /// </summary>
    public void ShowLogin()
    {
        Core.IsLoginAttempt = true;
        DialogCenter.Instance.ShowDialogState(isFirstTime && isAutoLogin ? DialogState.LOGIN_AUTO_LOGIN : DialogState.LOGIN_CHOOSE_USERNAME);
        isFirstTime = false;
    }

    public void ShowLogout()
    {
        isFirstTime = false;
        if (!Core.IsLogin)
            return;
        // Set before the logout starts, because CallbackLogout reads it to decide whether to open
        // the username screen.
        Core.NeedLoginAfterLogout = true;
        DialogCenter.Instance.ShowLogout();
    }

    /// <summary>
    /// Differs from ShowLogout when nobody is logged in: it goes straight to the username screen
    /// instead of doing nothing.
    /// </summary>
    public void ShowSwitchAccount()
    {
        isFirstTime = false;
        Core.IsLoginAttempt = false;
        if (!Core.IsLogin)
        {
            DialogCenter.Instance.ShowDialogState(DialogState.LOGIN_CHOOSE_USERNAME);
            return;
        }
        Core.NeedLoginAfterLogout = true;
        DialogCenter.Instance.ShowLogout();
    }

    /// <summary>
    /// When nobody is logged in, ShowLogin sets IsLoginAttempt back to true, and with isFirstTime
    /// already cleared it shows the username screen, not the automatic login.
    /// </summary>
    public void ShowPersonCenter()
    {
        isFirstTime = false;
        Core.IsLoginAttempt = false;
        if (Core.IsLogin)
            DialogCenter.Instance.ShowDialogState(DialogState.ACCOUNT_CENTER_INFO);
        else
            ShowLogin();
    }

    public void ShowBindPhone()
    {
        isFirstTime = false;
        if (!Core.IsLogin)
        {
            ShowLogin();
            return;
        }
        Core.SmsCodeUsage = SmsUsage.BIND_PHONE_NUM;
        Core.ThirdChannelMode = false;
        // IsCurGuest must be read after channel mode is off, so that it judges the player's own
        // account. Only a guest is asked for a phone number.
        DialogCenter.Instance.ShowDialogState(Core.IsCurGuest ? DialogState.BIND_INPUT_PHONE_NUM : DialogState.SET_PWD_SUCC);
    }

    public void ShowBindPhoneForChannel(string channelName, string uid, string channelID, string openID, string token)
    {
        // Assigning a channel account also turns ThirdChannelMode on, so the following bind
        // request uses this account's openID and token.
        Core.CurAccountChannel = new AccountDataChannel(channelName, uid, "", openID, token, channelID);
        DialogCenter.Instance.ShowDialogState(DialogState.BINDCHL_INPUT_PHONE_NUM);
    }

    public void RequestPayItem(IEnumerable<KeyValuePair<string, object?>> data) => Core.RequestPayItem(data, null);

    public void InitDialog()
    {
    }

    /// <summary>
    /// Closes all dialog types without a sweep, then releases the inactive ones in a single pass.
    /// </summary>
    public void DisposeDialog()
    {
        var center = DialogCenter.Instance;
        foreach (var type in KrelSDKDefine.GetAllDialogType())
            center.ClosePrimDialog(type, false);
        center.Manager.UnloadClosedDialog();
    }

    /// <summary>
    /// The instance survives, and with it isFirstTime, so a later Init does not bring back an
    /// automatic login that was already used up.
    /// </summary>
    public void Destroy()
    {
        DisposeDialog();
        UserCallbackDict.Clear();
        mIsInit = false;
    }

    /// <summary>A fresh SDK, as in a new process; for tests.</summary>
    internal static void Reset()
    {
        // These singletons refer to one another's state, so they are dropped together; each is
        // rebuilt on its next use.
        S._instance = null;
        KrelSDKAccountCore.Reset();
        DialogCenter.Reset();
        DialogManager.Reset();
    }

    private static AccountState S => Quarnel.ClientWorld.Current.Get(static () => new AccountState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class AccountState
    {
        public KrelSDKAccount? _instance;
    }
}
