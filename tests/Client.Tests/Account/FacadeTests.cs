/*
 * Runs the account callbacks, the logout and the SMS composer without an account server, feeding
 * hand-made replies to the same handlers a finished request would reach. Login() builds such a
 * callback, Reply and Failure build what it receives, and OnFinish sends that through the core's
 * handler, the user callback and the follow-up. The tests then compare the core's state, the
 * dialogs on show, the addresses opened and the ordered entries in _calls. Sdk and Core are
 * reached through static members of AccountEnv, so every test gets its own environment and
 * disposes it. Tests that log in first clear _calls when just the later entries matter.
 */
using KrelSDK;
using Tarn.Client.Tests.Assets;

namespace Tarn.Client.Tests.Account;

/// <summary>The callback order, the login state the handlers leave and the screens the facade opens.</summary>
public sealed class FacadeTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the environment exists by the time
    /// the callbacks below are registered on the SDK.
    /// </summary>
    private readonly AccountEnv _env = new();
    private readonly List<string> _calls = [];

    public FacadeTests()
    {
        // The code is logged as its number: COMMON_SUCC gives "login 0 13800000001". A null info
        // leaves the part after the last space empty instead of throwing.
        AccountEnv.Sdk.SetLoginCallback((code, info) => _calls.Add("login " + (int)code + " " + info?.accID));
        AccountEnv.Sdk.SetLogoutCallback((code, _) => _calls.Add("logout " + (int)code));
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// CallbackLogin decides whether the "login" entry is written, while the follow-up writes "ui
    /// LOGIN 0" either way. A missing "login" line therefore means the handler held the result
    /// back.
    /// </summary>
    private CommonCallback<ResponseAccountInfo> Login() => new(AccountEnv.Sdk.UserCallbackDict, CallbackType.LOGIN, AccountEnv.Core.CallbackLogin, (t, c) => _calls.Add("ui " + t + " " + (int)c));

    /// <summary>
    /// The open id and token are derived from the account id, so accID "other" gives "o-other" and
    /// "t-other".
    /// </summary>
    private static ResponseAccountInfo Reply(string accType, string accID = "13800000001") => new() { accType = accType, accID = accID, openID = "o-" + accID, token = "t-" + accID };

    private static ResponseAccountInfo Failure(string code)
    {
        // The transport succeeded and the error sits in the body, so the parser fills the server
        // code. Its result code is dropped here, and callers pass their own to OnFinish.
        KrelSDKAccountCore.CommonParseResponse<ResponseAccountInfo>(ResponseCode.SUCC, "{\"error\":{\"code\":\"" + code + "\",\"message\":\"m\"}}", out _, out var info);
        return info;
    }

    [Fact]
    public void The_sdk_handler_runs_first_the_user_callback_only_on_its_word_and_the_follow_up_last()
    {
        var order = new List<string>();
        var dict = new Dictionary<CallbackType, Delegate> { [CallbackType.LOGIN] = new DelegateUserCallback<ResponseAccountInfo>((_, _) => order.Add("user")) };
        // The lambda captures the variable, not its value, so setting it to false later changes
        // what the same callback returns on its second run.
        var pass = true;
        var callback = new CommonCallback<ResponseAccountInfo>(dict, CallbackType.LOGIN, (_, _) =>
        {
            order.Add("sdk");
            return pass;
        }, (_, _) => order.Add("ui"));
        callback.OnFinish(KrelErrorCode.COMMON_SUCC, new ResponseAccountInfo());
        pass = false;
        callback.OnFinish(KrelErrorCode.ERROR_COMMON_FAIL, new ResponseAccountInfo());
        // The first run gives three entries. The second gives two, because the handler returned
        // false and "user" was left out while "ui" still ran.
        Assert.Equal(["sdk", "user", "ui", "sdk", "ui"], order);

        // A callback of another shape under the type is not called.
        dict[CallbackType.LOGIN] = new DelegateUserCallback<CommonCallbackInfo>((_, _) => order.Add("wrong"));
        // The handler and the follow-up may both be null. Neither can add an entry here, so a
        // count still at 5 shows that the mismatched delegate was skipped.
        new CommonCallback<ResponseAccountInfo>(dict, CallbackType.LOGIN, null, null).OnFinish(KrelErrorCode.COMMON_SUCC, new ResponseAccountInfo());
        Assert.Equal(5, order.Count);
    }

    [Fact]
    public void A_login_saves_the_account_and_a_guest_under_its_short_name()
    {
        var core = AccountEnv.Core;
        Login().OnFinish(KrelErrorCode.COMMON_SUCC, Reply("device_id", "device-abcdefghij"));
        // A guest's name keeps the last seven characters of its id: "device-abcdefghij" becomes
        // "defghij" after the prefix. A success also turns on the automatic login for next time.
        Assert.Equal(("游客 defghij", true, true), (core.CurAccount!.dispName, core.IsLogin, core.IsAutoLoginNextTime));
        Login().OnFinish(KrelErrorCode.COMMON_SUCC, Reply("phone_number"));
        Assert.Equal(("13800000001", "13800000001"), (core.CurAccount!.dispName, core.CurPhoneNumber));
        // The latest login stands first.
        Assert.Equal(["13800000001", "游客 defghij"], core.SavedAccountList.Select(a => a.dispName));

        // A login by open token leaves the account and the list as the request made them.
        Login().OnFinish(KrelErrorCode.COMMON_SUCC, Reply("open_token", "other"));
        Assert.Equal(2, core.SavedAccountList.Count);
        // The open token login is not saved, yet it reaches the user callback like the other two.
        Assert.Equal(["login 0 device-abcdefghij", "ui LOGIN 0", "login 0 13800000001", "ui LOGIN 0", "login 0 other", "ui LOGIN 0"], _calls);
    }

    [Fact]
    public void An_expired_token_logs_out_shows_the_message_and_the_account_type_choice()
    {
        var core = AccountEnv.Core;
        Login().OnFinish(KrelErrorCode.COMMON_SUCC, Reply("phone_number"));
        // Drops the entries of the successful login, so the final check sees just what the expired
        // token caused.
        _calls.Clear();
        Login().OnFinish(KrelErrorCode.ERROR_COMMON_FAIL, Failure("454"));
        Assert.Equal((false, false, null), (core.IsLogin, core.IsAutoLoginNextTime, core.CurAccount));
        Assert.Equal(("错误", "登录信息已过期，请重新登录"), (core.MsgBoxTitle, core.MsgBoxText));
        Assert.Equal([DialogState.LOGIN_CHOOSE_ACCOUNT_TYPE, DialogState.MSG_BOX], AccountEnv.Shown());
        Assert.Equal("登录信息已过期，请重新登录", AccountEnv.Label(PrimDialogType.MESSAGE, MessageDialog.LABEL_TEXT));
        // The user's login callback is not told of the failure, and no "logout" entry appears
        // although the login state was cleared. The follow-up alone reports code 1.
        Assert.Equal(["ui LOGIN 1"], _calls);
    }

    [Fact]
    public void A_time_out_shows_its_message_and_keeps_the_login()
    {
        var core = AccountEnv.Core;
        Login().OnFinish(KrelErrorCode.COMMON_SUCC, Reply("phone_number"));
        // The login above turned the flag on. Switching it off by hand lets the check below show
        // that a time-out neither ends the login nor touches the flag.
        core.IsAutoLoginNextTime = false;
        Login().OnFinish(KrelErrorCode.ERROR_COMMON_CONNECTION_TIME_OUT, new ResponseAccountInfo());
        Assert.Equal((true, "13800000001", false), (core.IsLogin, core.CurAccount?.dispName, core.IsAutoLoginNextTime));
        Assert.Equal("连接超时", core.MsgBoxText);
    }

    [Fact]
    public void Show_login_opens_auto_login_only_first_and_only_when_stored()
    {
        AccountEnv.Core.AddAccountData(new AccountData("13800000001", "o", "t", "phone_number"));
        // The flag has to be set before Init: Init writes "0" over the stored value, but the first
        // ShowLogin still acts on what was stored.
        AccountEnv.Core.IsAutoLoginNextTime = true;
        AccountEnv.Sdk.Init(null);
        // No server address: the automatic login fails at once and the saved accounts are offered.
        AccountEnv.Sdk.ShowLogin();
        Assert.Equal(("错误", "未知错误"), (AccountEnv.Core.MsgBoxTitle, AccountEnv.Core.MsgBoxText));
        Assert.Equal([DialogState.LOGIN_CHOOSE_USERNAME, DialogState.MSG_BOX], AccountEnv.Shown());
        Assert.True(AccountEnv.Core.IsLoginAttempt);
        AccountEnv.Sdk.ShowLogin();
        Assert.Equal([DialogState.LOGIN_CHOOSE_USERNAME, DialogState.MSG_BOX], AccountEnv.Shown());

        // Starts the facade afresh with the same saved account and flag. ShowPersonCenter goes
        // straight to the saved accounts, and the absent message box shows that no automatic login
        // was tried.
        KrelSDKAccount.Reset();
        AccountEnv.Core.IsAutoLoginNextTime = true;
        AccountEnv.Sdk.Init(null);
        AccountEnv.Sdk.ShowPersonCenter();
        Assert.Equal([DialogState.LOGIN_CHOOSE_USERNAME], AccountEnv.Shown());
    }

    [Fact]
    public void Auto_login_passes_over_an_entry_whose_token_a_logout_ended()
    {
        // The empty token is the one difference that counts from the entry in the test above: with
        // "t" the attempt fails and shows a message box, with "" there is no attempt and no box.
        AccountEnv.Core.AddAccountData(new AccountData("13800000001", "o", "", "phone_number"));
        AccountEnv.Core.IsAutoLoginNextTime = true;
        AccountEnv.Sdk.Init(null);
        AccountEnv.Sdk.ShowLogin();
        Assert.Equal([DialogState.LOGIN_CHOOSE_USERNAME], AccountEnv.Shown());
    }

    [Fact]
    public void With_auto_login_and_no_saved_account_the_account_type_choice_opens_at_once()
    {
        AccountEnv.Core.IsAutoLoginNextTime = true;
        AccountEnv.Sdk.Init(null);
        AccountEnv.Sdk.ShowLogin();
        Assert.Equal([DialogState.LOGIN_CHOOSE_ACCOUNT_TYPE], AccountEnv.Shown());
        // The panel path and the button path are joined as they are, so the two constants must fit
        // together without a separator added here.
        Assert.False(AccountEnv.Active(PrimDialogType.LOGIN, LoginDialog.DLG_CHOOSE_ACCOUNT_TYPE + LoginDialog.BUTTON_CHOOSE_ACCOUNT_BACK));
        Assert.True(AccountEnv.Active(PrimDialogType.LOGIN, LoginDialog.DLG_CHOOSE_ACCOUNT_TYPE + LoginDialog.BUTTON_CHOOSE_GUEST));
    }

    [Fact]
    public void Logout_answers_at_once_and_reopens_the_login_after_a_switch()
    {
        var core = AccountEnv.Core;
        Login().OnFinish(KrelErrorCode.COMMON_SUCC, Reply("phone_number"));
        _calls.Clear();
        AccountEnv.Sdk.ShowSwitchAccount();
        Assert.Equal(("提示", "确定登出吗？"), (core.MsgBoxTitle, core.MsgBoxText));
        // ShowSwitchAccount merely asks. The logout happens on this click, and its callback has
        // already run when Click returns.
        AccountEnv.Click(PrimDialogType.MESSAGE, MessageDialog.BUTTON_OK);
        Assert.Equal(["logout 0"], _calls);
        // The saved-accounts panel makes the first saved entry current again.
        Assert.Equal((false, "13800000001", false), (core.IsLogin, core.CurAccount?.dispName, core.IsAutoLoginNextTime));
        Assert.Contains(DialogState.LOGIN_CHOOSE_USERNAME, AccountEnv.Dialogs.CurrentDialogs);
        Assert.DoesNotContain(DialogState.MSG_BOX, AccountEnv.Dialogs.CurrentDialogs);
    }

    [Theory]
    [InlineData(SmsUsage.BIND_PHONE_NUM, "mepb")]
    [InlineData(SmsUsage.SET_PASSWORD, "mepa")]
    [InlineData(SmsUsage.BIND_PHONE_NUM_CHANNEL, "mepa")]
    public void Too_many_codes_offers_the_uplink_sms(SmsUsage usage, string keyword)
    {
        // The handler picks the keyword from this usage, so it must be set before the reply
        // arrives: BIND_PHONE_NUM gives "mepb", the other two "mepa".
        AccountEnv.Core.SmsCodeUsage = usage;
        // False is the answer that keeps a CommonCallback from calling the user callback; the
        // message box takes over instead.
        Assert.False(AccountEnv.Core.CallbackRequestSmsCode(KrelErrorCode.ERROR_COMMON_FAIL, Failure("1002")));
        var number = AppSettings.DeploySettings.SmsServiceNumber;
        Assert.Equal("您申请的验证码过多，请编辑信息:" + keyword + "，发送至" + number + "获得验证码", AccountEnv.Core.MsgBoxText);
        AccountEnv.Click(PrimDialogType.MESSAGE, MessageDialog.BUTTON_OK);
        Assert.Equal(["sms:" + number + "?body=" + keyword], _env.Opened);
    }

    [Fact]
    public void The_sms_composer_escapes_its_body_and_refuses_a_receiver_that_is_no_number()
    {
        // Unescaped, the "&" would end the body and start another parameter. It becomes %26, "="
        // becomes %3D and the space %20.
        KrelUtils.ComposeSms("106900000000", "a&b=c d");
        // A refused receiver is dropped without an exception, so the list below holds the first
        // address alone.
        KrelUtils.ComposeSms("1069;rm -rf", "x");
        Assert.Equal(["sms:106900000000?body=a%26b%3Dc%20d"], _env.Opened);
    }

    [Fact]
    public void Bind_phone_opens_by_account_type()
    {
        Login().OnFinish(KrelErrorCode.COMMON_SUCC, Reply("phone_number"));
        AccountEnv.Sdk.ShowBindPhone();
        // A phone account already has its number and gets SET_PWD_SUCC, while the guest login
        // further down is asked for a number.
        Assert.Equal([DialogState.SET_PWD_SUCC], AccountEnv.Shown());
        Login().OnFinish(KrelErrorCode.COMMON_SUCC, Reply("device_id", "device-1"));
        AccountEnv.Sdk.ShowBindPhone();
        Assert.Equal([DialogState.BIND_INPUT_PHONE_NUM], AccountEnv.Shown());
    }
}
