/*
 * Defines the customer-service operations the agent forwards. A concrete class needs a public
 * constructor taking one int, because the factory passes the strategy number by reflection, and
 * its name must be in the factory's list.
 */
namespace KrelSDK;

public abstract class CustomerServiceStratBase
{
    protected CustomerServiceStratBase(int strategyNo) => this.strategyNo = strategyNo;

    public int strategyNo { get; } = -1;

    public abstract void Init(string appKey, string domain, string appID);
    public abstract void ShowMain(string playerName, string playerUid, string serverId, string showConversationFlag);
    public abstract void showFAQs();
    public abstract void SetName(string gameName);
    public abstract void SetUserId(string playerUid);
    public abstract void SetUserName(string userName);
    public abstract void SetServerId(string serverId);
}
