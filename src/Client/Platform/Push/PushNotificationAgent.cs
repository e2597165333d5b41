/*
 * Exposes push registration to Lua as static calls on one agent per client world. SetStrategy must
 * come first: with the default factory list, 0 selects the do-nothing strategy and 1 the XG one.
 * The remaining script calls are then forwarded to the selected strategy.
 */
using Quarnel;
using TarnEngine.Lua;

namespace KrelSDK;

/// <summary>Registers with the push service and binds accounts and tags. No strategy until one is set.</summary>
[LuaClass]
public sealed class PushNotificationAgent : PluginAgentBase
{
    public PushNotificationAgent() => currentFactory = new PushNotificationStratFactory();

    [LuaIgnore]
    public static PushNotificationAgent GetInstance() => ClientWorld.Current.Get(static () => new PushNotificationAgent());

    [LuaIgnore]
    public static PushNotificationStratBase? GetCurrentStrategy() => GetInstance().currentStrategy as PushNotificationStratBase;

    /// <summary>
    /// Looked up on every call, so a strategy change applies at once; throws
    /// InvalidOperationException while none is set, where GetCurrentStrategy answers null.
    /// </summary>
    private static PushNotificationStratBase S => GetInstance().Required<PushNotificationStratBase>();

    public static void SetStrategy(int newStrategyNo) => GetInstance().SetStrategyCS(newStrategyNo);

    public static void Init(uint appID, string appKey) => S.Init(appID, appKey);

    public static void BindAccount(string accountID) => S.BindAccount(accountID);

    public static void UnbindAccount(string accountID) => S.UnbindAccount(accountID);

    public static void BindTag(string tag) => S.BindTag(tag);

    public static void UnbindTag(string tag) => S.UnbindTag(tag);

    public static void StopNotification() => S.StopNotification();
}
