/*
 * Drives web requests through a scripted transport, one frame at a time, and checks the result,
 * error, status, progress and bytes they report. The constructor serves three files; a test then
 * adds reply rules, which answer ahead of those files, sends a request and advances it with Step
 * or Finish. Finish returns the number of frames it took, so several tests expect an exact frame
 * and not just an outcome. xUnit builds a new instance for each case, so rules and the request log
 * do not carry over.
 */
using System.Text;
using TarnEngine.Tests.Kernel;
using TarnEngine.Web;
using WebRequest = TarnEngine.Web.WebRequest;

namespace TarnEngine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>4 MiB of a repeating pattern, so any cut or flipped byte shows.</summary>
    public static readonly byte[] Big = Enumerable.Range(0, 4 << 20).Select(i => (byte)(i * 7)).ToArray();

    private readonly ScriptedWeb _web = new();

    public WebRequestTests()
    {
        _web.Transport.Serve("/hello.txt", Encoding.UTF8.GetBytes("hello, world"));
        _web.Transport.Serve("/big.bin", Big);
        _web.Transport.Serve("/sub/ten.txt", "0123456789"u8.ToArray());
    }

    public void Dispose() => _web.Dispose();

    /// <summary>
    /// The adjustment runs before the send, so limits such as timeout and redirectLimit are in
    /// place when the request starts. The caller owns the returned request and disposes it.
    /// </summary>
    private WebRequest Sent(string path, Action<WebRequest>? adjust = null)
    {
        var request = WebRequest.Get(_web.Url + path);
        adjust?.Invoke(request);
        request.SendWebRequest();
        return request;
    }

    [Fact]
    public void Get_reads_body_status_headers_in_the_next_frame_and_ends_with_full_progress()
    {
        using var request = WebRequest.Get(_web.Url + "/hello.txt");
        Assert.Equal(WebRequestResult.InProgress, request.result);
        request.SendWebRequest();
        Assert.Equal(1, _web.Finish(request));

        Assert.Equal((WebRequestResult.Success, 200L, (string?)null), (request.result, request.responseCode, request.error));
        Assert.Equal("hello, world", request.downloadHandler!.text);
        // "hello, world" is 12 bytes in UTF-8; the lookup in lower case also shows that header
        // names are found whatever their case.
        Assert.Equal("12", request.GetResponseHeader("content-length"));
        Assert.Equal((1f, 1f), (request.downloadProgress, request.uploadProgress));
        Assert.Equal(["/hello.txt"], _web.Transport.Requests);
    }

    [Fact]
    public void A_reply_due_in_a_frame_is_seen_by_that_frame()
    {
        _web.Transport.Add(new ScriptedReply("/hello.txt") { DelayFrames = 2 });
        using var request = WebRequest.Get(_web.Url + "/hello.txt");
        var completedAt = -1;
        request.SendWebRequest().completed += _ => completedAt = Time.frameCount;
        var sentAt = Time.frameCount;
        // With a delay of 2 the reply is due in the third frame after the send: two steps leave
        // the request pending and one more completes it.
        _web.Step(2);
        Assert.False(request.isDone);
        _web.Step();
        Assert.Equal((true, sentAt + 3), (request.isDone, completedAt));
    }

    [Fact]
    public void Statuses_of_400_and_above_are_protocol_errors_with_a_status_line()
    {
        // A pattern without a star is a prefix, so this rule also answers "/fault500/x" below.
        // "/missing.txt" has neither a rule nor a file and gets the 404.
        _web.Transport.Add(new ScriptedReply("/fault500") { StatusCode = 500 });
        _web.Transport.Add(new ScriptedReply("/teapot") { StatusCode = 418, Reason = "I'm a teapot" });
        foreach (var (path, status, error) in new[]
        {
            ("/missing.txt", 404, "HTTP/1.1 404 Not Found"),
            ("/fault500/x", 500, "HTTP/1.1 500 Internal Server Error"),
            ("/teapot", 418, "HTTP/1.1 418 I'm a teapot"),
        })
        {
            using var request = Sent(path);
            _web.Finish(request);
            Assert.Equal((WebRequestResult.ProtocolError, status, error), (request.result, request.responseCode, request.error));
            // An HTTP error is still a complete reply, so the transport itself has nothing to
            // report.
            Assert.Null(request.transportError);
        }
    }

    /// <summary>
    /// The last value is the expected status: 0 when the connection fails before a reply begins,
    /// 200 when the status had already arrived and the body then failed.
    /// </summary>
    public static TheoryData<string, ScriptedReply, string, int> TransportFailures => new()
    {
        { "refused", new ScriptedReply("/big.bin") { Drop = true }, "Connection refused", 0 },
        { "cut short", new ScriptedReply("/big.bin") { TruncateAfter = 1000 }, "The response ended before its announced length", 200 },
        { "cut short, no length", new ScriptedReply("/big.bin") { TruncateAfter = 1000, OmitLength = true }, "The response ended prematurely", 200 },
        { "reset mid-body", new ScriptedReply("/big.bin") { BytesPerFrame = 1000, FailAfterFrames = 3 }, "Connection reset by peer", 200 },
        { "reset before the reply", new ScriptedReply("/big.bin") { DelayFrames = 10, FailAfterFrames = 3 }, "Connection reset by peer", 0 },
    };

    [Theory]
    [MemberData(nameof(TransportFailures))]
    public void Transport_failures_are_connection_errors_with_the_reason(string name, ScriptedReply rule, string reason, int status)
    {
        _web.Transport.Add(rule);
        using var request = Sent("/big.bin");
        var frames = _web.Finish(request);
        Assert.Equal((WebRequestResult.ConnectionError, reason, reason, status), (request.result, request.error, request.transportError, (int)request.responseCode));
        // Rows with FailAfterFrames 3 must end in exactly frame 3: by then 1000 bytes a frame have
        // moved only a sliver of the 4 MiB, and a delay of 10 has not run out. The other rows fail
        // in the first frame.
        Assert.Equal(rule.FailAfterFrames ?? 1, frames);
        // The name only labels the row in the test list; this is its one use in the body.
        Assert.False(string.IsNullOrEmpty(name));
    }

    [Fact]
    public void An_offline_transport_refuses_every_request_whatever_the_rules()
    {
        // This rule would answer with one byte if the transport were online, so the refusal shows
        // that Offline is looked at before the rules.
        _web.Transport.Add(new ScriptedReply("/hello.txt") { Body = [1] });
        _web.Transport.Offline = true;
        using var request = Sent("/hello.txt");
        Assert.Equal(1, _web.Finish(request));
        Assert.Equal((WebRequestResult.ConnectionError, "Connection refused"), (request.result, request.error));
    }

    [Fact]
    public void A_time_limit_counts_frame_time_and_ends_the_first_frame_it_is_reached()
    {
        // Each frame lasts 0.25 s, so a limit of 1 s is reached in the fourth: 0.75 s after three
        // steps, 1 s after the next. The lone step that follows runs before the send, so it does
        // not count towards the limit.
        _web.Engine.Host.FrameStep = 0.25f;
        _web.Step();
        _web.Transport.Add(new ScriptedReply("/hello.txt") { Stall = true });
        using var request = Sent("/hello.txt", r => r.timeout = 1);
        _web.Step(3);
        Assert.False(request.isDone);
        _web.Step();
        Assert.Equal((WebRequestResult.ConnectionError, "Request timeout"), (request.result, request.error));
    }

    [Fact]
    public void A_stall_without_a_limit_stays_pending()
    {
        _web.Transport.Add(new ScriptedReply("/hello.txt") { Stall = true });
        using var request = Sent("/hello.txt");
        // Many frames pass with no timeout set; the transport must still hold the request as
        // pending, not drop it.
        _web.Step(2000);
        Assert.False(request.isDone);
        Assert.Equal(1, _web.Transport.Pending);
    }

    [Fact]
    public void A_trickle_shows_partial_progress_and_abort_ends_it_in_the_next_frame()
    {
        // A quarter of 4 MiB is 1,048,576 bytes a frame, so two frames bring 2,097,152 bytes and a
        // progress of 0.5.
        _web.Transport.Add(new ScriptedReply("/big.bin") { BytesPerFrame = Big.Length / 4 });
        using var request = Sent("/big.bin");
        _web.Step(2);
        Assert.Equal((false, (ulong)Big.Length / 2), (request.isDone, request.downloadedBytes));
        Assert.Equal(0.5f, request.downloadProgress, 0.001f);

        request.Abort();
        _web.Step();
        // Progress reads 1 once the request is done, even though half of the body never came.
        Assert.Equal((WebRequestResult.ConnectionError, "Request aborted", 1f), (request.result, request.error, request.downloadProgress));
        Assert.Equal(0, _web.Transport.Pending);
    }

    [Fact]
    public void A_whole_trickled_body_arrives_intact()
    {
        // 1 << 20 bytes is 1 MiB a frame, and the first part comes in the first frame, so 4 MiB
        // take exactly 4 frames.
        _web.Transport.Add(new ScriptedReply("/big.bin") { BytesPerFrame = 1 << 20 });
        using var request = Sent("/big.bin");
        Assert.Equal(4, _web.Finish(request));
        Assert.Equal(Big, request.downloadHandler!.data);
    }

    [Fact]
    public void An_oversized_body_is_made_as_it_is_sent_and_a_capped_handler_stops_it_early()
    {
        // 8 GiB is more than a byte array can hold, so this passes only if the body is produced
        // piece by piece. The handler's cap of 100,000 bytes ends the transfer in the first frame;
        // the upper bound of 200,000 leaves room for the piece that crosses the cap.
        _web.Transport.Add(new ScriptedReply("/pic.png") { OversizedBytes = 8L << 30, OmitLength = true });
        var handler = new DownloadHandlerTexture(maxBytes: 100_000);
        using var request = new WebRequest(_web.Url + "/pic.png", WebRequest.kHttpVerbGET, handler);
        request.SendWebRequest();
        Assert.Equal(1, _web.Finish(request));
        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.InRange(request.downloadedBytes, 1UL, 200_000UL);
    }

    [Fact]
    public void Rules_apply_a_given_number_of_times_then_the_file_answers()
    {
        _web.Transport.Add(new ScriptedReply("/hello.txt") { StatusCode = 503, Times = 2 });
        var codes = new List<long>();
        for (var i = 0; i < 3; i++)
        {
            using var request = Sent("/hello.txt");
            _web.Finish(request);
            codes.Add(request.responseCode);
        }
        Assert.Equal([503L, 503L, 200L], codes);
        // The log counts requests answered by a rule as well as the one answered by the file.
        Assert.Equal(3, _web.Transport.Count("/hello.txt"));
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void Redirects_are_followed_up_to_the_limit(int limit, bool succeeds)
    {
        // The rule redirects twice and is then used up, after which the file answers. A limit of 2
        // therefore just succeeds, while a limit of 1 fails on the second redirect.
        _web.Transport.Add(new ScriptedReply("/hello.txt") { RedirectLoop = true, Times = 2 });
        using var request = Sent("/hello.txt", r => r.redirectLimit = limit);
        _web.Finish(request);
        if (succeeds)
            Assert.Equal((WebRequestResult.Success, "hello, world"), (request.result, request.downloadHandler!.text));
        else
            Assert.Equal((WebRequestResult.ConnectionError, "Redirect limit exceeded"), (request.result, request.error));
    }

    [Fact]
    public void A_see_other_turns_a_post_into_a_get_and_https_never_falls_back_to_http()
    {
        _web.Transport.Add(new ScriptedReply("/form") { StatusCode = 303, Location = "/done" });
        // The reply echoes the method and body length it received: "GET 0" shows that the three
        // posted bytes were dropped along with the POST.
        _web.Transport.Add(new ScriptedReply("/done") { Answer = e => Encoding.UTF8.GetBytes(e.Method + " " + e.Body.Length) });
        using var post = WebRequest.Post(_web.Url + "/form", [1, 2, 3]);
        post.SendWebRequest();
        _web.Finish(post);
        Assert.Equal((WebRequestResult.Success, "GET 0"), (post.result, post.downloadHandler!.text));

        // A rule with a Location and no status code answers 302. The redirect leads from https to
        // http, so the client ends with the 302 itself as its reply, and the log must show no
        // request for the target.
        _web.Transport.Add(new ScriptedReply("/secure") { Location = "http://web.test/plain" });
        using var secure = WebRequest.Get("https://web.test/secure");
        secure.SendWebRequest();
        _web.Finish(secure);
        Assert.Equal((302L, "http://web.test/plain"), (secure.responseCode, secure.GetResponseHeader("location")));
        Assert.DoesNotContain("/plain", _web.Transport.Requests);
    }

    [Fact]
    public void Corrupted_bytes_arrive_as_sent()
    {
        _web.Transport.Add(new ScriptedReply("/sub/ten.txt") { CorruptOffsets = [0, 9] });
        using var request = Sent("/sub/ten.txt");
        _web.Finish(request);
        var expected = "0123456789"u8.ToArray();
        // A corrupted byte has all its bits flipped: '0' (0x30) arrives as 0xCF and '9' (0x39) as
        // 0xC6.
        expected[0] ^= 0xFF;
        expected[9] ^= 0xFF;
        Assert.Equal(expected, request.downloadHandler!.data);
    }

    /// <summary>
    /// A star also spans slashes, and a pattern holding one must match through to the end, so
    /// "a.kx" fails against "a.k". A pattern that starts with a scheme is compared with the host as
    /// well. The query added to each address must not affect the match.
    /// </summary>
    [Theory]
    [InlineData("/a/", "/a/b.txt", true)]
    [InlineData("/a/", "/b/a/", false)]
    [InlineData("/*.sig", "/2/x/patch_info.sig", true)]
    [InlineData("/*.sig", "/2/x/patch_info", false)]
    [InlineData("/2/*/a.k", "/2/bundles/linux/a.k", true)]
    [InlineData("/2/*/a.k", "/2/bundles/linux/a.kx", false)]
    [InlineData("http://other.test/*", "/x", false)]
    [InlineData("http://web.test/*", "/x", true)]
    public void Patterns_are_prefixes_unless_they_hold_a_star(string pattern, string path, bool matches) =>
        Assert.Equal(matches, new ScriptedReply(pattern).Matches(new Uri("http://web.test" + path + "?q=1")));

    [Fact]
    public void A_relative_address_fails_like_a_connection_without_throwing()
    {
        // The address has no scheme or host, so the request must fail before the transport logs
        // anything.
        using var request = WebRequest.Get("not a url");
        request.SendWebRequest();
        _web.Finish(request);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Empty(_web.Transport.Requests);
    }
}
