/*
 * Checks that DownloadHandlerFile puts a file under its final name only when the transfer
 * succeeds. Requests run against the scripted transport, which serves WebRequestTests.Big whole or
 * under a rule that makes it fail. Each test has its own temporary folder, and listing that folder
 * afterwards reveals leftover partial files as well as wrong targets.
 */
using TarnEngine.Tests.Kernel;
using TarnEngine.Web;

namespace TarnEngine.Tests.Web;

public sealed class DownloadToFileTests : IDisposable
{
    private readonly ScriptedWeb _web = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("tarn-dl-").FullName;

    public DownloadToFileTests() => _web.Transport.Serve("/big.bin", WebRequestTests.Big);

    public void Dispose()
    {
        _web.Dispose();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void A_complete_download_lands_under_the_final_name_only()
    {
        // The folder "deep" does not exist yet, so the download also has to create it.
        var target = Path.Combine(_dir, "deep", "big.bin");
        using var request = new WebRequest(_web.Url + "/big.bin", WebRequest.kHttpVerbGET, new DownloadHandlerFile(target));
        request.SendWebRequest();
        _web.Finish(request);
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(WebRequestTests.Big, File.ReadAllBytes(target));
        Assert.Equal(["big.bin"], Directory.GetFiles(Path.GetDirectoryName(target)!).Select(Path.GetFileName));
    }

    /// <summary>
    /// At 100,000 bytes a frame the body needs many frames, so stopping after two frames lands in
    /// the middle of it.
    /// </summary>
    private static readonly ScriptedReply Midway = new("/big.bin") { BytesPerFrame = 100_000 };

    public static TheoryData<string, ScriptedReply, string> Failures => new()
    {
        { "cut short", new ScriptedReply("/big.bin") { TruncateAfter = 100_000 }, "" },
        { "error status", new ScriptedReply("/big.bin") { StatusCode = 503 }, "" },
        { "reset mid-body", Midway with { FailAfterFrames = 3 }, "" },
        { "timed out mid-body", Midway, "timeout" },
        { "aborted mid-body", Midway, "abort" },
        { "disposed mid-body", Midway, "dispose" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_transfer_leaves_no_file_and_an_older_file_untouched(string name, ScriptedReply rule, string stop)
    {
        _web.Transport.Add(rule);
        var fresh = Path.Combine(_dir, "fresh.bin");
        var older = Path.Combine(_dir, "older.bin");
        File.WriteAllText(older, "old");
        // Two frames now add up to the one-second timeout, well before the slow body could
        // complete.
        _web.Engine.Host.FrameStep = 0.5f;

        foreach (var target in new[] { fresh, older })
        {
            var handler = new DownloadHandlerFile(target);
            var request = new WebRequest(_web.Url + "/big.bin", WebRequest.kHttpVerbGET, handler);
            if (stop == "timeout")
                request.timeout = 1;
            request.SendWebRequest();
            _web.Step(2);
            if (stop == "abort")
                request.Abort();
            if (stop == "dispose")
                request.Dispose();
            // This also runs after an abort or a dispose, since a stopped request must still
            // report that it is done.
            _web.Finish(request);
            Assert.True(handler.isDone);
            Assert.NotEqual(WebRequestResult.Success, request.result);
            // In the dispose case this is the second call, so disposing twice has to be harmless.
            request.Dispose();
        }

        Assert.False(File.Exists(fresh), name);
        Assert.Equal("old", File.ReadAllText(older));
        // Only the older file may remain: a partial download under a temporary name would show up
        // here.
        Assert.Equal(["older.bin"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }
}
