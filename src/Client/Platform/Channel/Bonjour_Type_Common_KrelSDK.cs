/*
 * Serves channel operations from the account SDK, from user data held in memory and, off the
 * engine's own player, from a few calls on the activity. MevTypeSDK.selfInit runs initSDK, which
 * registers the static callbacks; the outcomes of later account operations arrive there and leave
 * through MevTypeSDK.SendEvent. The choice to call the activity rests on MevTypeSDK.IsTarnPackage,
 * which leads back to GetCurrentActivityType here and its answer kept per client world.
 */
using KrelSDK;
using TarnEngine;

/// <summary>
/// The in-house bridge: drives the account SDK inside the client and turns its successes and the login
/// cancellation into channel events. User data lives here; payment and the other channel services do nothing.
/// Main thread only.
/// </summary>
public sealed class Bonjour_Type_Common_KrelSDK : Bonjour_Type_Base
{
    /// <summary>
    /// Compared with the SDK's result code after KrelSDKAccountFacade has cast it to int, so both
    /// constants must match the SDK's numbers.
    /// </summary>
    private const int CodeSuccess = 0;
    private const int CodeCancel = 2;

    // Nothing sets it: the login state lives in the account SDK.
    private static readonly int loginState = 0;

    private readonly MevTypeBaseData mKrelUserInfo = new();
    /// <summary>
    /// Null until platform data is first asked for on the engine's own player; elsewhere it stays
    /// null.
    /// </summary>
    private MevTypeBaseData? mKrelPlatformData;

    private static IKrelSDKAccount Account => KrelSDKAccountSeam.Instance;

    public override void initSDK()
    {
        // MevTypeSDK.Login initialises through selfInit before it can reach ShowLogin, so the
        // login callback is in place by the time a login starts.
        Account.Init();
        Account.SetLoginCallback(LoginCallback);
        Account.SetLogoutCallback(LogoutCallback);
        Account.SetBindPhoneCallback(BindPhoneNumCallback);
    }

    public override void ShowLogin() => Account.ShowLogin();
    public override void ShowLogout() => Account.ShowLogout();
    public override void SendRoleInfo(string roleInfoType) => _ = roleInfoType;
    public override void ShowPersonCenter() => Account.ShowPersonCenter();
    public override void HidePersonCenter() { }
    public override void ShowToolBar() { }
    public override void HideToolBar() { }
    public override void GetProductsInfo() { }
    /// <summary>
    /// No order leaves the client and no event follows; MevTypeSDK.SdkPay discards the returned
    /// text.
    /// </summary>
    public override string PayItem(MevTypeBaseData order) => "111";
    /// <summary>
    /// MevTypeSDK.GetLoginState answers from its own property and does not come here.
    /// </summary>
    public override int LoginState() => loginState;
    public override void ShowShare(MevTypeBaseData share) => _ = share;
    /// <summary>
    /// Replaces the whole set, while AddUserData merges: with a=1, b=2 held, adding b=3 leaves a=1,
    /// b=3. Both copy through JSON text, so the caller's object is not shared.
    /// </summary>
    public override void SetUserData(MevTypeBaseData data) => mKrelUserInfo.CopyData(data, true);
    public override void AddUserData(MevTypeBaseData data) => mKrelUserInfo.CopyData(data, false);
    /// <summary>
    /// Hands out the live object, so a caller's change to it changes the stored user data.
    /// </summary>
    public override MevTypeBaseData GetUserData() => mKrelUserInfo;

    /// <summary>On the engine's own player the data is built once and kept, so local values merged in stay.</summary>
    public override MevTypeBaseData GetPlatformData()
    {
        // Reached when the channel word was "krel" but the activity is not the engine's player:
        // the activity is asked each time, and the caller gets a fresh payload.
        if (!MevTypeSDK.IsTarnPackage())
        {
            var data = new MevTypeBaseData();
            data.StringToData(JavaBridge.CurrentActivity().Call("CallPlatformData") as string, true);
            return data;
        }
        // MevTypeSDK.GetPlatformData writes its local values into the returned object. After
        // SetChannelID("x"), the next read there turns "krel" into "x", and since this block runs
        // once the value is not reset.
        if (mKrelPlatformData is null)
        {
            mKrelPlatformData = new MevTypeBaseData();
            mKrelPlatformData.SetData(MevTypeAttName.SDK_NAME, "KrelSDK");
            mKrelPlatformData.SetData(MevTypeAttName.CHANNEL_ID, "krel");
            mKrelPlatformData.SetData(MevTypeAttName.DEVICE_ID, SystemInfo.deviceUniqueIdentifier);
            mKrelPlatformData.SetData(MevTypeAttName.NATIVE_DEVICE_ID, SystemInfo.deviceUniqueIdentifier);
        }
        return mKrelPlatformData;
    }

    /// <summary>
    /// An absent key gives "", never null.
    /// </summary>
    public override string GetUserDataByKey(string attName) => mKrelUserInfo.GetData(attName);
    public override void Destory() { }

    /// <summary>The logout confirmation stands in for the channel's exit dialog.</summary>
    public override void ExitGame() => Account.ShowLogout();

    public override string DoAnyFunction(string funcName, string? data) => MevTypeDefine.DO_ANY_FUNCTION_ERROR;
    public override string DoPhoneInfo() => "";

    /// <summary>Asked of the activity once; a failure leaves "" for good.</summary>
    public override string GetCurrentActivityType()
    {
        if (S.strActivityType is null)
        {
            // Set before the call so that a throwing call is not repeated: the first caller gets
            // the exception, later ones get "", and IsTarnPackage then answers false.
            S.strActivityType = "";
            S.strActivityType = Bonjour_Type_Common.ActivityWords(JavaBridge.CurrentActivity().Call("toString") as string).Type;
        }
        return S.strActivityType;
    }

    /// <summary>
    /// Fixed without asking the activity, so MevTypeSDK.IsUseKrelBonjour stays true once this
    /// bridge is in place.
    /// </summary>
    public override string GetCurrentActivityChannel() => "krel";
    public override void ShowSwitchAccount() => Account.ShowSwitchAccount();
    public override void ShowUpgradeGuest() { }
    public override void SetKrelUrl(string channelUrl) => Account.SetUrlBase(channelUrl);

    /// <summary>The five arguments are not used: the logged-in account is bound.</summary>
    public override void ShowBindPhoneNum(string channelName, string uid, string channelID, string openID, string token)
    {
        // Also set in initSDK; setting it again puts this handler back if another binding callback
        // has replaced it since.
        Account.SetBindPhoneCallback(BindPhoneNumCallback);
        Account.ShowBindPhone();
    }

    public override void SetSplashState(bool show)
    {
        // On the engine's own player the activity is not called at all; the same test guards
        // LogKeyEvent and SendException.
        if (!MevTypeSDK.IsTarnPackage())
            JavaBridge.CurrentActivity().Call("CallSetSplashState", show);
    }

    public override void LogKeyEvent(string name)
    {
        if (!MevTypeSDK.IsTarnPackage())
            JavaBridge.CurrentActivity().Call("CallLogKeyEvent", name);
    }

    public override void SendException(string content)
    {
        if (!MevTypeSDK.IsTarnPackage())
            JavaBridge.CurrentActivity().Call("CallSendException", content);
    }

    public override void FinishTransaction(string data) { }
    public override void PickImage(string data) { }
    public override void GetLocation() { }

    internal static void LoginCallback(int code, string? jsonResponse, string? accType)
    {
        // Cancellation and success raise different events; any other code raises none, so a failed
        // login is not reported from here.
        if (code == CodeCancel)
        {
            MevTypeSDK.Instance.SendEvent(TypeEventType.EVENT_LOGIN_CANCEL, new MevTypeBaseData());
        }
        else if (code == CodeSuccess)
        {
            var data = new MevTypeBaseData();
            data.SetData(MevTypeAttName.OPENSERVER_RESPONSE_OPENID_JSON, jsonResponse);
            // The account type travels as the channel id of the login. A null one is stored as
            // null and reads back as "" through GetData.
            data.SetData(MevTypeAttName.CHANNEL_ID, accType);
            MevTypeSDK.Instance.SendEvent(TypeEventType.EVENT_LOGIN_SUCCESS, data);
        }
    }

    internal static void LogoutCallback(int code, string? jsonResponse, string? accType)
    {
        // The event reaches MevTypeEventListener.NotifyLogout, which resets the login state before
        // telling the scripts.
        if (code == CodeSuccess)
            MevTypeSDK.Instance.SendEvent(TypeEventType.EVENT_LOGOUT, new MevTypeBaseData());
    }

    internal static void BindPhoneNumCallback(int code, string? jsonResponse, string? accType)
    {
        if (code == CodeSuccess)
            MevTypeSDK.Instance.SendEvent(TypeEventType.EVENT_BIND_PHONE_NUMBER, new MevTypeBaseData());
    }

    private static ActivityState S => Quarnel.ClientWorld.Current.Get(static () => new ActivityState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class ActivityState
    {
        /// <summary>
        /// Null means not asked yet; "" means the call failed or gave no text, and is not asked
        /// again.
        /// </summary>
        public string? strActivityType;
    }
}
