/*
 * Runs whole patch downloads against replies that are broken, oversized, slow or endless, and
 * checks what reaches the disk, the log and the request list. Each test starts a StartupHarness,
 * puts its file tree on a ScriptedWebTransport through Web, and makes that transport current
 * before booting. Rules added to the transport replace the tree's answer for a path, and a rule
 * with Times = 1 gives way to the real file afterwards. Frames drive both client and transport, so
 * rates and waits are measured on the engine's clock.
 */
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
[Collection(Tarn.Client.Tests.Startup.StartupCollection.Name)]
public sealed class PatchDownloadFaultTests
{
    /// <summary>
    /// The request path of "a.k" in revision 2. Fault rules and request counts both use it, with
    /// ".7z" added where the record asks for compressed files.
    /// </summary>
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
        // This archive stays intact, so the run has one file that succeeds beside the one that
        // fails.
        h.Serve("2/bundles/linux/c.k.7z", SevenZip(("c.k", StartupHarness.C2)));
        var good = SevenZip(("a.k", StartupHarness.A2));
        // The corrupt case keeps the first six bytes and the full length, the truncated one keeps
        // the first half, and the bomb unpacks to the right content followed by 32 MiB of zeros.
        h.Serve("2/bundles/linux/a.k.7z", fault switch
        {
            "corrupt" => [.. good.Take(6), .. Enumerable.Repeat((byte)0x5A, good.Length - 6)],
            "truncated" => good[..(good.Length / 2)],
            // The right bytes, then far more than the list's size: only the listed size may be unpacked.
            _ => SevenZip(("a.k", [.. StartupHarness.A2, .. new byte[32 << 20]])),
        });

        var game = h.Boot();
        StartupHarness.Click(h.WaitForBox());
        // The first box, confirmed above, starts the download; this second one comes only after
        // the automatic rounds are used up.
        var box = h.WaitForBox();
        Assert.Equal("下载失败，是否重试？", h.Content(box));
        Assert.False(game.PatchSuccess);
        // The good file of a failed run is kept, while the bad one leaves neither a finished file
        // nor a partial.
        Assert.Equal(StartupHarness.C2, File.ReadAllBytes(Path.Combine(h.Persistent, "c.k")));
        Assert.False(File.Exists(Path.Combine(h.Persistent, "a.k")));
        Assert.Empty(Directory.GetFiles(h.Persistent, "*.dl~", SearchOption.AllDirectories));
        // Six tries in each of the first run and its three automatic rounds.
        Assert.Equal(4 * 6, web.Count(AK + ".7z"));
        // The log must name the size limit, which shows that unpacking was stopped by it and not
        // by a later hash check.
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
        // Only the first request gets the 256 MiB body, so the retry finds the real file and the
        // count below is 2. Without an announced length the client can notice the excess only by
        // counting bytes as they arrive.
        web.Add(new ScriptedReply(path) { OversizedBytes = 256L << 20, OmitLength = !announced, Times = 1 });

        var game = h.Boot();
        StartupHarness.Click(h.WaitForBox());
        // This counter covers the current thread alone, which is the one that steps the frames.
        // Allocations made on worker threads are not included.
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
        // With no limit on its uses the rule answers every run, so the start can only end at the
        // retry box, with no confirmation box before it.
        web.Add(new ScriptedReply(path) { OversizedBytes = 256L << 20, OmitLength = !announced });

        var game = h.Boot();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var box = h.WaitForBox();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal("下载失败，是否重试？", h.Content(box));
        Assert.False(game.PatchSuccess);
        // Each of the four runs may grow a buffer to the cap; the old client held every 256 MiB body.
        Assert.True(allocated < 4 * (2L * cap + (4 << 20)), $"{allocated >> 20} MiB allocated while four 256 MiB bodies were refused");
        // One request in each of the four runs: an oversized signed file is not asked for again
        // within a run, unlike a bundle with its six tries.
        Assert.Equal(4, web.Count(path));
        // The log names the signed file even when its signature was too large, so the ".sig"
        // ending is cut off before searching.
        var file = path.EndsWith(".sig", StringComparison.Ordinal) ? path[..^4] : path;
        Assert.Contains(h.Logs, l => l.Contains(file, StringComparison.Ordinal) && l.Contains("allowed for it", StringComparison.Ordinal));
        // No bundle may be requested while the record or list that names it has not been accepted.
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
        // The list above was built from the same array, so its size and hash fit this body, which
        // takes the place of the tree's small "c.k".
        web.Serve("2/bundles/linux/c.k", big);
        using var scope = WebTransport.Use(web);

        var game = h.Boot();
        StartupHarness.Click(h.WaitForBox());
        var before = GC.GetAllocatedBytesForCurrentThread();
        h.StepUntil(() => game.isGameStarted);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(1, web.Count("/2/bundles/linux/c.k"));
        Assert.True(File.ReadAllBytes(Path.Combine(h.Persistent, "c.k")).AsSpan().SequenceEqual(big));
        // The limit is half the size of the body, so a client that collected the download in
        // memory before writing it would fail here.
        Assert.True(allocated < 8 << 20, $"{allocated >> 20} MiB allocated for a 16 MiB download");
    }

    public static TheoryData<string> Links => new() { "steady 100 B/s", "a byte every 4 s", "stops sending" };

    [Theory]
    [MemberData(nameof(Links))]
    public async Task A_slow_link_finishes_and_a_drip_or_a_stall_is_cut_with_its_own_reason_then_resumed(string link)
    {
        // At 100 bytes per second these 3000 bytes take 30 s, far longer than the 5 s and 20 s
        // windows that cut the other two links.
        var file = Noise(3000);
        await using var h = await SlowFile(file);
        var web = Web(h);
        using var scope = WebTransport.Use(web);
        // A byte every 4 s is never silent for 5 s, so only the check of the rate over 20 s can
        // end it. The stalled reply sends 700 bytes and then stays open without data, which the 5
        // s silence check must catch.
        web.Add(link switch
        {
            "steady 100 B/s" => new ScriptedReply(AK) { BytesPerSecond = 100, Times = 1 },
            "a byte every 4 s" => new ScriptedReply(AK) { BytesPerSecond = 0.25, Times = 1 },
            _ => new ScriptedReply(AK) { TruncateAfter = 700, Stall = true, Times = 1 },
        });

        var game = h.Boot();
        StartupHarness.Click(h.WaitForBox());
        var start = Time.unscaledTime;
        h.StepUntil(() => game.isGameStarted, maxFrames: 60 * 120);
        Assert.Equal(file, File.ReadAllBytes(Path.Combine(h.Persistent, "a.k")));
        var failures = h.Logs.Where(l => l.StartsWith("Patch download failed", StringComparison.Ordinal)).ToList();
        if (link == "steady 100 B/s")
        {
            // 30 s for the file, in one request: a deadline for the whole file would have cut it.
            Assert.Equal(1, web.Count(AK));
            Assert.Empty(failures);
            Assert.True(Time.unscaledTime - start > 29f);
            return;
        }
        // Cut once, then the rest asked for from the bytes kept.
        Assert.Equal(2, web.Count(AK));
        var reason = Assert.Single(failures);
        if (link == "stops sending")
        {
            Assert.EndsWith("a.k: no data for 5 s", reason);
            // The 700 bytes received are offsets 0 to 699, so the resumed request has to start at
            // 700.
            Assert.Equal("bytes=700-", Ranges(web)[^1]);
        }
        else
        {
            // Four or five bytes fit into the 20 s window depending on where its edges fall, so
            // the pattern takes both and the next range must start at the count the message
            // reports.
            var kept = System.Text.RegularExpressions.Regex.Match(reason, "a.k: only ([45]) bytes in the last 20 s, ([45]) bytes received$");
            Assert.True(kept.Success, reason);
            Assert.Equal($"bytes={kept.Groups[2].Value}-", Ranges(web)[^1]);
        }
    }

    public static TheoryData<string, int, bool> Resumes => new()
    {
        // how the server answers the resumed request, requests for the file, last one asks for a range
        { "206 with the rest", 2, true },
        { "200 with the whole body", 2, true },
        { "416", 3, false },
        { "206, but the kept bytes were damaged", 3, false },
    };

    [Theory]
    [MemberData(nameof(Resumes))]
    public async Task A_cut_download_resumes_from_its_kept_bytes_and_is_held_to_its_md5(string server, int requests, bool lastAsksForRange)
    {
        var file = Noise(3000);
        await using var h = await SlowFile(file);
        var web = Web(h);
        using var scope = WebTransport.Use(web);
        // About a thousand bytes, then the connection resets.
        web.Add(new ScriptedReply(AK)
        {
            BytesPerSecond = 100,
            FailAfterFrames = 600,
            CorruptOffsets = server.StartsWith("206,", StringComparison.Ordinal) ? [10] : [],
            Times = 1,
        });
        // The first rule is used up by the cut download, so this one answers the resumed request.
        // A whole body must replace the kept bytes instead of being appended, and a 416 must make
        // the client drop them and start afresh.
        if (server == "200 with the whole body")
            web.Add(new ScriptedReply(AK) { IgnoreRange = true, Times = 1 });
        else if (server == "416")
            web.Add(new ScriptedReply(AK) { StatusCode = 416, Times = 1 });

        var game = h.Boot();
        StartupHarness.Click(h.WaitForBox());
        h.StepUntil(() => game.isGameStarted, maxFrames: 60 * 120);
        Assert.Equal(file, File.ReadAllBytes(Path.Combine(h.Persistent, "a.k")));
        // Damaged kept bytes show only when the completed file fails its MD5, so that case needs a
        // third request for the whole file, just as after a 416.
        Assert.Equal(requests, web.Count(AK));
        var ranges = Ranges(web);
        Assert.Null(ranges[0]);
        // 600 frames at 60 a second and 100 bytes per second give about 1000 bytes. The slice
        // removes "bytes=" and the closing "-" before parsing.
        Assert.InRange(long.Parse(ranges[1]!["bytes=".Length..^1], System.Globalization.CultureInfo.InvariantCulture), 900, 1100);
        Assert.Equal(lastAsksForRange, ranges[^1] is not null);
        Assert.Empty(Directory.GetFiles(h.Persistent, "*.dl~", SearchOption.AllDirectories));
    }

    // The Range header of every request for "a.k", in order.
    private static List<string?> Ranges(ScriptedWebTransport web) =>
        [.. web.Requests.Zip(web.RequestHeaders).Where(r => r.First == AK).Select(r => r.Second.GetValueOrDefault("Range"))];

    /// <summary>
    /// Varied bytes make a piece resumed at the wrong offset show up in the comparison, and the
    /// fixed seed repeats the same file on each run.
    /// </summary>
    private static byte[] Noise(int length)
    {
        var bytes = new byte[length];
        new System.Random(5).NextBytes(bytes);
        return bytes;
    }

    // Revision 2 with "a.k" replaced by the given bytes.
    private static Task<StartupHarness> SlowFile(byte[] file) =>
        new StartupHarness().StartAsync(x =>
        {
            // List entry and body come from the same array, so the size and hash the client checks
            // belong to the file it gets.
            x.ServeSigned("2/bundles/linux/patch_info", StartupHarness.List(("a.k", file), ("b.txt", StartupHarness.B), ("proto/x.pb", StartupHarness.Pb), ("c.k", StartupHarness.C2)));
            x.Serve("2/bundles/linux/a.k", file);
        });

    public static TheoryData<string> FailingServers => new() { "file errors", "redirect loop" };

    [Theory]
    [MemberData(nameof(FailingServers))]
    public async Task A_run_nobody_can_click_in_backs_off_then_ends_with_the_failure(string fault)
    {
        await using var h = await new StartupHarness().StartAsync();
        var web = Web(h);
        using var scope = WebTransport.Use(web);
        var stamps = new List<float>();
        // The first fault lets the record and list through and fails one bundle on every try; the
        // second already stops the run at its version record. Answer is used here to note the time
        // of each request.
        if (fault == "file errors")
            web.Add(new ScriptedReply(AK) { StatusCode = 503, Answer = _ => Stamp(stamps) });
        else
            web.Add(new ScriptedReply("/patch_version_linux*") { RedirectLoop = true });

        var game = h.Boot();
        // Stands in for the clicks, so the run must end by itself with a quit request and a
        // recorded failure instead of waiting at a box.
        Game.AutoConfirm = true;
        h.StepUntil(() => Engine.Current!.QuitRequested, maxFrames: 60 * 300, frameMs: 0);
        Assert.False(game.PatchSuccess);
        Assert.NotNull(Game.StartupFailure);
        Assert.Contains(h.Logs, l => l.Contains("Patching failed", StringComparison.Ordinal));
        // The first run and three automatic rounds, then nothing more.
        var asked = web.Requests.Count;
        // A retry still scheduled would raise the request count during these extra frames.
        h.Step(600);
        Assert.Equal(asked, web.Requests.Count);
        if (fault == "file errors")
        {
            // Four runs of six tries make 24 stamps. The loop compares only stamps 0 to 5, the
            // tries of the first run, and its 0.05 s allows for small timing differences.
            Assert.Equal(4 * 6, stamps.Count);
            // Within a run each wait is at least half the doubled one before; the rounds wait longer still.
            for (var i = 1; i < 5; i++)
                Assert.True(stamps[i + 1] - stamps[i] > stamps[i] - stamps[i - 1] - 0.05f, $"tries {i - 1}..{i + 1} at {string.Join(", ", stamps)}");
            Assert.True(stamps[^1] - stamps[0] > 10f, "24 failing requests spread over more than ten seconds");
        }
        else
        {
            // Followed redirects count as requests too, so the total is only held within bounds, 8
            // to 272, to show that the loop is cut off.
            Assert.InRange(web.Requests.Count, 4 * 2, 4 * 2 * 34);
        }
    }

    private static byte[] Stamp(List<float> stamps)
    {
        stamps.Add(Time.unscaledTime);
        return [];
    }

    /// <summary>
    /// The transport answers from the harness's tree, so files published after this call, as the
    /// archive tests do, are served as well.
    /// </summary>
    private static ScriptedWebTransport Web(StartupHarness h)
    {
        var web = new ScriptedWebTransport();
        web.ServeFolder(h.Tree);
        return web;
    }

    /// <summary>
    /// Packs the files with the installed command-line tool in a temporary folder and returns the
    /// archive's bytes, which are read before the finally block deletes the folder.
    /// </summary>
    private static byte[] SevenZip(params (string Name, byte[] Bytes)[] files)
    {
        var folder = Directory.CreateTempSubdirectory("tarn-7z-").FullName;
        try
        {
            foreach (var (name, bytes) in files)
                File.WriteAllBytes(Path.Combine(folder, name), bytes);
            // Debian's 7zip package installs the command as "7zz".
            var tool = File.Exists("/usr/bin/7zz") ? "7zz" : "7z";
            // Running inside the folder with bare names stores the entries without a path, so
            // "a.k" is found under just that name.
            var start = new ProcessStartInfo(tool, ["a", "-bd", "-y", "x.7z", .. files.Select(f => f.Name)]) { WorkingDirectory = folder, RedirectStandardOutput = true };
            using var process = Process.Start(start)!;
            // The output is drained before waiting, because a tool blocked on a full pipe would
            // never exit.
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
