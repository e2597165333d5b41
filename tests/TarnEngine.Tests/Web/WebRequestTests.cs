using System.Net;
using System.Net.Sockets;
using Tarn.DevServer;
using TarnEngine.Web;
using WebRequest = TarnEngine.Web.WebRequest;

namespace TarnEngine.Tests.Web;

public sealed class WebRequestTests : IClassFixture<ServerFixture>
{
    private readonly ServerFixture _fx;

    public WebRequestTests(ServerFixture fixture)
    {
        _fx = fixture;
        _fx.Server.Faults.Clear();
    }

    [Fact]
    public async Task Get_reads_body_status_headers_and_ends_with_full_progress()
    {
        using var request = WebRequest.Get(_fx.Url + "/hello.txt");
        Assert.Equal(WebRequestResult.InProgress, request.result);
        request.SendWebRequest();
        await request.Finish();

        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(200, request.responseCode);
        Assert.Null(request.error);
        Assert.Equal("hello, world", request.downloadHandler!.text);
        Assert.Equal("12", request.GetResponseHeader("content-length"));
        Assert.Equal(1f, request.downloadProgress);
        Assert.Equal(1f, request.uploadProgress);
    }

    [Fact]
    public async Task Error_statuses_are_protocol_errors_with_a_status_line_and_no_transport_error()
    {
        _fx.Server.Faults.Add(new FaultRule("/fault500") { StatusCode = 500 });
        var cases = new (string Path, int Status, string Error)[]
        {
            ("/missing.txt", 404, "HTTP/1.1 404 Not Found"),
            ("/fault500/x", 500, "HTTP/1.1 500 Internal Server Error"),
            ("/../outside.txt", 404, "HTTP/1.1 404 Not Found"),
            ("/sub/../../outside.txt", 404, "HTTP/1.1 404 Not Found"),
        };
        foreach (var (path, status, error) in cases)
        {
            using var request = WebRequest.Get(_fx.Url + path);
            request.SendWebRequest();
            await request.Finish();
            Assert.Equal((WebRequestResult.ProtocolError, status, error), (request.result, request.responseCode, request.error));
            Assert.Null(request.transportError);
        }
    }

    [Fact]
    public async Task A_refused_connection_is_a_transport_error_without_a_status()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        using var request = WebRequest.Get("http://127.0.0.1:" + port + "/x");
        request.SendWebRequest();
        await request.Finish();
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal(0, request.responseCode);
        Assert.False(string.IsNullOrEmpty(request.transportError));
        Assert.Equal(request.transportError, request.error);
    }

    [Fact]
    public async Task A_stalled_server_times_out_after_the_whole_seconds_given()
    {
        _fx.Server.Faults.Add(new FaultRule("/hello.txt") { Stall = true });
        using var request = WebRequest.Get(_fx.Url + "/hello.txt");
        request.timeout = 1;
        var started = DateTime.UtcNow;
        request.SendWebRequest();
        await request.Finish();
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Request timeout", request.error);
        Assert.True(DateTime.UtcNow - started >= TimeSpan.FromSeconds(0.9));
    }

    [Fact]
    public async Task Progress_is_partial_mid_body_and_abort_ends_the_request()
    {
        _fx.Server.Faults.Add(new FaultRule("/big.bin") { TruncateAfter = ServerFixture.Big.Length / 2, Stall = true });
        using var request = WebRequest.Get(_fx.Url + "/big.bin");
        request.SendWebRequest();
        await Transfers.Until(() => request.downloadedBytes >= (ulong)ServerFixture.Big.Length / 2);

        Assert.False(request.isDone);
        Assert.Equal(0.5f, request.downloadProgress, 0.01f);
        request.Abort();
        await request.Finish();
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal("Request aborted", request.error);
        Assert.Equal(1f, request.downloadProgress);
    }

    [Fact]
    public async Task A_body_cut_short_is_a_transport_error()
    {
        _fx.Server.Faults.Add(new FaultRule("/big.bin") { TruncateAfter = 1000 });
        using var request = WebRequest.Get(_fx.Url + "/big.bin");
        request.SendWebRequest();
        await request.Finish();
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.NotNull(request.transportError);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public async Task Redirects_are_followed_up_to_the_limit(int limit, bool succeeds)
    {
        _fx.Server.Faults.Add(new FaultRule("/hello.txt") { RedirectLoop = true, Times = 2 });
        using var request = WebRequest.Get(_fx.Url + "/hello.txt");
        request.redirectLimit = limit;
        request.SendWebRequest();
        await request.Finish();
        if (succeeds)
        {
            Assert.Equal(WebRequestResult.Success, request.result);
            Assert.Equal("hello, world", request.downloadHandler!.text);
        }
        else
        {
            Assert.Equal((WebRequestResult.ConnectionError, "Redirect limit exceeded"), (request.result, request.error));
        }
    }

    [Fact]
    public async Task Corrupted_bytes_arrive_as_sent()
    {
        _fx.Server.Faults.Add(new FaultRule("/sub/ten.txt") { CorruptOffsets = [0, 9] });
        using var request = WebRequest.Get(_fx.Url + "/sub/ten.txt");
        request.SendWebRequest();
        await request.Finish();
        var expected = "0123456789"u8.ToArray();
        expected[0] ^= 0xFF;
        expected[9] ^= 0xFF;
        Assert.Equal(expected, request.downloadHandler!.data);
    }

    [Fact]
    public async Task The_server_answers_byte_ranges()
    {
        using var request = WebRequest.Get(_fx.Url + "/sub/ten.txt");
        request.SetRequestHeader("Range", "bytes=2-4");
        Assert.Equal("bytes=2-4", request.GetRequestHeader("range"));
        request.SendWebRequest();
        await request.Finish();
        Assert.Equal(206, request.responseCode);
        Assert.Equal("234", request.downloadHandler!.text);
        Assert.Equal("bytes 2-4/10", request.GetResponseHeader("Content-Range"));
    }
}
