/*
 * Hands shares to a ShareSDKComponent and turns its answers into script events. Init must come
 * first, because it finds or adds the component and sets the handlers; until then both share
 * methods do nothing. A share only queues a request; the result comes when the component's Update
 * runs, and goes through OnShareResultHandler to SocialShareAgent.
 */
using TarnEngine;

namespace KrelSDK;

/// <summary>Shares through the sharing service's component on the plug-in root.</summary>
public sealed class SocialShareStratMob(int strategyNo) : SocialShareStratBase(strategyNo)
{
    private ShareSDKComponent? ssdk;

    public override void Init(string appKey, string appSecret, string jsonConfig)
    {
        var root = PluginManager.GetRoot();
        // Reuses a component already on the root, so a repeated Init does not add a second one
        // with its own queue and request numbers.
        ssdk = root.GetComponent<ShareSDKComponent>() ?? root.AddComponent<ShareSDKComponent>();
        ssdk.Initialize(appKey, appSecret);
        ssdk.SetPlatformConfig(jsonConfig);
        ssdk.authHandler = static (_, _, _, _) => { };
        // Assigned and not added with +=, so a second Init still leaves one handler and each
        // result is sent once.
        ssdk.shareHandler = OnShareResultHandler;
        ssdk.showUserHandler = static (_, _, _, _) => { };
        ssdk.getFriendsHandler = static (_, _, _, _) => { };
        ssdk.followFriendHandler = static (_, _, _, _) => { };
    }

    public override void ShareContent(int platformType, int contentType, string? title, string? text, string? comment, string? url, string? picPath, bool enableEditor)
    {
        if (ssdk == null)
            return;
        var content = new ShareContent { ShareType = contentType };
        if (!string.IsNullOrEmpty(title))
            content.Title = title;
        if (!string.IsNullOrEmpty(text))
            content.Text = text;
        if (!string.IsNullOrEmpty(comment))
            content.Comment = comment;
        if (!string.IsNullOrEmpty(url))
            content.Url = url;
        // A picture that does not exist is left out without a message, and the share goes on
        // without it.
        if (!string.IsNullOrEmpty(picPath) && File.Exists(picPath))
            content.ImagePath = picPath;
        _ = enableEditor ? ssdk.ShowShareContentEditor(platformType, content) : ssdk.ShareContent(platformType, content);
    }

    public override int ShareContentFull(int platformType, int contentType, string? imgPath, string? jsonStr, bool enableEditor)
    {
        // 0 cannot be mistaken for a request, because the component counts its ids from 1.
        if (ssdk == null)
            return 0;
        var content = new ShareContent();
        if (!string.IsNullOrEmpty(jsonStr))
            content.Parameters = jsonStr;
        if (!string.IsNullOrEmpty(imgPath))
            content.ImagePath = imgPath;
        content.ShareType = contentType;
        return enableEditor ? ssdk.ShowShareContentEditor(platformType, content) : ssdk.ShareContent(platformType, content);
    }

    /// <summary>
    /// The first share, answered with state 2 and "{}", reaches the script as event 0, ret 2, "{}",
    /// "1", "". The platform number is not passed on.
    /// </summary>
    private static void OnShareResultHandler(int requestId, int state, int platform, string? resultJson) =>
        SocialShareAgent.SendLuaEvent((int)SocialShareEventType.ShareFinish, state, resultJson ?? "", requestId.ToString(System.Globalization.CultureInfo.InvariantCulture), "");
}
