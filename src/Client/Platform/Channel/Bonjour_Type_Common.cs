/*
 * Turns channel operations into calls by name on the current Android activity: Call makes the
 * invocation, CallText narrows its result to text, and Parse reads returned JSON into a payload.
 * Two operations take another path, the account URL and phone binding, which go to the account SDK
 * found through KrelSDKAccountSeam. A successful binding returns through BindPhoneNumCallback and
 * leaves as an event of MevTypeSDK. The class holds no state, so each answer is asked for anew.
 */
using KrelSDK;

/// <summary>
/// The Android channel bridge: each operation is one "Call…" method of the current activity, payloads as
/// JSON text. Nothing is caught: a missing method reaches the caller. Main thread only.
/// </summary>
public class Bonjour_Type_Common : Bonjour_Type_Base
{
    private static object? Call(string method, params object?[] args) => JavaBridge.CurrentActivity().Call(method, args);

    /// <summary>
    /// A result that is not a string becomes null, just like a missing one, so callers cannot tell
    /// the two apart.
    /// </summary>
    private static string? CallText(string method, params object?[] args) => Call(method, args) as string;

    private static MevTypeBaseData Parse(string? text)
    {
        // Null, empty or malformed text gives an empty payload instead of an exception, because
        // StringToData with clear set replaces the map with whatever could be read.
        var data = new MevTypeBaseData();
        data.StringToData(text, true);
        return data;
    }

    /// <summary>The activity's text form cut at every ".": (last piece, second-to-last or "").</summary>
    internal static (string Type, string Channel) ActivityWords(string? text)
    {
        // "a.krel.Main@1f" gives ("Main@1f", "krel"): whatever follows the class name stays in the
        // type, which is why IsTarnPackage searches it with Contains. Null or "" splits into one
        // empty piece, so the last index exists and both words are "".
        var pieces = (text ?? "").Split('.');
        return (pieces[^1], pieces.Length >= 2 ? pieces[^2] : "");
    }

    public override void initSDK() => Call("CallInitSDK");
    public override void ShowLogin() => Call("CallLogin");
    public override void ShowLogout() => Call("CallLogout");
    public override void SendRoleInfo(string roleInfoType) => Call("CallSendPlayerInfo", roleInfoType);
    public override void ShowPersonCenter() => Call("CallPersonCenter");
    public override void HidePersonCenter() => Call("CallHidePersonCenter");
    public override void ShowToolBar() => Call("CallToolBar");
    public override void HideToolBar() => Call("CallHideToolBar");
    public override void GetProductsInfo() => Call("CallGetProductsInfo");
    public override string? PayItem(MevTypeBaseData order) => CallText("CallPayItem", order.DataToString());
    /// <summary>
    /// Convert.ToInt32 turns a null result into 0 and throws on text that is not a number.
    /// </summary>
    public override int LoginState() => Convert.ToInt32(Call("CallLoginState"), System.Globalization.CultureInfo.InvariantCulture);
    public override void ShowShare(MevTypeBaseData share) => Call("CallShare", share.DataToString());
    public override void SetUserData(MevTypeBaseData data) => Call("CallSetUserData", data.DataToString());
    public override void AddUserData(MevTypeBaseData data) => Call("CallAddUserData", data.DataToString());
    public override MevTypeBaseData GetUserData() => Parse(CallText("CallGetUserData"));
    public override MevTypeBaseData GetPlatformData() => Parse(CallText("CallPlatformData"));
    public override string? GetUserDataByKey(string attName) => CallText("CallGetUserDataByKey", attName);
    public override void Destory() => Call("CallDestory");
    public override void ExitGame() => Call("CallExitGame");
    public override string? DoAnyFunction(string funcName, string? data) => CallText("CallDoAnyFunction", funcName, data);
    public override string? DoPhoneInfo() => CallText("CallPhoneInfo");
    public override string GetCurrentActivityType() => ActivityWords(CallText("toString")).Type;
    public override string GetCurrentActivityChannel() => ActivityWords(CallText("toString")).Channel;
    public override void ShowSwitchAccount() => Call("CallSwitchAccount");
    public override void ShowUpgradeGuest() => Call("CallUpgradeGuest");
    public override void SetKrelUrl(string channelUrl) => KrelSDKAccountSeam.Instance.SetUrlBase(channelUrl);

    public override void ShowBindPhoneNum(string channelName, string uid, string channelID, string openID, string token)
    {
        // Registered before the binding starts so that its outcome finds this handler; it replaces
        // an earlier binding callback.
        KrelSDKAccountSeam.Instance.SetBindPhoneCallback(BindPhoneNumCallback);
        KrelSDKAccountSeam.Instance.ShowBindPhoneForChannel(channelName, uid, channelID, openID, token);
    }

    public override void SetSplashState(bool show) => Call("CallSetSplashState", show);
    public override void LogKeyEvent(string name) => Call("CallLogKeyEvent", name);
    public override void SendException(string content) => Call("CallSendException", content);
    public override void FinishTransaction(string data) => Call("CallFinishTransaction", data);
    public override void PickImage(string data) => Call("CallPickImage", data);
    public override void GetLocation() => Call("CallGetLocation");

    internal static void BindPhoneNumCallback(int code, string? jsonResponse, string? accType)
    {
        // Only code 0 raises the event, with an empty payload: the reply and account type are
        // dropped, and other codes end here silently.
        if (code == 0)
            MevTypeSDK.Instance.SendEvent(TypeEventType.EVENT_BIND_PHONE_NUMBER, new MevTypeBaseData());
    }
}
