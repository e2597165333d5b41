/*
 * Posts a multipart form through the real HTTP client to the development server and checks what
 * the server parsed. The server starts in InitializeAsync, which gives the test its address; the
 * test then posts and steps frames until the callback has filled the reply list. Teardown stops
 * the engine before the server, and deletes the served folder last.
 */
using KrelSDK;
using Tarn.DevServer;
using TarnEngine;
using TarnEngine.Web;

namespace Tarn.Client.Tests.Net;

/// <summary>Forms as they leave through the real HTTP client and as the development server's form reader parses them.</summary>
[Collection(RealSocketCollection.Name)]
public sealed class RealSocketFormTests : IAsyncLifetime
{
    private readonly DevServerHost _server = new();
    private readonly string _root = Directory.CreateTempSubdirectory("tarn-real-").FullName;
    // Started here, not in InitializeAsync: an engine is current only in the flow that started it.
    private readonly NetEngine? _engine = new(0.002f);
    private string _url = "";

    public async Task InitializeAsync() => _url = await _server.StartAsync(_root);

    public async Task DisposeAsync()
    {
        _engine?.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_root, true);
    }

    [Fact]
    public void A_multipart_form_goes_out_with_a_bare_boundary_and_parses_on_the_server()
    {
        var form = new WebForm();
        form.AddField("user", "zoë");
        form.AddBinaryData("upload", [1, 2, 3], "a.bin");
        var replies = new List<(ResponseCode Code, string? Text)>();
        HttpModule.Ins.PostForm(_url + "/echo/form", form, (code, text) => replies.Add((code, text)));
        RealSocketCollection.StepUntil(_engine!, () => replies.Count > 0);

        var (code, text) = replies[0];
        Assert.Equal(ResponseCode.SUCC, code);
        // The form's own header value is compared without its quotes, because the boundary has to
        // travel bare.
        Assert.Contains("Content-Type: " + form.headers["Content-Type"].Replace("\"", "", StringComparison.Ordinal) + "\n", text, StringComparison.Ordinal);
        Assert.Contains("field user=zoë\n", text, StringComparison.Ordinal);
        Assert.Contains("file upload a.bin application/octet-stream 010203\n", text, StringComparison.Ordinal);
        // Comparing the whole list also shows that the form was sent once, with no repeated
        // attempt.
        Assert.Equal(["/echo/form"], _server.Requests);
        Assert.True(Time.frameCount > 0);
    }
}
