/*
 * Runs web requests over real loopback sockets against the development server that ServerFixture
 * starts on a temporary folder. The server and its fault list are shared by the tests of this
 * class, while each test gets its own engine. Finish sends a request and steps that engine until
 * the request is done; a test whose body never ends steps to its own condition instead. Faults
 * have to be added before the request is sent.
 */
using System.Net;
using System.Net.Sockets;
using Tarn.DevServer;
using TarnEngine.Tests.Kernel;
using TarnEngine.Web;
using WebRequest = TarnEngine.Web.WebRequest;

namespace TarnEngine.Tests.Web;

/// <summary>The real transport against the development server: status lines, ranges, redirects, confinement, refusal.</summary>
[Collection(RealSocketCollection.Name)]
public sealed class RealSocketTests : IClassFixture<ServerFixture>, IDisposable
{
    private readonly ServerFixture _fx;
    private readonly TestEngine _engine = new();

    public RealSocketTests(ServerFixture fixture)
    {
        _fx = fixture;
        // Runs before each test, because a rule left by an earlier one would still act on the
        // shared server.
        _fx.Server.Faults.Clear();
    }

    public void Dispose() => _engine.Dispose();

    private WebRequest Finish(WebRequest request)
    {
        request.SendWebRequest();
        RealSocketCollection.StepUntil(_engine, () => request.isDone);
        return request;
    }

    [Fact]
    public void Get_reads_body_status_and_headers_and_error_statuses_carry_the_status_line()
    {
        using var ok = Finish(WebRequest.Get(_fx.Url + "/hello.txt"));
        Assert.Equal((WebRequestResult.Success, 200L, "hello, world"), (ok.result, ok.responseCode, ok.downloadHandler!.text));
        Assert.Equal("12", ok.GetResponseHeader("content-length"));

        // The pattern has no wildcard, so as a prefix it also covers /fault500/x below.
        _fx.Server.Faults.Add(new FaultRule("/fault500") { StatusCode = 500 });
        // ServerFixture writes outside.txt next to the served folder, so the file exists and a 404
        // means that the dotted paths did not reach it.
        foreach (var (path, status, error) in new[]
        {
            ("/missing.txt", 404, "HTTP/1.1 404 Not Found"),
            ("/fault500/x", 500, "HTTP/1.1 500 Internal Server Error"),
            ("/../outside.txt", 404, "HTTP/1.1 404 Not Found"),
            ("/sub/../../outside.txt", 404, "HTTP/1.1 404 Not Found"),
            ("/sub/%2e%2e/%2e%2e/outside.txt", 404, "HTTP/1.1 404 Not Found"),
        })
        {
            using var request = Finish(WebRequest.Get(_fx.Url + path));
            Assert.Equal((WebRequestResult.ProtocolError, status, error), (request.result, request.responseCode, request.error));
            // An error status is still an answer from the server, so it must not be reported as a
            // transport failure.
            Assert.Null(request.transportError);
        }
    }

    [Fact]
    public void A_refused_connection_is_a_transport_error_without_a_status()
    {
        // Port 0 lets the system pick a free port. Stopping the listener leaves nothing listening
        // there, so the connection is refused.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        using var request = Finish(WebRequest.Get("http://127.0.0.1:" + port + "/x"));
        Assert.Equal((WebRequestResult.ConnectionError, 0L), (request.result, request.responseCode));
        Assert.False(string.IsNullOrEmpty(request.transportError));
    }

    [Theory]
    // range asked for, bytes sent before the fault rule holds the body, status, body, Content-Range
    [InlineData("bytes=2-4", null, 206L, "234", "bytes 2-4/10")]
    [InlineData("bytes=6-", null, 206L, "6789", "bytes 6-9/10")]
    [InlineData("bytes=3-", 2L, 206L, "34", "bytes 3-9/10")]
    [InlineData("bytes=12-", 2L, 416L, "", "bytes */10")]
    public void The_server_answers_byte_ranges_also_under_a_fault(string range, long? held, long status, string body, string contentRange)
    {
        if (held is { } n)
            _fx.Server.Faults.Add(new FaultRule("/sub/ten.txt") { TruncateAfter = n, Stall = true });
        using var request = WebRequest.Get(_fx.Url + "/sub/ten.txt");
        request.SetRequestHeader("Range", range);
        // A range starting at 12 lies past the ten bytes and gets a 416, which completes even
        // though the rule would stall a body. Only a held 206 needs the other branch.
        if (held is null || status >= 400)
        {
            Finish(request);
            Assert.Equal(body, request.downloadHandler!.text);
        }
        else
        {
            // The faulty body is held open after its first bytes: they are the range's start.
            request.SendWebRequest();
            // The stalled request would not finish by itself, so the wait is for the byte count,
            // and Abort then ends it. Status and headers stay readable afterwards.
            RealSocketCollection.StepUntil(_engine, () => (long)request.downloadedBytes == held);
            request.Abort();
        }
        Assert.Equal((status, contentRange), (request.responseCode, request.GetResponseHeader("Content-Range")));
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void Redirects_are_followed_up_to_the_limit(int limit, bool succeeds)
    {
        // The rule redirects twice and is then used up, so the third request gets the file. A
        // limit of 2 allows both redirects; a limit of 1 fails on the second.
        _fx.Server.Faults.Add(FaultRuleText.Parse("/hello.txt:redirect-loop,times=2"));
        var request = WebRequest.Get(_fx.Url + "/hello.txt");
        request.redirectLimit = limit;
        using (Finish(request))
        {
            if (succeeds)
                Assert.Equal((WebRequestResult.Success, "hello, world"), (request.result, request.downloadHandler!.text));
            else
                Assert.Equal((WebRequestResult.ConnectionError, "Redirect limit exceeded"), (request.result, request.error));
        }
    }

    [Fact]
    public void A_stalled_body_ends_on_the_wall_clock_limit_and_leaves_no_file()
    {
        _fx.Server.Faults.Add(FaultRuleText.Parse("/b?g.*:truncate=100000,stall"));
        // The target lies beside the served folder, not in it, and the GUID keeps its name unique
        // between runs.
        var target = Path.Combine(_fx.Root, "..", "tarn-stalled-" + Guid.NewGuid().ToString("N") + ".bin");
        var request = new WebRequest(_fx.Url + "/big.bin", WebRequest.kHttpVerbGET, new DownloadHandlerFile(target)) { timeout = 1 };
        using (Finish(request))
        {
            Assert.Equal((WebRequestResult.ConnectionError, "Request timeout"), (request.result, request.error));
            // Checked before the request is disposed, so the timeout itself must have left no file
            // behind.
            Assert.False(File.Exists(target));
        }
    }
}
