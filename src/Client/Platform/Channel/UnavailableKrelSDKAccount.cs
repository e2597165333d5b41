/*
 * Fulfils the account interface with no SDK behind it. Each request goes through one helper that
 * logs a warning naming the method and then returns normally, so callers see neither an exception
 * nor a result. The callback setters discard their argument without a warning, so a login, logout
 * or phone binding requested here never reports back.
 */
using TarnEngine;

/// <summary>The account facade while the client has no account SDK: every request is logged and answers nothing.</summary>
public sealed class UnavailableKrelSDKAccount : IKrelSDKAccount
{
    private static void NotAvailable(string what) => EngineLog.LogWarning("Account SDK not available: " + what);

    public void Init() => NotAvailable(nameof(Init));

    public void SetUrlBase(string urlBase) => NotAvailable(nameof(SetUrlBase));

    public void SetLoginCallback(KrelAccountCallback callback) => _ = callback;

    public void SetLogoutCallback(KrelAccountCallback callback) => _ = callback;

    public void SetBindPhoneCallback(KrelAccountCallback callback) => _ = callback;

    public void ShowLogin() => NotAvailable(nameof(ShowLogin));

    public void ShowLogout() => NotAvailable(nameof(ShowLogout));

    public void ShowSwitchAccount() => NotAvailable(nameof(ShowSwitchAccount));

    public void ShowPersonCenter() => NotAvailable(nameof(ShowPersonCenter));

    public void ShowBindPhone() => NotAvailable(nameof(ShowBindPhone));

    /// <summary>
    /// Only the method name is logged; the arguments, the token among them, stay out of the log.
    /// </summary>
    public void ShowBindPhoneForChannel(string channelName, string uid, string channelID, string openID, string token) =>
        NotAvailable(nameof(ShowBindPhoneForChannel));
}
