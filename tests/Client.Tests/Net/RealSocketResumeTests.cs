/*
 * Checks that an aborted patch download can be continued from the bytes already on disk. The first
 * request stalls after 20000 bytes and is aborted; a second PatchDownload for the same target
 * finds the temporary file and supplies the offset for the next request. The target appears under
 * its final name once the rest has arrived.
 */
using System.Security.Cryptography;
using Tarn.DevServer;
using VeskFramework;

namespace Tarn.Client.Tests.Net;

/// <summary>A patch download given up half way and resumed with a range, through the real HTTP client and the development server.</summary>
[Collection(RealSocketCollection.Name)]
public sealed class RealSocketResumeTests : IAsyncLifetime
{
    /// <summary>
    /// Adding i &gt;&gt; 8 makes neighbouring 256-byte blocks differ: byte 0 is 0, byte 256 is 1. A
    /// rest joined at the wrong offset therefore changes the content, not just the length.
    /// </summary>
    private static readonly byte[] Body = [.. Enumerable.Range(0, 64 << 10).Select(i => (byte)(i * 7 + (i >> 8)))];

    private readonly DevServerHost _server = new();
    private readonly string _root = Directory.CreateTempSubdirectory("tarn-resume-").FullName;
    private NetEngine? _engine;
    private string _url = "";

    public async Task InitializeAsync()
    {
        await File.WriteAllBytesAsync(Path.Combine(_root, "a.k"), Body);
        _url = await _server.StartAsync(_root);
        _engine = new NetEngine(0.002f);
    }

    public async Task DisposeAsync()
    {
        _engine?.Dispose();
        await _server.DisposeAsync();
        Directory.Delete(_root, true);
    }

    [Fact]
    public void A_download_given_up_keeps_its_bytes_and_the_next_request_fetches_only_the_rest()
    {
        var target = Path.Combine(_engine!.DataRoot, "a.k");
        var md5 = Convert.ToHexStringLower(MD5.HashData(Body));
        // The server sends 20000 bytes and then holds the body open, as a stalled link does.
        _server.Faults.Add(new FaultRule("/a.k") { TruncateAfter = 20000, Stall = true, Times = 1 });
        using (var cut = new PatchRequest(_url + "/a.k", new PatchDownload(target, md5, Body.Length, false)))
        {
            RealSocketCollection.StepUntil(_engine, () => cut.Request.downloadedBytes == 20000);
            cut.Request.Abort();
            RealSocketCollection.StepUntil(_engine, () => cut.Request.isDone);
            Assert.False(cut.IsOk);
        }
        // Measured after the using block, when the aborted request has been disposed.
        Assert.Equal(20000, new FileInfo(target + PatchFiles.TempSuffix).Length);

        var download = new PatchDownload(target, md5, Body.Length, false);
        Assert.Equal(20000, download.ResumeFrom);
        using var rest = new PatchRequest(_url + "/a.k", download, download.ResumeFrom);
        RealSocketCollection.StepUntil(_engine, () => rest.Request.isDone);
        Assert.True(rest.IsOk, rest.Request.error);
        // 206 is the partial content status, and 65536 - 20000 leaves 45536 bytes. A server that
        // ignored the range would answer 200 with the full body.
        Assert.Equal((206L, (ulong)(Body.Length - 20000)), (rest.Request.responseCode, rest.Request.downloadedBytes));
        Assert.Equal(Body, File.ReadAllBytes(target));
        Assert.False(File.Exists(target + PatchFiles.TempSuffix));
    }
}
