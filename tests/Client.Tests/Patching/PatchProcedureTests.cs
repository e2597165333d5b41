/*
 * Drives the client's start-up patch from boot to commit against a test server that serves a
 * signed version record, signed file lists and the files themselves. Each test starts a
 * StartupHarness, whose callback bends the server's content or adds faults before the client
 * boots; it then boots, waits for a message box, clicks it and steps frames until the state it
 * needs. Results are read from the files in the persistent folder, the committed record and the
 * requests the server saw. Network reachability, preferences and open windows are reached through
 * static members, so the order of setting, booting and clicking matters.
 */
using System.Diagnostics;
using System.Text;
using LuaEngine;
using Quarnel;
using Tarn.DevServer;
using TarnEngine;

namespace Tarn.Client.Tests.Startup;

/// <summary>
/// xUnit runs the tests of one collection one after another, which these need because they set
/// statics such as Application.internetReachability.
/// </summary>
[Collection(Tarn.Client.Tests.Startup.StartupCollection.Name)]
public sealed class PatchProcedureTests
{
    /// <summary>
    /// Each name is also a case label in the test's switch. A name without a case would run against
    /// an unbent server and meet the download confirmation instead of the retry box.
    /// </summary>
    public static TheoryData<string> Refusals => new()
    {
        "bad record signature", "record error page", "list with a stray field", "list path leaving the folder", "unsigned list",
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_record_or_list_that_cannot_be_trusted_gives_the_retry_box_and_changes_nothing(string fault)
    {
        await using var h = await new StartupHarness().StartAsync(x =>
        {
            switch (fault)
            {
                case "bad record signature":
                    x.Serve("patch_version_linux.sig", new byte[64]);
                    break;
                case "record error page":
                    // With no Times the rule keeps applying, so asking again cannot get past it.
                    x.Server.Faults.Add(new FaultRule("/patch_version_linux") { StatusCode = 500 });
                    break;
                case "list with a stray field":
                    // Signed after the stray field is added, so the signature matches and the
                    // refusal has to come from reading the list's content.
                    x.ServeSigned("2/bundles/linux/patch_info", StartupHarness.List(("a.k", StartupHarness.A2)) + "|stray");
                    break;
                case "list path leaving the folder":
                    x.ServeSigned("2/bundles/linux/patch_info", StartupHarness.List(("../../../evil.k", StartupHarness.A2)));
                    break;
                case "unsigned list":
                    // The list itself is still served; only its signature is missing.
                    File.Delete(Path.Combine(x.Tree, "2/bundles/linux/patch_info.sig"));
                    break;
            }
        });
        var game = h.Boot();
        var box = h.WaitForBox();
        Assert.Equal("下载失败，是否重试？", h.Content(box));
        Assert.False(game.PatchSuccess);
        Assert.True(h.RecordIsCommitted(1), "the local record stays the package's");
        // FileRequests leaves out the record and the lists: in the list cases those were requested
        // before the refusal, yet this must be empty.
        Assert.Empty(h.FileRequests);
        Assert.False(File.Exists(Path.Combine(h.DataRoot, "evil.k")));
    }

    [Fact]
    public async Task Retries_recover_a_flaky_file_and_a_file_failing_six_times_blocks_the_commit_until_a_later_start()
    {
        await using var h = await new StartupHarness().StartAsync(x =>
        {
            // Two 503 answers, then success, which gives the three requests counted for c.k below.
            x.Server.Faults.Add(new FaultRule("/2/bundles/linux/c.k") { StatusCode = 503, Times = 2 });
            // a.k arrives corrupted every time: stored, found wrong by its MD5, deleted, asked again.
            x.Server.Faults.Add(new FaultRule("/2/bundles/linux/a.k") { CorruptOffsets = [0] });
        });
        var game = h.Boot();
        // The first box confirms the download; the next one appears only after the automatic
        // rounds are used up.
        StartupHarness.Click(h.WaitForBox());
        var retry = h.WaitForBox();
        Assert.Equal("下载失败，是否重试？", h.Content(retry));
        // Six tries in the first run and in each of its three automatic rounds.
        Assert.Equal(4 * 6, h.FileRequests.Count(r => r.EndsWith("/a.k", StringComparison.Ordinal)));
        Assert.Equal(3, h.FileRequests.Count(r => r.EndsWith("/c.k", StringComparison.Ordinal)));
        Assert.Equal(StartupHarness.C2, File.ReadAllBytes(Path.Combine(h.Persistent, "c.k")));
        Assert.False(File.Exists(Path.Combine(h.Persistent, "a.k")), "a file with the wrong MD5 never takes the place of one");
        Assert.True(h.RecordIsCommitted(1));
        // 0 marks a patch begun but not completed; a finished one leaves 1. Together with the
        // record still at 1, it shows that c.k alone, though stored correctly, commits nothing.
        Assert.Equal(0, Prefs.GetInt(GameConst.PatchIntegraty));

        // The next start (server mended) hashes what is there and fetches only what is still missing.
        h.Server.Faults.Clear();
        // The request log runs on across boots, so the second start is judged by what comes after
        // this count.
        var before = h.FileRequests.Length;
        var next = h.Boot();
        StartupHarness.Click(h.WaitForBox());
        h.StepUntil(() => next.isGameStarted);
        Assert.Equal(["/2/bundles/linux/a.k"], h.FileRequests.Skip(before));
        Assert.True(h.RecordIsCommitted(2));
        _ = game;
    }

    [Fact]
    public async Task A_stalled_download_is_abandoned_and_requested_again()
    {
        // Nothing fails outright here: the answer stops after four bytes, so the test can only
        // finish if the client gives up waiting. Times = 1 lets the second request through.
        await using var h = await new StartupHarness().StartAsync(x =>
            x.Server.Faults.Add(new FaultRule("/2/bundles/linux/a.k") { Stall = true, TruncateAfter = 4, Times = 1 }));
        var game = h.Boot();
        StartupHarness.Click(h.WaitForBox());
        h.StepUntil(() => game.isGameStarted);
        Assert.Equal(2, h.FileRequests.Count(r => r.EndsWith("/a.k", StringComparison.Ordinal)));
        Assert.Equal(StartupHarness.A2, File.ReadAllBytes(Path.Combine(h.Persistent, "a.k")));
    }

    [Fact]
    public async Task A_server_behind_the_package_offers_only_to_quit()
    {
        // Revision 0 is below the package's 1, and the record is properly signed, so only its age
        // can stop the patch.
        await using var h = await new StartupHarness().StartAsync(x => x.ServeSigned("patch_version_linux", StartupHarness.Record(0, x.Url, "0")));
        var game = h.Boot();
        var box = h.WaitForBox();
        StartupHarness.Click(box);
        Assert.True(Engine.Current!.QuitRequested);
        Assert.False(game.PatchSuccess);
        Assert.Empty(h.FileRequests);
    }

    [Fact]
    public async Task Compressed_bundles_are_fetched_as_7z_and_only_the_named_entry_is_unpacked()
    {
        await using var h = await new StartupHarness().StartAsync(x =>
        {
            x.ServeSigned("patch_version_linux", StartupHarness.Record(2, x.Url, "2", compressed: 1));
            var work = Directory.CreateTempSubdirectory("tarn-7z-").FullName;
            foreach (var (name, bytes) in new[] { ("a.k", StartupHarness.A2), ("c.k", StartupHarness.C2) })
            {
                File.WriteAllBytes(Path.Combine(work, name), bytes);
                // Packed beside the wanted file in both archives; without it the check that
                // evil.txt was not unpacked would prove nothing.
                File.WriteAllText(Path.Combine(work, "evil.txt"), "not asked for");
                SevenZip(work, name + ".7z", name, "evil.txt");
                x.Serve("2/bundles/linux/" + name + ".7z", File.ReadAllBytes(Path.Combine(work, name + ".7z")));
            }
            Directory.Delete(work, true);
        });
        var game = h.Boot();
        StartupHarness.Click(h.WaitForBox());
        h.StepUntil(() => game.isGameStarted);
        Assert.Contains("/2/bundles/linux/a.k.7z", h.FileRequests);
        Assert.Equal(StartupHarness.A2, File.ReadAllBytes(Path.Combine(h.Persistent, "a.k")));
        Assert.Equal(StartupHarness.C2, File.ReadAllBytes(Path.Combine(h.Persistent, "c.k")));
        Assert.False(File.Exists(Path.Combine(h.Persistent, "evil.txt")));
    }

    [Fact]
    public async Task A_wrong_persistent_copy_of_a_package_file_is_removed_at_the_commit()
    {
        // The server's b.txt equals the package's; an older patched copy that differs must not keep hiding it.
        await using var h = await new StartupHarness().StartAsync();
        // This boot only gets past the new-install step; its box is never confirmed.
        var game = h.Boot();
        Directory.CreateDirectory(h.Persistent);
        h.StepUntil(() => StartupWindows.ConfirmBoxes().Any());
        // Written after the new-install step, as an older patch would have left it.
        File.WriteAllText(Path.Combine(h.Persistent, "b.txt"), "old patched b");
        // Clears the unanswered box of the first boot, so that the click below goes to the second
        // boot's.
        StartupWindows.Reset();
        h.Logs.Clear();
        var again = h.Boot();
        StartupHarness.Click(h.WaitForBox());
        h.StepUntil(() => again.isGameStarted);
        Assert.False(File.Exists(Path.Combine(h.Persistent, "b.txt")));
        _ = game;
    }

    [Fact]
    public async Task Progress_texts_and_the_confirmation_follow_the_sizes_and_the_network()
    {
        await using var h = await new StartupHarness().StartAsync();
        var game = h.Boot();
        h.StepUntil(() => StartupWindows.ConfirmBoxes().Any());
        var patch = StartupWindows.Find(game.PatchUiId)!;
        game.SetDownloadInfoText(1.5f * 1048576, 3f * 1048576);
        Assert.Equal("正在下载 (1.5/3.0)MB", patch.Text("TextTips")!.text);
        Assert.Equal(0.5f, patch.Get<TarnEngine.UI.Slider>("Slider_loading")!.value);
        // A total of zero must show a full bar rather than the result of 0/0.
        game.SetDownloadInfoText(0, 0);
        Assert.Equal(1f, patch.Get<TarnEngine.UI.Slider>("Slider_loading")!.value);

        Application.internetReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        game.OpenToDownloadNoticePatchUI(1.5f * 1024 * 1024);
        Assert.Equal("有新的内容需要下载当前不是无线网络\n大小：1.5M", h.Content(StartupWindows.ConfirmBoxes().Last()));
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Assert.Equal("发现新版本", StartupWindows.ConfirmBoxes().Last().Text("TextTitle")!.text);
    }

    [Fact]
    public async Task The_download_size_is_the_single_precision_megabytes_rounded_once_to_three_places()
    {
        await using var h = await new StartupHarness().StartAsync();
        var game = h.Boot();
        h.StepUntil(() => StartupWindows.ConfirmBoxes().Any());
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // Megabytes next to a rounding boundary, where seven significant digits of the float round the other way;
        // exact midpoints go to the even neighbour.
        (float Bytes, string Shown)[] cases =
        [
            (129453520f, "123.456"), (129453528f, "123.457"), (129454568f, "123.457"), (104858128f, "100.001"),
            (1048575424f, "999.999"), (1048575488f, "1000"), (2097676.5f, "2.001"),
            (536936448f, "512.062"), (65536f, "0.062"), (1572864f, "1.5"),
        ];
        foreach (var (bytes, shown) in cases)
        {
            // Every call opens another box over the earlier ones, hence Last() below.
            game.OpenToDownloadNoticePatchUI(bytes);
            Assert.Equal("有新的内容需要下载\n大小：" + shown + "M", h.Content(StartupWindows.ConfirmBoxes().Last()));
        }
    }

    [Fact]
    public async Task Offline_the_network_box_repeats_until_the_network_is_back()
    {
        await using var h = await new StartupHarness().StartAsync();
        Application.internetReachability = NetworkReachability.NotReachable;
        var game = h.Boot();
        var box = h.WaitForBox();
        Assert.Equal("没有网络连接", h.Content(box));
        StartupHarness.Click(box);
        var again = h.WaitForBox();
        // Set before the click, because the click is what makes the client check the network
        // again.
        Application.internetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        StartupHarness.Click(again);
        var confirm = h.WaitForBox();
        Assert.StartsWith("有新的内容需要下载", h.Content(confirm), StringComparison.Ordinal);
        _ = game;
    }

    private static void SevenZip(string folder, string archive, params string[] files)
    {
        // Debian's 7zip package installs the command as "7zz".
        var tool = File.Exists("/usr/bin/7zz") ? "7zz" : "7z";
        var start = new ProcessStartInfo(tool, ["a", "-bd", "-y", archive, .. files]) { WorkingDirectory = folder, RedirectStandardOutput = true };
        using var process = Process.Start(start)!;
        // Read to the end before waiting: a child process blocked on a full output pipe would
        // never exit.
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }

    [Fact]
    public async Task The_base_list_is_asked_for_alongside_the_version_list()
    {
        await using var h = await new StartupHarness().StartAsync();
        var game = h.Boot();
        h.StepUntil(() => h.Server.Requests.Contains("/2/bundles/linux/patch_info"), maxFrames: 2_000);
        // Checked without stepping further, so the base list must have been requested by the time
        // the version list was, not after it.
        Assert.Contains("/b_1/bundles/linux/patch_info", h.Server.Requests);
        StartupHarness.Click(h.WaitForBox());
        h.StepUntil(() => game.isGameStarted);
        Assert.True(h.RecordIsCommitted(2));
    }
}
