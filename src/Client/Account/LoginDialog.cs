/*
 * Builds the node tree behind the login template, one child per page, and maps each login state to
 * the pages it displays. A page factory lists its control paths, sets a modifier that brings the
 * controls up to date, and attaches handlers that change state or send a request through SdkCore.
 * Login requests carry a callback from LoginCompletion, which picks the state that follows. Pages
 * pass data to one another through SdkCore (CurPhoneNumber, PwdAuthType, CurAccount,
 * SavedAccountList), so a handler must write these before it shows the next state.
 */
using System.Globalization;
using TarnEngine;
using TarnEngine.UI;

namespace KrelSDK;

/// <summary>
/// The login dialog: automatic login, the saved accounts, guest login and phone login by password or
/// SMS code. It keeps no state beyond its controls; all of it lives in the account core.
/// </summary>
public sealed class LoginDialog : DialogCreatorBase
{
    /// <summary>
    /// The DLG_ paths serve both as child keys and as members of the state sets in GetDialog, while
    /// the other paths are given relative to their own page. They have to match the object names in
    /// the template, because controls are looked up by these strings.
    /// </summary>
    public const string DLG_BASE = "Dialogs/BaseDialog/";
    public const string BUTTON_CLOSE = "BtnClose/";
    /// <summary>
    /// Serves just as a key for the automatic login node, which is built without a template object
    /// or path.
    /// </summary>
    public const string DLG_AUTO_LOGIN = "DUMMY/AUTO_LOGIN";
    public const string DLG_CHOOSE_ACCOUNT_TYPE = "Dialogs/AccountDialog/";
    public const string BUTTON_CHOOSE_ACCOUNT_BACK = "BtnBack/";
    public const string BUTTON_CHOOSE_GUEST = "BtnGuest/";
    public const string BUTTON_CHOOSE_PHONE_NUMBER = "BtnMobile/";
    public const string DLG_PHONE_NUMBER = "Dialogs/LoginDialog/";
    public const string BUTTON_PHONE_NUMBER_BACK = "BtnBack/";
    public const string BUTTON_COMMIT_PHONE_NUMBER = "LoginButton/";
    public const string INPUT_USERNAME = "InputUsername/";
    public const string DLG_CHOOSE_USERNAME = "Dialogs/ChooseAccountDialog/";
    public const string BUTTON_CHOOSE_USERNAME_LOGIN = "LoginButton/";
    public const string BUTTON_OTHER_USERNAME = "OtherAccountButton/";
    public const string BUTTON_SHOW_USERNAME = "AccountButton/";
    public const string LABEL_CHOOSE_USERNAME_USERNAME = "AccountButton/TextAccount/";
    public const string SROLL_VIEW_USERNAME = "AccountButton/AccountScrollLoopVertical/";
    /// <summary>
    /// Has no closing slash because a row number follows it; the click handler in GetChooseUsername
    /// expects names such as this prefix plus "3/" or "3/BtnClose/".
    /// </summary>
    public const string BUTTON_PICK_USERNAME_PRE = "AccountButton/AccountScrollLoopVertical/Content/AccountButton";
    public const string DLG_PWD = "Dialogs/PasswordDialog/";
    public const string PANEL_PWD_TITLE = "TitlePanel/";
    public const string BUTTON_PWD_LOGIN = "LoginButton/";
    public const string BUTTON_PWD_BACK = "BtnBack/";
    public const string BUTTON_PWD_HELP = "HelpButton/";
    public const string PANEL_PWD_SELECT_MODE = "FuncSelectPanel/";
    public const string BUTTON_PWD_SELECT_SMS_CODE = "FuncSelectPanel/SmsCodeButton/";
    public const string IMG_PWD_SELECT_SMS_CODE = "FuncSelectPanel/SmsCodeButton/ImgSel/";
    public const string BUTTON_PWD_SELECT_PASSWORD = "FuncSelectPanel/PasswordButton/";
    public const string IMG_PWD_SELECT_PASSWORD = "FuncSelectPanel/PasswordButton/ImgSel/";
    public const string LABEL_PWD_CUR_USERNAME = "TextDes/";
    public const string PANEL_PWD_SMS_CODE = "SmsCodeGroup/";
    public const string INPUT_PWD_SMS_CODE = "SmsCodeGroup/InputSmsCode/";
    public const string BUTTON_PWD_SEND_SMS_CODE = "SmsCodeGroup/SendSmsCodeButton/";
    public const string PANEL_PWD_PASSWORD = "PasswordGroup/";
    public const string INPUT_PWD_PASSWORD = "PasswordGroup/InputPassword/";
    public const string BUTTON_PWD_SHOW_PWD = "PasswordGroup/InputPassword/BtnShow/";
    public const string BUTTON_PWD_HIDE_PWD = "PasswordGroup/InputPassword/BtnHide/";

    /// <summary>
    /// Number of account rows that are registered, refreshed and accepted by the click handler; a
    /// saved account past the tenth gets no row.
    /// </summary>
    private const int ListButtons = 10;

    private LoginDialog()
    {
    }

    /// <summary>
    /// Assembles the pages and the state table into one root node. A new page needs an entry in
    /// both dictionaries, under the same key.
    /// </summary>
    public static UIBase GetDialog(SceneObject? paramDialog)
    {
        var children = new Dictionary<string, UIBase>
        {
            [DLG_BASE] = GetBaseDialog(paramDialog),
            [DLG_CHOOSE_ACCOUNT_TYPE] = GetChooseAccountType(paramDialog),
            [DLG_PHONE_NUMBER] = GetPhoneNumber(paramDialog),
            [DLG_CHOOSE_USERNAME] = GetChooseUsername(paramDialog),
            [DLG_PWD] = GetInputPassword(paramDialog),
            [DLG_AUTO_LOGIN] = GetAutoLoginDialog(),
        };
        // The password and SMS states both display DLG_PWD, and that node's own state sets choose
        // which of its panels appear. Automatic login leaves out DLG_BASE, so the close button is
        // not part of it.
        var sets = new Dictionary<DialogState, HashSet<string>>
        {
            [DialogState.LOGIN_CHOOSE_ACCOUNT_TYPE] = [DLG_BASE, DLG_CHOOSE_ACCOUNT_TYPE],
            [DialogState.LOGIN_CHOOSE_USERNAME] = [DLG_BASE, DLG_CHOOSE_USERNAME],
            [DialogState.LOGIN_INPUT_PHONE_NUM] = [DLG_BASE, DLG_PHONE_NUMBER],
            [DialogState.LOGIN_INPUT_PWD] = [DLG_BASE, DLG_PWD],
            [DialogState.LOGIN_INPUT_SMS_CODE] = [DLG_BASE, DLG_PWD],
            [DialogState.LOGIN_AUTO_LOGIN] = [DLG_AUTO_LOGIN],
        };
        return new UIBase(paramDialog, null, children, null, sets);
    }

    /// <summary>
    /// Builds the frame shared by the interactive pages, whose one control is the close button.
    /// </summary>
    public static UIBase GetBaseDialog(SceneObject? paramDialog)
    {
        var node = new UIBase(paramDialog, DLG_BASE, null, new Dictionary<string, Type> { [BUTTON_CLOSE] = typeof(Button) }, null);
        node.SetModifier(_ => node.GetInteractorData(BUTTON_CLOSE)?.GetSceneObject()?.SetActive(true));
        node.AddEventHandler(EventType.ON_CLICK, BUTTON_CLOSE, _ =>
        {
            // The dialog to close is worked out from the sub-dialog current at the time of the
            // click, not fixed when the node is built.
            DlgCenter.ClosePrimDialog(KrelSDKDefine.GetDialogType(node.currentSubDialog), true);
            // Closing during a login attempt has to be reported as a cancel, with no account, or
            // the caller waiting on LOGIN would get no answer from this click.
            if (SdkCore.IsLoginAttempt)
                SdkAgent.SendEvent<ResponseAccountInfo?>(CallbackType.LOGIN, KrelErrorCode.ERROR_COMMON_CANCEL, null);
            return true;
        });
        return node;
    }

    /// <summary>
    /// Builds a page without controls: its modifier does the work, either starting a token login or
    /// moving on to the account chooser.
    /// </summary>
    public static UIBase GetAutoLoginDialog()
    {
        var node = new UIBase(null, null, null, null, null);
        // A failed automatic login falls back to the account chooser, where the player can pick
        // another way in; the other pages pass NONE as their failure state.
        var completion = LoginCompletion(DialogState.LOGIN_SUCC, DialogState.LOGIN_CHOOSE_USERNAME);
        node.SetModifier(_ =>
        {
            var list = SdkCore.SavedAccountList;
            // An entry logged out has no token left to log in with unattended.
            if (list.Count == 0 || list[0].token.Length == 0)
            {
                DlgCenter.ShowDialogState(DialogState.LOGIN_CHOOSE_USERNAME);
                return;
            }
            // The busy indicator goes up before the request, and LoginCompletion hands over the
            // callback that takes it down again.
            DlgCenter.SetProgressBarState(true);
            SdkCore.RequestLoginWithData(list[0], completion);
        });
        return node;
    }

    /// <summary>
    /// Builds the page that offers guest or phone login.
    /// </summary>
    public static UIBase GetChooseAccountType(SceneObject? paramDialog)
    {
        var node = new UIBase(paramDialog, DLG_CHOOSE_ACCOUNT_TYPE, null, new Dictionary<string, Type>
        {
            [BUTTON_CHOOSE_ACCOUNT_BACK] = typeof(Button),
            [BUTTON_CHOOSE_GUEST] = typeof(Button),
            [BUTTON_CHOOSE_PHONE_NUMBER] = typeof(Button),
        }, null);
        var completion = LoginCompletion(DialogState.LOGIN_SUCC, DialogState.NONE);
        node.SetModifier(_ =>
        {
            // Back leads to the account chooser, which sends the player straight here again when
            // nothing is saved, so the button appears just when there is an account to choose.
            node.GetInteractorData(BUTTON_CHOOSE_ACCOUNT_BACK)?.GetSceneObject()?.SetActive(SdkCore.SavedAccountList.Count > 0);
            // With a guest account already saved, the guest button is hidden and that account is
            // reached through the chooser instead.
            node.GetInteractorData(BUTTON_CHOOSE_GUEST)?.GetSceneObject()?.SetActive(!SdkCore.IsGuestAccountSaved);
        });
        node.AddEventHandler(EventType.ON_CLICK, BUTTON_CHOOSE_ACCOUNT_BACK, _ => Show(DialogState.LOGIN_CHOOSE_USERNAME));
        node.AddEventHandler(EventType.ON_CLICK, BUTTON_CHOOSE_PHONE_NUMBER, _ => Show(DialogState.LOGIN_INPUT_PHONE_NUM));
        node.AddEventHandler(EventType.ON_CLICK, BUTTON_CHOOSE_GUEST, _ =>
        {
            // The request is sent from the confirm action, so a guest login starts after the
            // player accepts the warning; cancelling runs an empty action and leaves this page as
            // it was.
            DlgCenter.ShowMessage(TextConst.TITLE_TIP, TextConst.MSG_GUEST_NOT_RECOMMEND, () =>
            {
                DlgCenter.SetProgressBarState(true);
                // A guest is identified by the device ID alone, so both password and SMS code are
                // null.
                SdkCore.RequestLogin(KrelUtils.GetDeviceID(), null, null, completion, LoginMode.DEVICE_ID);
            }, () => { });
            return true;
        });
        return node;
    }

    /// <summary>
    /// Builds the phone number page, which checks the number locally and stores it for the password
    /// and SMS page.
    /// </summary>
    public static UIBase GetPhoneNumber(SceneObject? paramDialog)
    {
        var node = new UIBase(paramDialog, DLG_PHONE_NUMBER, null, new Dictionary<string, Type>
        {
            [BUTTON_PHONE_NUMBER_BACK] = typeof(Button),
            [BUTTON_COMMIT_PHONE_NUMBER] = typeof(Button),
            [INPUT_USERNAME] = typeof(InputField),
        }, null);
        // A missing input field reads as empty text, so the callers need no null check.
        string Typed() => node.GetInteractor<InputField>(INPUT_USERNAME)?.text ?? "";
        void Check() => SetInteractable(node, BUTTON_COMMIT_PHONE_NUMBER, KrelUtils.isPhoneNumber(Typed()));
        // Running the check here as well as on input gives the button the right state for text
        // already in the field before the player types.
        node.SetModifier(_ => Check());
        node.AddEventHandler(EventType.ON_INPUT_CHANGE, INPUT_USERNAME, _ =>
        {
            Check();
            return true;
        });
        node.AddEventHandler(EventType.ON_CLICK, BUTTON_PHONE_NUMBER_BACK, _ => Show(DialogState.LOGIN_CHOOSE_ACCOUNT_TYPE));
        node.AddEventHandler(EventType.ON_CLICK, BUTTON_COMMIT_PHONE_NUMBER, _ =>
        {
            var phone = Typed();
            // The number is tested again on the click, so the stored value has passed the check
            // whatever state the button was in.
            if (!KrelUtils.isPhoneNumber(phone))
                return Error(TextConst.MSG_INVALID_PHONE_NUMBER);
            // Must be set before the next page is shown, since that page reads it for its label
            // and for its requests.
            SdkCore.CurPhoneNumber = phone;
            // The mode last chosen on the password page is kept in SdkCore, so the player returns
            // to the same kind of login.
            return Show(SdkCore.PwdAuthType == AuthType.PASSWORD ? DialogState.LOGIN_INPUT_PWD : DialogState.LOGIN_INPUT_SMS_CODE);
        });
        return node;
    }

    /// <summary>
    /// Builds the saved account chooser. The first entry of SavedAccountList is the selected one:
    /// the label shows it and the login button uses it, while the drop-down rows pick or delete
    /// entries.
    /// </summary>
    public static UIBase GetChooseUsername(SceneObject? paramDialog)
    {
        var types = new Dictionary<string, Type>
        {
            [BUTTON_CHOOSE_USERNAME_LOGIN] = typeof(Button),
            [BUTTON_OTHER_USERNAME] = typeof(Button),
            [BUTTON_SHOW_USERNAME] = typeof(Button),
            [SROLL_VIEW_USERNAME] = typeof(Transform),
            [LABEL_CHOOSE_USERNAME_USERNAME] = typeof(Text),
        };
        // Each row registers three controls: the row itself, its name text and its delete button.
        // Rows count from 1, while the account list counts from 0.
        for (var n = 1; n <= ListButtons; n++)
        {
            var pre = KrelUtils.FillPrePath(BUTTON_PICK_USERNAME_PRE, n);
            types[pre] = typeof(Button);
            types[pre + "TextAccount/"] = typeof(Text);
            types[pre + "BtnClose/"] = typeof(Button);
        }
        var node = new UIBase(paramDialog, DLG_CHOOSE_USERNAME, null, types, null);
        var login = LoginCompletion(DialogState.LOGIN_SUCC, DialogState.NONE);
        // Reports the logout under the caller's LOGOUT callback, apart from the login callback
        // above.
        var logout = new CommonCallback<ResponseAccountInfo>(SdkAgent.UserCallbackDict, CallbackType.LOGOUT, SdkCore.CallbackLogout, null);
        SceneObject? ListView() => node.GetInteractorData(SROLL_VIEW_USERNAME)?.GetSceneObject();

        // Leaves the page when no account is saved. On entry it goes to the account types; after a
        // deletion it asks for this page's own state again, whose modifier makes the entry check.
        void TransferIfNoChoice(bool isBeginning)
        {
            if (SdkCore.SavedAccountList.Count == 0)
                DlgCenter.ShowDialogState(isBeginning ? DialogState.LOGIN_CHOOSE_ACCOUNT_TYPE : DialogState.LOGIN_CHOOSE_USERNAME);
        }

        // Copies the first saved entry into both the label and CurAccount, and clears both when
        // the list is empty. CurAccount is updated even if the label is missing.
        void UpdateUserNameLabel()
        {
            var list = SdkCore.SavedAccountList;
            var label = node.GetInteractor<Text>(LABEL_CHOOSE_USERNAME_USERNAME);
            if (list.Count > 0)
            {
                if (label is not null)
                    label.text = list[0].dispName;
                SdkCore.CurAccount = list[0];
            }
            else
            {
                if (label is not null)
                    label.text = "";
                SdkCore.CurAccount = null;
            }
        }

        // Matches the rows to the list: row n shows list[n - 1] and the rest are hidden. With
        // three accounts, rows 1 to 3 are active and 4 to 10 are not.
        void RefreshScrollView()
        {
            var list = SdkCore.SavedAccountList;
            for (var n = 1; n <= ListButtons; n++)
            {
                var pre = KrelUtils.FillPrePath(BUTTON_PICK_USERNAME_PRE, n);
                if (n <= list.Count && node.GetInteractor<Text>(pre + "TextAccount/") is { } label)
                    label.text = list[n - 1].dispName;
                node.GetInteractorData(pre)?.GetSceneObject()?.SetActive(n <= list.Count);
            }
        }

        node.SetModifier(_ =>
        {
            // Asking for another state does not end the modifier, so the steps below also run with
            // an empty list and must cope with it.
            TransferIfNoChoice(true);
            // Opening the chooser while logged in ends that session, so the next login starts from
            // a logged-out state.
            if (SdkCore.IsLogin)
                SdkCore.RequestLogout(logout);
            UpdateUserNameLabel();
            ListView()?.SetActive(false);
        });
        node.AddEventHandler(EventType.ON_CLICK, BUTTON_SHOW_USERNAME, _ =>
        {
            var view = ListView();
            if (view is null)
                return true;
            if (view.activeSelf)
            {
                view.SetActive(false);
            }
            else
            {
                view.SetActive(true);
                // Rows are refilled at each opening because the list may have changed while the
                // view was closed.
                RefreshScrollView();
            }
            return true;
        });
        node.AddEventHandler(EventType.ON_CLICK, BUTTON_OTHER_USERNAME, _ => Show(DialogState.LOGIN_CHOOSE_ACCOUNT_TYPE));
        node.AddEventHandler(EventType.ON_CLICK, BUTTON_CHOOSE_USERNAME_LOGIN, _ =>
        {
            var list = SdkCore.SavedAccountList;
            if (list.Count == 0)
                return Error(TextConst.MSG_NO_SAVED_ACCOUNT);
            return LoginWithSaved(list[0], login);
        });
        // Handles the numbered rows in one place by parsing the control name, instead of attaching
        // two handlers per row. It returns false for names it does not recognise.
        node.SetEventHandler((type, name, _) =>
        {
            if (type != EventType.ON_CLICK || !name.StartsWith(BUTTON_PICK_USERNAME_PRE, StringComparison.Ordinal))
                return false;
            // For a name ending in "AccountButton3/BtnClose/", rest is "3/BtnClose/", slash is 1,
            // n is 3 and tail is "BtnClose/". A click on the row itself leaves tail empty.
            var rest = name[BUTTON_PICK_USERNAME_PRE.Length..];
            var slash = rest.IndexOf('/', StringComparison.Ordinal);
            // A slash index of 0 means no number and -1 means no slash. NumberStyles.None refuses
            // signs and spaces, and the range test keeps n within the registered rows.
            if (slash <= 0 || !int.TryParse(rest[..slash], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n is < 1 or > ListButtons)
                return false;
            var tail = rest[(slash + 1)..];
            var list = SdkCore.SavedAccountList;
            if (tail.Length == 0)
            {
                if (n > list.Count)
                    return false;
                var entry = list[n - 1];
                // UpdateUserNameLabel below reads the first entry and overwrites CurAccount with
                // it, so this selection relies on AddAccountData putting the picked entry at the
                // front.
                SdkCore.AddAccountData(entry);
                SdkCore.CurAccount = entry;
                UpdateUserNameLabel();
                ListView()?.SetActive(false);
                return true;
            }
            if (tail != "BtnClose/")
                return false;
            SdkCore.DelAccountData(n - 1);
            // The rows and label are redrawn from the shortened list first; the check for an empty
            // list comes last, as it may leave the page.
            RefreshScrollView();
            UpdateUserNameLabel();
            TransferIfNoChoice(false);
            return true;
        });
        return node;
    }

    /// <summary>
    /// Builds the page shared by password and SMS login. The displayed state selects the panel,
    /// whereas PwdAuthType decides what is validated and sent, so the two have to change together.
    /// </summary>
    public static UIBase GetInputPassword(SceneObject? paramDialog)
    {
        var node = new UIBase(paramDialog, DLG_PWD, null, new Dictionary<string, Type>
        {
            [BUTTON_PWD_LOGIN] = typeof(Button),
            [BUTTON_PWD_BACK] = typeof(Button),
            [BUTTON_PWD_HELP] = typeof(Button),
            [BUTTON_PWD_SELECT_SMS_CODE] = typeof(Button),
            [BUTTON_PWD_SELECT_PASSWORD] = typeof(Button),
            [LABEL_PWD_CUR_USERNAME] = typeof(Text),
            [IMG_PWD_SELECT_SMS_CODE] = typeof(Transform),
            [IMG_PWD_SELECT_PASSWORD] = typeof(Transform),
            [INPUT_PWD_PASSWORD] = typeof(InputField),
            [INPUT_PWD_SMS_CODE] = typeof(InputField),
            [BUTTON_PWD_SEND_SMS_CODE] = typeof(Button),
            [PANEL_PWD_TITLE] = typeof(Transform),
            [PANEL_PWD_SELECT_MODE] = typeof(Transform),
            [PANEL_PWD_SMS_CODE] = typeof(Transform),
            [PANEL_PWD_PASSWORD] = typeof(Transform),
            [BUTTON_PWD_SHOW_PWD] = typeof(Button),
            [BUTTON_PWD_HIDE_PWD] = typeof(Button),
        }, new Dictionary<DialogState, HashSet<string>>
        {
            [DialogState.LOGIN_INPUT_PWD] = [PANEL_PWD_SELECT_MODE, IMG_PWD_SELECT_PASSWORD, PANEL_PWD_PASSWORD],
            [DialogState.LOGIN_INPUT_SMS_CODE] = [PANEL_PWD_SELECT_MODE, IMG_PWD_SELECT_SMS_CODE, PANEL_PWD_SMS_CODE],
            [DialogState.NONE] = [PANEL_PWD_TITLE],
        });
        var login = LoginCompletion(DialogState.LOGIN_SUCC, DialogState.NONE);
        // Looked up once while the node is built, because the wrapper below needs the button
        // object to put its timer mask on after a successful send.
        var sendButton = node.GetInteractorData(BUTTON_PWD_SEND_SMS_CODE)?.GetSceneObject();
        // Has no caller dictionary and the type NONE, since sending a code is an inner step and
        // not a result the caller asked for.
        var sendCode = new CommonCallback<CommonCallbackInfo>(null, CallbackType.NONE,
            DlgCenter.AddTimerMaskWhenSucc(SdkCore.CallbackRequestSmsCode, sendButton), DlgCenter.CallbackStopProgressBar);
        string Password() => node.GetInteractor<InputField>(INPUT_PWD_PASSWORD)?.text ?? "";
        string Code() => node.GetInteractor<InputField>(INPUT_PWD_SMS_CODE)?.text ?? "";

        // Switches the field between masked and readable text. The icon stands for the present
        // state: BtnHide is active while the text is masked, BtnShow while it is readable, and a
        // click on either switches to the other.
        void RefreshPwdDispMode(bool isHide)
        {
            if (node.GetInteractor<InputField>(INPUT_PWD_PASSWORD) is { } input)
            {
                input.contentType = isHide ? InputField.ContentType.Password : InputField.ContentType.Standard;
            }
            node.GetInteractorData(BUTTON_PWD_HIDE_PWD)?.GetSceneObject()?.SetActive(isHide);
            node.GetInteractorData(BUTTON_PWD_SHOW_PWD)?.GetSceneObject()?.SetActive(!isHide);
        }

        // Judges just the input that the current mode will send, so text left in the other field
        // has no effect on the button.
        void Check() => SetInteractable(node, BUTTON_PWD_LOGIN,
            SdkCore.PwdAuthType == AuthType.PASSWORD ? KrelUtils.isPassword(Password()) : KrelUtils.isSmsCode(Code()));

        // Prepares the page for display: a password typed earlier is dropped and the text starts
        // out readable. Check runs last so that it sees the emptied field.
        void OnShow()
        {
            if (node.GetInteractor<InputField>(INPUT_PWD_PASSWORD) is { } input)
                input.text = "";
            RefreshPwdDispMode(false);
            if (node.GetInteractor<Text>(LABEL_PWD_CUR_USERNAME) is { } label)
                label.text = "手机号：" + SdkCore.CurPhoneNumber;
            Check();
        }

        node.SetModifier(_ => OnShow());
        node.AddEventHandler(EventType.ON_INPUT_CHANGE, INPUT_PWD_PASSWORD, _ =>
        {
            Check();
            return true;
        });
        node.AddEventHandler(EventType.ON_INPUT_CHANGE, INPUT_PWD_SMS_CODE, _ =>
        {
            Check();
            return true;
        });
        node.AddEventHandler(EventType.ON_CLICK, BUTTON_PWD_SELECT_PASSWORD, _ =>
        {
            // Set before the state is shown, because the page's check reads it while deciding
            // whether the login button is enabled.
            SdkCore.PwdAuthType = AuthType.PASSWORD;
            return Show(DialogState.LOGIN_INPUT_PWD);
        });
        node.AddEventHandler(EventType.ON_CLICK, BUTTON_PWD_SELECT_SMS_CODE, _ =>
        {
            SdkCore.PwdAuthType = AuthType.SMS_CODE;
            return Show(DialogState.LOGIN_INPUT_SMS_CODE);
        });
        node.AddEventHandler(EventType.ON_CLICK, BUTTON_PWD_BACK, _ => Show(DialogState.LOGIN_INPUT_PHONE_NUM));
        node.AddEventHandler(EventType.ON_CLICK, BUTTON_PWD_HELP, _ =>
        {
            DlgCenter.ShowMessage(TextConst.TITLE_TIP, TextConst.MSG_NOT_SUPPORT, null, null);
            return true;
        });
        node.AddEventHandler(EventType.ON_CLICK, BUTTON_PWD_SHOW_PWD, _ =>
        {
            RefreshPwdDispMode(true);
            return true;
        });
        node.AddEventHandler(EventType.ON_CLICK, BUTTON_PWD_HIDE_PWD, _ =>
        {
            RefreshPwdDispMode(false);
            return true;
        });
        node.AddEventHandler(EventType.ON_CLICK, BUTTON_PWD_SEND_SMS_CODE, _ =>
        {
            DlgCenter.SetProgressBarState(true);
            SdkCore.RequestSmsCode(SdkCore.CurPhoneNumber, sendCode, false);
            return true;
        });
        node.AddEventHandler(EventType.ON_CLICK, BUTTON_PWD_LOGIN, _ =>
        {
            var phone = SdkCore.CurPhoneNumber;
            if (SdkCore.PwdAuthType == AuthType.PASSWORD)
            {
                var password = Password();
                if (!KrelUtils.isPassword(password))
                    return Error(TextConst.MSG_INVALID_PASSWORD);
                // The busy indicator goes up after validation, so the early return for an invalid
                // password cannot leave it on screen.
                DlgCenter.SetProgressBarState(true);
                SdkCore.RequestLogin(phone, password, null, login, LoginMode.PASSWORD);
                return true;
            }
            var code = Code();
            if (!KrelUtils.isSmsCode(code))
                return Error(TextConst.MSG_INVALID_SMS_CODE);
            DlgCenter.SetProgressBarState(true);
            // The code takes the place of the password, which is null here; the password branch
            // above does the reverse.
            SdkCore.RequestLogin(phone, null, code, login, LoginMode.SMS_CODE);
            return true;
        });
        return node;
    }

    // A saved entry logs in by its token; one whose token ended at a logout asks again for what it
    // was made with: the device for a guest, the password (or code) for a phone number.
    private static bool LoginWithSaved(AccountData entry, CommonCallback<ResponseAccountInfo> login)
    {
        if (entry.token.Length > 0)
        {
            DlgCenter.SetProgressBarState(true);
            SdkCore.RequestLoginWithData(entry, login);
            return true;
        }
        if (entry.accType == ServerField.ACCTYPE_DEVICE_ID)
        {
            DlgCenter.SetProgressBarState(true);
            SdkCore.RequestLogin(KrelUtils.GetDeviceID(), null, null, login, LoginMode.DEVICE_ID);
            return true;
        }
        // An account type that is neither device nor phone cannot be renewed from this page, so
        // the player chooses a login type afresh.
        if (entry.accType != ServerField.ACCTYPE_PHONE_NUMBER)
            return Show(DialogState.LOGIN_CHOOSE_ACCOUNT_TYPE);
        SdkCore.CurAccount = entry;
        return Show(SdkCore.PwdAuthType == AuthType.PASSWORD ? DialogState.LOGIN_INPUT_PWD : DialogState.LOGIN_INPUT_SMS_CODE);
    }

    /// <summary>
    /// Wraps the core's login handler so that the dialog moves to the success or failure state,
    /// reports to the caller's LOGIN callback, and passes the action that stops the busy indicator.
    /// </summary>
    internal static CommonCallback<ResponseAccountInfo> LoginCompletion(DialogState success, DialogState failure) =>
        new(SdkAgent.UserCallbackDict, CallbackType.LOGIN, DlgCenter.ChangeStateWhenSucc(SdkCore.CallbackLogin, success, failure), DlgCenter.CallbackStopProgressBar);

    /// <summary>
    /// Does nothing when the path yields no button, so callers need not test for it.
    /// </summary>
    internal static void SetInteractable(UIBase node, string path, bool on)
    {
        if (node.GetInteractor<Button>(path) is { } button)
            button.interactable = on;
    }

    /// <summary>
    /// Returns true so that a click handler can change state and report the event as handled in one
    /// expression.
    /// </summary>
    internal static bool Show(DialogState state)
    {
        DlgCenter.ShowDialogState(state);
        return true;
    }

    /// <summary>
    /// Shows a message without changing the login state, so the player can correct the input; true
    /// is returned for the same reason as in Show.
    /// </summary>
    internal static bool Error(string text)
    {
        DlgCenter.ShowMessage(TextConst.TITLE_ERROR, text, null, null);
        return true;
    }
}
