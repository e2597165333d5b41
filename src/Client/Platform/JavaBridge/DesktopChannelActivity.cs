/*
 * Plays the channel's side of the Android bridge. The constructor registers handlers by Java
 * method name; a handler returns its value directly, as the state and user-data queries do, or
 * posts a "Notify…" message through Send, which Notify_Type_Common queues and later turns into a
 * channel event. Login state and user data live in this object between calls. The settable
 * properties are read when a handler runs, so changing them steers later answers.
 */
using System.Globalization;
using TarnEngine;

namespace KrelSDK;

/// <summary>
/// A channel SDK activity for the desktop: it answers the "Call…" methods as a channel would, sending
/// its answers back as messages to the object "TypeSDK", so the Android bridge runs end to end.
/// </summary>
public sealed class DesktopChannelActivity : JavaStandIn
{
    public const string ActivityClass = "com.pavzo.typesdk.desktop.TypeSDKActivity";

    private readonly MevTypeBaseData userData = new();
    /// <summary>
    /// 1 after a successful login, 0 at the start and after a logout; CallLoginState returns it as
    /// it stands.
    /// </summary>
    private int loginState;

    public DesktopChannelActivity(string channelWord = "desktop")
        : base(ActivityClass)
    {
        ChannelWord = channelWord;
        Method("toString", _ => $"com.pavzo.typesdk.{ChannelWord}.TypeSDKActivity@7");
        Method("CallInitSDK", _ => Send("NotifyInitFinish", "{}"));
        Method("CallLogin", _ => Login());
        Method("CallLogout", _ => Logout());
        // Queues the logout message before the login answer. When LoginAnswer is "cancel" or
        // "fail", the state stays 0, because the logout has already reset it.
        Method("CallSwitchAccount", _ =>
        {
            Logout();
            return Login();
        });
        Method("CallSendPlayerInfo");
        Method("CallPersonCenter");
        Method("CallHidePersonCenter");
        Method("CallToolBar");
        Method("CallHideToolBar");
        Method("CallGetProductsInfo", _ => Send("NotifyProductsInfo", "{\"products\":[]}"));
        Method("CallPayItem", args => Pay(args[0] as string));
        Method("CallLoginState", _ => loginState);
        Method("CallShare", _ => Send("NotifyShareResult", "{\"common_result\":\"0\"}"));
        Method("CallSetUserData", args =>
        {
            userData.StringToData(args[0] as string, true);
            return null;
        });
        Method("CallAddUserData", args =>
        {
            // The new text is parsed into an object of its own and then copied into the user data
            // kept so far.
            var added = new MevTypeBaseData();
            added.StringToData(args[0] as string, true);
            userData.CopyData(added, false);
            return null;
        });
        Method("CallGetUserData", _ => userData.DataToString());
        Method("CallPlatformData", _ => PlatformData());
        Method("CallGetUserDataByKey", args => userData.GetData(args[0] as string ?? ""));
        Method("CallDestory");
        Method("CallExitGame", _ => Send("NotifyExitGame", "{}"));
        Method("CallDoAnyFunction", _ => MevTypeDefine.DO_ANY_FUNCTION_ERROR);
        Method("CallPhoneInfo", _ => "{\"phone_model\":\"desktop\",\"system_version\":\"" + Environment.OSVersion.VersionString + "\"}");
        Method("CallUpgradeGuest", _ => Send("NotifyUpgradeGuest", "{}"));
        Method("CallSetSplashState");
        Method("CallLogKeyEvent");
        Method("CallSendException");
        Method("CallFinishTransaction");
        Method("CallPickImage", _ => Send("NotifyPickImage", "{}"));
        Method("CallGetLocation", _ => Send("NotifyGetLocation", "{}"));
    }

    public string ChannelWord { get; set; }

    /// <summary>What the channel answers to a login: "success", "cancel" or "fail".</summary>
    public string LoginAnswer { get; set; } = "success";

    public string UserId { get; set; } = "desktop_user";

    private static object? Send(string message, string json)
    {
        // This only queues the message, so the Java call returns before the event is raised.
        Notify_Type_Common.PostMessage(message, json);
        return null;
    }

    private object? Login()
    {
        // Any value other than "cancel" and "fail" counts as success. Those two return before the
        // state is touched, so an earlier login stays at 1.
        switch (LoginAnswer)
        {
            case "cancel":
                return Send("NotifyLoginCancel", "{}");
            case "fail":
                return Send("NotifyLoginFail", "{\"login_error_code\":\"1\"}");
        }
        loginState = 1;
        var data = new MevTypeBaseData();
        data.SetData(MevTypeAttName.CHANNEL_ID, ChannelWord);
        data.SetData(MevTypeAttName.USER_ID, UserId);
        // With the default user the token is "token-desktop_user".
        data.SetData(MevTypeAttName.USER_TOKEN, "token-" + UserId);
        return Send("NotifyLogin", data.DataToString());
    }

    private object? Logout()
    {
        loginState = 0;
        return Send("NotifyLogout", "{}");
    }

    /// <summary>The desktop channel has no store: every purchase is answered as cancelled.</summary>
    private static object? Pay(string? order)
    {
        var parsed = new MevTypeBaseData();
        parsed.StringToData(order, true);
        var answer = new MevTypeBaseData();
        // The bill number from the order goes back in the answer, so the cancellation can be
        // matched to its purchase.
        answer.SetData(MevTypeAttName.BILL_NUMBER, parsed.GetData(MevTypeAttName.BILL_NUMBER));
        Send("NotifyPayCancel", answer.DataToString());
        return "";
    }

    private string PlatformData()
    {
        // Built afresh on each call, so it carries the current channel word and screen width.
        var data = new MevTypeBaseData();
        data.SetData(MevTypeAttName.CHANNEL_ID, ChannelWord);
        data.SetData(MevTypeAttName.SDK_NAME, "DesktopChannel");
        data.SetData(MevTypeAttName.DEVICE_ID, SystemInfo.deviceUniqueIdentifier);
        data.SetData(MevTypeAttName.SCREEN_WIDTH, Screen.width.ToString(CultureInfo.InvariantCulture));
        return data.DataToString();
    }
}
