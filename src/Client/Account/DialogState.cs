/*
 * Names the screens that DialogManager shows and closes; KrelSDKDefine.GetDialogType maps a value
 * to its primary dialog, and a value that maps to INVALID is ignored when shown.
 */
namespace KrelSDK;

/// <summary>Every screen of the SDK; each belongs to one primary dialog.</summary>
public enum DialogState
{
    NONE = 0,
    DEFAULT = 1,
    LOGIN_CHOOSE_ACCOUNT_TYPE = 2,
    LOGIN_AUTO_LOGIN = 3,
    LOGIN_LOGOUT = 4,
    LOGIN_INPUT_PHONE_NUM = 5,
    LOGIN_INPUT_SMS_CODE = 6,
    LOGIN_INPUT_PWD = 7,
    LOGIN_CHOOSE_USERNAME = 8,
    LOGIN_SUCC = 9,
    ACCOUNT_CENTER_INFO = 10,
    SET_PWD_INPUT_SMS_CODE = 11,
    SET_PWD_INPUT_PWD = 12,
    SET_PWD_SUCC = 13,
    BIND_INPUT_PHONE_NUM = 14,
    BIND_INPUT_SMS_CODE = 15,
    BINDCHL_INPUT_PHONE_NUM = 16,
    BINDCHL_INPUT_SMS_CODE = 17,
    MSG_BOX = 18,
    LINKING = 19,
}
