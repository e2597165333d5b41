/*
 * Exercises the channel SDK from script call to platform activity and back. MevTypeSDK picks a
 * bridge from the activity's text, the bridge calls methods on the activity, and answers return as
 * numbered events that handlers forward to the Lua callback, drop or turn into something else.
 * DesktopChannelActivity records the calls it gets, while host.Events shows what the callback
 * received as number|text. Answers from the activity need a host.Step to arrive, whereas events
 * sent from script or C# are delivered at once. InitSDK has to come before a login can succeed.
 */
using KrelSDK;
using TarnEngine;
using TarnEngine.Lua;

namespace Client.Tests.Platform;

public sealed class ChannelBridgeTests
{
    /// <summary>
    /// The last piece is the type and the one before it the channel: com.pavzo.krel.GameActivity@1f
    /// gives GameActivity@1f and krel. Text without a dot has no channel, which is the empty string
    /// and not null.
    /// </summary>
    [Theory]
    [InlineData("com.pavzo.krel.GameActivity@1f", "GameActivity@1f", "krel")]
    [InlineData("NoDotsHere", "NoDotsHere", "")]
    [InlineData("a.b", "b", "a")]
    public void Activity_words_are_the_last_two_dot_pieces(string text, string type, string channel) =>
        Assert.Equal((type, channel), Bonjour_Type_Common.ActivityWords(text));

    [Theory]
    [InlineData(null, typeof(Bonjour_Type_Common_KrelSDK))]
    [InlineData("krel", typeof(Bonjour_Type_Common_KrelSDK))]
    [InlineData("desktop", typeof(TypeBonjour))]
    public void The_bridge_is_chosen_by_the_activity_words(string? channelWord, Type bridge)
    {
        using var host = new PlatformHost(channelWord is null ? null : new DesktopChannelActivity(channelWord));
        Assert.IsType(bridge, MevTypeSDK.Instance.Bridge);
        // The null and krel rows end on the same bridge type, and only this value tells them
        // apart: it is true just when there is no activity.
        Assert.Equal(channelWord is null, MevTypeSDK.IsTarnPackage());
    }

    [Fact]
    public void A_login_runs_end_to_end_through_the_android_bridge_and_the_stand_in_activity()
    {
        var activity = new DesktopChannelActivity();
        using var host = new PlatformHost(activity);
        host.Run("MevTypeSDK.Login()");
        // A login before InitSDK starts the initialisation instead and leaves the state at 0. The
        // toString calls are filtered out because they only serve to read the activity's text.
        Assert.Equal(["CallInitSDK"], activity.Calls.Select(c => c.Method).Where(m => m != "toString"));
        Assert.Equal(0, MevTypeSDK.GetLoginState());

        host.Run("MevTypeSDK.InitSDK() MevTypeSDK.SetLuaEventCallback(cb) MevTypeSDK.Login()");
        Assert.Equal(1, MevTypeSDK.GetLoginState());
        // Still one call in total, so the explicit InitSDK did not initialise the activity a
        // second time.
        Assert.Single(activity.Calls, c => c.Method == "CallInitSDK");
        Assert.Equal(["CallSetSplashState"], activity.Calls.Where(c => c.Method == "CallSetSplashState").Select(c => c.Method));
        // The state is already 1 while the script has heard nothing yet; the login event comes
        // with the next step.
        Assert.Empty(host.Events);

        host.Step();
        Assert.Equal(["1|{\"channel_id\":\"desktop\",\"user_id\":\"desktop_user\",\"user_token\":\"token-desktop_user\"}"], host.Events);
    }

    [Fact]
    public void Each_event_number_is_forwarded_dropped_or_turned_as_its_handler_says()
    {
        var activity = new DesktopChannelActivity();
        using var host = new PlatformHost(activity);
        host.Run("MevTypeSDK.InitSDK() MevTypeSDK.SetLuaEventCallback(cb)");
        // Set by hand so that the 0 read below can only come from the logout.
        MevTypeSDK.Instance.loginState = 1;
        foreach (var (message, text) in new[]
        {
            ("NotifyLogout", "{\"user_id\":\"u\"}"), ("NotifyShareResult", "{}"), ("NotifyCancelExitGame", "{}"), ("NotifyInitFinish", "{}"),
            ("NotifyExtraFunction", "{}"), ("NotifyPayResult", "{\"pay_result\":\"0\"}"), ("NotifyExitGameKrel", ""), ("NotifyLogin", ""),
            ("NotifyPickImage", "{}"), ("NotifyNoSuchThing", "{}"),
        })
            Notify_Type_Common.PostMessage(message, text);
        host.Step();
        Assert.Equal(0, MevTypeSDK.GetLoginState());
        // Ten messages give five events. Logout arrives as 3 without its user id, the pay result
        // keeps its text, and empty text becomes {}. The share result, cancelled exit, finished
        // init, extra function and unknown message do not reach the script. The later NotifyLogin
        // is forwarded but does not lift the state back to 1.
        Assert.Equal(["3|{}", "2|{\"pay_result\":\"0\"}", "13|{}", "1|{}", "201|{}"], host.Events);

        host.ClearEvents();
        // 101 is turned into a player info call on the activity, 999 does nothing, and 17 is
        // forwarded with its unreadable text replaced by {}.
        host.Run("MevTypeSDK.SendGameEvent(101, '{\"role_type\":\"levelup\"}') MevTypeSDK.SendGameEvent(999, '{}') MevTypeSDK.SendGameEvent(17, 'bad')");
        Assert.Equal(["17|{}"], host.Events);
        Assert.Equal(["levelup"], activity.Calls.Where(c => c.Method == "CallSendPlayerInfo").Select(c => c.Args[0]));
    }

    [Fact]
    public void Events_wait_for_the_callback_up_to_21_and_a_failing_callback_does_not_get_them_again()
    {
        using var host = new PlatformHost();
        MevTypeSDK.InitSDK();
        for (int i = 0; i < 25; i++)
            MevTypeSDK.SendGameEvent(8, $"{{\"n\":{i}}}");
        // The queue keeps the oldest events: 0 to 20 stay and 21 to 24 are discarded.
        Assert.Equal(21, MevTypeEventListener.QueuedCount);

        // The third delivery fails: the flush stops there, and that event is not offered again.
        host.Run("seen = 0 function bad(n, s) seen = seen + 1 if seen == 3 then error('script fault') end table.insert(ev, s) end");
        Assert.Throws<LuaException>(() => host.Run("MevTypeSDK.SetLuaEventCallback(bad)"));
        host.Run("MevTypeSDK.SetLuaEventCallback(cb)");
        // The function bad stores only the text while cb stores number|text, so taking the last
        // piece makes both alike.
        var texts = host.Events.Select(e => e.Split('|')[^1]).ToList();
        // Events 0 and 1 came through bad, 2 was lost with the error, and 3 to 20 stayed queued
        // for cb.
        Assert.Equal(Enumerable.Range(0, 21).Where(i => i != 2).Select(i => $"{{\"n\":{i}}}"), texts);

        host.ClearEvents();
        host.Run("MevTypeSDK.SetLuaEventCallback(cb)");
        Assert.Empty(host.Events);
    }

    [Fact]
    public void Handlers_of_one_number_run_in_order_and_removing_the_number_removes_them_all()
    {
        using var host = new PlatformHost();
        MevTypeSDK.InitSDK();
        var sdk = MevTypeSDK.Instance;
        var order = new List<string>();
        sdk.AddEventDelegate((TypeEventType)50, _ => order.Add("first"));
        sdk.AddEventDelegate((TypeEventType)50, _ => order.Add("second"));
        sdk.SendEvent((TypeEventType)50);
        sdk.RemoveEventDelegate((TypeEventType)50);
        sdk.SendEvent((TypeEventType)50);
        Assert.Equal(["first", "second"], order);

        // Forwarding to the script is itself done by a handler, so with the handlers of this
        // number removed event 1 no longer arrives, while 14 still does.
        sdk.RemoveEventDelegate(TypeEventType.EVENT_LOGIN_SUCCESS);
        host.Run("MevTypeSDK.SetLuaEventCallback(cb) MevTypeSDK.SendGameEvent(1, '{}') MevTypeSDK.SendGameEvent(14, '{}')");
        Assert.Equal(["14|{}"], host.Events);
    }

    [Fact]
    public void Platform_values_lay_over_the_bridges_data_and_channel_checks_are_exact()
    {
        var activity = new DesktopChannelActivity();
        using var host = new PlatformHost(activity);
        Assert.Equal("", MevTypeSDK.GetPlatformValue("nothing"));
        Assert.Equal("desktop", MevTypeSDK.GetChannelID());
        Assert.Equal("DesktopChannel", MevTypeSDK.GetPlatformValue("sdk_name"));
        // The comparison is case-sensitive and takes the whole id, so a capital first letter is
        // enough to match neither check.
        foreach (var (id, dornell, qeth) in new[] { ("qeth", false, true), ("dornell", true, false), ("dornellmc", true, false), ("Dornell", false, false) })
        {
            MevTypeSDK.SetChannelID(id);
            Assert.Equal((dornell, qeth), (MevTypeSDK.isDornell(), MevTypeSDK.isQeth()));
        }
        // Setting the channel id overrides that one key only; other keys still come from the
        // bridge.
        Assert.Equal("DesktopChannel", MevTypeSDK.GetPlatformValue("sdk_name"));
    }

    [Fact]
    public void The_login_state_takes_0_to_2_through_its_setter_and_any_integer_through_the_variable()
    {
        using var host = new PlatformHost();
        // The setter ignores 3 and -1 without an error, so the 2 stays.
        host.Run("MevTypeSDK.InitSDK() MevTypeSDK.SetLoginState(2) MevTypeSDK.SetLoginState(3) MevTypeSDK.SetLoginState(-1)");
        Assert.Equal(2, MevTypeSDK.GetLoginState());
        // Writing the variable skips the setter's range check, and the script's 3.7 is cut to 3 on
        // its way into an integer.
        using var write = (LuaFunctionRef)host.Run("return function(sdk) sdk.loginState = 3.7 end")[0]!;
        write.Call(MevTypeSDK.Instance);
        Assert.Equal(3, MevTypeSDK.GetLoginState());
    }

    [Fact]
    public void The_back_key_raises_the_exit_attempt_which_waits_for_the_callback()
    {
        using var host = new PlatformHost();
        MevTypeSDK.InitSDK();
        host.Script.Headless.InjectedInput.PressKey(KeyCode.Escape);
        // The key is held for two frames, yet only one event results, so it is the press that
        // counts and not the held state.
        host.Step(2);
        host.Script.Headless.InjectedInput.ReleaseKey(KeyCode.Escape);
        host.Step();
        host.Run("MevTypeSDK.SetLuaEventCallback(cb)");
        Assert.Equal(["18|{}"], host.Events);
    }

    [Fact]
    public void Payment_texts_reach_the_channel_as_objects_and_the_answer_is_a_hint_only()
    {
        var activity = new DesktopChannelActivity();
        using var host = new PlatformHost(activity);
        host.Run("MevTypeSDK.InitSDK() MevTypeSDK.SetLuaEventCallback(cb) MevTypeSDK.SdkPay('') MevTypeSDK.SdkPay('{\"bill_number\":\"b1\"}')");
        // Empty payment text is passed on as {}, so the channel gets an object in both cases.
        Assert.Equal(["{}", "{\"bill_number\":\"b1\"}"], activity.Calls.Where(c => c.Method == "CallPayItem").Select(c => c.Args[0]));
        host.Step();
        // The answer comes as event 16 with the bill number echoed, not as event 2, which carries
        // a pay result.
        Assert.Equal(["16|{\"bill_number\":\"\"}", "16|{\"bill_number\":\"b1\"}"], host.Events);
    }

    [Fact]
    public void A_missing_activity_method_reaches_the_calling_script()
    {
        // Only toString exists here, which is enough to choose a bridge, so the failure comes from
        // the first real call.
        var activity = new JavaStandIn("com.pavzo.other.Activity").Method("toString", _ => "com.pavzo.other.Activity@1");
        using var host = new PlatformHost(activity);
        var e = Assert.Throws<LuaException>(() => host.Run("MevTypeSDK.InitSDK()"));
        Assert.Contains("CallInitSDK", e.Message);
    }

    [Fact]
    public void The_developer_login_raises_a_login_without_the_password()
    {
        using var host = new PlatformHost();
        host.Run("MevTypeSDK.InitSDK() MevTypeSDK.SetLuaEventCallback(cb) MevTypeSDK.DebugLogin('dev', 'secret')");
        // The user name fills both the id and the token, and the event is there without a step.
        Assert.Equal(["1|{\"channel_id\":\"name_pwd\",\"user_id\":\"dev\",\"user_token\":\"dev\"}"], host.Events);
    }
}
