/*
 * Passes each call straight to the KrelSDKAccount singleton and adapts the callbacks on the way
 * in. Forward wraps a KrelAccountCallback in the SDK's own delegate type, so the bridges see plain
 * numbers and texts and never the SDK's response object.
 */
using KrelSDK;

/// <summary>The account SDK's facade as the in-house channel bridge drives it. Main thread only.</summary>
public sealed class KrelSDKAccountFacade : IKrelSDKAccount
{
    private static KrelSDKAccount Account => KrelSDKAccount.Instance;

    public void Init() => Account.Init(null);

    public void SetUrlBase(string urlBase) => Account.SetUrlBase(urlBase);

    public void SetLoginCallback(KrelAccountCallback callback) => Account.SetLoginCallback(Forward(callback));

    public void SetLogoutCallback(KrelAccountCallback callback) => Account.SetLogoutCallback(Forward(callback));

    /// <summary>
    /// Phone binding has no setter of its own here; it is registered by kind through the general
    /// SetCallback.
    /// </summary>
    public void SetBindPhoneCallback(KrelAccountCallback callback) =>
        Account.SetCallback(CallbackType.BIND_PHONE_NUMBER, Forward(callback));

    public void ShowLogin() => Account.ShowLogin();

    public void ShowLogout() => Account.ShowLogout();

    public void ShowSwitchAccount() => Account.ShowSwitchAccount();

    public void ShowPersonCenter() => Account.ShowPersonCenter();

    public void ShowBindPhone() => Account.ShowBindPhone();

    public void ShowBindPhoneForChannel(string channelName, string uid, string channelID, string openID, string token) =>
        Account.ShowBindPhoneForChannel(channelName, uid, channelID, openID, token);

    /// <summary>
    /// When the SDK reports without account info, both texts arrive as null, so callbacks must
    /// accept null. The code keeps its numeric value.
    /// </summary>
    private static DelegateUserCallback<ResponseAccountInfo> Forward(KrelAccountCallback callback) =>
        (code, info) => callback((int)code, info?.jsonResponse, info?.accType);
}
