/*
 * Drives the HTTP module's text, form and picture requests against a scripted in-process server
 * and checks their replies, attempts, pauses and limits. A test adds fault rules to the server,
 * starts a request and steps the engine by hand, so results depend on frame time and not on the
 * wall clock. Text and form replies land in _replies through Reply; picture replies go to a list
 * local to the test. The server outlives the single test while the engine is new for it, so the
 * constructor has to clear old rules and recorded requests.
 */
using System.Text;
using KrelSDK;
using TarnEngine;
using TarnEngine.Web;

namespace Tarn.Client.Tests.Net;

public sealed class HttpModuleTests : IClassFixture<NetServer>, IDisposable
{
    private readonly NetServer _fx;
    private readonly NetEngine _engine = new(0.002f);
    private readonly TarnEngine.Web.WebTransportScope _serving;
    /// <summary>
    /// Tests mostly compare the whole list, which also catches a callback that runs twice. The text
    /// is null for a time-out.
    /// </summary>
    private readonly List<(ResponseCode Code, string? Text)> _replies = [];

    /// <summary>
    /// The field initialisers have already started the engine when Serve binds this flow's requests
    /// to the server.
    /// </summary>
    public HttpModuleTests(NetServer fixture)
    {
        _fx = fixture;
        _serving = fixture.Serve();
        _fx.Server.Faults.Clear();
        _fx.Server.Requests.Clear();
    }

    public void Dispose()
    {
        _serving.Dispose();
        _engine.Dispose();
    }

    private void Reply(ResponseCode code, string? text) => _replies.Add((code, text));

    /// <summary>
    /// The middle column is the head of the echo answer: method, path with query, content type and
    /// an empty line. DELETE expects no content type although it carries a body. The é must come
    /// back as itself, so a body escaped to ASCII would not match.
    /// </summary>
    public static TheoryData<string, string, string> Kinds => new()
    {
        { "GET", "GET /echo/get?a=1\nContent-Type: \n\n", "" },
        { "POST", "POST /echo/post\nContent-Type: application/json\n\n", "{\"name\":\"é\"}" },
        { "PUT", "PUT /echo/put\nContent-Type: application/json\n\n", "{\"name\":\"é\"}" },
        { "DELETE", "DELETE /echo/delete\nContent-Type: \n\n", "{\"id\":7}" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_sends_its_method_header_and_raw_utf8_body(string kind, string head, string body)
    {
        var module = HttpModule.Ins;
        var url = _fx.Url + "/echo/" + kind.ToLowerInvariant();
        switch (kind)
        {
            case "GET": module.RequestGet(url + "?a=1", Reply); break;
            case "POST": module.PostJson(url, body, Reply); break;
            case "PUT": module.PutJson(url, body, Reply); break;
            default: module.RequestDelete(url, body, Reply); break;
        }
        _engine.StepUntil(() => _replies.Count > 0);
        Assert.Equal([(ResponseCode.SUCC, head + body)], _replies);
    }

    /// <summary>
    /// Ins builds the component on demand, so a reference kept across the destruction of its scene
    /// object is stale and has to be read again.
    /// </summary>
    [Fact]
    public void The_component_lives_on_one_kept_object_and_is_replaced_once_destroyed()
    {
        var first = HttpModule.Ins;
        Assert.Same(first, HttpModule.Ins);
        Assert.Equal("TypeSdkHttpModel", first.sceneObject.name);
        TarnEngine.Object.DestroyImmediate(first.sceneObject);
        Assert.NotSame(first, HttpModule.Ins);
        Assert.True(HttpModule.Ins != null);
    }

    /// <summary>
    /// No frame is stepped, so the replies must come from within the calls. The 3 attempts allowed
    /// to GET and POST change nothing: five calls give five replies, not nine.
    /// </summary>
    [Fact]
    public void A_missing_url_fails_at_once_without_pause_for_every_text_kind()
    {
        var module = HttpModule.Ins;
        module.RequestGet("", Reply, 3);
        module.PostJson("", "{}", Reply, 3);
        module.PutJson("", "{}", Reply);
        module.RequestDelete("", "{}", Reply);
        module.PostForm("", new WebForm(), Reply);
        Assert.Equal(Enumerable.Repeat((ResponseCode.FAIL, (string?)"url is empty"), 5), _replies);
    }

    [Fact]
    public void An_error_status_fails_with_the_status_line_after_the_pause()
    {
        _fx.Server.Faults.Add(new ScriptedReply("/echo/missing") { StatusCode = 404 });
        HttpModule.Ins.RequestGet(_fx.Url + "/echo/missing", Reply);
        var frames = _engine.StepUntil(() => _replies.Count > 0);
        Assert.Equal([(ResponseCode.FAIL, "HTTP/1.1 404 Not Found")], _replies);
        // At 0.002 s a frame, this asks for at least 500 frames.
        Assert.True(frames * 0.002f >= 1f, "the reply came before the 1 s pause ended");
    }

    /// <summary>
    /// Zero and negative counts act as one attempt. A plain loop up to the count would send nothing
    /// and leave the caller without a reply.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void Fewer_than_one_attempt_still_makes_one(int attempts)
    {
        _fx.Server.Faults.Add(new ScriptedReply("/echo/once") { StatusCode = 500 });
        HttpModule.Ins.RequestGet(_fx.Url + "/echo/once", Reply, attempts);
        _engine.StepUntil(() => _replies.Count > 0);
        Assert.Equal(ResponseCode.FAIL, _replies[0].Code);
        Assert.Equal(1, _fx.Count("/echo/once"));
    }

    /// <summary>
    /// Walks a two-attempt request through both pauses by stopping and starting the clock. The
    /// first request leaves during the call itself, so the count is 1 before a frame is stepped.
    /// </summary>
    [Fact]
    public void Failed_attempts_pause_in_scaled_time_and_the_last_pause_comes_before_the_reply()
    {
        _fx.Server.Faults.Add(new ScriptedReply("/echo/flaky") { StatusCode = 503 });
        Time.timeScale = 0f;
        HttpModule.Ins.RequestGet(_fx.Url + "/echo/flaky", Reply, 2);
        Assert.Equal(1, _fx.Count("/echo/flaky"));
        // With the clock stopped, the pause after the first failure never ends.
        _engine.Step(300);
        Assert.Equal(1, _fx.Count("/echo/flaky"));
        Assert.Empty(_replies);

        Time.timeScale = 1f;
        _engine.StepUntil(() => _fx.Count("/echo/flaky") == 2);
        // The second request is out. Stopping the clock now holds the pause after the last
        // attempt, and the missing reply shows that the callback waits for it.
        Time.timeScale = 0f;
        _engine.Step(300);
        Assert.Empty(_replies);

        Time.timeScale = 1f;
        _engine.StepUntil(() => _replies.Count > 0);
        Assert.Equal([(ResponseCode.FAIL, "HTTP/1.1 503 Service Unavailable")], _replies);
        Assert.Equal(2, _fx.Count("/echo/flaky"));
    }

    [Fact]
    public void A_success_after_a_failure_ends_the_attempts()
    {
        _fx.Server.Faults.Add(new ScriptedReply("/echo/second") { StatusCode = 500, Times = 1 });
        HttpModule.Ins.PostJson(_fx.Url + "/echo/second", "{}", Reply, 5);
        _engine.StepUntil(() => _replies.Count > 0);
        Assert.Equal(ResponseCode.SUCC, _replies[0].Code);
        // 1000 frames are 2 s, twice the pause, so a third request or a second reply would have
        // appeared by now.
        _engine.Step(1000);
        Assert.Equal(2, _fx.Count("/echo/second"));
        Assert.Single(_replies);
    }

    /// <summary>
    /// The sum has to be greater than the limit, not equal to it: with 1 s frames and a limit of 5,
    /// five steps leave the request open and the sixth ends it.
    /// </summary>
    [Fact]
    public void A_stalled_reply_times_out_when_the_summed_frame_time_first_exceeds_the_limit()
    {
        _fx.Server.Faults.Add(new ScriptedReply("/echo/stall") { Stall = true });
        _engine.Host.FrameStep = 1f;
        _engine.Step();
        using var request = WebRequest.Get(_fx.Url + "/echo/stall");
        var module = HttpModule.Ins;
        // Running getBytesData directly skips the attempts and pauses of RequestGet, so the reply
        // comes on the frame of the time-out.
        module.StartRoutine(module.getBytesData(request, Reply, 5f));
        _engine.Step(5);
        Assert.Empty(_replies);
        _engine.Step();
        Assert.Equal([(ResponseCode.TIME_OUT, (string?)null)], _replies);
    }

    /// <summary>
    /// Through RequestGet the sixth step ends the attempt as well, but the 1 s pause still has to
    /// pass, so the reply is there only after two more steps.
    /// </summary>
    [Fact]
    public void A_text_request_that_times_out_reports_after_its_pause_and_stops_under_a_frozen_clock()
    {
        _fx.Server.Faults.Add(new ScriptedReply("/echo/stall") { Stall = true });
        _engine.Host.FrameStep = 1f;
        _engine.Step();
        HttpModule.Ins.RequestGet(_fx.Url + "/echo/stall", Reply, 1, 5f);
        _engine.Step(6);
        Assert.Empty(_replies);
        _engine.Step(2);
        Assert.Equal([(ResponseCode.TIME_OUT, (string?)null)], _replies);

        _replies.Clear();
        Time.timeScale = 0f;
        // The pause needs scaled time, so this request cannot reach its reply, although 50 frames
        // would be far beyond the limit on a running clock.
        HttpModule.Ins.RequestGet(_fx.Url + "/echo/stall", Reply, 1, 5f);
        _engine.Step(50);
        Assert.Empty(_replies);
    }

    /// <summary>
    /// The first request is held for 150 frames, so the second one answers first. A module that
    /// queued its requests would reverse the order.
    /// </summary>
    [Fact]
    public void Requests_run_side_by_side_and_reply_in_the_order_they_finish()
    {
        _fx.Server.Faults.Add(new ScriptedReply("/echo/slow") { DelayFrames = 150 });
        HttpModule.Ins.RequestGet(_fx.Url + "/echo/slow", Reply);
        HttpModule.Ins.RequestGet(_fx.Url + "/echo/fast", Reply);
        _engine.StepUntil(() => _replies.Count == 2);
        Assert.StartsWith("GET /echo/fast", _replies[0].Text);
        Assert.StartsWith("GET /echo/slow", _replies[1].Text);
    }

    /// <summary>
    /// Quotes in the form's own Content-Type value must be gone from the header that is sent, so
    /// the expected text is that value without them. The echo lists the parsed parts with file
    /// bytes as hex: 1, 2, 3 reads 010203.
    /// </summary>
    [Fact]
    public void A_multipart_form_goes_out_with_a_bare_boundary_and_parses_on_the_server()
    {
        var form = new WebForm();
        form.AddField("user", "zoë");
        form.AddBinaryData("upload", [1, 2, 3], "a.bin");
        var quoted = form.headers["Content-Type"];
        HttpModule.Ins.PostForm(_fx.Url + "/echo/form", form, Reply);
        _engine.StepUntil(() => _replies.Count > 0);
        var (code, text) = _replies[0];
        Assert.Equal(ResponseCode.SUCC, code);
        Assert.Contains("Content-Type: " + quoted.Replace("\"", "", StringComparison.Ordinal) + "\n", text, StringComparison.Ordinal);
        Assert.Contains("field user=zoë\n", text, StringComparison.Ordinal);
        Assert.Contains("file upload a.bin application/octet-stream 010203\n", text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_picture_arrives_as_a_texture()
    {
        var got = new List<(ResponseCode, Texture2D?, string?)>();
        var module = HttpModule.Ins;
        module.StartRoutine(module.getTexture(_fx.Url + "/pic.png", (c, t, m) => got.Add((c, t, m))));
        _engine.StepUntil(() => got.Count > 0);
        var (code, texture, error) = got[0];
        Assert.Equal(ResponseCode.SUCC, code);
        Assert.Null(error);
        Assert.Equal((3, 2), (texture!.width, texture.height));
        // NetServer paints pixel (x, y) as (x / 2, y, 0.5, 1), so (2, 1) is (1, 1, 0.5, 1), and
        // 0.5 of 255 rounds to 128. A mirrored or flipped picture would show another colour here.
        Assert.Equal(new Color32(255, 255, 128, 255), texture.GetPixel32(2, 1));
    }

    /// <summary>
    /// The first row needs no rule, because the file itself yields no texture. The error text of
    /// these failures is an empty string, whereas a success passes null.
    /// </summary>
    public static TheoryData<string, ScriptedReply?, int, ResponseCode, string> PictureFailures => new()
    {
        { "/bad.png", null, 3, ResponseCode.FAIL, "" },
        { "/pic.png", new ScriptedReply("/pic.png") { RedirectLoop = true, Times = 2 }, 1, ResponseCode.FAIL, "" },
        { "/pic.png", new ScriptedReply("/pic.png") { StatusCode = 500 }, 2, ResponseCode.FAIL, "" },
    };

    [Theory]
    [MemberData(nameof(PictureFailures))]
    public void A_picture_attempt_without_a_texture_is_repeated_at_once(string path, ScriptedReply? rule, int attempts, ResponseCode expected, string error)
    {
        if (rule is not null)
            _fx.Server.Faults.Add(rule);
        // A frozen clock proves that no pause comes between these attempts.
        Time.timeScale = 0f;
        var got = new List<(ResponseCode, Texture2D?, string?)>();
        var module = HttpModule.Ins;
        module.StartRoutine(module.getTexture(_fx.Url + path, (c, t, m) => got.Add((c, t, m)), attempts));
        _engine.StepUntil(() => got.Count > 0);
        Assert.Equal([(expected, null, error)], got);
        // An attempt follows one redirect, so the looping rule costs 2 requests for 1 attempt; the
        // other rows give 3 for 3 and 2 for 2.
        Assert.Equal(attempts * (rule is { RedirectLoop: true } ? 2 : 1), _fx.Count(path));
    }

    /// <summary>
    /// The rule expires after one request, so the followed address serves the picture. With Times =
    /// 2, as in PictureFailures, the same call fails.
    /// </summary>
    [Fact]
    public void A_picture_follows_one_redirect()
    {
        _fx.Server.Faults.Add(new ScriptedReply("/pic.png") { RedirectLoop = true, Times = 1 });
        var got = new List<ResponseCode>();
        var module = HttpModule.Ins;
        module.StartRoutine(module.getTexture(_fx.Url + "/pic.png", (c, _, _) => got.Add(c)));
        _engine.StepUntil(() => got.Count > 0);
        Assert.Equal([ResponseCode.SUCC], got);
    }

    /// <summary>
    /// The callback runs inside StartRoutine, before a frame is stepped. The file and ftp rows show
    /// that a well-formed address is not enough: its scheme counts too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/pic.png")]
    public void A_picture_needs_an_http_address(string? url)
    {
        var got = new List<(ResponseCode, Texture2D?, string?)>();
        var module = HttpModule.Ins;
        module.StartRoutine(module.getTexture(url, (c, t, m) => got.Add((c, t, m)), 2));
        Assert.Equal([(ResponseCode.FAIL, null, "WebRequest is null.")], got);
    }

    /// <summary>
    /// The first attempt stalls and, at 0.5 s a frame, passes the 2.5 s limit when the sum reaches
    /// 3; the second gets status 500. The reply then carries FAIL and not TIME_OUT, yet its text is
    /// still that of the time-out, because the later failure does not overwrite it.
    /// </summary>
    [Fact]
    public void A_timed_out_picture_attempt_pauses_and_keeps_its_error_text()
    {
        _fx.Server.Faults.Add(new ScriptedReply("/pic.png") { Stall = true, Times = 1 });
        _fx.Server.Faults.Add(new ScriptedReply("/pic.png") { StatusCode = 500 });
        _engine.Host.FrameStep = 0.5f;
        _engine.Step();
        var got = new List<(ResponseCode, Texture2D?, string?)>();
        var module = HttpModule.Ins;
        module.StartRoutine(module.getTexture(_fx.Url + "/pic.png", (c, t, m) => got.Add((c, t, m)), 2, 2.5f));
        _engine.StepUntil(() => _fx.Count("/pic.png") == 2);
        // Frozen frame time: the second attempt cannot time out, only its failure can end it.
        _engine.Host.FrameStep = 0f;
        _engine.StepUntil(() => got.Count > 0);
        Assert.Equal([(ResponseCode.FAIL, null, "Request time out.")], got);
    }

    /// <summary>
    /// Status 500 sends the request down its failure path, where a log line naming the address or
    /// body would be most natural.
    /// </summary>
    [Fact]
    public void Nothing_about_a_request_reaches_the_log()
    {
        _fx.Server.Faults.Add(new ScriptedReply("/echo/accounts") { StatusCode = 500 });
        HttpModule.Ins.PostJson(_fx.Url + "/echo/accounts", "{\"password\":\"hunter2\"}", Reply);
        _engine.StepUntil(() => _replies.Count > 0);
        Assert.DoesNotContain(_engine.Logs, l => l.Contains("hunter2", StringComparison.Ordinal) || l.Contains("/echo/accounts", StringComparison.Ordinal));
    }

    /// <summary>
    /// The flag tells whether the reply states its length. Without one, the limit can be noticed
    /// only by counting bytes as they arrive.
    /// </summary>
    public static TheoryData<string, bool> LongReplies => new()
    {
        { "GET", false },
        { "GET", true },
        { "POST", false },
        { "POST", true },
        { "PUT", false },
        { "DELETE", false },
        { "FORM", false },
    };

    [Theory]
    [MemberData(nameof(LongReplies))]
    public void A_two_gigabyte_text_reply_fails_early_and_is_never_held(string kind, bool announced)
    {
        // 2L keeps the shift in 64 bits and gives 2147483648; the same shift on an int would turn
        // negative.
        _fx.Server.Faults.Add(new ScriptedReply("/echo/huge") { Body = "{"u8.ToArray(), OversizedBytes = 2L << 30, OmitLength = !announced });
        // The scripted transport delivers on this thread, so this counts every byte the reply costs.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Send(kind, _fx.Url + "/echo/huge");
        _engine.StepUntil(() => _replies.Count > 0);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(ResponseCode.FAIL, _replies[0].Code);
        Assert.Contains("longer than the 1048576 bytes allowed", _replies[0].Text, StringComparison.Ordinal);
        // 32 MiB leaves room for the permitted 1 MiB and for the engine's own frames, yet is a
        // 64th of the reply, so a module that held the body could not pass.
        Assert.InRange(allocated, 0, 32L << 20);
        Assert.Equal(0, _fx.Server.Transport.Pending);
    }

    /// <summary>
    /// 1 &lt;&lt; 20 is 1048576, the limit named in the error text, so the limit itself is still
    /// allowed. An ASCII body has one character per byte, which lets the text length stand for the
    /// byte count.
    /// </summary>
    [Fact]
    public void A_reply_of_exactly_one_mebibyte_still_arrives()
    {
        _fx.Server.Faults.Add(new ScriptedReply("/echo/full") { Body = Encoding.ASCII.GetBytes(new string('a', 1 << 20)) });
        Send("POST", _fx.Url + "/echo/full");
        _engine.StepUntil(() => _replies.Count > 0);
        Assert.Equal((ResponseCode.SUCC, 1 << 20), (_replies[0].Code, _replies[0].Text?.Length));
    }

    private void Send(string kind, string url)
    {
        var module = HttpModule.Ins;
        switch (kind)
        {
            case "GET": module.RequestGet(url, Reply); break;
            case "POST": module.PostJson(url, "{}", Reply); break;
            case "PUT": module.PutJson(url, "{}", Reply); break;
            case "DELETE": module.RequestDelete(url, "{}", Reply); break;
            default:
                var form = new WebForm();
                form.AddField("a", "b");
                module.PostForm(url, form, Reply);
                break;
        }
    }
}
