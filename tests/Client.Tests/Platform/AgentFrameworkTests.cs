/*
 * Checks how the platform agents pick and swap their strategies, and how results travel back to
 * Lua. Every test opens its own PlatformHost, drives an agent either directly or through host.Run,
 * and reads what the script's callback collected from host.Events. Strategy numbers index a list
 * that belongs to the agent, with -1 as the number before one is set. The last test covers
 * singletons, with TestSingleton as its subject.
 */
using KrelSDK;
using TarnEngine.Lua;

namespace Client.Tests.Platform;

public sealed class AgentFrameworkTests
{
    [Fact]
    public void A_strategy_is_made_only_on_a_new_number_and_a_number_past_the_list_changes_nothing()
    {
        using var host = new PlatformHost();
        var agent = WebViewAgent.GetInstance();
        Assert.Equal(-1, agent.GetCurStratNo());
        // Accepted here only because -1 is already the current number, so nothing is looked up.
        // The same call throws further down, once the number is 1.
        WebViewAgent.SetStrategy(-1);
        Assert.Null(WebViewAgent.GetCurrentStrategy());

        WebViewAgent.SetStrategy(1);
        var first = WebViewAgent.GetCurrentStrategy();
        WebViewAgent.SetStrategy(1);
        Assert.Same(first, WebViewAgent.GetCurrentStrategy());
        WebViewAgent.SetStrategy(0);
        WebViewAgent.SetStrategy(1);
        // Going to 0 and back makes a new object, so state held in a strategy does not outlive a
        // switch.
        Assert.NotSame(first, WebViewAgent.GetCurrentStrategy());

        Assert.Throws<ArgumentOutOfRangeException>(() => WebViewAgent.SetStrategy(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => WebViewAgent.SetStrategy(-1));
        // Neither failed call moved the number, so the range is checked before anything is stored.
        Assert.Equal(1, agent.GetCurStratNo());
        Assert.Throws<ArgumentOutOfRangeException>(() => CustomerServiceAgent.SetStrategy(1));
    }

    [Fact]
    public void Typed_agents_start_on_their_dummy_and_untyped_ones_fail_in_the_script_until_set()
    {
        using var host = new PlatformHost();
        GameVoiceAgent.SetStrategy(-1);
        Assert.IsType<GameVoiceStratDummy>(GameVoiceAgent.GetCurrentStrategy());
        Assert.Equal(-1, GameVoiceAgent.GetInstance().GetCurStratNo());
        Assert.IsType<LocalNotificationStratDummy>(LocalNotificationAgent.GetCurrentStrategy());

        // These agents have no strategy object to forward to, and the failure surfaces as a
        // LuaException that the script can see.
        foreach (var call in new[] { "KrelSDK.WebViewAgent.OpenWebView('http://a')", "KrelSDK.PushNotificationAgent.BindTag('t')", "KrelSDK.CustomerServiceAgent.showFAQs()", "KrelSDK.BugReportAgent.Init('k')" })
            Assert.Throws<LuaException>(() => host.Run(call));
        host.Run("KrelSDK.CustomerServiceAgent.SetStrategy(0) KrelSDK.CustomerServiceAgent.showFAQs()");
        Assert.Equal(-1.0, host.Run("return KrelSDK.WebViewAgent.New():GetCurStratNo()")[0]);
    }

    [Fact]
    public void Script_events_reach_the_callback_before_the_call_returns_and_are_lost_without_one()
    {
        using var host = new PlatformHost();
        // No callback is set yet, so this event is dropped and not queued. The assertion after the
        // next call shows that setting one later does not bring it back.
        host.Run("r = KrelSDK.SocialShareAgent.ShareContentFull(1, 2, '', '', false)");
        host.Run("KrelSDK.SocialShareAgent.SetLuaEventCallback(cb) KrelSDK.SocialShareAgent.ShareContent(1, 2, 't', 'x', 'c', 'u', 'p', false)");
        Assert.Empty(host.Events);
        // The script adds its own entry after the call, so the order in ev proves that the
        // callback ran first.
        host.Run("r = KrelSDK.SocialShareAgent.ShareContentFull(1, 2, '', '', false) table.insert(ev, 'returned ' .. r)");
        Assert.Equal(["0|2|||", "returned 0"], host.Events);
    }

    [Fact]
    public void The_share_service_strategy_reports_results_with_the_request_id()
    {
        using var host = new PlatformHost();
        var picture = Path.Combine(host.Script.DataRoot, "pic.png");
        File.WriteAllBytes(picture, [1]);
        host.Run("KrelSDK.SocialShareAgent.SetLuaEventCallback(cb) KrelSDK.SocialShareAgent.SetStrategy(1)");
        // Before Init the strategy answers 0 and no request is started.
        Assert.Equal(0.0, host.Run("return KrelSDK.SocialShareAgent.ShareContentFull(1, 2, '', '', false)")[0]);
        host.Run("KrelSDK.SocialShareAgent.Init('key', 'secret', '{}') KrelSDK.SocialShareAgent.Init('key2', 'secret', '{}')");
        var root = PluginManager.GetRoot();
        // The second Init reuses the component on the root object and only replaces its key.
        var sdk = Assert.Single(root.GetComponents<ShareSDKComponent>());
        Assert.Equal("key2", sdk.AppKey);

        // The added x makes the picture path point at no file, and the content then carries a null
        // ImagePath. The empty title becomes null as well.
        host.Run($"KrelSDK.SocialShareAgent.ShareContent(3, 1, '', 'text', nil, nil, '{picture}x', true)");
        var (platform, content, editor) = Assert.Single(sdk.Shared);
        Assert.Equal((3, null, "text", null, 1, true), (platform, content.Title, content.Text, content.ImagePath, content.ShareType, editor));

        Assert.Equal(2.0, host.Run($"return KrelSDK.SocialShareAgent.ShareContentFull(3, 1, '{picture}', '{{}}', false)")[0]);
        // A reported result reaches the script at once, with request id 7 in the fourth field. The
        // two shares made above are answered only by the next step, which brings the count to
        // three.
        sdk.Report(7, 1, 3, "{\"ok\":1}");
        Assert.Equal(["0|1|{\"ok\":1}|7|"], host.Events);
        host.Step();
        Assert.Equal(3, host.Events.Length);
    }

    [Fact]
    public void The_analytics_list_holds_one_strategy_per_number_and_keeps_its_last_good_set_on_error()
    {
        using var host = new PlatformHost();
        // The entries 0.5, '0' and false all end up as number 0, and equal numbers are not merged,
        // so the list has four strategies. OnInit's first argument selects by strategy number: the
        // call for 1 leaves all four with a and b.
        host.Run("KrelSDK.DataAnalysisAgent.SetStrategyList({0, 0.5, '0', false}) KrelSDK.DataAnalysisAgent.OnInit(0, 'a', 'b') KrelSDK.DataAnalysisAgent.OnInit(1, 'x', 'y')");
        var list = DataAnalysisAgent.GetInstance().GetCurrentStrategyList();
        Assert.Equal(4, list.Count);
        Assert.All(list, s => Assert.Equal(("a", "b"), (s!.appID, s.channelID)));

        Assert.Throws<LuaException>(() => host.Run("KrelSDK.DataAnalysisAgent.SetStrategyList({0, 2.5})"));
        // The same list object is still in place, so a bad entry is found before the current set
        // is replaced.
        Assert.Same(list, DataAnalysisAgent.GetInstance().GetCurrentStrategyList());
        Assert.Throws<LuaException>(() => host.Run("KrelSDK.DataAnalysisAgent.SetStrategyList({{}})"));
        // A numeric key in the event's table is refused, while a numeric value under a text key
        // passes.
        Assert.Throws<LuaException>(() => host.Run("KrelSDK.DataAnalysisAgent.CustomEvent('e', {[1] = 'x'})"));
        host.Run("KrelSDK.DataAnalysisAgent.CustomEvent('e', {k = 1}) KrelSDK.DataAnalysisAgent.SetStrategyList({}) KrelSDK.DataAnalysisAgent.OnStart()");
        Assert.Empty(DataAnalysisAgent.GetInstance().GetCurrentStrategyList());
    }

    [Fact]
    public void Singletons_are_made_once_and_a_component_singleton_stays_gone_once_destroyed()
    {
        using var host = new PlatformHost();
        Assert.Same(XGPush.Instance, XGPush.Instance);
        Assert.Same(PluginManager.GetRoot(), PluginManager.GetRoot());

        var first = TestSingleton.Instance!;
        Assert.Same(first, TestSingleton.Instance);
        Assert.Equal("Client.Tests.Platform.TestSingleton", first.sceneObject.name);
        TarnEngine.Object.DestroyImmediate(first.sceneObject);
        // Adding the component by hand does not revive the singleton: Instance stays null after
        // the first one was destroyed.
        new TarnEngine.SceneObject("other").AddComponent<TestSingleton>();
        Assert.Null(TestSingleton.Instance);
        Assert.True(TestSingleton.IsDestroyed);
    }
}

/// <summary>
/// Static fields of a generic base exist once per type argument, so destroying this singleton
/// leaves those of other types alone.
/// </summary>
public sealed class TestSingleton : ComponentSingleton<TestSingleton>;
