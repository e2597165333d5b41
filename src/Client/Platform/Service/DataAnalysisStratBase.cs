/*
 * Defines the analytics reports that the agent sends to each selected strategy. The number given
 * at construction is what the agent's OnInit compares to find its target, so a subclass must pass
 * it on unchanged. OnInit alone has a body here, which stores the ids; the other reports are left
 * to the subclass.
 */
namespace KrelSDK;

public abstract class DataAnalysisStratBase
{
    protected DataAnalysisStratBase(int strategyNo) => this.strategyNo = strategyNo;

    public int strategyNo { get; } = -1;
    /// <summary>
    /// Null until OnInit has run, as is channelID; the private setters leave OnInit as the one
    /// place that fills them.
    /// </summary>
    public string? appID { get; private set; }
    public string? channelID { get; private set; }

    /// <summary>
    /// An override should call this base method, otherwise both ids stay null.
    /// </summary>
    public virtual void OnInit(string appID, string channelID)
    {
        this.appID = appID;
        this.channelID = channelID;
    }

    public abstract void OnStart();
    public abstract void OnEnd();
    public abstract void OnPause();
    public abstract void OnResume();
    public abstract void SetNewAccount(string userID);
    public abstract void SetAccount(string userID);
    public abstract void SetGameServer(string serverID);
    public abstract void SetLevel(int level);
    public abstract void SetPaymentStart(string transactionId, string paymentType, string currencyType, float currencyAmount);
    public abstract void SetPaymentSucc(string transactionId, string paymentType, string currencyType, float currencyAmount);
    public abstract void MissionBegin(string missionID);
    public abstract void MissionFailed(string missionID, string reason);
    public abstract void MissionCompleted(string missionID);
    public abstract void CustomEvent(string eventName, Dictionary<string, object?> data);
}
