/*
 * Takes in the game's analytics calls (accounts, levels, payments, missions and custom events) and
 * drops them. Each override has an empty body, so no argument is read, stored or checked, null and
 * empty values have no effect, and calls may come in any order without a set-up call first.
 */
namespace KrelSDK;

public sealed class DataAnalysisStratDummy(int strategyNo) : DataAnalysisStratBase(strategyNo)
{
    public override void OnStart() { }
    public override void OnEnd() { }
    public override void OnPause() { }
    public override void OnResume() { }
    public override void SetNewAccount(string userID) { }
    public override void SetAccount(string userID) { }
    public override void SetGameServer(string serverID) { }
    public override void SetLevel(int level) { }
    public override void SetPaymentStart(string transactionId, string paymentType, string currencyType, float currencyAmount) { }
    public override void SetPaymentSucc(string transactionId, string paymentType, string currencyType, float currencyAmount) { }
    public override void MissionBegin(string missionID) { }
    public override void MissionFailed(string missionID, string reason) { }
    public override void MissionCompleted(string missionID) { }
    public override void CustomEvent(string eventName, Dictionary<string, object?> data) { }
}
