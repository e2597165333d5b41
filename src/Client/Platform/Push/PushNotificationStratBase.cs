/*
 * Defines the push operations the agent forwards. The factory creates strategies by reflection
 * with the number as sole argument, so concrete classes need a public constructor taking one int.
 */
namespace KrelSDK;

public abstract class PushNotificationStratBase
{
    protected PushNotificationStratBase(int strategyNo) => this.strategyNo = strategyNo;

    public int strategyNo { get; } = -1;

    public abstract void Init(uint appID, string appKey);
    public abstract void BindAccount(string accountID);
    public abstract void UnbindAccount(string accountID);
    public abstract void BindTag(string tag);
    public abstract void UnbindTag(string tag);
    public abstract void StopNotification();
}
