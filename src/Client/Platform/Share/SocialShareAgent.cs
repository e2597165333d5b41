/*
 * Routes script calls for social sharing to the strategy in use and carries results back to one
 * script callback. The agent is kept per client world and holds both the strategy and the
 * callback. Script calls go straight to the strategy, so a script picks one with SetStrategy,
 * registers its callback and calls Init before it shares; strategies answer through SendLuaEvent.
 */
using Quarnel;
using TarnEngine.Lua;

namespace KrelSDK;

/// <summary>Shares to social platforms; results reach the script as (event, state, result JSON, request id, "").</summary>
[LuaClass]
public sealed class SocialShareAgent : PluginAgentBase
{
    /// <summary>
    /// Starts as the dummy, so calls made before SetStrategy find a strategy and not null.
    /// </summary>
    private SocialShareStratBase mCurrentStrategy = new SocialShareStratDummy(0);
    private LuaFunctionRef? mLuaEventCallback;

    public SocialShareAgent() => currentFactory = new SocialShareStratFactory();

    [LuaIgnore]
    public static SocialShareAgent GetInstance() => ClientWorld.Current.Get(static () => new SocialShareAgent());

    [LuaIgnore]
    public static SocialShareStratBase GetCurrentStrategy() => GetInstance().mCurrentStrategy;

    public static void SetStrategy(int newStrategyNo)
    {
        var agent = GetInstance();
        agent.SetStrategyCS(newStrategyNo);
        // When currentStrategy is null or of another type, the earlier strategy stays in use. Init
        // is not called here for a new one.
        if (agent.currentStrategy is SocialShareStratBase strategy)
            agent.mCurrentStrategy = strategy;
    }

    public static void SetLuaEventCallback(LuaFunctionRef? callback) => PluginLuaEvent.Replace(ref GetInstance().mLuaEventCallback, callback);

    [LuaIgnore]
    public static void SendLuaEvent(int evt, int ret = 0, string t1 = "", string t2 = "", string t3 = "") =>
        PluginLuaEvent.Send(GetInstance().mLuaEventCallback, evt, ret, t1, t2, t3);

    public static void Init(string appID, string appKey, string jsonConfig) => GetCurrentStrategy().Init(appID, appKey, jsonConfig);

    public static void ShareContent(int platformType, int contentType, string? title, string? text, string? comment, string? url, string? picPath, bool enableEditor) =>
        GetCurrentStrategy().ShareContent(platformType, contentType, title, text, comment, url, picPath, enableEditor);

    public static int ShareContentFull(int platformType, int contentType, string? imgPath, string? jsonStr, bool enableEditor) =>
        GetCurrentStrategy().ShareContentFull(platformType, contentType, imgPath, jsonStr, enableEditor);
}
