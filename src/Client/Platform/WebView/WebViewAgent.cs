/*
 * Gives scripts a static entry to the web view. Calls go through the one agent kept by the current
 * client world to its strategy, so SetStrategy has to come before Init, OpenWebView or
 * CloseWebView. Events travel the other way: a strategy calls SendLuaEvent, which passes them to
 * the callback the script registered.
 */
using Quarnel;
using TarnEngine.Lua;

namespace KrelSDK;

/// <summary>Shows a web page over the game; its closing reaches the script as (1, 0, ""). No strategy until one is set.</summary>
[LuaClass]
public sealed class WebViewAgent : PluginAgentBase
{
    private LuaFunctionRef? mLuaEventCallback;

    public WebViewAgent() => currentFactory = new WebViewStratFactory();

    [LuaIgnore]
    public static WebViewAgent GetInstance() => ClientWorld.Current.Get(static () => new WebViewAgent());

    /// <summary>
    /// Null while no strategy is set, where the private Strategy property demands one.
    /// </summary>
    [LuaIgnore]
    public static WebViewStratBase? GetCurrentStrategy() => GetInstance().currentStrategy as WebViewStratBase;

    private static WebViewStratBase Strategy => GetInstance().Required<WebViewStratBase>();

    public static void SetStrategy(int newStrategyNo) => GetInstance().SetStrategyCS(newStrategyNo);

    public static void SetLuaEventCallback(LuaFunctionRef? callback) => PluginLuaEvent.Replace(ref GetInstance().mLuaEventCallback, callback);

    [LuaIgnore]
    public static void SendLuaEvent(int evt, int ret = 0, string t1 = "") => PluginLuaEvent.Send(GetInstance().mLuaEventCallback, evt, ret, t1);

    public static void Init() => Strategy.Init();

    public static void OpenWebView(string url) => Strategy.OpenWebView(url);

    public static void CloseWebView() => Strategy.CloseWebView();
}
