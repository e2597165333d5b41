/*
 * Builds the node tree of the account centre: GetDialog makes a root whose six child panels come
 * from the other factory methods, and lists the paths that belong to each dialog state. Each
 * factory names its controls with their types, sets a modifier that refreshes them from SdkCore on
 * show, and attaches handlers that move to the next state. The panels hand data on through
 * SdkCore: CurPhoneNumber, CurSmsCode and SmsCodeUsage, which has to be set before the SMS page is
 * shown. A password change runs through code, password and success; a binding runs through phone
 * number, code and success.
 */
using TarnEngine;
using TarnEngine.UI;

namespace KrelSDK;

/// <summary>
/// The account centre: the current account, changing account, setting a password with an SMS code,
/// and binding a phone number to a guest or a channel account.
/// </summary>
public sealed class AccountCenterDialog : DialogCreatorBase
{
    /// <summary>
    /// Control paths in the dialog template, also used as the keys of controls and handlers. Those
    /// of BgPanel and Dialogs start at the dialog's root; the rest are relative to the panel whose
    /// factory uses them, so FuncButton/ is a different button in each panel.
    /// </summary>
    public const string BUTTON_BACK = "BgPanel/BtnBack/";
    public const string CENTER_TITLE = "BgPanel/TextTitle/";
    public const string DLG_ACCOUNT_INFO = "BgPanel/AccountInfoPanel/";
    public const string LABEL_CUR_USERNAME = "TextAccount/";
    public const string BUTTON_CENTER_CHANGE_ACCOUNT = "ChangeAccountButton/";
    public const string BUTTON_CENTER_FUNC = "FuncButton/";
    public const string LABEL_CENTER_FUNC = "FuncButton/Text";
    public const string DLG_INPUT_SMS_CODE = "BgPanel/SmsCodePanel/";
    public const string LABEL_SMS_TITLE = "TextSmsCodeTitle/";
    public const string INPUT_SMS_CODE = "InputPasswordCode/";
    public const string BUTTON_SMS_SEND = "InputPasswordCode/SendSmsCodeButton/";
    public const string BUTTON_SMS_CONFIRM = "FuncButton/";
    public const string DLG_INPUT_PWD = "BgPanel/PasswordPanel/";
    public const string LABEL_PWD_TITLE = "TextPasswordTitle/";
    public const string INPUT_PWD_PASSWORD = "InputPasswordCode/";
    public const string BUTTON_PWD_SHOW_PWD = "InputPasswordCode/BtnShow/";
    public const string BUTTON_PWD_HIDE_PWD = "InputPasswordCode/BtnHide/";
    public const string LABEL_PWD_STRENGTH = "TextLv/";
    /// <summary>
    /// The same object as LABEL_PWD_STRENGTH: the label is also the parent of the three bars, so
    /// switching it off hides text and bars together.
    /// </summary>
    public const string PANEL_PWD_STRENGTH = "TextLv/";
    public const string IMAGE_PWD_STRENGTH_1 = "TextLv/ImgLv1/";
    public const string IMAGE_PWD_STRENGTH_2 = "TextLv/ImgLv2/";
    public const string IMAGE_PWD_STRENGTH_3 = "TextLv/ImgLv3/";
    public const string BUTTON_PWD_CONFIRM = "FuncButton/";
    public const string DLG_PWD_SUCC = "BgPanel/SuccessPanel/";
    public const string LABEL_PWD_SUCC_TIP = "Text/";
    public const string BUTTON_PWD_SUCC_CONFIRM = "FuncButton/";
    public const string BUTTON_PWD_SUCC_CONFIRM_TEXT = "FuncButton/Text";
    public const string DLG_BIND_PHONE_NUM = "BgPanel/PhoneNumberPanel/";
    public const string INPUT_BIND_PHONE_NUMBER = "InputUsername/";
    public const string BUTTON_BIND_PHONE_CONFIRM = "FuncButton/";
    public const string DLG_BINDCHL_PHONE_NUM = "Dialogs/";
    public const string BUTTON_BINDCHL_CLOSE = "BaseDialog/BtnClose";
    public const string INPUT_BINDCHL_PHONE_NUMBER = "BindingDialog/InputUsername/";
    public const string BUTTON_BINDCHL_PHONE_CONFIRM = "BindingDialog/LoginButton/";
    /// <summary>
    /// Climbs out of Dialogs/, the panel it is resolved against, to the BgPanel beside it.
    /// </summary>
    public const string BACK_GROUND = "../BgPanel/";

    /// <summary>
    /// Indexed by the level from GetPasswordStrength, which therefore has to stay within 0 to 3;
    /// level 0 has no text.
    /// </summary>
    private static readonly string[] StrengthTexts = ["", "低", "中", "高"];

    /// <summary>
    /// All members are static, but a static class could not derive from DialogCreatorBase for its
    /// singletons, so the private constructor rules out instances instead.
    /// </summary>
    private AccountCenterDialog()
    {
    }

    /// <summary>
    /// Has the shape of DelegateCreator, through which DialogInfo builds a dialog's node. The one
    /// paramDialog goes to each panel factory, so all paths resolve within the same instance; it is
    /// null when DialogInfo could not make one.
    /// </summary>
    public static UIBase GetDialog(SceneObject? paramDialog)
    {
        var children = new Dictionary<string, UIBase>
        {
            [DLG_ACCOUNT_INFO] = GetAccountInfo(paramDialog),
            [DLG_INPUT_SMS_CODE] = GetInputSms(paramDialog),
            [DLG_INPUT_PWD] = GetInputPassword(paramDialog),
            [DLG_PWD_SUCC] = GetSetPwdSucc(paramDialog),
            [DLG_BIND_PHONE_NUM] = GetBindPhoneNumber(paramDialog),
            [DLG_BINDCHL_PHONE_NUM] = GetBindPhoneNumberForChannel(paramDialog),
        };
        // The SMS panel serves three states and so tells the flows apart by SmsCodeUsage, not by
        // state. SET_PWD_SUCC and BINDCHL_INPUT_PHONE_NUM list no back button, as their panels
        // have a confirm or close button of their own. A new state needs an entry here and, if it
        // lists the back button, a case in the handler below.
        var root = new UIBase(paramDialog, null, children, new Dictionary<string, Type>
        {
            [BUTTON_BACK] = typeof(Button),
            [CENTER_TITLE] = typeof(Transform),
        }, new Dictionary<DialogState, HashSet<string>>
        {
            [DialogState.ACCOUNT_CENTER_INFO] = [DLG_ACCOUNT_INFO, BUTTON_BACK, CENTER_TITLE],
            [DialogState.SET_PWD_INPUT_SMS_CODE] = [DLG_INPUT_SMS_CODE, BUTTON_BACK, CENTER_TITLE],
            [DialogState.SET_PWD_INPUT_PWD] = [DLG_INPUT_PWD, BUTTON_BACK, CENTER_TITLE],
            [DialogState.SET_PWD_SUCC] = [DLG_PWD_SUCC, CENTER_TITLE],
            [DialogState.BIND_INPUT_PHONE_NUM] = [DLG_BIND_PHONE_NUM, BUTTON_BACK, CENTER_TITLE],
            [DialogState.BIND_INPUT_SMS_CODE] = [DLG_INPUT_SMS_CODE, BUTTON_BACK, CENTER_TITLE],
            [DialogState.BINDCHL_INPUT_PHONE_NUM] = [DLG_BINDCHL_PHONE_NUM],
            [DialogState.BINDCHL_INPUT_SMS_CODE] = [DLG_INPUT_SMS_CODE, BUTTON_BACK],
        });
        // Back goes one step up the flow, chosen by the state on show: from the new password to
        // the SMS code, from there to the account page, and from there out of the dialog.
        root.AddEventHandler(EventType.ON_CLICK, BUTTON_BACK, _ =>
        {
            DlgCenter.CloseDialogState(DialogState.SET_PWD_SUCC);
            switch (root.currentSubDialog)
            {
                case DialogState.ACCOUNT_CENTER_INFO:
                    DlgCenter.CloseDialogState(DialogState.ACCOUNT_CENTER_INFO);
                    break;
                // Both are the first page after the account page, so going back leaves the flow.
                case DialogState.SET_PWD_INPUT_SMS_CODE or DialogState.BIND_INPUT_PHONE_NUM:
                    DlgCenter.ShowDialogState(DialogState.ACCOUNT_CENTER_INFO);
                    break;
                case DialogState.SET_PWD_INPUT_PWD:
                    DlgCenter.ShowDialogState(DialogState.SET_PWD_INPUT_SMS_CODE);
                    break;
                // Back to the number page, where a mistyped number can be corrected; confirming
                // there overwrites CurPhoneNumber.
                case DialogState.BIND_INPUT_SMS_CODE:
                    DlgCenter.ShowDialogState(DialogState.BIND_INPUT_PHONE_NUM);
                    break;
                case DialogState.BINDCHL_INPUT_SMS_CODE:
                    DlgCenter.ShowDialogState(DialogState.BINDCHL_INPUT_PHONE_NUM);
                    break;
            }
            return true;
        });
        return root;
    }

    /// <summary>
    /// The entry page of both flows a logged-in account can start here: a guest binds a phone
    /// number, any other account changes its password.
    /// </summary>
    public static UIBase GetAccountInfo(SceneObject? paramDialog)
    {
        var node = new UIBase(paramDialog, DLG_ACCOUNT_INFO, null, new Dictionary<string, Type>
        {
            [LABEL_CUR_USERNAME] = typeof(Text),
            [BUTTON_CENTER_CHANGE_ACCOUNT] = typeof(Button),
            [BUTTON_CENTER_FUNC] = typeof(Button),
            [LABEL_CENTER_FUNC] = typeof(Text),
        }, null);
        // Runs on each show, so the name and the button text follow a login or a binding made
        // since the last one.
        node.SetModifier(_ =>
        {
            if (node.GetInteractor<Text>(LABEL_CUR_USERNAME) is { } name)
                name.text = SdkCore.IsLogin ? SdkCore.CurDispUserName : TextConst.MSG_NOT_LOGIN;
            // Has to branch on the same IsCurGuest as the click handler below, or the button would
            // announce one flow and start the other.
            if (node.GetInteractor<Text>(LABEL_CENTER_FUNC) is { } func)
                func.text = SdkCore.IsCurGuest ? TextConst.BUTTON_BIND_PHONE_NUM : TextConst.BUTTON_CHANGE_PWD;
        });
        node.AddEventHandler(EventType.ON_CLICK, BUTTON_CENTER_CHANGE_ACCOUNT, _ => LoginDialog.Show(DialogState.LOGIN_CHOOSE_USERNAME));
        node.AddEventHandler(EventType.ON_CLICK, BUTTON_CENTER_FUNC, _ =>
        {
            // Without a login the click counts as handled but starts nothing, since both flows act
            // on the current account.
            if (!SdkCore.IsLogin || SdkCore.CurAccount is null)
                return true;
            if (SdkCore.IsCurGuest)
            {
                // Set before the page opens: the SMS page later picks its title and its request by
                // this value.
                SdkCore.SmsCodeUsage = SmsUsage.BIND_PHONE_NUM;
                return LoginDialog.Show(DialogState.BIND_INPUT_PHONE_NUM);
            }
            SdkCore.SmsCodeUsage = SmsUsage.SET_PASSWORD;
            return LoginDialog.Show(DialogState.SET_PWD_INPUT_SMS_CODE);
        });
        return node;
    }

    /// <summary>
    /// The number page of a guest's binding. It sends nothing itself: a valid number is stored in
    /// SdkCore and the SMS page makes the requests.
    /// </summary>
    public static UIBase GetBindPhoneNumber(SceneObject? paramDialog)
    {
        var node = new UIBase(paramDialog, DLG_BIND_PHONE_NUM, null, new Dictionary<string, Type>
        {
            [INPUT_BIND_PHONE_NUMBER] = typeof(InputField),
            [BUTTON_BIND_PHONE_CONFIRM] = typeof(Button),
        }, null);
        // Read afresh on each call; a missing control counts as empty text.
        string Typed() => node.GetInteractor<InputField>(INPUT_BIND_PHONE_NUMBER)?.text ?? "";
        void Check() => LoginDialog.SetInteractable(node, BUTTON_BIND_PHONE_CONFIRM, KrelUtils.isPhoneNumber(Typed()));
        // The modifier sets the button for the text already in the field, before any input event
        // arrives.
        node.SetModifier(_ => Check());
        node.AddEventHandler(EventType.ON_INPUT_CHANGE, INPUT_BIND_PHONE_NUMBER, _ =>
        {
            Check();
            return true;
        });
        node.AddEventHandler(EventType.ON_CLICK, BUTTON_BIND_PHONE_CONFIRM, _ =>
        {
            var phone = Typed();
            // Tested again on the text as it is now, so that CurPhoneNumber takes only what
            // isPhoneNumber accepts, whatever state the button was in.
            if (!KrelUtils.isPhoneNumber(phone))
                return LoginDialog.Error(TextConst.MSG_INVALID_PHONE_NUMBER);
            SdkCore.CurPhoneNumber = phone;
            return LoginDialog.Show(DialogState.BIND_INPUT_SMS_CODE);
        });
        return node;
    }

    /// <summary>
    /// The code page shared by password change, guest binding and channel binding. SmsCodeUsage
    /// decides its title, how the code is requested and what confirming does.
    /// </summary>
    public static UIBase GetInputSms(SceneObject? paramDialog)
    {
        var node = new UIBase(paramDialog, DLG_INPUT_SMS_CODE, null, new Dictionary<string, Type>
        {
            [LABEL_SMS_TITLE] = typeof(Text),
            [INPUT_SMS_CODE] = typeof(InputField),
            [BUTTON_SMS_SEND] = typeof(Button),
            [BUTTON_SMS_CONFIRM] = typeof(Button),
        }, null);
        string Code() => node.GetInteractor<InputField>(INPUT_SMS_CODE)?.text ?? "";
        void Check() => LoginDialog.SetInteractable(node, BUTTON_SMS_CONFIRM, KrelUtils.isSmsCode(Code()));
        node.SetModifier(_ =>
        {
            // A password change names the account, a binding the number the code goes to.
            if (node.GetInteractor<Text>(LABEL_SMS_TITLE) is { } title)
                title.text = SdkCore.SmsCodeUsage == SmsUsage.SET_PASSWORD ? "修改 " + SdkCore.CurDispUserName + " 的密码" : "绑定到 " + SdkCore.CurPhoneNumber;
            Check();
        });
        node.AddEventHandler(EventType.ON_INPUT_CHANGE, INPUT_SMS_CODE, _ =>
        {
            Check();
            return true;
        });
        node.AddEventHandler(EventType.ON_CLICK, BUTTON_SMS_SEND, _ =>
        {
            // Neither a dictionary nor a callback type is given, so the outcome stays inside the
            // SDK. On success the send button itself gets the countdown.
            var sendCode = new CommonCallback<CommonCallbackInfo>(null, CallbackType.NONE,
                DlgCenter.AddTimerMaskWhenSucc(SdkCore.CallbackRequestSmsCode, node.GetInteractorData(BUTTON_SMS_SEND)?.GetSceneObject()), DlgCenter.CallbackStopProgressBar);
            // Shown before the request, and taken down by CallbackStopProgressBar, which
            // CommonCallback runs last on success and failure alike.
            DlgCenter.SetProgressBarState(true);
            // The last argument is false for a password change and true for both kinds of binding.
            SdkCore.RequestSmsCode(SdkCore.CurPhoneNumber, sendCode, SdkCore.SmsCodeUsage != SmsUsage.SET_PASSWORD);
            return true;
        });
        node.AddEventHandler(EventType.ON_CLICK, BUTTON_SMS_CONFIRM, _ =>
        {
            var code = Code();
            if (!KrelUtils.isSmsCode(code))
                return LoginDialog.Error(TextConst.MSG_INVALID_SMS_CODE);
            // Kept because the password page sends the same code again with the new password.
            SdkCore.CurSmsCode = code;
            DlgCenter.SetProgressBarState(true);
            switch (SdkCore.SmsCodeUsage)
            {
                case SmsUsage.SET_PASSWORD:
                    // Only checks the code; the password is changed from the next page. On success
                    // that page opens, while NONE leaves this one in place after a failure, so the
                    // user can try again.
                    SdkCore.RequestSmsValidate(SdkCore.CurPhoneNumber, code, new CommonCallback<CommonCallbackInfo>(null, CallbackType.NONE,
                        DlgCenter.ChangeStateWhenSucc(SdkCore.CallbackSdkCommon, DialogState.SET_PWD_INPUT_PWD, DialogState.NONE), DlgCenter.CallbackStopProgressBar));
                    break;
                case SmsUsage.BIND_PHONE_NUM:
                    // A guest account is bound under the device id account type.
                    SdkCore.BindPhoneNumber(ServerField.ACCTYPE_DEVICE_ID, SdkCore.CurPhoneNumber, code, BindCompletion());
                    break;
                default:
                    // Reached for BIND_PHONE_NUM_CHANNEL: the account type comes from the channel
                    // account, or is empty when there is none.
                    SdkCore.BindPhoneNumber(SdkCore.CurAccountChannel?.accType ?? "", SdkCore.CurPhoneNumber, code, BindCompletion());
                    break;
            }
            return true;
        });
        return node;
    }

    /// <summary>
    /// The last input page of a password change, reached once the SMS code has been accepted. The
    /// typed text drives the strength display and the confirm button separately: strength only
    /// informs, isPassword decides.
    /// </summary>
    public static UIBase GetInputPassword(SceneObject? paramDialog)
    {
        var node = new UIBase(paramDialog, DLG_INPUT_PWD, null, new Dictionary<string, Type>
        {
            [LABEL_PWD_TITLE] = typeof(Text),
            [LABEL_PWD_STRENGTH] = typeof(Text),
            [INPUT_PWD_PASSWORD] = typeof(InputField),
            [BUTTON_PWD_SHOW_PWD] = typeof(Button),
            [BUTTON_PWD_HIDE_PWD] = typeof(Button),
            [IMAGE_PWD_STRENGTH_1] = typeof(Transform),
            [IMAGE_PWD_STRENGTH_2] = typeof(Transform),
            [IMAGE_PWD_STRENGTH_3] = typeof(Transform),
            [BUTTON_PWD_CONFIRM] = typeof(Button),
        }, null);
        string Password() => node.GetInteractor<InputField>(INPUT_PWD_PASSWORD)?.text ?? "";
        void Check() => LoginDialog.SetInteractable(node, BUTTON_PWD_CONFIRM, KrelUtils.isPassword(Password()));

        // The two buttons swap places: the one named for hiding is on show while the text is
        // masked, and clicking it unmasks; the other one does the reverse.
        void RefreshPwdDispMode(bool isHide)
        {
            if (node.GetInteractor<InputField>(INPUT_PWD_PASSWORD) is { } input)
                input.contentType = isHide ? InputField.ContentType.Password : InputField.ContentType.Standard;
            node.GetInteractorData(BUTTON_PWD_HIDE_PWD)?.GetSceneObject()?.SetActive(isHide);
            node.GetInteractorData(BUTTON_PWD_SHOW_PWD)?.GetSceneObject()?.SetActive(!isHide);
        }

        // Level 2, for example, shows the text 中 and lights bars 1 and 2, as i < 2 holds for
        // indexes 0 and 1; level 0 lights none.
        void RefreshStrength(string password)
        {
            var level = KrelUtils.GetPasswordStrength(password);
            if (node.GetInteractor<Text>(LABEL_PWD_STRENGTH) is { } label)
                label.text = StrengthTexts[level];
            string[] bars = [IMAGE_PWD_STRENGTH_1, IMAGE_PWD_STRENGTH_2, IMAGE_PWD_STRENGTH_3];
            for (var i = 0; i < bars.Length; i++)
                node.GetInteractorData(bars[i])?.GetSceneObject()?.SetActive(i < level);
        }

        node.SetModifier(_ =>
        {
            // Masks the text on each show, so a password made visible earlier does not stay
            // readable when the page is opened again.
            RefreshPwdDispMode(true);
            if (node.GetInteractor<Text>(LABEL_PWD_TITLE) is { } title)
                title.text = "设置 " + SdkCore.CurDispUserName + " 的密码";
            Check();
        });
        node.AddEventHandler(EventType.ON_INPUT_CHANGE, INPUT_PWD_PASSWORD, _ =>
        {
            var password = Password();
            var strength = node.GetInteractorData(PANEL_PWD_STRENGTH)?.GetSceneObject();
            // With an empty field the whole strength panel is hidden, so there is no level to work
            // out.
            strength?.SetActive(password.Length > 0);
            if (password.Length > 0)
                RefreshStrength(password);
            Check();
            return true;
        });
        node.AddEventHandler(EventType.ON_CLICK, BUTTON_PWD_HIDE_PWD, _ =>
        {
            RefreshPwdDispMode(false);
            return true;
        });
        node.AddEventHandler(EventType.ON_CLICK, BUTTON_PWD_SHOW_PWD, _ =>
        {
            RefreshPwdDispMode(true);
            return true;
        });
        node.AddEventHandler(EventType.ON_CLICK, BUTTON_PWD_CONFIRM, _ =>
        {
            var password = Password();
            if (!KrelUtils.isPassword(password))
                return LoginDialog.Error(TextConst.MSG_INVALID_PASSWORD);
            // Sends the code stored by the SMS page along with the new password. If the SDK
            // handler reports success, SET_PWD_SUCC opens and then the CHANGE_PASSWORD user
            // callback runs; a failure keeps this page.
            SdkCore.ChangePasswordWithSmsCode(SdkCore.CurPhoneNumber, password, SdkCore.CurSmsCode ?? "", new CommonCallback<ResponseAccountInfo>(
                SdkAgent.UserCallbackDict, CallbackType.CHANGE_PASSWORD,
                DlgCenter.ChangeStateWhenSucc(SdkCore.CallbackSdkCommon, DialogState.SET_PWD_SUCC, DialogState.NONE), DlgCenter.CallbackStopProgressBar));
            return true;
        });
        return node;
    }

    /// <summary>
    /// The closing page of all three flows, despite its name: BindCompletion leads here too, and
    /// SmsCodeUsage picks the message.
    /// </summary>
    public static UIBase GetSetPwdSucc(SceneObject? paramDialog)
    {
        var node = new UIBase(paramDialog, DLG_PWD_SUCC, null, new Dictionary<string, Type>
        {
            [LABEL_PWD_SUCC_TIP] = typeof(Text),
            [BUTTON_PWD_SUCC_CONFIRM_TEXT] = typeof(Text),
            [BUTTON_PWD_SUCC_CONFIRM] = typeof(Button),
        }, null);
        node.SetModifier(_ =>
        {
            // Without the tip label there is nothing to announce, and the button text is left
            // alone as well.
            if (node.GetInteractor<Text>(LABEL_PWD_SUCC_TIP) is not { } tip)
                return;
            var button = node.GetInteractor<Text>(BUTTON_PWD_SUCC_CONFIRM_TEXT);
            switch (SdkCore.SmsCodeUsage)
            {
                case SmsUsage.BIND_PHONE_NUM:
                    tip.text = "绑定到账号 " + SdkCore.CurDispUserName + " 成功";
                    if (button is not null)
                        button.text = "回到" + TextConst.GAME_NAME;
                    break;
                case SmsUsage.BIND_PHONE_NUM_CHANNEL:
                    tip.text = "绑定到账号 " + SdkCore.CurDispUserName + " 成功, 礼物已发放到邮箱，请注意查收。";
                    if (button is not null)
                        button.text = "回到" + TextConst.GAME_NAME;
                    break;
                default:
                    tip.text = "修改 " + SdkCore.CurDispUserName + " 的密码成功";
                    break;
            }
        });
        node.AddEventHandler(EventType.ON_CLICK, BUTTON_PWD_SUCC_CONFIRM, _ =>
        {
            DlgCenter.CloseDialogState(DialogState.SET_PWD_SUCC);
            return true;
        });
        return node;
    }

    /// <summary>
    /// The number page for binding a channel account. It lies under Dialogs/ with its own close
    /// button, outside the BgPanel that holds the other pages.
    /// </summary>
    public static UIBase GetBindPhoneNumberForChannel(SceneObject? paramDialog)
    {
        var node = new UIBase(paramDialog, DLG_BINDCHL_PHONE_NUM, null, new Dictionary<string, Type>
        {
            [INPUT_BINDCHL_PHONE_NUMBER] = typeof(InputField),
            [BUTTON_BINDCHL_PHONE_CONFIRM] = typeof(Button),
            [BUTTON_BINDCHL_CLOSE] = typeof(Button),
            [BACK_GROUND] = typeof(Transform),
        }, null);
        string Typed() => node.GetInteractor<InputField>(INPUT_BINDCHL_PHONE_NUMBER)?.text ?? "";
        void Check() => LoginDialog.SetInteractable(node, BUTTON_BINDCHL_PHONE_CONFIRM, KrelUtils.isPhoneNumber(Typed()));
        node.SetModifier(_ =>
        {
            // Hides the shared BgPanel, so that this page stands alone.
            node.GetInteractorData(BACK_GROUND)?.GetSceneObject()?.SetActive(false);
            Check();
        });
        node.AddEventHandler(EventType.ON_INPUT_CHANGE, INPUT_BINDCHL_PHONE_NUMBER, _ =>
        {
            Check();
            return true;
        });
        node.AddEventHandler(EventType.ON_CLICK, BUTTON_BINDCHL_PHONE_CONFIRM, _ =>
        {
            var phone = Typed();
            if (!KrelUtils.isPhoneNumber(phone))
                return LoginDialog.Error(TextConst.MSG_INVALID_PHONE_NUMBER);
            SdkCore.CurPhoneNumber = phone;
            // Set here because this flow does not start on the account page, which sets the usage
            // for the other two.
            SdkCore.SmsCodeUsage = SmsUsage.BIND_PHONE_NUM_CHANNEL;
            return LoginDialog.Show(DialogState.BINDCHL_INPUT_SMS_CODE);
        });
        node.AddEventHandler(EventType.ON_CLICK, BUTTON_BINDCHL_CLOSE, _ =>
        {
            DlgCenter.CloseDialogState(DialogState.BINDCHL_INPUT_PHONE_NUM);
            return true;
        });
        return node;
    }

    /// <summary>
    /// The shared end of both bindings. On success the SDK handler's true opens the success page
    /// and lets the BIND_PHONE_NUMBER user callback run; on failure the code page stays. The
    /// progress bar goes in either case.
    /// </summary>
    private static CommonCallback<ResponseAccountInfo> BindCompletion() =>
        new(SdkAgent.UserCallbackDict, CallbackType.BIND_PHONE_NUMBER,
            DlgCenter.ChangeStateWhenSucc(SdkCore.CallbackSdkCommon, DialogState.SET_PWD_SUCC, DialogState.NONE), DlgCenter.CallbackStopProgressBar);
}
