/*
 * Sets the contract that the sharing agent calls. ShareContent gives no answer, while
 * ShareContentFull returns an int, which is 0 when no request was made.
 */
namespace KrelSDK;

public abstract class SocialShareStratBase
{
    protected SocialShareStratBase(int strategyNo) => this.strategyNo = strategyNo;

    public int strategyNo { get; } = -1;

    public abstract void Init(string appKey, string appSecret, string jsonConfig);

    public abstract void ShareContent(int platformType, int contentType, string? title, string? text, string? comment, string? url, string? picPath, bool enableEditor);

    public abstract int ShareContentFull(int platformType, int contentType, string? imgPath, string? jsonStr, bool enableEditor);
}
