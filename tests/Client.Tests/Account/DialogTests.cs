/*
 * Drives the login, message and account centre dialogs by typing into and clicking on their
 * controls, then checks which states show, which callbacks fire and what is stored. The
 * constructor installs a scripted transport, initialises the SDK and registers callbacks that
 * append short texts to _calls. Static helpers from AccountEnv find and operate the controls by
 * path. A test queues a reply with Answer before the click that needs it, then calls Settle to
 * step frames until the exchange is over. Tests that begin with a saved or logged-in account set
 * the core's state directly.
 */
using System.Text;
using KrelSDK;
using Tarn.Client.Tests.Assets;
using TarnEngine;
using TarnEngine.UI;
using TarnEngine.Web;
using static Tarn.Client.Tests.Account.AccountEnv;

namespace Tarn.Client.Tests.Account;

/// <summary>The dialog state machine and the dialogs, driven by clicks and typed text; the server is scripted.</summary>
public sealed class DialogTests : IDisposable
{
    private const PrimDialogType Login = PrimDialogType.LOGIN;
    private const PrimDialogType Centre = PrimDialogType.ACCOUNT_CENTER;
    /// <summary>
    /// Control paths are joined from a panel prefix and a control name. The password and SMS code
    /// states share this one panel and differ in the parts they activate.
    /// </summary>
    private const string Pwd = LoginDialog.DLG_PWD;

    private readonly AccountEnv _env = new();
    private readonly ScriptedWebTransport _transport = new() { BaseUrl = "https://acct.test" };
    private readonly WebTransportScope _scope;
    /// <summary>
    /// Holds one entry for each callback, in order, so a test can check both what was reported and
    /// that nothing else was.
    /// </summary>
    private readonly List<string> _calls = [];

    public DialogTests()
    {
        _scope = WebTransport.Use(_transport);
        Core.SetUrlBase(_transport.BaseUrl + "/");
        Sdk.Init(null);
        // A cancelled login has no account type to print, so its entry is "login 2 " with a
        // trailing space.
        Sdk.SetLoginCallback((code, info) => _calls.Add("login " + (int)code + " " + info?.accType));
        Sdk.SetLogoutCallback((code, _) => _calls.Add("logout " + (int)code));
        Sdk.SetCallback<ResponseAccountInfo>(CallbackType.BIND_PHONE_NUMBER, (code, _) => _calls.Add("bind " + (int)code));
    }

    public void Dispose()
    {
        _scope.Dispose();
        _env.Dispose();
    }

    /// <summary>
    /// The reply serves one request only. A second request to the same path needs another Answer.
    /// </summary>
    private void Answer(string path, string json) => _transport.Add(new ScriptedReply(path) { Body = Encoding.UTF8.GetBytes(json), Times = 1 });

    /// <summary>
    /// Waits for two things, because the transport may finish before the SDK has handled the reply
    /// and taken down the progress dialog. Call it after the click that sends: with nothing pending
    /// and no progress dialog it is done at once.
    /// </summary>
    private void Settle() => _env.Env.StepUntil(() => _transport.Pending == 0 && !Dialogs.CurrentDialogs.Contains(DialogState.LINKING), 600);

    private static void Save(int count)
    {
        // Counts down because a newly added account goes to the front of the list. After Save(10)
        // the first entry is therefore 13900000001 and the tenth is 13900000010.
        for (var n = count; n >= 1; n--)
            Core.AddAccountData(new AccountData("139000000" + n.ToString("D2", System.Globalization.CultureInfo.InvariantCulture), "o" + n, "t" + n, "phone_number"));
    }

    [Fact]
    public void Showing_a_state_closes_only_its_own_layer_and_templates_go_when_nothing_shows()
    {
        Save(1);
        Sdk.ShowLogin();
        DialogCenter.Instance.ShowMessage("t", "x", null, null);
        DialogCenter.Instance.SetProgressBarState(true);
        // Three layers show side by side: the login or centre dialog, the message box and the
        // progress dialog. Showing the centre replaces only the first.
        Assert.Equal([DialogState.LOGIN_CHOOSE_USERNAME, DialogState.MSG_BOX, DialogState.LINKING], Shown());
        Core.IsLogin = true;
        Sdk.ShowPersonCenter();
        Assert.Equal([DialogState.ACCOUNT_CENTER_INFO, DialogState.MSG_BOX, DialogState.LINKING], Shown());
        // The login dialog is hidden but still loaded. Unloading waits until no state shows at
        // all, which the loop further down checks for each dialog type.
        Assert.False(Dialogs.GetDialog(Login)!.Active);

        DialogCenter.Instance.SetProgressBarState(false);
        Click(PrimDialogType.MESSAGE, MessageDialog.BUTTON_OK);
        Assert.True(Dialogs.IsPrimDialogLoaded(Centre));
        DialogCenter.Instance.CallbackCloseDialog(CallbackType.NONE, KrelErrorCode.COMMON_SUCC);
        Assert.Empty(Shown());
        foreach (var type in KrelSDKDefine.GetAllDialogType())
            Assert.False(Dialogs.IsPrimDialogLoaded(type));
        _env.Env.Collect();
        // The count is taken after a collection, so zero means that closing the dialogs left no
        // loader behind.
        Assert.Equal(0, Quarnel.LoaderFactory.Instance.GetCount<Quarnel.LoaderObject>());
    }

    [Fact]
    public void A_second_message_replaces_the_first_and_ok_runs_only_its_action()
    {
        var ran = new List<string>();
        DialogCenter.Instance.ShowMessage("one", "first", () => ran.Add("first"), null);
        DialogCenter.Instance.ShowMessage("two", "second", () => ran.Add("second"), () => ran.Add("cancel"));
        Assert.Equal(("two", "second"), (Label(PrimDialogType.MESSAGE, MessageDialog.LABEL_TITLE), Label(PrimDialogType.MESSAGE, MessageDialog.LABEL_TEXT)));
        Click(PrimDialogType.MESSAGE, MessageDialog.BUTTON_OK);
        // Neither the replaced message's action nor the second one's cancel action may run.
        Assert.Equal(["second"], ran);
        Assert.Empty(Shown());
    }

    [Fact]
    public void A_state_wrapper_shows_by_the_handler_and_a_countdown_locks_the_send_button()
    {
        var center = DialogCenter.Instance;
        // The inner handler returns false, so the wrapper shows no state.
        Assert.False(center.ChangeStateWhenSucc((_, _) => false, DialogState.LOGIN_SUCC, DialogState.NONE)(KrelErrorCode.ERROR_COMMON_FAIL, new ResponseInfo()));
        Assert.Empty(Shown());

        // A bare button with a text child is enough here: the countdown writes into that child and
        // later puts the old text back.
        var button = new SceneObject("Send");
        button.AddComponent<Button>();
        var label = new SceneObject("Label");
        label.transform.SetParent(button.transform);
        label.AddComponent<Text>().text = "获取验证码";
        var mask = center.AddTimerMaskWhenSucc((_, _) => true, button);
        // The inner handler returns true both times, so the result code alone decides whether the
        // countdown starts. The wrapper itself returns false in both cases.
        Assert.False(mask(KrelErrorCode.ERROR_COMMON_FAIL, new ResponseInfo()));
        Assert.Null(button.GetComponent<CountdownButton>());
        Assert.False(mask(KrelErrorCode.COMMON_SUCC, new ResponseInfo()));
        Assert.Equal(("60", false), (label.GetComponent<Text>()!.text, button.GetComponent<Button>()!.interactable));

        _env.Env.Host.FrameStep = 0.25f;
        // Six steps of a quarter second are 1.5 seconds, so one second has been counted off. The
        // 240 steps below add 60 more and take it past the end.
        _env.Step(6);
        Assert.Equal("59", label.GetComponent<Text>()!.text);
        _env.Step(240);
        Assert.Equal(("获取验证码", true), (label.GetComponent<Text>()!.text, button.GetComponent<Button>()!.interactable));
        // The button already had a countdown, and a new success starts it again from 60.
        mask(KrelErrorCode.COMMON_SUCC, new ResponseInfo());
        Assert.Equal("60", label.GetComponent<Text>()!.text);
    }

    [Fact]
    public void A_phone_login_by_password_goes_through_the_panels_to_the_welcome()
    {
        Sdk.ShowLogin();
        Assert.Equal([DialogState.LOGIN_CHOOSE_ACCOUNT_TYPE], Shown());
        Click(Login, LoginDialog.DLG_CHOOSE_ACCOUNT_TYPE + LoginDialog.BUTTON_CHOOSE_PHONE_NUMBER);
        var commit = LoginDialog.DLG_PHONE_NUMBER + LoginDialog.BUTTON_COMMIT_PHONE_NUMBER;
        // The cases are ten digits, twelve digits, eleven characters with a letter, and eleven
        // digits. Only the last may enable the commit button.
        foreach (var (typed, ok) in new[] { ("1380000000", false), ("138000000000", false), ("1380000000a", false), ("13800000001", true) })
        {
            Type(Login, LoginDialog.DLG_PHONE_NUMBER + LoginDialog.INPUT_USERNAME, typed);
            Assert.Equal(ok, Interactable(Login, commit));
        }
        Click(Login, commit);
        Assert.Equal([DialogState.LOGIN_INPUT_SMS_CODE], Shown());
        Assert.Equal("手机号：13800000001", Label(Login, Pwd + LoginDialog.LABEL_PWD_CUR_USERNAME));
        Assert.True(Active(Login, Pwd + LoginDialog.PANEL_PWD_SMS_CODE));
        Assert.False(Active(Login, Pwd + LoginDialog.PANEL_PWD_TITLE));

        Type(Login, Pwd + LoginDialog.INPUT_PWD_SMS_CODE, "1234");
        Click(Login, Pwd + LoginDialog.BUTTON_PWD_SELECT_PASSWORD);
        Assert.Equal([DialogState.LOGIN_INPUT_PWD], Shown());
        Assert.False(Interactable(Login, Pwd + LoginDialog.BUTTON_PWD_LOGIN));
        Type(Login, Pwd + LoginDialog.INPUT_PWD_PASSWORD, "secret");
        Click(Login, Pwd + LoginDialog.BUTTON_PWD_SELECT_SMS_CODE);
        // Switching panels clears the password but keeps the SMS code, so the password has to be
        // typed again before the login.
        Assert.Equal(("", "1234"), (Find(Login, Pwd + LoginDialog.INPUT_PWD_PASSWORD)!.GetComponent<InputField>()!.text, Find(Login, Pwd + LoginDialog.INPUT_PWD_SMS_CODE)!.GetComponent<InputField>()!.text));
        Click(Login, Pwd + LoginDialog.BUTTON_PWD_SELECT_PASSWORD);
        Type(Login, Pwd + LoginDialog.INPUT_PWD_PASSWORD, "secret");

        Answer("/accounts", """{"openid":"o1","accid":"13800000001","token":"t1","acctype":"phone_number"}""");
        Click(Login, Pwd + LoginDialog.BUTTON_PWD_LOGIN);
        // The progress dialog must be up straight after the click, before any frame has been
        // stepped.
        Assert.Contains(DialogState.LINKING, Dialogs.CurrentDialogs);
        Settle();
        Assert.Equal([DialogState.LOGIN_SUCC], Shown());
        Assert.Equal("玩家13800000001 欢迎来到Qorvan", Label(PrimDialogType.LOGIN_SUCC, LoginSuccDialog.LABEL_WELCOME));
        Assert.Equal(["login 0 phone_number"], _calls);
        Assert.Equal(("13800000001", true), (Core.SavedAccountList[0].dispName, Core.IsLogin));

        // The banner's clip ends with the event that closes it.
        _env.Env.Host.FrameStep = 0.1f;
        _env.Env.StepUntil(() => Shown().Length == 0, 100);
    }

    [Fact]
    public void Closing_after_show_login_reports_a_cancel_and_after_switching_nothing()
    {
        Sdk.ShowLogin();
        Click(Login, LoginDialog.DLG_BASE + LoginDialog.BUTTON_CLOSE);
        Assert.Equal(["login 2 "], _calls);
        Assert.False(Dialogs.IsPrimDialogLoaded(Login));
        // Closing is reported as a cancelled login only when the dialog was opened by ShowLogin.
        // Here the list must still hold just the first entry.
        Sdk.ShowSwitchAccount();
        Click(Login, LoginDialog.DLG_BASE + LoginDialog.BUTTON_CLOSE);
        Assert.Single(_calls);
    }

    [Fact]
    public void The_tenth_saved_account_is_picked_and_deleted_and_deleting_the_last_offers_the_account_types()
    {
        Save(10);
        Sdk.ShowLogin();
        var list = LoginDialog.DLG_CHOOSE_USERNAME;
        Assert.Equal("13900000001", Label(Login, list + LoginDialog.LABEL_CHOOSE_USERNAME_USERNAME));
        Click(Login, list + LoginDialog.BUTTON_SHOW_USERNAME);
        // The rows are numbered from 1, and FillPrePath puts the number into the row's path.
        var tenth = list + KrelUtils.FillPrePath(LoginDialog.BUTTON_PICK_USERNAME_PRE, 10);
        Assert.Equal("13900000010", Label(Login, tenth + "TextAccount/"));
        Click(Login, tenth);
        // Picking an account moves it to the front of the saved list, makes it the shown name and
        // folds the list up.
        Assert.Equal(("13900000010", "13900000010"), (Core.SavedAccountList[0].dispName, Label(Login, list + LoginDialog.LABEL_CHOOSE_USERNAME_USERNAME)));
        Assert.False(Active(Login, list + LoginDialog.SROLL_VIEW_USERNAME));

        Click(Login, list + LoginDialog.BUTTON_SHOW_USERNAME);
        // The tenth row now holds a different account, since the picked one moved to the front.
        // Deleting it leaves nine accounts, so the row itself disappears.
        Click(Login, tenth + "BtnClose/");
        Assert.Equal(9, Core.SavedAccountList.Count);
        Assert.False(Active(Login, tenth));
        // The rows move up after each deletion, so the first row's button is clicked until the
        // list is empty. That last deletion leads to the choice of account types.
        while (Core.SavedAccountList.Count > 0)
            Click(Login, list + KrelUtils.FillPrePath(LoginDialog.BUTTON_PICK_USERNAME_PRE, 1) + "BtnClose/");
        Assert.Equal([DialogState.LOGIN_CHOOSE_ACCOUNT_TYPE], Shown());
    }

    [Fact]
    public void Showing_the_saved_accounts_while_logged_in_logs_out_first()
    {
        Save(1);
        Core.IsLogin = true;
        // No logout is requested here. Showing this state while logged in is what triggers it, and
        // the logout callback hears of it.
        DialogCenter.Instance.ShowDialogState(DialogState.LOGIN_CHOOSE_USERNAME);
        Assert.Equal(["logout 0"], _calls);
        Assert.False(Core.IsLogin);
    }

    [Fact]
    public void A_guest_logs_in_after_the_warning_and_is_greeted_by_its_short_name()
    {
        Sdk.ShowLogin();
        Click(Login, LoginDialog.DLG_CHOOSE_ACCOUNT_TYPE + LoginDialog.BUTTON_CHOOSE_GUEST);
        Assert.Equal("将创建游客账号以便快速登录，建议使用手机登录或者尽快绑定！", Label(PrimDialogType.MESSAGE, MessageDialog.LABEL_TEXT));
        Click(PrimDialogType.MESSAGE, MessageDialog.BUTTON_CANCEL);
        // Cancelling the warning must send nothing. The reply is queued only for the second try,
        // which confirms it.
        Assert.Equal(0, _transport.Pending);
        Click(Login, LoginDialog.DLG_CHOOSE_ACCOUNT_TYPE + LoginDialog.BUTTON_CHOOSE_GUEST);
        Answer("/accounts", """{"openid":"g1","accid":"device-abcdefghij","token":"t","acctype":"device_id"}""");
        Click(PrimDialogType.MESSAGE, MessageDialog.BUTTON_OK);
        Settle();
        // The greeting uses the short name, made from the last seven characters of the accid:
        // "device-abcdefghij" gives "defghij".
        Assert.Equal("玩家游客 defghij 欢迎来到Qorvan", Label(PrimDialogType.LOGIN_SUCC, LoginSuccDialog.LABEL_WELCOME));
        Assert.True(Core.IsGuestAccountSaved);
    }

    [Fact]
    public void The_centre_shows_the_account_and_binds_a_guest()
    {
        Core.IsLogin = false;
        Core.CurAccount = null;
        DialogCenter.Instance.ShowDialogState(DialogState.ACCOUNT_CENTER_INFO);
        Assert.Equal("未登录", Label(Centre, AccountCenterDialog.DLG_ACCOUNT_INFO + AccountCenterDialog.LABEL_CUR_USERNAME));
        Click(Centre, AccountCenterDialog.DLG_ACCOUNT_INFO + AccountCenterDialog.BUTTON_CENTER_FUNC);
        // Without an account the function button does nothing, so the centre stays where it is.
        Assert.Equal([DialogState.ACCOUNT_CENTER_INFO], Shown());

        var guest = new AccountData("游客 defghij", "g1", "tg", "device_id");
        // The same object is saved and made current, as after a real login. Its type, device_id,
        // is what turns the button into one for binding a phone.
        Core.AddAccountData(guest);
        Core.CurAccount = guest;
        Core.IsLogin = true;
        Sdk.ShowPersonCenter();
        Assert.Equal("绑定手机号", Label(Centre, AccountCenterDialog.DLG_ACCOUNT_INFO + AccountCenterDialog.LABEL_CENTER_FUNC));
        Click(Centre, AccountCenterDialog.DLG_ACCOUNT_INFO + AccountCenterDialog.BUTTON_CENTER_FUNC);
        Assert.Equal([DialogState.BIND_INPUT_PHONE_NUM], Shown());
        Type(Centre, AccountCenterDialog.DLG_BIND_PHONE_NUM + AccountCenterDialog.INPUT_BIND_PHONE_NUMBER, "13800000001");
        Click(Centre, AccountCenterDialog.DLG_BIND_PHONE_NUM + AccountCenterDialog.BUTTON_BIND_PHONE_CONFIRM);
        Assert.Equal("绑定到 13800000001", Label(Centre, AccountCenterDialog.DLG_INPUT_SMS_CODE + AccountCenterDialog.LABEL_SMS_TITLE));

        Answer("/sms/generate", """{"mobile":"13800000001"}""");
        Click(Centre, AccountCenterDialog.DLG_INPUT_SMS_CODE + AccountCenterDialog.BUTTON_SMS_SEND);
        Settle();
        // The countdown starts only after a successful reply, and less than a second of frame time
        // has passed since.
        Assert.Equal("60", Label(Centre, AccountCenterDialog.DLG_INPUT_SMS_CODE + AccountCenterDialog.BUTTON_SMS_SEND + "Text"));

        Type(Centre, AccountCenterDialog.DLG_INPUT_SMS_CODE + AccountCenterDialog.INPUT_SMS_CODE, "123456");
        // Confirming sends two requests in turn: the binding, then a login with the guest's token.
        // Both replies are queued before the click. The second one carries the phone number as
        // accid, and the number takes the guest's place in the saved list.
        Answer("/accounts/bind", """{"mobile":"13800000001","openid":"g1"}""");
        Answer("/accounts", """{"openid":"g1","accid":"13800000001","token":"tg","acctype":"open_token"}""");
        Click(Centre, AccountCenterDialog.DLG_INPUT_SMS_CODE + AccountCenterDialog.BUTTON_SMS_CONFIRM);
        Settle();
        Assert.Equal([DialogState.SET_PWD_SUCC], Shown());
        Assert.Equal("绑定到账号 13800000001 成功", Label(Centre, AccountCenterDialog.DLG_PWD_SUCC + AccountCenterDialog.LABEL_PWD_SUCC_TIP));
        Assert.Equal("回到Qorvan", Label(Centre, AccountCenterDialog.DLG_PWD_SUCC + AccountCenterDialog.BUTTON_PWD_SUCC_CONFIRM_TEXT));
        // Only the binding is reported. The login that follows it must not reach the login
        // callback.
        Assert.Equal(["bind 0"], _calls);
        Assert.Equal(["13800000001"], Core.SavedAccountList.Select(a => a.dispName));
        Click(Centre, AccountCenterDialog.DLG_PWD_SUCC + AccountCenterDialog.BUTTON_PWD_SUCC_CONFIRM);
        Assert.Empty(Shown());
    }

    /// <summary>
    /// Strength and validity are judged separately. "abc" and the 21 letters have one bar and are
    /// refused for their length, while six letters pass with the same bar. "abc def" earns two bars
    /// but is refused for its space. "abC1!x" mixes four kinds of character and still shows three
    /// bars, the highest rating.
    /// </summary>
    [Theory]
    [InlineData("abc", "低", 1, false)]
    [InlineData("abcdef", "低", 1, true)]
    [InlineData("abcDEF", "中", 2, true)]
    [InlineData("abC1!x", "高", 3, true)]
    [InlineData("abcdefghijabcdefghijk", "低", 1, false)]
    [InlineData("abc def", "中", 2, false)]
    public void The_password_panel_shows_strength_and_enables_only_valid_passwords(string typed, string text, int bars, bool ok)
    {
        Core.CurAccount = new AccountData("13800000001", "o", "t", "phone_number");
        Core.SmsCodeUsage = SmsUsage.SET_PASSWORD;
        // The state is shown directly, with the account and code usage set by hand, to reach the
        // password panel without the SMS steps before it.
        DialogCenter.Instance.ShowDialogState(DialogState.SET_PWD_INPUT_PWD);
        var panel = AccountCenterDialog.DLG_INPUT_PWD;
        Type(Centre, panel + AccountCenterDialog.INPUT_PWD_PASSWORD, typed);
        Assert.Equal((text, ok), (Label(Centre, panel + AccountCenterDialog.LABEL_PWD_STRENGTH), Interactable(Centre, panel + AccountCenterDialog.BUTTON_PWD_CONFIRM)));
        string[] images = [AccountCenterDialog.IMAGE_PWD_STRENGTH_1, AccountCenterDialog.IMAGE_PWD_STRENGTH_2, AccountCenterDialog.IMAGE_PWD_STRENGTH_3];
        Assert.Equal(bars, images.Count(i => Active(Centre, panel + i)));
        // An empty field has no rating at all, so the whole strength panel is hidden.
        Type(Centre, panel + AccountCenterDialog.INPUT_PWD_PASSWORD, "");
        Assert.False(Active(Centre, panel + AccountCenterDialog.PANEL_PWD_STRENGTH));
    }

    [Fact]
    public void A_logout_revokes_the_token_without_waiting_and_the_entry_then_asks_for_the_password()
    {
        var account = new AccountData("13900000001", "o1", "t1", "phone_number");
        Core.CurAccount = account;
        Core.AddAccountData(account);
        Core.IsLogin = true;
        // The revoke never gets its answer, so a logout that waited for the server could not
        // report success below.
        _transport.Add(new ScriptedReply("/accounts/revoke") { Stall = true });
        var calls = new List<KrelErrorCode>();
        Core.RequestLogout(new CommonCallback<ResponseAccountInfo>(null, CallbackType.LOGOUT, (code, _) =>
        {
            calls.Add(code);
            return true;
        }, null));
        // Answered at once while the revoke is still on its way.
        Assert.Equal([KrelErrorCode.COMMON_SUCC], calls);
        // One frame is enough to send the request, which then stays pending for the rest of the
        // test.
        _env.Step();
        Assert.Equal(["/accounts/revoke"], _transport.Requests);
        Assert.Equal(1, _transport.Pending);
        Assert.Equal("""[{"krelsdk_username_phonenumber":"13900000001","krelsdk_openid":"o1","krelsdk_token":"","krelsdk_acctype":"phone_number"}]""",
            KrelUtils.ProtectedStore.Read(KrelSDKDataKey.SAVED_ACCOUNT_DATA_LIST));

        Sdk.ShowLogin();
        Assert.Equal([DialogState.LOGIN_CHOOSE_USERNAME], Shown());
        Core.PwdAuthType = AuthType.PASSWORD;
        // The saved token is empty, so the entry cannot log in with it. The click leads to the
        // password panel for that number and sends nothing, leaving the revoke as the only
        // request.
        Click(Login, LoginDialog.DLG_CHOOSE_USERNAME + LoginDialog.BUTTON_CHOOSE_USERNAME_LOGIN);
        Assert.Equal([DialogState.LOGIN_INPUT_PWD], Shown());
        Assert.Equal("手机号：13900000001", Label(Login, Pwd + LoginDialog.LABEL_PWD_CUR_USERNAME));
        Assert.Single(_transport.Requests);
    }

    [Fact]
    public void A_logged_out_guest_logs_in_again_by_its_device_and_its_secret_goes_only_to_the_server_that_issued_it()
    {
        var bodies = new List<string>();
        // This reply has no limit on its use, as it serves both logins. Its Answer function notes
        // the request body before it returns the reply.
        _transport.Add(new ScriptedReply("/accounts")
        {
            Answer = e =>
            {
                bodies.Add(Encoding.UTF8.GetString(e.Body.Span));
                return Encoding.UTF8.GetBytes("""{"openid":"g1","accid":"device-0123456789","token":"t9","acctype":"device_id","device_secret":"s-1"}""");
            },
        });
        var device = KrelUtils.GetDeviceID();
        // Secrets are stored by server address. This one belongs to another server, so the first
        // login must go out without a secret, and the new one is then added beside it.
        KrelUtils.ProtectedStore.Write(KrelSDKDataKey.DEVICE_SECRETS, """{"https://other.test/":"s-other"}""");
        // With an empty token and this device's guest name, the entry can only log in again by
        // device id.
        Core.AddAccountData(new AccountData(KrelSDKAccountCore.GetGuestDispName(device), "g1", "", "device_id"));

        Sdk.ShowLogin();
        Click(Login, LoginDialog.DLG_CHOOSE_USERNAME + LoginDialog.BUTTON_CHOOSE_USERNAME_LOGIN);
        Settle();
        Assert.True(Core.IsLogin);
        Assert.Equal("""{"acctype":"device_id","accid":"DEVICE"}""".Replace("DEVICE", device, StringComparison.Ordinal), bodies[0]);
        Assert.Equal("""{"https://other.test/":"s-other","https://acct.test/":"s-1"}""", KrelUtils.ProtectedStore.Read(KrelSDKDataKey.DEVICE_SECRETS));
        // The secret is kept in its own store entry and must not leak into the saved account list.
        Assert.DoesNotContain("s-1", KrelUtils.ProtectedStore.Read(KrelSDKDataKey.SAVED_ACCOUNT_DATA_LIST), StringComparison.Ordinal);

        // The second login goes to the server that issued "s-1", so this time the secret is sent.
        Core.RequestLogin(device, null, null, null, LoginMode.DEVICE_ID);
        Settle();
        Assert.Equal("""{"acctype":"device_id","accid":"DEVICE","device_secret":"s-1"}""".Replace("DEVICE", device, StringComparison.Ordinal), bodies[1]);
    }
}
