/*
 * Fills the sharing contract without contacting a service: Init and ShareContent do nothing, and
 * ShareContentFull sends a finish event before it returns 0.
 */
namespace KrelSDK;

/// <summary>Shares nothing; a full share fails at once.</summary>
public sealed class SocialShareStratDummy(int strategyNo) : SocialShareStratBase(strategyNo)
{
    public override void Init(string appKey, string appSecret, string jsonConfig) { }

    public override void ShareContent(int platformType, int contentType, string? title, string? text, string? comment, string? url, string? picPath, bool enableEditor) { }

    public override int ShareContentFull(int platformType, int contentType, string? imgPath, string? jsonStr, bool enableEditor)
    {
        // State 2 is the failure state that ShareSDKComponent reports too; the texts stay empty,
        // so there is no request id.
        SocialShareAgent.SendLuaEvent((int)SocialShareEventType.ShareFinish, 2);
        return 0;
    }
}
