/*
 * Checks what the account SDK reports when a reply stalls, is far too large or is simply shown to
 * the player, with a scripted transport in place of the network. The constructor installs the
 * transport and points the SDK at its address, and Dispose removes it before the environment goes.
 * Each test adds its scripted reply before sending the request, then steps frames until the
 * outcome appears.
 */
using KrelSDK;
using Tarn.Client.Tests.Assets;
using TarnEngine.Web;

namespace Tarn.Client.Tests.Account;

/// <summary>Time-outs on the frame clock, through the scripted transport.</summary>
public sealed class AccountTimeoutTests : IDisposable
{
    private readonly AccountEnv _env = new();
    private readonly ScriptedWebTransport _transport = new() { BaseUrl = "https://acct.test" };
    private readonly WebTransportScope _scope;

    public AccountTimeoutTests()
    {
        _scope = WebTransport.Use(_transport);
        AccountEnv.Core.SetUrlBase(_transport.BaseUrl + "/");
    }

    public void Dispose()
    {
        _scope.Dispose();
        _env.Dispose();
    }

    [Fact]
    public void A_stalled_login_times_out_after_five_seconds_and_the_pause_and_keeps_the_state()
    {
        var core = AccountEnv.Core;
        core.CurAccount = new AccountData("13800000001", "o", "t", "phone_number");
        core.IsLogin = true;
        _transport.Add(new ScriptedReply("/accounts") { Stall = true });
        _env.Env.Host.FrameStep = 0.5f;
        KrelErrorCode? result = null;
        // The wrapper names LOGIN_SUCC as the state for success. The time-out must not show it, so
        // only the message box is expected at the end.
        var login = new CommonCallback<ResponseAccountInfo>(null, CallbackType.LOGIN,
            DialogCenter.Instance.ChangeStateWhenSucc(core.CallbackLogin, DialogState.LOGIN_SUCC, DialogState.NONE), (_, code) => result = code);
        core.RequestLogin("13800000001", "secret", null, login, LoginMode.PASSWORD);

        var frames = 0;
        // The cap is 50 seconds of frame time, so a time-out that never comes fails the first
        // assertion and does not hang the run.
        while (result is null && frames < 100)
        {
            _env.Step();
            frames++;
        }
        Assert.Equal(KrelErrorCode.ERROR_COMMON_CONNECTION_TIME_OUT, result);
        // At half a second a frame this allows 12 to 15 steps.
        Assert.InRange(frames * 0.5f, 6f, 7.5f);
        Assert.Equal((true, "13800000001", "连接超时"), (core.IsLogin, core.CurAccount?.dispName, core.MsgBoxText));
        Assert.Equal([DialogState.MSG_BOX], AccountEnv.Shown());
    }

    [Fact]
    public void A_two_gigabyte_login_reply_is_a_connection_failure_that_keeps_the_state()
    {
        var core = AccountEnv.Core;
        core.CurAccount = new AccountData("13800000001", "o", "t", "phone_number");
        core.IsLogin = true;
        // 2L << 30 is 2,147,483,648 bytes, one more than an int can hold, hence the long literal.
        // The reply is scripted without a length, so its size only shows as the data arrives.
        _transport.Add(new ScriptedReply("/accounts") { Body = "{\"openid\":\""u8.ToArray(), OversizedBytes = 2L << 30, OmitLength = true });
        KrelErrorCode? result = null;
        core.RequestLogin("13800000001", "secret", null, new CommonCallback<ResponseAccountInfo>(null, CallbackType.LOGIN, core.CallbackLogin, (_, code) => result = code), LoginMode.PASSWORD);
        _env.Env.StepUntil(() => result is not null, 300);
        Assert.Equal(KrelErrorCode.ERROR_COMMON_CONNECTION_FAILED, result);
        // The earlier login stays in place, and nothing pending means the oversized request was
        // ended, not left running.
        Assert.Equal((true, "13800000001", 0), (core.IsLogin, core.CurAccount?.dispName, _transport.Pending));
    }

    [Fact]
    public void The_pay_stub_always_shows_what_the_client_received()
    {
        _transport.Add(new ScriptedReply("/paystub") { Body = "{\"orderid\":\"o-1\"}"u8.ToArray() });
        AccountEnv.Sdk.RequestPayItem(new OrderedDictionary<string, object?> { ["orderid"] = "o-1", ["amount"] = "6" });
        _env.Env.StepUntil(() => AccountEnv.Core.MsgBoxText is not null, 100);
        // The box text is the reply body unchanged, not the order that was sent.
        Assert.Equal(("提示", "{\"orderid\":\"o-1\"}"), (AccountEnv.Core.MsgBoxTitle, AccountEnv.Core.MsgBoxText));
    }
}
