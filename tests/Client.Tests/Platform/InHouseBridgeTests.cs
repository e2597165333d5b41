/*
 * Checks how script calls on MevTypeSDK reach an account facade and how the facade's answers come
 * back as script events. Each test builds a PlatformHost, which installs the given FakeAccount or,
 * without one, an unavailable account, and then runs a Lua chunk that starts with InitSDK.
 * SetLuaEventCallback(cb) has to run before an outcome is fired, or host.Events has nothing to
 * show. The fake keeps the callbacks it is handed, so a test plays the account service by invoking
 * them itself.
 */
namespace Client.Tests.Platform;

public sealed class InHouseBridgeTests
{
    private sealed class FakeAccount : IKrelSDKAccount
    {
        /// <summary>
        /// Null until the bridge registers a callback, so invoking one with "!" also proves that
        /// the registration took place.
        /// </summary>
        public KrelAccountCallback? Login, Logout, Bind;
        public List<string> Calls { get; } = [];

        public void Init() => Calls.Add("Init");
        public void SetUrlBase(string urlBase) => Calls.Add("SetUrlBase " + urlBase);
        public void SetLoginCallback(KrelAccountCallback callback) => Login = callback;
        public void SetLogoutCallback(KrelAccountCallback callback) => Logout = callback;
        public void SetBindPhoneCallback(KrelAccountCallback callback) => Bind = callback;
        public void ShowLogin() => Calls.Add("ShowLogin");
        public void ShowLogout() => Calls.Add("ShowLogout");
        public void ShowSwitchAccount() => Calls.Add("ShowSwitchAccount");
        public void ShowPersonCenter() => Calls.Add("ShowPersonCenter");
        public void ShowBindPhone() => Calls.Add("ShowBindPhone");
        public void ShowBindPhoneForChannel(string channelName, string uid, string channelID, string openID, string token) => Calls.Add("ShowBindPhoneForChannel");
    }

    [Fact]
    public void Account_outcomes_become_channel_events_and_only_successes_and_cancels_reach_the_script()
    {
        var account = new FakeAccount();
        using var host = new PlatformHost(account: account);
        host.Run("MevTypeSDK.InitSDK() MevTypeSDK.SetLuaEventCallback(cb) MevTypeSDK.SetChannelUrl('http://127.0.0.1:1/') MevTypeSDK.Login()");
        Assert.Equal(["Init", "SetUrlBase http://127.0.0.1:1/", "ShowLogin"], account.Calls);

        // Five outcomes go in and three events come out, in the same order. The login payload
        // travels as a string inside the event's JSON, hence the double escaping below, and the
        // third argument becomes channel_id.
        account.Login!(0, "{\"openid\":\"o1\",\"token\":\"t\"}", "device_id");
        account.Login!(5, "{}", "device_id");
        account.Login!(2, null, null);
        account.Logout!(0, null, null);
        account.Logout!(1, null, null);
        Assert.Equal(
            [
                "1|{\"openserver_response_openid_json\":\"{\\\"openid\\\":\\\"o1\\\",\\\"token\\\":\\\"t\\\"}\",\"channel_id\":\"device_id\"}",
                "14|{}",
                "3|{}",
            ],
            host.Events);
        Assert.Equal(0, MevTypeSDK.GetLoginState());
    }

    [Fact]
    public void Binding_twice_keeps_one_callback_and_exit_asks_for_the_logout_confirmation()
    {
        var account = new FakeAccount();
        using var host = new PlatformHost(account: account);
        host.Run("MevTypeSDK.InitSDK() MevTypeSDK.SetLuaEventCallback(cb) MevTypeSDK.ShowBindPhoneNum('a','b','c','d','e') MevTypeSDK.ShowBindPhoneNum('a','b','c','d','e') MevTypeSDK.ExitGame()");
        // The fake assigns Bind instead of adding to it, and both ShowBindPhoneNum calls have run
        // by now. Outcome 0 gives a single 17 event and outcome 3 gives none.
        account.Bind!(0, null, null);
        account.Bind!(3, null, null);
        Assert.Equal(["17|{}"], host.Events);
        // Skip(1) drops the leading Init.
        Assert.Equal(["ShowBindPhone", "ShowBindPhone", "ShowLogout"], account.Calls.Skip(1));
    }

    [Fact]
    public void The_in_house_bridge_keeps_user_and_platform_data_and_has_no_store()
    {
        using var host = new PlatformHost();
        host.Run("MevTypeSDK.InitSDK() MevTypeSDK.SetUserData({a = '1'}) MevTypeSDK.AddUserData('{\"b\":\"2\"}')");
        Assert.Equal("{\"a\":\"1\",\"b\":\"2\"}", MevTypeSDK.GetUserData().DataToString());
        // SetUserData replaces the whole set where AddUserData merged into it, so "a" now reads as
        // an empty string.
        host.Run("MevTypeSDK.SetUserData({c = '3'})");
        Assert.Equal(("", "3"), (MevTypeSDK.GetUserValue("a"), MevTypeSDK.GetUserValue("c")));
        // A number as a value is refused: the table's values must be strings.
        Assert.Throws<TarnEngine.Lua.LuaException>(() => host.Run("MevTypeSDK.SetUserData({c = 3})"));

        Assert.Equal("krel", MevTypeSDK.GetChannelID());
        Assert.Equal("_error", MevTypeSDK.GetQethChannelID());
        Assert.Equal("111", MevTypeSDK.Instance.Bridge.PayItem(new MevTypeBaseData()));
        MevTypeSDK.SetChannelID("qeth");
        Assert.Equal("qeth", MevTypeSDK.GetChannelID());
        Assert.True(MevTypeSDK.isQeth());
        Assert.Equal(TarnEngine.SystemInfo.deviceUniqueIdentifier, MevTypeSDK.GetPlatformValue("device_id"));
    }
}
