/*
 * Drives a real development server over HTTP to check its account endpoints. xUnit makes a new
 * instance for each test, and InitializeAsync starts a server on temporary folders, so no
 * accounts, codes or recorded requests carry over. Most calls go through Post, which returns the
 * reply's body as text for exact comparison. The test/ endpoints, switched on for the shared
 * server, give out the SMS code, list the requests received and spoil a reply on demand.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;

namespace Tarn.DevServer.Tests;

/// <summary>The account endpoints over HTTP: bodies, replies, the error object and the test switches.</summary>
public sealed class AccountEndpointTests : IAsyncLifetime
{
    private readonly string _root = Directory.CreateTempSubdirectory("tarn-acct-root-").FullName;
    private readonly string _data = Directory.CreateTempSubdirectory("tarn-acct-data-").FullName;
    private readonly List<string> _log = [];
    private readonly DevServerHost _server;
    private readonly HttpClient _http = new();

    /// <summary>
    /// The server may log from several threads, and List is not thread-safe, so additions are made
    /// under a lock.
    /// </summary>
    public AccountEndpointTests() => _server = new DevServerHost { DataFolder = _data, AccountTestEndpoints = true, Log = l => { lock (_log) _log.Add(l); } };

    public async Task InitializeAsync() => await _server.StartAsync(_root);

    /// <summary>
    /// The server stops before its folders are deleted, as it may still be using them.
    /// </summary>
    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_root, true);
        Directory.Delete(_data, true);
    }

    private async Task<string> Post(string path, string json)
    {
        using var reply = await _http.PostAsync(_server.AccountsUrl + path, new StringContent(json, Encoding.UTF8, "application/json"));
        // Account errors also come with a success status; they are told apart only by the error
        // object in the body, so this holds for refused logins too.
        Assert.True(reply.IsSuccessStatusCode);
        return await reply.Content.ReadAsStringAsync();
    }

    [Fact]
    public async Task A_phone_logs_in_by_code_then_by_password_and_errors_come_as_an_error_object()
    {
        Assert.Equal("""{"mobile":"13800000001","purpose":"verify"}""", await Post("sms/generate", """{"mobile":"13800000001","purpose":"verify"}"""));
        // Stands in for reading the text message. The log must end with the same code, so a
        // developer can take it from there.
        var code = await _http.GetStringAsync(_server.AccountsUrl + "test/sms?mobile=13800000001");
        Assert.Contains(_log, l => l.EndsWith(code, StringComparison.Ordinal));
        // Validating does not use the code up: the login below succeeds with the same one.
        Assert.Equal("""{"mobile":"13800000001"}""", await _http.GetStringAsync(_server.AccountsUrl + "sms/validate?mobile=13800000001&smscode=" + code));

        using var login = JsonDocument.Parse(await Post("accounts", $$"""{"acctype":"phone_number","accid":"13800000001","smscode":"{{code}}"}"""));
        // Compares the names as a sequence, so the order of the members is fixed along with their
        // presence.
        Assert.Equal(["openid", "accid", "token", "acctype"], login.RootElement.EnumerateObject().Select(p => p.Name));

        Assert.Equal("""{"error":{"code":"1011","message":"wrong account or password"}}""",
            await Post("accounts", """{"acctype":"phone_number","accid":"13800000001","password":"nope"}"""));
        // A body that can't be parsed gets the same answer as an unknown account type, not an HTTP
        // error.
        Assert.Equal("""{"error":{"code":"100","message":"unknown acctype"}}""", await Post("accounts", "not json"));

        var seen = await _http.GetFromJsonAsync<JsonElement>(_server.AccountsUrl + "test/requests");
        // Single also shows that the validate request was recorded exactly once. Being a GET, it
        // carries its values in the query and leaves the body empty.
        var validate = seen.EnumerateArray().Single(r => r.GetProperty("path").GetString() == "/account/sms/validate");
        Assert.Equal(("GET", "?mobile=13800000001&smscode=" + code, ""), (validate.GetProperty("method").GetString(), validate.GetProperty("query").GetString(), validate.GetProperty("body").GetString()));
        // The password from the failed login must not reach the log.
        Assert.DoesNotContain(_log, l => l.Contains("nope", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Empty", "")]
    [InlineData("ErrorAsText", """{"error":"something went wrong"}""")]
    [InlineData("NumericCode", """{"error":{"code":1002,"message":""}}""")]
    [InlineData("NotJson", "<html>ok</html>")]
    [InlineData("MissingMembers", """{"openid":""")]
    public async Task The_test_switch_malforms_the_next_reply_once(string mode, string start)
    {
        // Arms the switch for one reply; the setting request itself must succeed normally.
        using (var set = await _http.PostAsync(_server.AccountsUrl + "test/reply?mode=" + mode, null))
            Assert.True(set.IsSuccessStatusCode);
        var malformed = await Post("accounts", """{"acctype":"device_id","accid":"dev-1"}""");
        Assert.StartsWith(start, malformed, StringComparison.Ordinal);
        // Here the reply starts like a proper one, so the missing member has to be checked
        // separately.
        if (mode == "MissingMembers")
            Assert.DoesNotContain("acctype", malformed, StringComparison.Ordinal);
        // The second login gets a normal reply, so the switch has reset itself after one use.
        Assert.Contains("\"acctype\":\"device_id\"", await Post("accounts", """{"acctype":"device_id","accid":"dev-2"}"""), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Test_endpoints_are_absent_unless_switched_on()
    {
        // Leaves AccountTestEndpoints at its default, and uses a separate data folder so that it
        // shares no account data with the other server.
        await using var plain = new DevServerHost { DataFolder = Directory.CreateTempSubdirectory("tarn-acct-plain-").FullName };
        await plain.StartAsync(_root);
        using var reply = await _http.GetAsync(plain.AccountsUrl + "test/sms?mobile=13800000001");
        Assert.Equal(System.Net.HttpStatusCode.NotFound, reply.StatusCode);
        // Stopped by hand because await using disposes only when the method ends, which is after
        // the folder is deleted below.
        await plain.StopAsync();
        Directory.Delete(plain.DataFolder!, true);
    }

    [Fact]
    public async Task A_revoke_ends_the_token_and_an_oversized_body_is_refused_unread()
    {
        using var login = JsonDocument.Parse(await Post("accounts", """{"acctype":"device_id","accid":"dev-9"}"""));
        var (openID, token) = (login.RootElement.GetProperty("openid").GetString(), login.RootElement.GetProperty("token").GetString());
        // A first login by device adds device_secret to the four members a phone login returns.
        Assert.Equal(["openid", "accid", "token", "acctype", "device_secret"], login.RootElement.EnumerateObject().Select(p => p.Name));
        var pair = $$"""{"openid":"{{openID}}","token":"{{token}}"}""";
        Assert.Equal($$"""{"openid":"{{openID}}"}""", await Post("accounts/revoke", pair));
        // The revoked pair is tried as a login. The quotes in the expected text require the code
        // to be a string, not a number.
        Assert.Contains("\"452\"", await Post("accounts", $$"""{"acctype":"open_token","accid":"{{openID}}","token":"{{token}}"}"""), StringComparison.Ordinal);

        // Only the head of a 2 MiB request is sent: the answer must come without the body being read.
        // (A client that went on writing the body could be cut off mid-send, which is no answer to check.)
        var url = new Uri(_server.AccountsUrl + "accounts");
        // A raw socket gives control over what is sent; HttpClient would go on to send the body.
        using var socket = new System.Net.Sockets.TcpClient();
        await socket.ConnectAsync(url.Host, url.Port);
        var stream = socket.GetStream();
        // Content-Length promises 2,097,152 bytes, and the blank line ends the head with none of
        // them following. A server that waited for the body would leave the read below without an
        // answer.
        var head = $"POST {url.AbsolutePath} HTTP/1.1\r\nHost: {url.Authority}\r\nContent-Type: application/json\r\nContent-Length: {2 * 1024 * 1024}\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        Assert.Equal("HTTP/1.1 413 Payload Too Large", await reader.ReadLineAsync());
    }
}
