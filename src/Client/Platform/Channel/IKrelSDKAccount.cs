/// <summary>The members of the account SDK's facade that the in-house channel bridge drives. Main thread only.</summary>
public interface IKrelSDKAccount
{
    void Init();

    void SetUrlBase(string urlBase);

    void SetLoginCallback(KrelAccountCallback callback);

    void SetLogoutCallback(KrelAccountCallback callback);

    /// <summary>The user callback of the phone-binding kind; replaces an earlier one.</summary>
    void SetBindPhoneCallback(KrelAccountCallback callback);

    void ShowLogin();

    void ShowLogout();

    void ShowSwitchAccount();

    void ShowPersonCenter();

    void ShowBindPhone();

    void ShowBindPhoneForChannel(string channelName, string uid, string channelID, string openID, string token);
}
