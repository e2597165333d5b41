using Tarn.DevServer;
using TarnEngine.Web;

namespace TarnEngine.Tests.Web;

public sealed class DownloadToFileTests : IClassFixture<ServerFixture>, IDisposable
{
    private readonly ServerFixture _fx;
    private readonly string _dir = Directory.CreateTempSubdirectory("tarn-dl-").FullName;

    public DownloadToFileTests(ServerFixture fixture)
    {
        _fx = fixture;
        _fx.Server.Faults.Clear();
    }

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public async Task A_complete_download_lands_under_the_final_name_only()
    {
        var target = Path.Combine(_dir, "deep", "big.bin");
        using var request = new WebRequest(_fx.Url + "/big.bin", WebRequest.kHttpVerbGET, new DownloadHandlerFile(target));
        request.SendWebRequest();
        await request.Finish();
        Assert.Equal(WebRequestResult.Success, request.result);
        Assert.Equal(ServerFixture.Big, await File.ReadAllBytesAsync(target));
        Assert.Equal(["big.bin"], Directory.GetFiles(Path.GetDirectoryName(target)!).Select(Path.GetFileName));
    }

    public static TheoryData<string, FaultRule?, string> Failures => new()
    {
        { "cut short", new FaultRule("/big.bin") { TruncateAfter = 100_000 }, "" },
        { "error status", new FaultRule("/big.bin") { StatusCode = 503 }, "" },
        { "timed out mid-body", new FaultRule("/big.bin") { TruncateAfter = 100_000, Stall = true }, "timeout" },
        { "aborted mid-body", new FaultRule("/big.bin") { TruncateAfter = 100_000, Stall = true }, "abort" },
        { "disposed mid-body", new FaultRule("/big.bin") { TruncateAfter = 100_000, Stall = true }, "dispose" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_failed_transfer_leaves_no_file_and_an_older_file_untouched(string name, FaultRule? rule, string stop)
    {
        _fx.Server.Faults.Add(rule!);
        var fresh = Path.Combine(_dir, "fresh.bin");
        var older = Path.Combine(_dir, "older.bin");
        await File.WriteAllTextAsync(older, "old");

        foreach (var target in new[] { fresh, older })
        {
            var handler = new DownloadHandlerFile(target);
            var request = new WebRequest(_fx.Url + "/big.bin", WebRequest.kHttpVerbGET, handler);
            if (stop == "timeout")
                request.timeout = 1;
            request.SendWebRequest();
            if (stop is "abort" or "dispose")
                await Transfers.Until(() => request.downloadedBytes >= 100_000);
            if (stop == "abort")
                request.Abort();
            if (stop == "dispose")
                request.Dispose();
            await request.Finish();
            await Transfers.Until(() => handler.isDone);
            Assert.NotEqual(WebRequestResult.Success, request.result);
            request.Dispose();
        }

        Assert.False(File.Exists(fresh), name);
        Assert.Equal("old", await File.ReadAllTextAsync(older));
        Assert.Equal(["older.bin"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }
}
