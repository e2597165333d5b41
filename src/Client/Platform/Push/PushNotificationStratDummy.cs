/*
 * Accepts push calls and does nothing, so that scripts can run without a push service; with no
 * strategy set, the same calls would throw.
 */
namespace KrelSDK;

public sealed class PushNotificationStratDummy(int strategyNo) : PushNotificationStratBase(strategyNo)
{
    public override void Init(uint appID, string appKey) { }
    public override void BindAccount(string accountID) { }
    public override void UnbindAccount(string accountID) { }
    public override void BindTag(string tag) { }
    public override void UnbindTag(string tag) { }
    public override void StopNotification() { }
}
