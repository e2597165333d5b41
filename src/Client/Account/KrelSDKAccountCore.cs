/*
 * Sends the account server's requests, turns replies into a KrelErrorCode with a typed info
 * object, and keeps the login state and the saved accounts. A Request method only sends and
 * parses; login state changes when the reply's callback reaches CallbackLogin or CallbackLogout,
 * which also choose the next screen. An ordinary account and a channel account are held side by
 * side, and ThirdChannelMode selects which one counts. The saved list is loaded from protected
 * storage on first use and written back whole. Device secrets are stored there too, keyed by
 * server.
 */
using System.Text.Json;
using TarnEngine;

namespace KrelSDK;

/// <summary>
/// The login state, the saved accounts and the account server's requests with their SDK-side reply
/// handlers. Replies arrive in the HTTP client's per-frame routine. Main thread only.
/// </summary>
public sealed class KrelSDKAccountCore
{
    /// <summary>
    /// AddAccountData enforces this limit when it inserts a new name; reading the stored list does
    /// not trim it.
    /// </summary>
    public const int MAX_SIZE_SAVED_DATA = 10;

    /// <summary>
    /// The same member name carries the secret in both directions: in the guest login request and
    /// in the reply that issues it.
    /// </summary>
    private const string DeviceSecretMember = "device_secret";

    /// <summary>
    /// Maps the server's error codes to player-facing text; built on the first translation and
    /// looked up by exact code.
    /// </summary>
    private static readonly Lazy<Dictionary<string, string>> Translations = new(() => new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["100"] = "非法参数",
        [ServerErrorCode.INVALID_USER_ID] = "用户名错误",
        [ServerErrorCode.PERMISSION_ERROR] = "权限不足",
        [ServerErrorCode.INVALID_TOKEN] = "令牌无效，请重新登录",
        [ServerErrorCode.TOKEN_OPENID_MISMATCH] = "登录失败",
        [ServerErrorCode.TOKEN_EXPIRE] = "登录信息已过期，请重新登录",
        [ServerErrorCode.FAIL_TO_FIND_ACCOUNT] = "找不到用户",
        [ServerErrorCode.ACCOUNT_BINDED_PREVIOUSLY] = "该账号已被绑定",
        [ServerErrorCode.INVALID_SMS_CODE] = "无效的验证码",
        [ServerErrorCode.SMS_CODE_EXCEEDS_LIMITS] = "超过次数限制",
        [ServerErrorCode.SMS_CODE_EXCEEDS_UP_LIMITS] = "超过当天次数限制",
        [ServerErrorCode.SMS_CODE_NOT_MATCH] = "验证码不匹配",
        [ServerErrorCode.SMS_CODE_EXPIRE] = "验证码已过期",
        [ServerErrorCode.SMS_CODE_TRY_TOO_MANY_TIMES] = "验证码尝试次数过多",
        [ServerErrorCode.INVALID_ACCOUNT_PASSOWRD] = "账号密码错误",
        [ServerErrorCode.INVALID_RECEIPT] = "无效的回执",
        [ServerErrorCode.NEED_RETRY_RECEIPT] = "需要重新生成回执",
    });

    /// <summary>
    /// Null means unset; CurPhoneNumber exposes that as an empty string.
    /// </summary>
    private string? curPhoneNumber;
    /// <summary>
    /// Kept apart from the channel account, so binding a channel does not overwrite the player's
    /// own login.
    /// </summary>
    private AccountData? curAccount;
    private AccountDataChannel? curAccountChannel;
    private SmsUsage smsCodeUsage;
    /// <summary>
    /// Null until SavedAccountList is first read; after that it is the working copy that storage
    /// mirrors.
    /// </summary>
    private List<AccountData>? savedAccountList;

    /// <summary>
    /// Without a configured server no base is set here, and SetUrlBase has to supply one.
    /// </summary>
    private KrelSDKAccountCore()
    {
        if (AppSettings.DeploySettings.AccountServer is { Length: > 0 } server)
            SetUrlBase(server);
    }

    public static KrelSDKAccountCore Instance => S._instance ??= new KrelSDKAccountCore();

    /// <summary>
    /// Values are plain objects; SendEvent calls one only if it is a DelegateSdkCallback of the
    /// sent payload type.
    /// </summary>
    public Dictionary<CallbackType, object> SdkCallbackDict { get; } = [];

    public UrlConfig urlconfig { get; } = new();

    /// <summary>
    /// Decides which account CurAccount, IsCurGuest and BindPhoneNumber use. The setters of
    /// CurAccount, CurAccountChannel and SmsCodeUsage change it as a side effect, so the order of
    /// those assignments matters.
    /// </summary>
    public bool ThirdChannelMode { get; set; }
    public string? CurSmsCode { get; set; }
    public string? CurOpenID { get; set; }
    public string? CurToken { get; set; }
    public bool IsAutoLoginWhenStartChoose { get; set; }
    public bool IsLoginAttempt { get; set; }
    public string? MsgBoxTitle { get; set; }
    public string? MsgBoxText { get; set; }
    public Action? MsgBoxCallbackConfirm { get; set; }
    public Action? MsgBoxCallbackCancel { get; set; }
    public bool NeedLoginAfterLogout { get; set; }
    public AuthType PwdAuthType { get; set; }
    public CallbackType MsgBoxConfirmCallbackType { get; set; }
    public CallbackType MsgBoxCancelCallbackType { get; set; }
    public bool IsLogin { get; set; }
    public bool IsBindNotSet { get; set; }
    public bool IsLoginCloseable => true;

    /// <summary>
    /// Reading and writing are not symmetric: in channel mode the getter returns the channel
    /// account, while the setter stores the ordinary one. A non-null value also leaves channel
    /// mode; null keeps the mode as it is.
    /// </summary>
    public AccountData? CurAccount
    {
        get => ThirdChannelMode ? curAccountChannel : curAccount;
        set
        {
            if (value is not null)
            {
                // A phone account's display name is its number, so it also becomes the current
                // phone number.
                if (value.accType == ServerField.ACCTYPE_PHONE_NUMBER)
                    curPhoneNumber = value.dispName;
                ThirdChannelMode = false;
            }
            curAccount = value;
        }
    }

    public AccountDataChannel? CurAccountChannel
    {
        get => curAccountChannel;
        set
        {
            curAccountChannel = value;
            // Assigning null leaves channel mode as well as dropping the account.
            ThirdChannelMode = value is not null;
        }
    }

    public string CurPhoneNumber
    {
        get => curPhoneNumber ?? "";
        set => curPhoneNumber = value;
    }

    /// <summary>
    /// Falls back to the phone number in channel mode or when no account is set; may be empty.
    /// </summary>
    public string CurDispUserName => !ThirdChannelMode && curAccount is not null ? curAccount.dispName : CurPhoneNumber;

    public SmsUsage SmsCodeUsage
    {
        get => smsCodeUsage;
        set
        {
            smsCodeUsage = value;
            // Any usage other than the channel binding switches channel mode off, even while a
            // channel account is still set.
            ThirdChannelMode = value == SmsUsage.BIND_PHONE_NUM_CHANNEL;
        }
    }

    /// <summary>
    /// False when the selected account is null.
    /// </summary>
    public bool IsCurGuest => (ThirdChannelMode ? curAccountChannel : curAccount)?.accType == ServerField.ACCTYPE_DEVICE_ID;

    /// <summary>
    /// Only the stored text "1" reads as true, so a missing value means no automatic login.
    /// CallbackLogin sets it on success and clears it on failure; logout clears it too.
    /// </summary>
    public bool IsAutoLoginNextTime
    {
        get => KrelUtils.GetData(KrelSDKDataKey.AUTO_LOGIN_NEXT_TIME) == "1";
        set => KrelUtils.SaveData(KrelSDKDataKey.AUTO_LOGIN_NEXT_TIME, value ? "1" : "0");
    }

    public bool IsGuestAccountSaved => SavedAccountList.Exists(a => a.accType == ServerField.ACCTYPE_DEVICE_ID);

    /// <summary>Most recent first, at most ten; read once from storage, then every change is written back.</summary>
    public List<AccountData> SavedAccountList
    {
        // Hands out the live list: direct edits to it reach storage only with the next
        // WriteSavedList.
        get => savedAccountList ??= ReadSavedList();
        set
        {
            savedAccountList = value;
            WriteSavedList();
        }
    }

    /// <summary>
    /// Resets only the attempt flag and the ordinary account; IsLogin, the channel account and the
    /// saved list keep their values.
    /// </summary>
    public void Init()
    {
        IsLoginAttempt = false;
        curAccount = null;
    }

    /// <summary>
    /// Only https reaches the account server, except a loopback address for the local one: passwords
    /// and tokens must not cross a network in the clear. A refused base leaves every address absent.
    /// </summary>
    public void SetUrlBase(string? urlBase)
    {
        // Null skips the check, because it is the way to clear the base.
        if (urlBase is not null && !IsAllowedBase(urlBase))
        {
            EngineLog.LogWarning("The account server address was refused: it must be https (or http on a loopback address)");
            urlBase = null;
        }
        urlconfig.SetBase(urlBase);
    }

    /// <summary>
    /// Relative or malformed text fails the parse. Plain http passes for localhost but not for a
    /// machine on the local network.
    /// </summary>
    internal static bool IsAllowedBase(string urlBase)
    {
        if (!Uri.TryCreate(urlBase, UriKind.Absolute, out var uri))
            return false;
        return uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);
    }

    /// <summary>
    /// A known code wins over the server's own message: "100" gives 非法参数 whatever the message says.
    /// An unknown code keeps the message, or gets a fixed text when that is empty. With no code the
    /// message passes through, possibly null.
    /// </summary>
    public static string? TranslateServiceErrorCode(string? code, string? msgResponse)
    {
        if (code is null)
            return msgResponse;
        if (Translations.Value.TryGetValue(code, out var text))
            return text;
        return string.IsNullOrEmpty(msgResponse) ? TextConst.MSG_UNKNOW_ERROR : msgResponse;
    }

    /// <summary>
    /// Creates the info object for failures as well, so callbacks receive a non-null info with
    /// whatever code and message HttpUtils extracted.
    /// </summary>
    public static void CommonParseResponse<T>(ResponseCode responseCode, string? text, out KrelErrorCode refErrorCode, out T refCallbackInfo)
        where T : ResponseInfo, new()
    {
        refCallbackInfo = new T();
        HttpUtils.GetKrelErrorCode(responseCode, text, out refErrorCode, out var error);
        refCallbackInfo.serviceErrorCode = error.code;
        refCallbackInfo.serviceMsg = error.msg;
        refCallbackInfo.serviceErrorCodeTranslated = TranslateServiceErrorCode(error.code, error.msg);
    }

    public void RequestSmsCode(string phoneNumber, CommonCallback<CommonCallbackInfo>? callback, bool isBind)
    {
        // The purpose tells the server whether the code is for a binding or for a verification.
        var data = new OrderedDictionary<string, object?> { ["mobile"] = phoneNumber, ["purpose"] = isBind ? "bind" : "verify" };
        HttpUtils.HttpRequest(urlconfig.SmsCodeGenerate, data, (code, text) => FinishNeedingObject(code, text, callback), true);
    }

    public void RequestSmsValidate(string phoneNumber, string smsCode, CommonCallback<CommonCallbackInfo>? callback)
    {
        var data = new OrderedDictionary<string, object?> { ["mobile"] = phoneNumber, ["smscode"] = smsCode };
        HttpUtils.HttpRequest(urlconfig.SmsCodeValidate, data, (code, text) => FinishNeedingObject(code, text, callback), false);
    }

    /// <summary>
    /// Works for phone accounts only: the type is fixed and the number doubles as the account ID.
    /// </summary>
    public void ChangePasswordWithSmsCode(string phoneNumber, string password, string smsCode, CommonCallback<ResponseAccountInfo>? callback)
    {
        var data = new OrderedDictionary<string, object?>
        {
            [ServerField.KEY_ACCTYPE] = ServerField.ACCTYPE_PHONE_NUMBER,
            [ServerField.KEY_ACCID] = phoneNumber,
            ["smscode"] = smsCode,
            ["password"] = password,
        };
        HttpUtils.HttpRequest(urlconfig.SetPassword, data, (code, text) => FinishNeedingObject(code, text, callback), true);
    }

    public void BindPhoneNumber(string accType, string phoneNumber, string smsCode, CommonCallback<ResponseAccountInfo>? callback)
    {
        // With no account selected, openid and token are sent as null.
        var bound = ThirdChannelMode ? curAccountChannel : curAccount;
        var data = new OrderedDictionary<string, object?>
        {
            [ServerField.KEY_ACCTYPE] = accType,
            [ServerField.KEY_OPENID] = bound?.openID,
            ["mobile"] = phoneNumber,
            ["smscode"] = smsCode,
            ["token"] = bound?.token,
        };
        // The channel's uid belongs to a channel binding only; it is no business of a guest's binding.
        if (ThirdChannelMode && curAccountChannel is { uid.Length: > 0 } channel)
            data["uid"] = channel.uid;
        // Captured when the request is sent, since the mode may have changed by the time the reply
        // arrives.
        var channelMode = ThirdChannelMode;
        HttpUtils.HttpRequest(urlconfig.Bind, data, (code, text) =>
        {
            CommonParseResponse<ResponseAccountInfo>(code, text, out var error, out var info);
            if (error == KrelErrorCode.COMMON_SUCC)
            {
                // A success must carry both a phone number and an openID; otherwise it is reported
                // as a failure. The follow-up runs before the callback, so the callback already
                // sees the replaced account.
                if (JsonHelper.parseBindResp(text, out var mobile, out var openID))
                    BindFollowUp(mobile!, openID!, channelMode);
                else
                    error = KrelErrorCode.ERROR_COMMON_FAIL;
            }
            callback?.OnFinish(error, info);
        }, true);
    }

    /// <summary>
    /// The meaning of username and password depends on the mode: a phone number with its password,
    /// a phone number with smsCode, a device ID, or, in the default case, an openID with its token.
    /// The reply only fills the info object; making the account current is left to CallbackLogin.
    /// </summary>
    public void RequestLogin(string? username, string? password, string? smsCode, CommonCallback<ResponseAccountInfo>? callback, LoginMode loginMode)
    {
        var data = new OrderedDictionary<string, object?>();
        switch (loginMode)
        {
            case LoginMode.PASSWORD:
                data[ServerField.KEY_ACCTYPE] = ServerField.ACCTYPE_PHONE_NUMBER;
                data[ServerField.KEY_ACCID] = username;
                data["password"] = password;
                break;
            case LoginMode.SMS_CODE:
                data[ServerField.KEY_ACCTYPE] = ServerField.ACCTYPE_PHONE_NUMBER;
                data[ServerField.KEY_ACCID] = username;
                data["smscode"] = smsCode;
                break;
            case LoginMode.DEVICE_ID:
                data[ServerField.KEY_ACCTYPE] = ServerField.ACCTYPE_DEVICE_ID;
                data[ServerField.KEY_ACCID] = username;
                // Only a server that issued a secret to this device hears of it.
                if (DeviceSecretFor(urlconfig.urlBase) is { } secret)
                    data[DeviceSecretMember] = secret;
                break;
            default:
                data[ServerField.KEY_ACCTYPE] = ServerField.ACCTYPE_OPEN_TOKEN;
                data[ServerField.KEY_ACCID] = username;
                data["token"] = password;
                break;
        }
        // Remembers which server was asked, so an issued secret is filed under it even if
        // SetUrlBase runs before the reply.
        var server = urlconfig.urlBase;
        HttpUtils.HttpRequest(urlconfig.Login, data, (code, text) =>
        {
            CommonParseResponse<ResponseAccountInfo>(code, text, out var error, out var info);
            if (error == KrelErrorCode.COMMON_SUCC)
            {
                // All four fields, openID, account ID, token and type, must be present and
                // non-empty.
                if (JsonHelper.parseLoginResp(text, out var openID, out var accID, out var token, out var accType))
                {
                    info.openID = openID;
                    info.accID = accID;
                    info.token = token;
                    info.accType = accType;
                    info.jsonResponse = text;
                    // A reply without a usable secret leaves the stored one untouched.
                    if (loginMode == LoginMode.DEVICE_ID && TextMember(JsonHelper.ParseObject(text), DeviceSecretMember) is { } issued)
                        KeepDeviceSecret(server, issued);
                }
                else
                {
                    // An HTTP success without usable account fields must not count as a login.
                    error = KrelErrorCode.ERROR_COMMON_FAIL;
                }
            }
            callback?.OnFinish(error, info);
        }, true);
    }

    public void RequestPayItem(IEnumerable<KeyValuePair<string, object?>> orderData, CommonCallback<CommonCallbackInfo>? callback)
    {
        var data = new OrderedDictionary<string, object?>();
        // Copies the order through the indexer, so a repeated key keeps its last value instead of
        // throwing.
        foreach (var (key, value) in orderData)
            data[key] = value;
        HttpUtils.HttpRequest(urlconfig.PayStub, data, (code, text) =>
        {
            CommonParseResponse<CommonCallbackInfo>(code, text, out var error, out var info);
            callback?.OnFinish(error, info);
            // Shows the raw reply for success and failure alike, after the callback has run; a
            // null reply shows as empty text.
            DialogCenter.Instance.ShowMessage(TextConst.TITLE_TIP, text ?? "", null, null);
        }, true);
    }

    /// <summary>
    /// Logs in again with a saved token. Data without an openID or token, such as an entry emptied
    /// by a logout, returns at once with no request and no callback.
    /// </summary>
    public void RequestLoginWithData(AccountData? data, CommonCallback<ResponseAccountInfo>? callback)
    {
        if (data is null || string.IsNullOrEmpty(data.openID) || string.IsNullOrEmpty(data.token))
            return;
        // The account becomes current and moves to the front of the list before the server
        // answers; a later ERROR_COMMON_FAIL passed to CallbackLogin clears the current account
        // but keeps the entry.
        CurAccount = data;
        AddAccountData(data);
        RequestLogin(data.openID, data.token, null, callback, LoginMode.OPEN_TOKEN);
    }

    /// <summary>
    /// The outcome is a success at once. The account's token goes to the server to be revoked, best
    /// effort (no one waits for the reply), and leaves the saved list: the entry keeps its place with
    /// an empty token, so logging in with it again asks for its credential.
    /// </summary>
    public void RequestLogout(CommonCallback<ResponseAccountInfo>? callback)
    {
        IsLogin = false;
        // Looks at the ordinary account even in channel mode, so a channel's token is neither
        // revoked nor forgotten here.
        if (curAccount is { token.Length: > 0 } account)
        {
            if (urlconfig.Revoke is { } revoke)
            {
                // Must be built before ForgetToken empties account.token, or the server would be
                // sent an empty token to revoke.
                var data = new OrderedDictionary<string, object?> { [ServerField.KEY_OPENID] = account.openID, ["token"] = account.token };
                HttpUtils.HttpRequest(revoke, data, null, true);
            }
            ForgetToken(account);
        }
        callback?.OnFinish(KrelErrorCode.COMMON_SUCC, new ResponseAccountInfo());
    }

    public void SetCallback(CallbackType type, object callback) => SdkCallbackDict[type] = callback;

    /// <summary>
    /// Does nothing when no handler is registered or its payload type does not fit T.
    /// </summary>
    public void SendEvent<T>(CallbackType type, KrelErrorCode code, T info)
    {
        if (SdkCallbackDict.TryGetValue(type, out var callback) && callback is DelegateSdkCallback<T> handler)
            handler(code, info);
    }

    /// <summary>
    /// Returns true for success and for cancel, neither of which needs a message. Other codes
    /// return false and show the timeout text or the translated server error; without a translation
    /// nothing is shown.
    /// </summary>
    public bool CallbackSdkCommon(KrelErrorCode code, ResponseInfo? info)
    {
        switch (code)
        {
            case KrelErrorCode.COMMON_SUCC or KrelErrorCode.ERROR_COMMON_CANCEL:
                return true;
            case KrelErrorCode.ERROR_COMMON_CONNECTION_TIME_OUT:
                DialogCenter.Instance.ShowMessage(TextConst.TITLE_ERROR, TextConst.MSG_CONN_TIME_OUT, null, null);
                return false;
            default:
                if (info?.serviceErrorCodeTranslated is { } text)
                    DialogCenter.Instance.ShowMessage(TextConst.TITLE_ERROR, text, null, null);
                return false;
        }
    }

    public bool CallbackLogin(KrelErrorCode code, ResponseInfo? info)
    {
        var result = CallbackSdkCommon(code, info);
        // Only this code ends the login state. A timeout or lost connection returns further down
        // with the account and the automatic login flag unchanged.
        if (code == KrelErrorCode.ERROR_COMMON_FAIL)
        {
            curAccount = null;
            IsLogin = false;
            IsAutoLoginNextTime = false;
            // A dead token cannot be retried, so the player is sent to choose how to log in; other
            // failures leave the screen as it is.
            if (info?.serviceErrorCode is ServerErrorCode.INVALID_TOKEN or ServerErrorCode.TOKEN_EXPIRE)
                DialogCenter.Instance.ShowDialogState(DialogState.LOGIN_CHOOSE_ACCOUNT_TYPE);
            return result;
        }
        // A cancel leaves here with true, so the return value alone does not mean that someone is
        // logged in.
        if (code != KrelErrorCode.COMMON_SUCC)
            return result;
        // Open-token replies are left out because RequestLoginWithData has already made that
        // account current and saved it under its own name and type.
        if (info is ResponseAccountInfo account && account.accType != ServerField.ACCTYPE_OPEN_TOKEN)
        {
            var name = account.accType == ServerField.ACCTYPE_DEVICE_ID ? GetGuestDispName(account.accID ?? "") : account.accID;
            // An incomplete account is not saved, but the login below still counts.
            if (!string.IsNullOrEmpty(name) && !string.IsNullOrEmpty(account.openID) && !string.IsNullOrEmpty(account.token))
            {
                var data = new AccountData(name, account.openID, account.token, account.accType ?? "");
                CurAccount = data;
                AddAccountData(data);
            }
        }
        IsLogin = true;
        IsAutoLoginNextTime = true;
        return true;
    }

    public bool CallbackLogout(KrelErrorCode code, ResponseInfo? info)
    {
        var result = CallbackSdkCommon(code, info);
        if (code == KrelErrorCode.COMMON_SUCC)
        {
            IsLogin = false;
            curAccount = null;
            curPhoneNumber = null;
            CurSmsCode = null;
            // A deliberate logout must not be undone by an automatic login at the next start.
            IsAutoLoginNextTime = false;
            if (NeedLoginAfterLogout)
                DialogCenter.Instance.ShowDialogState(DialogState.LOGIN_CHOOSE_USERNAME);
        }
        return result;
    }

    /// <summary>
    /// Stricter than CallbackSdkCommon: only success returns true, and a cancel returns false.
    /// </summary>
    public bool CallbackRequestSmsCode(KrelErrorCode code, ResponseInfo? info)
    {
        if (code == KrelErrorCode.COMMON_SUCC)
            return true;
        var center = DialogCenter.Instance;
        if (info?.serviceErrorCode == ServerErrorCode.SMS_CODE_EXCEEDS_LIMITS)
        {
            // The keyword must match the pending purpose; it appears in the message and becomes
            // the body of the SMS that confirming the message composes.
            var keyword = smsCodeUsage == SmsUsage.BIND_PHONE_NUM ? TextConst.SMS_BODY_BIND : TextConst.SMS_BODY_VERIFY;
            var receiver = TextConst.SMS_RECEIVER;
            center.ShowMessage(TextConst.TITLE_ERROR, string.Format(System.Globalization.CultureInfo.InvariantCulture, TextConst.MSG_SMS_CODE_EXCEEDS_LIMITS, keyword, receiver),
                () => KrelUtils.ComposeSms(receiver, keyword), null);
            return false;
        }
        // No SMS is offered at this limit; only the translated text is shown.
        if (info?.serviceErrorCode == ServerErrorCode.SMS_CODE_EXCEEDS_UP_LIMITS)
        {
            if (info.serviceErrorCodeTranslated is { } text)
                center.ShowMessage(TextConst.TITLE_ERROR, text, null, null);
            return false;
        }
        if (code == KrelErrorCode.ERROR_COMMON_CONNECTION_TIME_OUT)
            center.ShowMessage(TextConst.TITLE_ERROR, TextConst.MSG_CONN_TIME_OUT, null, null);
        else if (info?.serviceErrorCodeTranslated is { } translated)
            center.ShowMessage(TextConst.TITLE_ERROR, translated, null, null);
        return false;
    }

    /// <summary>
    /// Display names are unique in the list. A known name is updated and moved to the front, a new
    /// one is inserted there, and both paths save the list.
    /// </summary>
    public void AddAccountData(AccountData accData)
    {
        var list = SavedAccountList;
        var index = list.FindIndex(a => a.dispName == accData.dispName);
        if (index >= 0)
        {
            // Updates the stored object rather than putting accData in its place, so the current
            // account and its list entry can be two objects with the same token. ForgetToken
            // allows for that.
            var entry = list[index];
            entry.openID = accData.openID;
            entry.token = accData.token;
            entry.accType = accData.accType;
            if (index > 0)
            {
                list.RemoveAt(index);
                list.Insert(0, entry);
            }
        }
        else
        {
            list.Insert(0, accData);
            // With ten entries saved, an insert makes eleven, and RemoveRange(10, 1) drops the
            // least recent.
            if (list.Count > MAX_SIZE_SAVED_DATA)
                list.RemoveRange(MAX_SIZE_SAVED_DATA, list.Count - MAX_SIZE_SAVED_DATA);
        }
        WriteSavedList();
    }

    /// <summary>
    /// An index out of range removes nothing, though the list is still written.
    /// </summary>
    public void DelAccountData(int num)
    {
        var list = SavedAccountList;
        if (num >= 0 && num < list.Count)
            list.RemoveAt(num);
        WriteSavedList();
    }

    /// <summary>
    /// Shows at most the last seven characters of the ID: "device123456" ends in "e123456". The
    /// length check keeps the range from failing on shorter IDs.
    /// </summary>
    public static string GetGuestDispName(string deviceID) =>
        TextConst.NAME_GUEST_PRE + (deviceID.Length <= 7 ? deviceID : deviceID[^7..]);

    /// <summary>Forgets the cached list and the login state; for a fresh process in tests.</summary>
    internal static void Reset() => S._instance = null;

    // Success for these requests means the server answered with an object: an HTML error page or a
    // proxy's text answering 200 is no sent code.
    private static void FinishNeedingObject<T>(ResponseCode code, string? text, CommonCallback<T>? callback) where T : ResponseInfo, new()
    {
        CommonParseResponse<T>(code, text, out var error, out var info);
        // An empty object {} passes; an array, plain text or an empty body does not.
        if (error == KrelErrorCode.COMMON_SUCC && JsonHelper.ParseObject(text) is null)
            error = KrelErrorCode.ERROR_COMMON_FAIL;
        callback?.OnFinish(error, info);
    }

    private void BindFollowUp(string mobile, string openID, bool channelMode)
    {
        // A channel binding changes nothing here, because the channel account is not the one in
        // the saved list.
        if (channelMode)
            return;
        // Pairs the openID from the reply with the token already held. If that token is empty, the
        // login call below returns without sending or saving anything.
        var account = new AccountData(mobile, openID, curAccount?.token ?? "", ServerField.ACCTYPE_PHONE_NUMBER);
        // AddAccountData keeps the latest login at index 0, so this removes the entry that the
        // phone account replaces. Done after the login call, it would delete the new entry
        // instead.
        DelAccountData(0);
        RequestLoginWithData(account, null);
    }

    private void ForgetToken(AccountData account)
    {
        // Copied first: account may itself be in the list, and the comparison below needs the old
        // value after the field is emptied.
        var token = account.token;
        account.token = "";
        var list = SavedAccountList;
        foreach (var entry in list)
        {
            // Matches by token rather than by reference, since the list may hold another object
            // for the same account.
            if (entry.token == token)
                entry.token = "";
        }
        WriteSavedList();
    }

    private static string? DeviceSecretFor(string server) =>
        server.Length == 0 ? null : TextMember(JsonHelper.ParseObject(KrelUtils.ProtectedStore.Read(KrelSDKDataKey.DEVICE_SECRETS)), server);

    // One secret per account server, so none is ever sent to a server that did not issue it.
    private static void KeepDeviceSecret(string server, string secret)
    {
        if (server.Length == 0)
            return;
        // Storage holds one object for all servers, so the known secrets are read and merged
        // before the write; writing only the new one would lose the others. Members that are not
        // strings are dropped.
        var secrets = new OrderedDictionary<string, object?>();
        if (JsonHelper.ParseObject(KrelUtils.ProtectedStore.Read(KrelSDKDataKey.DEVICE_SECRETS)) is { } known)
        {
            foreach (var member in known.EnumerateObject())
            {
                if (member.Value.ValueKind == JsonValueKind.String)
                    secrets[member.Name] = member.Value.GetString();
            }
        }
        secrets[server] = secret;
        // A failed write is only logged, so the login that delivered the secret still completes.
        try
        {
            KrelUtils.ProtectedStore.Write(KrelSDKDataKey.DEVICE_SECRETS, KrelJson.Write(secrets));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError("Keeping the guest's device secret failed: " + e.Message);
        }
    }

    /// <summary>
    /// Accepts only a non-empty string. JsonHelper.TryGetString would turn a number or null into
    /// text, which must not pass for a secret.
    /// </summary>
    private static string? TextMember(JsonElement? root, string key) =>
        root is { } obj && obj.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } text ? text : null;

    private static List<AccountData> ReadSavedList()
    {
        var list = new List<AccountData>();
        var store = KrelUtils.ProtectedStore;
        var text = store.Read(KrelSDKDataKey.SAVED_ACCOUNT_DATA_LIST);
        // An earlier version kept the tokens in the plain preference store: move them at once and
        // leave no plain copy behind.
        if (Prefs.HasKey(KrelSDKDataKey.SAVED_ACCOUNT_DATA_LIST))
        {
            var plain = KrelUtils.GetData(KrelSDKDataKey.SAVED_ACCOUNT_DATA_LIST);
            // The protected copy wins; the plain one is used only when no protected list exists.
            if (text is null && plain.Length > 0)
            {
                store.Write(KrelSDKDataKey.SAVED_ACCOUNT_DATA_LIST, plain);
                text = plain;
            }
            // Runs after the protected write, so if that write throws, the accounts are not lost
            // with the plain copy.
            KrelUtils.DelData(KrelSDKDataKey.SAVED_ACCOUNT_DATA_LIST);
        }
        if (string.IsNullOrEmpty(text))
            return list;
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Array)
                return list;
            foreach (var element in document.RootElement.EnumerateArray())
            {
                // A malformed entry is skipped on its own and the rest of the list still loads.
                if (element.ValueKind != JsonValueKind.Object)
                    continue;
                var name = Member(element, KrelSDKDataKey.USERNAME_PHONENUMBER);
                var openID = Member(element, KrelSDKDataKey.OPENID);
                var token = Member(element, KrelSDKDataKey.TOKEN);
                var accType = Member(element, KrelSDKDataKey.ACCTYPE);
                // All four members must be present, but they may be empty: an entry whose token
                // was emptied at logout keeps its place.
                if (name is not null && openID is not null && token is not null && accType is not null)
                    list.Add(new AccountData(name, openID, token, accType));
            }
        }
        catch (JsonException)
        {
            list.Clear();
        }
        return list;
    }

    /// <summary>
    /// Null counts as absent. Other non-string values are kept as their raw JSON text, so the
    /// number 123 reads as "123".
    /// </summary>
    private static string? Member(JsonElement element, string key) =>
        element.TryGetProperty(key, out var value) && value.ValueKind != JsonValueKind.Null
            ? (value.ValueKind == JsonValueKind.String ? value.GetString() : value.GetRawText())
            : null;

    private void WriteSavedList()
    {
        var array = new List<object?>();
        // Goes through the property, so a first write loads the stored accounts before replacing
        // them. The member names must match those ReadSavedList looks for.
        foreach (var account in SavedAccountList)
        {
            array.Add(new OrderedDictionary<string, object?>
            {
                [KrelSDKDataKey.USERNAME_PHONENUMBER] = account.dispName,
                [KrelSDKDataKey.OPENID] = account.openID,
                [KrelSDKDataKey.TOKEN] = account.token,
                [KrelSDKDataKey.ACCTYPE] = account.accType,
            });
        }
        try
        {
            KrelUtils.ProtectedStore.Write(KrelSDKDataKey.SAVED_ACCOUNT_DATA_LIST, KrelJson.Write(array));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The stored list stays as it was (writes replace it whole); this run goes on with the
            // changed one, so a login that just succeeded is not turned into a failure.
            EngineLog.LogError("Saving the account list failed: " + e.Message);
            // Leaves before the plain copy is deleted, because the protected store does not hold
            // the new list yet.
            return;
        }
        if (Prefs.HasKey(KrelSDKDataKey.SAVED_ACCOUNT_DATA_LIST))
            KrelUtils.DelData(KrelSDKDataKey.SAVED_ACCOUNT_DATA_LIST);
    }

    /// <summary>
    /// Looked up on each access, so every client world gets its own login state.
    /// </summary>
    private static AccountCoreState S => Quarnel.ClientWorld.Current.Get(static () => new AccountCoreState());

    /// <summary>What this type keeps per client world.</summary>
    private sealed class AccountCoreState
    {
        public KrelSDKAccountCore? _instance;
    }
}
