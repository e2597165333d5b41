using System.Text;
using AppSettings;
using LuaEngine;
using Quarnel;
using Tarn.DevServer;
using TarnEngine;
using VeskFramework;

namespace Tarn.Client.Tests.Startup;

/// <summary>Interrupted starts, replayed records, damaged files and failures that must be said out loud.</summary>
[Collection(Tarn.Client.Tests.Startup.StartupCollection.Name)]
public sealed class PatchFaultTests
{
    private const string Retry = "下载失败，是否重试？";
    private const string NewContent = "有新的内容需要下载";

    [Fact]
    public async Task A_first_start_killed_after_the_package_identity_is_written_still_patches_on_the_next_start()
    {
        // A real first start has no preferences at all.
        await using var h = await new StartupHarness().StartAsync(_ => Prefs.DeleteKey(GameConst.UpdateModeStr));
        h.Boot();
        h.StepUntil(() => File.Exists(Path.Combine(h.Persistent, GameConst.PackageVersion)));
        Kill(h);

        var game = h.Boot();
        var box = h.WaitForBox();
        Assert.StartsWith(NewContent, h.Content(box), StringComparison.Ordinal);
        StartupHarness.Click(box);
        h.StepUntil(() => game.isGameStarted);
        Assert.True(h.RecordIsCommitted(2));
    }

    [Fact]
    public async Task A_damaged_preference_file_counts_as_a_new_install_and_the_content_is_checked_again()
    {
        await using var h = await new StartupHarness().StartAsync();
        await PatchToRevision2(h);
        Prefs.Save();
        File.WriteAllText(Path.Combine(h.DataRoot, "prefs.json"), "{\"UpdateMode\": {\"int\": 1");
        Kill(h);
        var versionRequests = h.Server.Requests.Count(r => r == "/patch_version_linux");

        var game = h.Boot();
        var box = h.WaitForBox();
        Assert.StartsWith(NewContent, h.Content(box), StringComparison.Ordinal);
        Assert.Equal(versionRequests + 1, h.Server.Requests.Count(r => r == "/patch_version_linux"));
        StartupHarness.Click(box);
        h.StepUntil(() => game.isGameStarted);
        Assert.True(h.RecordIsCommitted(2));
        Assert.Equal(StartupHarness.C2, File.ReadAllBytes(Path.Combine(h.Persistent, "c.k")));
    }

    [Fact]
    public async Task An_older_signed_record_is_ignored_and_the_start_continues_at_the_installed_revision()
    {
        await using var h = await new StartupHarness().StartAsync();
        await PatchToRevision2(h);
        // The package's own record and list, validly signed, served again.
        h.ServeSigned("patch_version_linux", StartupHarness.Record(1, h.Url, "1"));
        h.ServeSigned("1/bundles/linux/patch_info", StartupHarness.List(("a.k", StartupHarness.A1), ("b.txt", StartupHarness.B), ("proto/x.pb", StartupHarness.Pb)));
        var before = h.Server.Requests.Count;

        var game = h.Boot();
        h.StepUntil(() => game.isGameStarted);
        Assert.Empty(StartupWindows.ConfirmBoxes());
        Assert.Equal(["/patch_version_linux", "/patch_version_linux.sig"], h.Server.Requests.Skip(before).Where(r => !r.StartsWith("/head_code", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
        Assert.True(h.RecordIsCommitted(2));
        Assert.Equal(StartupHarness.A2, File.ReadAllBytes(Path.Combine(h.Persistent, "a.k")));
        Assert.Equal(StartupHarness.C2, File.ReadAllBytes(Path.Combine(h.Persistent, "c.k")));
        Assert.Contains(h.Logs, l => l.Contains("revision 1, older than the installed revision 2", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_list_signed_for_another_revision_is_refused()
    {
        await using var h = await new StartupHarness().StartAsync(x =>
        {
            // Revision 1's list with its valid signature, replayed as revision 2's.
            x.ServeSigned("1/bundles/linux/patch_info", StartupHarness.List(("a.k", StartupHarness.A1), ("b.txt", StartupHarness.B)));
            foreach (var name in new[] { "patch_info", "patch_info.sig" })
                File.Copy(Path.Combine(x.Tree, "1/bundles/linux", name), Path.Combine(x.Tree, "2/bundles/linux", name), true);
        });
        var game = h.Boot();
        Assert.Equal(Retry, h.Content(h.WaitForBox()));
        Assert.False(game.PatchSuccess);
        Assert.Empty(h.FileRequests);
        Assert.Contains(h.Logs, l => l.Contains("/2/bundles/linux/patch_info", StringComparison.Ordinal) && l.Contains("not signed as patch_info of revision 2", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_patched_bundle_that_fails_its_checksum_is_downloaded_again_at_the_next_start_and_only_then()
    {
        var bundle = Bundle("c.k", "ui/c.prefab.json", """{"name": "C", "components": []}""");
        await using var h = await new StartupHarness().StartAsync(x =>
        {
            x.ServeSigned("2/bundles/linux/patch_info", StartupHarness.List(("a.k", StartupHarness.A2), ("b.txt", StartupHarness.B), ("proto/x.pb", StartupHarness.Pb), ("c.k", bundle)));
            x.Serve("2/bundles/linux/c.k", bundle);
        });
        await PatchToRevision2(h);
        var file = Path.Combine(h.Persistent, "c.k");
        FlipPayloadByte(file, "ui/c.prefab.json");
        var requests = h.FileRequests.Length;

        var opened = AssetBundle.LoadFromFile(file);
        Assert.NotNull(opened);
        Assert.Null(opened.LoadAsset<SceneObject>("ui/c.prefab.json"));
        opened.Unload(true);
        h.Step(10);
        Assert.Equal(requests, h.FileRequests.Length);

        // The damaged copy is hashed by the workers while the frames go on; the box waits for its hash.
        using var hashes = new HashGate();
        var game = hashes.BootAndConfirmOnceHashed(h);
        h.StepUntil(() => game.isGameStarted);
        Assert.Equal(["/2/bundles/linux/c.k"], h.FileRequests.Skip(requests));
        Assert.Equal(bundle, File.ReadAllBytes(file));

        // Mended: the next start at the same revision does nothing again.
        var third = h.Boot();
        h.StepUntil(() => third.isGameStarted);
        Assert.Equal(requests + 1, h.FileRequests.Length);
    }

    public static TheoryData<string, string, string> FileFailures => new()
    {
        { "404", "/2/bundles/linux/c.k", "HTTP 404" },
        { "500", "/2/bundles/linux/c.k", "HTTP 500" },
        { "stray field", "/2/bundles/linux/patch_info", "10 fields, not path|md5|size triples" },
    };

    [Theory]
    [MemberData(nameof(FileFailures))]
    public async Task A_failed_file_is_logged_with_its_path_and_the_reason(string fault, string path, string reason)
    {
        await using var h = await new StartupHarness().StartAsync(x =>
        {
            if (fault == "stray field")
                x.ServeSigned("2/bundles/linux/patch_info", StartupHarness.List(("a.k", StartupHarness.A2), ("b.txt", StartupHarness.B), ("c.k", StartupHarness.C2)) + "|stray");
            else
                x.Server.Faults.Add(new FaultRule(path) { StatusCode = int.Parse(fault, System.Globalization.CultureInfo.InvariantCulture) });
        });
        h.Boot();
        var box = h.WaitForBox();
        if (h.Content(box) != Retry)
        {
            StartupHarness.Click(box);
            box = h.WaitForBox();
        }
        Assert.Equal(Retry, h.Content(box));
        Assert.Contains(h.Logs, l => l.Contains(path, StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_data_folder_that_cannot_be_made_stops_the_start_up_with_a_box_naming_it()
    {
        await using var h = await new StartupHarness().StartAsync();
        var blocker = Path.Combine(h.DataRoot, "a-file");
        File.WriteAllText(blocker, "");
        Application.dataRoot = Path.Combine(blocker, "data");

        var game = h.Boot();
        var box = h.WaitForBox();
        Assert.Contains(Path.Combine(blocker, "data"), h.Content(box), StringComparison.Ordinal);
        Assert.Equal(h.Content(box), Game.StartupFailure?.Message);
        h.Step(30);
        Assert.False(game.isGameStarted);
        Assert.DoesNotContain(h.Scripts.Calls, c => c != "PreInit");
        StartupHarness.Click(box);
        Assert.True(Engine.Current!.QuitRequested);
    }

    public static TheoryData<string, string> FailingSteps => new()
    {
        // which step meets a path it cannot write, the start of the box's text
        { "copy", "The package's files could not be set up: " },
        { "commit", "Patching stopped on an error: " },
    };

    [Theory]
    [MemberData(nameof(FailingSteps))]
    public async Task An_io_error_inside_a_copy_or_commit_step_stops_the_start_up_with_the_box(string step, string expected)
    {
        await using var h = await new StartupHarness().StartAsync(_ => Prefs.DeleteKey(GameConst.UpdateModeStr));
        Directory.CreateDirectory(h.Persistent);
        // A file where the copy needs a folder; a folder where the commit writes the file list.
        if (step == "copy")
            File.WriteAllText(Path.Combine(h.Persistent, "proto"), "");
        else
            Directory.CreateDirectory(Path.Combine(h.Persistent, "patch_info", "in-the-way"));

        var game = h.Boot();
        var box = h.WaitForBox();
        if (step == "commit")
        {
            Assert.StartsWith(NewContent, h.Content(box), StringComparison.Ordinal);
            StartupHarness.Click(box);
            box = h.WaitForBox();
        }
        Assert.StartsWith(expected, h.Content(box), StringComparison.Ordinal);
        Assert.Equal(new StartupFailure(StartupFailure.StartUp, h.Content(box)), Game.StartupFailure);
        h.Step(30);
        Assert.False(game.isGameStarted);
        Assert.DoesNotContain(h.Scripts.Calls, c => c != "PreInit");
        StartupHarness.Click(box);
        Assert.True(Engine.Current!.QuitRequested);
    }

    [Fact]
    public async Task Offline_the_installed_content_runs_and_nothing_is_requested()
    {
        await using var h = await new StartupHarness().StartAsync();
        await PatchToRevision2(h);
        // The persistent state is in update mode and the server offers more: neither matters offline.
        h.ServeSigned("patch_version_linux", StartupHarness.Record(3, h.Url, "3"));
        Prefs.SetInt(GameConst.PatchIntegraty, 0);
        var before = h.Server.Requests.Count;
        DeploySettings.Offline = true;
        try
        {
            var game = h.Boot();
            h.StepUntil(() => game.isGameStarted);
        }
        finally
        {
            DeploySettings.Offline = false;
        }
        Assert.Equal(before, h.Server.Requests.Count);
        Assert.Empty(StartupWindows.ConfirmBoxes());
        Assert.True(h.RecordIsCommitted(2));
        Assert.Equal(2, Game.GetVerFromTxt(File.ReadAllBytes(Path.Combine(h.Persistent, "patch_version"))).lcr);
    }

    [Theory]
    [InlineData("http://127.0.0.1:8642/2/bundles/linux/a.k?token=s3cret", "/2/bundles/linux/a.k")]
    [InlineData("https://user:s3cret@cdn.example/patch_version_linux#s3cret", "/patch_version_linux")]
    [InlineData("no address?token=s3cret", "no address")]
    public void Logged_addresses_keep_the_path_and_drop_query_user_and_fragment(string url, string logged) =>
        Assert.Equal(logged, PatchLog.Address(url));

    // A killed process: what the run did not save is gone; the next start reads the files as they are.
    private static void Kill(StartupHarness h)
    {
        Application.dataRoot = h.DataRoot + "-elsewhere";
        Application.dataRoot = h.DataRoot;
    }

    private static Task PatchToRevision2(StartupHarness h)
    {
        var game = h.Boot();
        StartupHarness.Click(h.WaitForBox());
        h.StepUntil(() => game.isGameStarted);
        Assert.True(h.RecordIsCommitted(2));
        return Task.CompletedTask;
    }

    private static byte[] Bundle(string name, string asset, string json)
    {
        var writer = new AssetBundleWriter(name);
        writer.AddSource(asset, Encoding.UTF8.GetBytes(json));
        using var bytes = new MemoryStream();
        writer.Write(bytes);
        return bytes.ToArray();
    }

    // Flips a byte of the asset's compressed payload, found through its zip local header.
    private static void FlipPayloadByte(string file, string asset)
    {
        var bytes = File.ReadAllBytes(file);
        for (var at = 0; at + 30 < bytes.Length; at++)
        {
            if (bytes[at] != 'P' || bytes[at + 1] != 'K' || bytes[at + 2] != 3 || bytes[at + 3] != 4)
                continue;
            var nameLength = bytes[at + 26] | (bytes[at + 27] << 8);
            var extraLength = bytes[at + 28] | (bytes[at + 29] << 8);
            if (!Encoding.UTF8.GetString(bytes, at + 30, nameLength).EndsWith(asset, StringComparison.Ordinal))
                continue;
            bytes[at + 30 + nameLength + extraLength + 1] ^= 0x55;
            File.WriteAllBytes(file, bytes);
            return;
        }
        Assert.Fail("no entry for " + asset);
    }
}
