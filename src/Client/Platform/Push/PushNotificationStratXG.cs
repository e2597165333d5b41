/*
 * Forwards each push operation to the shared XGPush object, which calls a static method of the
 * Java helper class. If that class is missing, the resulting InvalidOperationException passes
 * through to the caller.
 */
namespace KrelSDK;

public sealed class PushNotificationStratXG(int strategyNo) : PushNotificationStratBase(strategyNo)
{
    public override void Init(uint appID, string appKey) => XGPush.Instance.Init(appID, appKey);
    public override void BindAccount(string accountID) => XGPush.Instance.BindWithAccountID(accountID);
    public override void UnbindAccount(string accountID) => XGPush.Instance.UnbindWithAccountID(accountID);
    public override void BindTag(string tag) => XGPush.Instance.BindWithTag(tag);
    public override void UnbindTag(string tag) => XGPush.Instance.UnbindWithTag(tag);
    public override void StopNotification() => XGPush.Instance.StopNotification();
}
