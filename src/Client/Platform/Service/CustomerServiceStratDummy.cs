/*
 * Accepts customer-service calls and does nothing, so that scripts can run without a service desk.
 * It still has to be selected, since the agent throws while no strategy is set.
 */
namespace KrelSDK;

public sealed class CustomerServiceStratDummy(int strategyNo) : CustomerServiceStratBase(strategyNo)
{
    public override void Init(string appKey, string domain, string appID) { }
    public override void ShowMain(string playerName, string playerUid, string serverId, string showConversationFlag) { }
    public override void showFAQs() { }
    public override void SetName(string gameName) { }
    public override void SetUserId(string playerUid) { }
    public override void SetUserName(string userName) { }
    public override void SetServerId(string serverId) { }
}
