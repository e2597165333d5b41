/*
 * Exposes the customer-service desk to Lua as static calls on one agent per client world.
 * SetStrategy has to succeed before the forwarding calls are used. The default factory list holds
 * a single class, so only number 0 is accepted; another number throws and leaves the current
 * strategy in place.
 */
using Quarnel;
using TarnEngine.Lua;

namespace KrelSDK;

/// <summary>The customer-service desk. No strategy until one is set.</summary>
[LuaClass]
public sealed class CustomerServiceAgent : PluginAgentBase
{
    public CustomerServiceAgent() => currentFactory = new CustomerServiceStratFactory();

    [LuaIgnore]
    public static CustomerServiceAgent GetInstance() => ClientWorld.Current.Get(static () => new CustomerServiceAgent());

    [LuaIgnore]
    public static CustomerServiceStratBase? GetCurrentStrategy() => GetInstance().currentStrategy as CustomerServiceStratBase;

    /// <summary>
    /// Resolved on every call, so no caller holds on to a replaced strategy; throws
    /// InvalidOperationException while none is set.
    /// </summary>
    private static CustomerServiceStratBase S => GetInstance().Required<CustomerServiceStratBase>();

    /// <summary>
    /// Choosing the number already in use keeps the existing strategy object and whatever state it
    /// holds.
    /// </summary>
    public static void SetStrategy(int newStrategyNo) => GetInstance().SetStrategyCS(newStrategyNo);

    public static void Init(string appKey, string domain, string appID) => S.Init(appKey, domain, appID);

    public static void ShowMain(string playerName, string playerUid, string serverId, string showConversationFlag) =>
        S.ShowMain(playerName, playerUid, serverId, showConversationFlag);

    public static void showFAQs() => S.showFAQs();

    public static void SetName(string gameName) => S.SetName(gameName);

    public static void SetUserId(string playerUid) => S.SetUserId(playerUid);

    public static void SetUserName(string userName) => S.SetUserName(userName);

    public static void SetServerId(string serverId) => S.SetServerId(serverId);
}
