/*
 * Collects the texts the dialogs display, together with the message bodies for codes requested by
 * the player's own SMS. The texts are constants, whereas the receiving number is read from the
 * deployment settings at each access.
 */
using AppSettings;

namespace KrelSDK;

/// <summary>The SDK's texts for the player.</summary>
public static class TextConst
{
    public const string GAME_NAME = "Qorvan";
    public const string TITLE_ERROR = "错误";
    public const string TITLE_TIP = "提示";
    public const string MSG_CONN_TIME_OUT = "连接超时";
    public const string MSG_INVALID_PHONE_NUMBER = "无效的手机号";
    public const string MSG_INVALID_SMS_CODE = "无效的验证码";
    public const string MSG_INVALID_PASSWORD = "无效的密码";
    public const string MSG_WRONG_SMS_CODE = "验证码错误";
    public const string MSG_WRONG_PASSWORD = "密码错误";
    public const string MSG_WRONG_USERNAME_PASSWORD = "账号密码错误";
    public const string MSG_NOT_SUPPORT = "功能还未开放";
    public const string MSG_COMMING_SOON = "即将到来";
    public const string MSG_UNKNOW_ERROR = "未知错误";
    public const string MSG_NEED_LOGIN = "请先登录";
    public const string MSG_NOT_LOGIN = "未登录";
    public const string MSG_GUEST_NOT_RECOMMEND = "将创建游客账号以便快速登录，建议使用手机登录或者尽快绑定！";
    public const string MSG_LOGOUT = "确定登出吗？";
    public const string MSG_NO_SAVED_ACCOUNT = "没有已保存的账户";
    public const string BUTTON_BIND_PHONE_NUM = "绑定手机号";
    public const string BUTTON_CHANGE_PWD = "设置密码";
    /// <summary>
    /// A format string: {0} is the message the player has to send and {1} the number to send it to,
    /// so it needs both arguments filled in before display.
    /// </summary>
    public const string MSG_SMS_CODE_EXCEEDS_LIMITS = "您申请的验证码过多，请编辑信息:{0}，发送至{1}获得验证码";
    /// <summary>
    /// These two bodies are protocol text and not wording for the player, so they must not be
    /// translated.
    /// </summary>
    public const string SMS_BODY_BIND = "mepb";
    public const string SMS_BODY_VERIFY = "mepa";
    /// <summary>
    /// The trailing space separates the prefix from whatever is appended to it.
    /// </summary>
    public const string NAME_GUEST_PRE = "游客 ";

    /// <summary>The account platform's SMS service number, a deployment value.</summary>
    public static string SMS_RECEIVER => DeploySettings.SmsServiceNumber;
}
