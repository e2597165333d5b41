/*
 * Sends the SDK's account requests over HTTP to a development server started for each test, then
 * checks both ends: the result handed to the callback and the request text the server recorded.
 * InitializeAsync has to run before any request, because it starts the server and points the SDK
 * core at its address. Most requests go through Await, which supplies the callback, steps engine
 * frames until it fires and returns the code and info as a pair. Code reads the newest SMS code
 * from the server's own store, and Seen fetches the recorded requests with a separate HttpClient.
 */
using System.Net.Http.Json;
using System.Text.Json;
using KrelSDK;
using Tarn.Client.Tests.Net;
using Tarn.DevServer;
using Tarn.Tests.Shared;

namespace Tarn.Client.Tests.Account;

/// <summary>The SDK's requests over real HTTP against the local account server.</summary>
[Collection(RealSocketCollection.Name)]
public sealed class AccountServerTests : IAsyncLifetime
{
    /// <summary>
    /// Several expected bodies spell this number out literally, so a change here has to be made
    /// there too.
    /// </summary>
    private const string Phone = "13800000001";

    /// <summary>
    /// xUnit builds a new instance for each test, so both folders start empty and no account or
    /// code carries over from another test.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("tarn-acct-root-").FullName;
    private readonly string _data = Directory.CreateTempSubdirectory("tarn-acct-data-").FullName;
    private readonly DevServerHost _server;
    private readonly HttpClient _http = new();
    // Made here, not in InitializeAsync: an engine is current only in the flow that started it.
    private readonly AccountEnv? _env = new();

    /// <summary>
    /// The host is only configured here. Starting it is asynchronous, so that waits for
    /// InitializeAsync.
    /// </summary>
    public AccountServerTests() => _server = new DevServerHost { DataFolder = _data, AccountTestEndpoints = true, Clock = new FrozenClock() };

    private static KrelSDKAccountCore Core => AccountEnv.Core;

    /// <summary>
    /// xUnit awaits this after the constructor and before the test body. The address is read only
    /// after the start, once the server is running.
    /// </summary>
    public async Task InitializeAsync()
    {
        await _server.StartAsync(_root);
        Core.SetUrlBase(_server.AccountsUrl);
    }

    /// <summary>
    /// The folders go last: the server keeps its data in one of them and has to be shut down before
    /// they are deleted.
    /// </summary>
    public async Task DisposeAsync()
    {
        _env?.Dispose();
        _http.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_root, true);
        Directory.Delete(_data, true);
    }

    /// <summary>
    /// Turns a callback request into a plain return value. Despite its name it blocks: it steps
    /// frames on the calling flow until the callback has stored its arguments. The cast throws if
    /// the SDK passes an info object of another type than T.
    /// </summary>
    private (KrelErrorCode Code, T Info) Await<T>(Action<CommonCallback<T>> send) where T : ResponseInfo
    {
        (KrelErrorCode, T)? result = null;
        // The callback carries only this handler and not Core.CallbackLogin. Tests that rely on
        // Core.IsLogin or Core.CurAccount after a login therefore build their own callback.
        send(new CommonCallback<T>(null, CallbackType.NONE, (code, info) =>
        {
            result = (code, (T)info);
            return false;
        }, null));
        // The reply arrives over a real socket, so the wait goes by wall-clock time. The nullable
        // tuple marks "not answered yet", which a bare code could not do, since success is itself
        // the value 0.
        WallClockFrames.StepUntil(_env!.Env.Host, () => _env.Step(), () => result is not null);
        return result!.Value;
    }

    /// <summary>
    /// Stands in for reading the text message. Call it only after a code request has been answered,
    /// and keep the value if another request follows, because it returns the latest code.
    /// </summary>
    private string Code() => _server.Accounts!.LastCode(Phone)!;

    /// <summary>
    /// The records come in order of arrival, so tests can index them. Reading the list does not add
    /// to it: the first test makes eight SDK requests and finds exactly eight paths.
    /// </summary>
    private async Task<JsonElement[]> Seen() => [.. (await _http.GetFromJsonAsync<JsonElement>(_server.AccountsUrl + "test/requests")).EnumerateArray()];

    private static string Body(JsonElement record) => record.GetProperty("body").GetString()!;

    /// <summary>
    /// Bodies are compared as raw text and not as parsed JSON, so member order and escaping are
    /// part of the check. The indexes into seen follow the calls: 0 code, 1 login by code, 2 code,
    /// 3 validation, 4 password change, 5 login with the new password, 6 wrong password, 7 token
    /// login.
    /// </summary>
    [Fact]
    public async Task Each_request_goes_out_in_member_order_and_its_reply_maps_to_a_result()
    {
        Assert.Equal(KrelErrorCode.COMMON_SUCC, Await<CommonCallbackInfo>(cb => Core.RequestSmsCode(Phone, cb, false)).Code);
        // Kept now, because the next code request makes Code() return another request's code, and
        // this one is needed for the body check at the end.
        var first = Code();
        var login = Await<ResponseAccountInfo>(cb => Core.RequestLogin(Phone, null, first, cb, LoginMode.SMS_CODE));
        Assert.Equal((KrelErrorCode.COMMON_SUCC, Phone, "phone_number"), (login.Code, login.Info.accID, login.Info.accType));
        Assert.StartsWith("{\"openid\":", login.Info.jsonResponse, StringComparison.Ordinal);

        Await<CommonCallbackInfo>(cb => Core.RequestSmsCode(Phone, cb, false));
        var second = Code();
        // The same code is used again for the password change below, so validating it must not use
        // it up.
        Assert.Equal(KrelErrorCode.COMMON_SUCC, Await<CommonCallbackInfo>(cb => Core.RequestSmsValidate(Phone, second, cb)).Code);
        Assert.Equal(KrelErrorCode.COMMON_SUCC, Await<ResponseAccountInfo>(cb => Core.ChangePasswordWithSmsCode(Phone, "pä\"ss", second, cb)).Code);
        Assert.Equal(KrelErrorCode.COMMON_SUCC, Await<ResponseAccountInfo>(cb => Core.RequestLogin(Phone, "pä\"ss", null, cb, LoginMode.PASSWORD)).Code);
        var wrong = Await<ResponseAccountInfo>(cb => Core.RequestLogin(Phone, "nope", null, cb, LoginMode.PASSWORD));
        Assert.Equal((KrelErrorCode.ERROR_COMMON_FAIL, "1011", "账号密码错误"), (wrong.Code, wrong.Info.serviceErrorCode, wrong.Info.serviceErrorCodeTranslated));
        // In this mode the open id travels as accid, and the token is passed in the argument that
        // otherwise holds the password.
        var token = Await<ResponseAccountInfo>(cb => Core.RequestLogin(login.Info.openID, login.Info.token, null, cb, LoginMode.OPEN_TOKEN));
        Assert.Equal("open_token", token.Info.accType);

        var seen = await Seen();
        Assert.Equal(["/account/sms/generate", "/account/accounts", "/account/sms/generate", "/account/sms/validate", "/account/accounts/password", "/account/accounts", "/account/accounts", "/account/accounts"],
            seen.Select(r => r.GetProperty("path").GetString()));
        Assert.Equal("""{"mobile":"13800000001","purpose":"verify"}""", Body(seen[0]));
        Assert.Equal("{\"acctype\":\"phone_number\",\"accid\":\"13800000001\",\"smscode\":\"" + first + "\"}", Body(seen[1]));
        // Validation is the one GET in the list: its values travel in the query and its body is
        // empty.
        Assert.Equal(("GET", "?mobile=13800000001&smscode=" + second, ""), (seen[3].GetProperty("method").GetString(), seen[3].GetProperty("query").GetString(), Body(seen[3])));
        Assert.Equal("{\"acctype\":\"phone_number\",\"accid\":\"13800000001\",\"smscode\":\"" + second + "\",\"password\":\"p\\u00e4\\\"ss\"}", Body(seen[4]));
        Assert.Equal("""{"acctype":"phone_number","accid":"13800000001","password":"p\u00e4\"ss"}""", Body(seen[5]));
        Assert.Equal("{\"acctype\":\"open_token\",\"accid\":\"" + login.Info.openID + "\",\"token\":\"" + login.Info.token + "\"}", Body(seen[7]));
    }

    [Fact]
    public async Task Binding_a_guest_logs_the_phone_account_in_and_sends_no_channel_uid()
    {
        // This callback runs Core.CallbackLogin, so the login becomes the core's state. The
        // binding below needs that current account, and the wait is on IsLogin instead of on a
        // result.
        var login = new CommonCallback<ResponseAccountInfo>(null, CallbackType.LOGIN, Core.CallbackLogin, null);
        Core.RequestLogin("device-0123456789", null, null, login, LoginMode.DEVICE_ID);
        WallClockFrames.StepUntil(_env!.Env.Host, () => _env.Step(), () => Core.IsLogin);
        var guest = Core.CurAccount!;
        // The name is a prefix plus the last seven characters of the device id:
        // "device-0123456789" gives "3456789".
        Assert.Equal("游客 3456789", guest.dispName);

        // A channel account set earlier is no business of the guest's binding.
        Core.CurAccountChannel = new AccountDataChannel("chl", "uid-9", "", "chl-open", "chl-token", "chl");
        Core.CurAccount = guest;
        Core.SmsCodeUsage = SmsUsage.BIND_PHONE_NUM;
        Await<CommonCallbackInfo>(cb => Core.RequestSmsCode(Phone, cb, true));
        var bind = Await<ResponseAccountInfo>(cb => Core.BindPhoneNumber("device_id", Phone, Code(), cb));
        Assert.Equal(KrelErrorCode.COMMON_SUCC, bind.Code);
        // The guest login was the first request to this path. After the binding the SDK sends a
        // second one by itself, a token login with the guest's open id and token, so the bind
        // callback alone does not mark the end.
        WallClockFrames.StepUntil(_env.Env.Host, () => _env.Step(), () => _server.Requests.Count(p => p == "/account/accounts") == 2);
        Assert.Equal([Phone], Core.SavedAccountList.Select(a => a.dispName));
        Assert.Equal(Phone, Core.CurAccount!.dispName);

        var seen = await Seen();
        Assert.Equal("{\"acctype\":\"device_id\",\"openid\":\"" + guest.openID + "\",\"mobile\":\"13800000001\",\"smscode\":\"" + Code() + "\",\"token\":\"" + guest.token + "\"}",
            Body(seen.Single(r => r.GetProperty("path").GetString() == "/account/accounts/bind")));
        Assert.Contains(seen, r => Body(r) == "{\"acctype\":\"open_token\",\"accid\":\"" + guest.openID + "\",\"token\":\"" + guest.token + "\"}");
    }

    [Fact]
    public async Task A_channel_binding_carries_the_uid_last()
    {
        // With this usage the openid, token and uid of the binding come from the channel account,
        // as the expected body shows.
        Core.CurAccountChannel = new AccountDataChannel("chl", "uid-9", "", "chl-open", "chl-token", "chl");
        Core.SmsCodeUsage = SmsUsage.BIND_PHONE_NUM_CHANNEL;
        Await<CommonCallbackInfo>(cb => Core.RequestSmsCode(Phone, cb, true));
        var code = Code();
        var bind = Await<ResponseAccountInfo>(cb => Core.BindPhoneNumber("chl", Phone, code, cb));
        Assert.Equal(KrelErrorCode.COMMON_SUCC, bind.Code);
        // Last() finds the binding only because no follow-up login is recorded after it, unlike
        // for a guest.
        Assert.Equal("{\"acctype\":\"chl\",\"openid\":\"chl-open\",\"mobile\":\"13800000001\",\"smscode\":\"" + code + "\",\"token\":\"chl-token\",\"uid\":\"uid-9\"}",
            Body((await Seen()).Last()));
        Assert.Empty(Core.SavedAccountList);
    }

    /// <summary>
    /// Each row gives the reply mode, the login code and the server code as text, and is run as a
    /// test of its own. The messages are compared exactly as spelled. The NotJson row lists
    /// COMMON_SUCC, which the test turns into ERROR_COMMON_FAIL for a login; the other rows are
    /// expected as they stand.
    /// </summary>
    public static TheoryData<string, KrelErrorCode, string> Malformed => new()
    {
        { "Empty", KrelErrorCode.ERROR_UNKNOWN, "" },
        { "ErrorAsText", KrelErrorCode.ERROR_COMMON_FAIL, "unkown error code" },
        { "NumericCode", KrelErrorCode.ERROR_COMMON_FAIL, "1002" },
        { "MissingMembers", KrelErrorCode.ERROR_COMMON_FAIL, "" },
        { "NotJson", KrelErrorCode.COMMON_SUCC, "" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task Malformed_login_replies_map_to_failures(string mode, KrelErrorCode loginCode, string serverCode)
    {
        // The mode has to be set before the SDK's request. EnsureSuccessStatusCode stops the test
        // if that fails, so it cannot go on against ordinary replies.
        using (var set = await _http.PostAsync(_server.AccountsUrl + "test/reply?mode=" + mode, null))
            set.EnsureSuccessStatusCode();
        var login = Await<ResponseAccountInfo>(cb => Core.RequestLogin("device-1", null, null, cb, LoginMode.DEVICE_ID));
        // A login reply that is no object lacks its members.
        Assert.Equal((loginCode == KrelErrorCode.COMMON_SUCC ? KrelErrorCode.ERROR_COMMON_FAIL : loginCode, serverCode), (login.Code, login.Info.serviceErrorCode));
    }

    [Fact]
    public async Task A_code_request_answered_with_no_object_is_no_success()
    {
        using (var set = await _http.PostAsync(_server.AccountsUrl + "test/reply?mode=NotJson", null))
            set.EnsureSuccessStatusCode();
        Assert.Equal(KrelErrorCode.ERROR_COMMON_FAIL, Await<CommonCallbackInfo>(cb => Core.RequestSmsCode(Phone, cb, false)).Code);
    }

    [Fact]
    public async Task A_server_that_went_away_is_a_connection_failure()
    {
        // The SDK keeps the address it was given, where nothing listens any more. DisposeAsync
        // still runs afterwards on the stopped host.
        await _server.StopAsync();
        Assert.Equal(KrelErrorCode.ERROR_COMMON_CONNECTION_FAILED, Await<CommonCallbackInfo>(cb => Core.RequestSmsCode(Phone, cb, false)).Code);
    }

    /// <summary>
    /// Brings the core into a logged-in state by SMS code. It returns once CallbackLogin has taken
    /// effect, so callers can read Core.CurAccount at once.
    /// </summary>
    private void LogInWithCode()
    {
        Await<CommonCallbackInfo>(cb => Core.RequestSmsCode(Phone, cb, false));
        var code = Code();
        var login = new CommonCallback<ResponseAccountInfo>(null, CallbackType.LOGIN, Core.CallbackLogin, null);
        Core.RequestLogin(Phone, null, code, login, LoginMode.SMS_CODE);
        WallClockFrames.StepUntil(_env!.Env.Host, () => _env.Step(), () => Core.IsLogin);
    }

    [Fact]
    public void Password_guessing_is_answered_with_the_limit_the_client_shows()
    {
        LogInWithCode();
        Await<CommonCallbackInfo>(cb => Core.RequestSmsCode(Phone, cb, false));
        var code = Code();
        Assert.Equal(KrelErrorCode.COMMON_SUCC, Await<ResponseAccountInfo>(cb => Core.ChangePasswordWithSmsCode(Phone, "right-1", code, cb)).Code);
        // The bound is inclusive, so there is one more wrong attempt than FreeLoginFailures: a
        // limit of 5 would give six. Each of them is still answered as a wrong password, and only
        // the next login is blocked, even though its password is right.
        for (var i = 0; i <= AccountStore.FreeLoginFailures; i++)
            Assert.Equal("1011", Await<ResponseAccountInfo>(cb => Core.RequestLogin(Phone, "wrong", null, cb, LoginMode.PASSWORD)).Info.serviceErrorCode);
        var blocked = Await<ResponseAccountInfo>(cb => Core.RequestLogin(Phone, "right-1", null, cb, LoginMode.PASSWORD));
        Assert.Equal((KrelErrorCode.ERROR_COMMON_FAIL, "1002", "超过次数限制"), (blocked.Code, blocked.Info.serviceErrorCode, blocked.Info.serviceErrorCodeTranslated));
    }

    [Fact]
    public async Task A_token_from_before_a_logout_is_refused_and_the_saved_entry_keeps_four_members()
    {
        LogInWithCode();
        // Copied before the logout, which blanks the token in the saved entry.
        var (openID, token) = (Core.CurAccount!.openID, Core.CurAccount.token);
        Core.RequestLogout(null);
        // The logout has no callback, so the wait asks the server's store directly whether the
        // token still works. Code 452 ends it, and any other AccountError escapes and fails the
        // test. These probes bypass HTTP and so do not appear in Seen.
        WallClockFrames.StepUntil(_env!.Env.Host, () => _env.Step(), () =>
        {
            try
            {
                _server.Accounts!.LoginWithToken(openID, token);
                return false;
            }
            catch (AccountError e) when (e.Code == "452")
            {
                return true;
            }
        });
        Assert.Equal("452", Await<ResponseAccountInfo>(cb => Core.RequestLogin(openID, token, null, cb, LoginMode.OPEN_TOKEN)).Info.serviceErrorCode);
        // Single also checks that the revoke went out exactly once.
        Assert.Equal("{\"openid\":\"" + openID + "\",\"token\":\"" + token + "\"}",
            Body((await Seen()).Single(r => r.GetProperty("path").GetString() == "/account/accounts/revoke")));
        // The entry survives the logout with an empty token, so the account can still be offered
        // for the next login.
        Assert.Equal("[{\"krelsdk_username_phonenumber\":\"13800000001\",\"krelsdk_openid\":\"" + openID + "\",\"krelsdk_token\":\"\",\"krelsdk_acctype\":\"phone_number\"}]",
            KrelUtils.ProtectedStore.Read(KrelSDKDataKey.SAVED_ACCOUNT_DATA_LIST));
    }

    [Fact]
    public async Task A_guest_sends_its_device_secret_from_its_second_login_on()
    {
        var device = KrelUtils.GetDeviceID();
        // The first login has no secret to send. The server issues one in its reply, the SDK
        // stores it, and the second login adds it while reaching the same open id.
        var first = Await<ResponseAccountInfo>(cb => Core.RequestLogin(device, null, null, cb, LoginMode.DEVICE_ID));
        var second = Await<ResponseAccountInfo>(cb => Core.RequestLogin(device, null, null, cb, LoginMode.DEVICE_ID));
        Assert.Equal((KrelErrorCode.COMMON_SUCC, KrelErrorCode.COMMON_SUCC, first.Info.openID), (first.Code, second.Code, second.Info.openID));
        var bodies = (await Seen()).Select(Body).ToArray();
        Assert.Equal("{\"acctype\":\"device_id\",\"accid\":\"" + device + "\"}", bodies[0]);
        // Only the start is compared, because the test does not know the secret's value.
        Assert.StartsWith("{\"acctype\":\"device_id\",\"accid\":\"" + device + "\",\"device_secret\":\"", bodies[1], StringComparison.Ordinal);

        // Without the secret the device id alone is refused.
        KrelUtils.ProtectedStore.Delete(KrelSDKDataKey.DEVICE_SECRETS);
        Assert.Equal("453", Await<ResponseAccountInfo>(cb => Core.RequestLogin(device, null, null, cb, LoginMode.DEVICE_ID)).Info.serviceErrorCode);
    }
}
