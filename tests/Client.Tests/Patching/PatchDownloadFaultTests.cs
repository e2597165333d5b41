using System.Diagnostics;
using Quarnel;
using TarnEngine;
using TarnEngine.Web;
using VeskFramework;

namespace Tarn.Client.Tests.Startup;

/// <summary>
/// The download pass against a hostile server, on the in-process web and the frame clock: bodies too
/// large for their list entry, archives that are damaged or unpack too far, drips, and a server that
/// keeps failing.
/// </summary>
[Collection(Tarn.Client.Tests.Assets.EngineCollection.Name)]
public sealed class PatchDownloadFaultTests
{
    private const string AK = "/2/bundles/linux/a.k";

    public static TheoryData<string> BadArchives => new() { "corrupt", "truncated", "bomb" };

    [Theory]
    [MemberData(nameof(BadArchives))]
    public async Task A_bad_archive_is_a_failed_download_and_the_run_ends_at_the_retry_box(string fault)
    {
        await using var h = await new StartupHarness().StartAsync();
        var web = Web(h);
        using var scope = WebTransport.Use(web);
        h.ServeSigned("patch_version_linux", StartupHarness.Record(2, h.Url, "2", compressed: 1));
        h.Serve("2/bundles/linux/c.k.7z", SevenZip(("c.k", StartupHarness.C2)));
        var good = SevenZip(("a.k", StartupHarness.A2));
        h.Serve("2/bundles/linux/a.k.7z", fault switch
        {
            "corrupt" => [.. good.Take(6), .. Enumerable.Repeat((byte)0x5A, good.Length - 6)],
            "truncated" => good[..(good.Length / 2)],
            // The right bytes, then far more than the list's size: only the listed size may be unpacked.
            _ => SevenZip(("a.k", [.. StartupHarness.A2, .. new byte[32 << 20]])),
        });

        var game = h.Boot();
        StartupHarness.Click(h.WaitForBox());
        var box = h.WaitForBox();
        Assert.Equal("下载失败，是否重试？", h.Content(box));
        Assert.False(game.PatchSuccess);
        Assert.Equal(StartupHarness.C2, File.ReadAllBytes(Path.Combine(h.Persistent, "c.k")));
        Assert.False(File.Exists(Path.Combine(h.Persistent, "a.k")));
        Assert.Empty(Directory.GetFiles(h.Persistent, "*.dl~", SearchOption.AllDirectories));
        // Six tries in each of the first run and its three automatic rounds.
        Assert.Equal(4 * 6, web.Count(AK + ".7z"));
        if (fault == "bomb")
            Assert.Contains(h.Logs, l => l.Contains("a.k", StringComparison.Ordinal) && l.Contains("more than its listed", StringComparison.Ordinal));
    }

    public static TheoryData<string, bool> Oversized => new()
    {
        // which body, announced length
        { "plain", true },
        { "plain", false },
        { "archive", true },
        { "archive", false },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public async Task A_body_beyond_its_listed_size_is_cut_off_without_holding_it(string kind, bool announced)
    {
        await using var h = await new StartupHarness().StartAsync();
        var web = Web(h);
        using var scope = WebTransport.Use(web);
        var path = AK;
        if (kind == "archive")
        {
            h.ServeSigned("patch_version_linux", StartupHarness.Record(2, h.Url, "2", compressed: 1));
            h.Serve("2/bundles/linux/a.k.7z", SevenZip(("a.k", StartupHarness.A2)));
            h.Serve("2/bundles/linux/c.k.7z", SevenZip(("c.k", StartupHarness.C2)));
            path += ".7z";
        }
        web.Add(new ScriptedReply(path) { OversizedBytes = 256L << 20, OmitLength = !announced, Times = 1 });

        var game = h.Boot();
        StartupHarness.Click(h.WaitForBox());
        var before = GC.GetAllocatedBytesForCurrentThread();
        h.StepUntil(() => game.isGameStarted);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 32 << 20, $"{allocated >> 20} MiB allocated while a 256 MiB body was refused");
        Assert.Equal(2, web.Count(path));
        Assert.Equal(StartupHarness.A2, File.ReadAllBytes(Path.Combine(h.Persistent, "a.k")));
    }

    public static TheoryData<string, bool, int> OversizedSignedFiles => new()
    {
        // which path, announced length, its cap
        { "/patch_version_linux", true, SignedFetch.RecordCap },
        { "/patch_version_linux", false, SignedFetch.RecordCap },
        { "/2/bundles/linux/patch_info", true, SignedFetch.ListCap },
        { "/2/bundles/linux/patch_info", false, SignedFetch.ListCap },
        { "/2/bundles/linux/patch_info.sig", false, SignedFetch.SignatureCap },
    };

    [Theory]
    [MemberData(nameof(OversizedSignedFiles))]
    public async Task A_huge_record_list_or_signature_is_refused_without_holding_it(string path, bool announced, int cap)
    {
        await using var h = await new StartupHarness().StartAsync();
        var web = Web(h);
        using var scope = WebTransport.Use(web);
        web.Add(new ScriptedReply(path) { OversizedBytes = 256L << 20, OmitLength = !announced });

        var game = h.Boot();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var box = h.WaitForBox();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal("下载失败，是否重试？", h.Content(box));
        Assert.False(game.PatchSuccess);
        // Each of the four runs may grow a buffer to the cap; the old client held every 256 MiB body.
        Assert.True(allocated < 4 * (2L * cap + (4 << 20)), $"{allocated >> 20} MiB allocated while four 256 MiB bodies were refused");
        Assert.Equal(4, web.Count(path));
        var file = path.EndsWith(".sig", StringComparison.Ordinal) ? path[..^4] : path;
        Assert.Contains(h.Logs, l => l.Contains(file, StringComparison.Ordinal) && l.Contains("allowed for it", StringComparison.Ordinal));
        Assert.DoesNotContain(web.Requests, r => r.Contains("/a.k", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_file_is_streamed_to_disk_and_its_exact_listed_size_is_taken_beyond_float_precision()
    {
        // 2^24 + 1 bytes: the nearest float is 2^24, so a cap taken from the float would refuse the file.
        var big = new byte[(16 << 20) + 1];
        new System.Random(3).NextBytes(big);
        await using var h = await new StartupHarness().StartAsync(x =>
            x.ServeSigned("2/bundles/linux/patch_info", StartupHarness.List(("a.k", StartupHarness.A2), ("b.txt", StartupHarness.B), ("proto/x.pb", StartupHarness.Pb), ("c.k", big))));
        var web = Web(h);
        web.Serve("2/bundles/linux/c.k", big);
        using var scope = WebTransport.Use(web);

        var game = h.Boot();
        StartupHarness.Click(h.WaitForBox());
        var before = GC.GetAllocatedBytesForCurrentThread();
        h.StepUntil(() => game.isGameStarted);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(1, web.Count("/2/bundles/linux/c.k"));
        Assert.True(File.ReadAllBytes(Path.Combine(h.Persistent, "c.k")).AsSpan().SequenceEqual(big));
        Assert.True(allocated < 8 << 20, $"{allocated >> 20} MiB allocated for a 16 MiB download");
    }

    [Fact]
    public async Task A_drip_that_keeps_the_stall_timer_alive_is_abandoned_at_the_files_deadline()
    {
        var slow = new byte[64 << 10];
        new System.Random(5).NextBytes(slow);
        await using var h = await new StartupHarness().StartAsync(x =>
            x.ServeSigned("2/bundles/linux/patch_info", StartupHarness.List(("a.k", slow), ("b.txt", StartupHarness.B), ("proto/x.pb", StartupHarness.Pb), ("c.k", StartupHarness.C2))));
        h.Serve("2/bundles/linux/a.k", slow);
        var web = Web(h);
        using var scope = WebTransport.Use(web);
        // A byte a frame: progress never stops, and the file would take about 18 minutes.
        web.Add(new ScriptedReply(AK) { BytesPerFrame = 1, Times = 1 });

        var game = h.Boot();
        StartupHarness.Click(h.WaitForBox());
        var start = Time.unscaledTime;
        h.StepUntil(() => web.Count(AK) == 2, maxFrames: 60 * 60, frameMs: 0);
        var abandonedAfter = Time.unscaledTime - start;
        Assert.InRange(abandonedAfter, 10f, 60f);
        h.StepUntil(() => game.isGameStarted, frameMs: 0);
        Assert.Equal(slow, File.ReadAllBytes(Path.Combine(h.Persistent, "a.k")));
    }

    public static TheoryData<string> FailingServers => new() { "file errors", "redirect loop" };

    [Theory]
    [MemberData(nameof(FailingServers))]
    public async Task A_run_nobody_can_click_in_backs_off_then_ends_with_the_failure(string fault)
    {
        await using var h = await new StartupHarness().StartAsync();
        var web = Web(h);
        using var scope = WebTransport.Use(web);
        var stamps = new List<float>();
        if (fault == "file errors")
            web.Add(new ScriptedReply(AK) { StatusCode = 503, Answer = _ => Stamp(stamps) });
        else
            web.Add(new ScriptedReply("/patch_version_linux*") { RedirectLoop = true });

        var game = h.Boot();
        Game.AutoConfirm = true;
        h.StepUntil(() => Engine.Current!.QuitRequested, maxFrames: 60 * 300, frameMs: 0);
        Assert.False(game.PatchSuccess);
        Assert.NotNull(Game.StartupFailure);
        Assert.Contains(h.Logs, l => l.Contains("Patching failed", StringComparison.Ordinal));
        // The first run and three automatic rounds, then nothing more.
        var asked = web.Requests.Count;
        h.Step(600);
        Assert.Equal(asked, web.Requests.Count);
        if (fault == "file errors")
        {
            Assert.Equal(4 * 6, stamps.Count);
            // Within a run each wait is at least half the doubled one before; the rounds wait longer still.
            for (var i = 1; i < 5; i++)
                Assert.True(stamps[i + 1] - stamps[i] > stamps[i] - stamps[i - 1] - 0.05f, $"tries {i - 1}..{i + 1} at {string.Join(", ", stamps)}");
            Assert.True(stamps[^1] - stamps[0] > 10f, "24 failing requests spread over more than ten seconds");
        }
        else
        {
            Assert.InRange(web.Requests.Count, 4 * 2, 4 * 2 * 34);
        }
    }

    private static byte[] Stamp(List<float> stamps)
    {
        stamps.Add(Time.unscaledTime);
        return [];
    }

    private static ScriptedWebTransport Web(StartupHarness h)
    {
        var web = new ScriptedWebTransport();
        web.ServeFolder(h.Tree);
        return web;
    }

    private static byte[] SevenZip(params (string Name, byte[] Bytes)[] files)
    {
        var folder = Directory.CreateTempSubdirectory("tarn-7z-").FullName;
        try
        {
            foreach (var (name, bytes) in files)
                File.WriteAllBytes(Path.Combine(folder, name), bytes);
            // Debian's 7zip package installs the command as "7zz".
            var tool = File.Exists("/usr/bin/7zz") ? "7zz" : "7z";
            var start = new ProcessStartInfo(tool, ["a", "-bd", "-y", "x.7z", .. files.Select(f => f.Name)]) { WorkingDirectory = folder, RedirectStandardOutput = true };
            using var process = Process.Start(start)!;
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            Assert.Equal(0, process.ExitCode);
            return File.ReadAllBytes(Path.Combine(folder, "x.7z"));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
