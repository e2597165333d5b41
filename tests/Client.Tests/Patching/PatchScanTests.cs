using LuaEngine;
using Quarnel;
using TarnEngine;
using VeskFramework;

namespace Tarn.Client.Tests.Startup;

/// <summary>The patch procedure's file-by-file check of an interrupted run's persistent folder.</summary>
[Collection(Tarn.Client.Tests.Startup.StartupCollection.Name)]
public sealed class PatchScanTests
{
    [Fact]
    public async Task After_an_interrupted_run_the_start_up_keeps_stepping_while_the_folder_is_hashed()
    {
        await using var h = await new StartupHarness().StartAsync();
        h.Boot();
        h.WaitForBox();
        // As a run interrupted after its confirmation leaves it: the new a.k stored, c.k half right.
        Prefs.SetInt(GameConst.PatchIntegraty, 0);
        File.WriteAllBytes(Path.Combine(h.Persistent, "a.k"), StartupHarness.A2);
        File.WriteAllText(Path.Combine(h.Persistent, "c.k"), "c, not yet");

        using var hashes = new HashGate();
        var game = hashes.BootAndConfirmOnceHashed(h);
        h.StepUntil(() => game.PatchSuccess);
        Assert.Equal(["/2/bundles/linux/c.k"], h.FileRequests);
        Assert.Equal(StartupHarness.C2, File.ReadAllBytes(Path.Combine(h.Persistent, "c.k")));
    }

    [Fact]
    public async Task An_update_over_older_copies_hashes_them_on_worker_threads_while_the_frames_go_on()
    {
        await using var h = await new StartupHarness().StartAsync();
        var first = h.Boot();
        StartupHarness.Click(h.WaitForBox());
        h.StepUntil(() => first.PatchSuccess);
        // A device at revision 1 whose stored list stands for its files: a.k is the older copy, c.k already
        // the new one (put there by hand, say), so only a.k is asked for.
        File.WriteAllBytes(Path.Combine(h.Persistent, "a.k"), StartupHarness.A1);
        File.WriteAllText(Path.Combine(h.Persistent, "patch_info"), StartupHarness.List(("a.k", StartupHarness.A1), ("c.k", StartupHarness.B)));
        File.WriteAllText(Path.Combine(h.Persistent, "patch_version"), StartupHarness.Record(1, h.Url));
        Assert.Equal(1, Prefs.GetInt(GameConst.PatchIntegraty));

        using var hashes = new HashGate();
        var before = h.FileRequests.Length;
        var game = h.Boot();
        StartupHarness.Click(h.WaitForBox());
        h.StepUntil(() => hashes.Started());
        // The frames go on while the copies are hashed, and no request goes out before its copy's hash.
        h.Step(20);
        Assert.Empty(h.FileRequests.Skip(before));

        hashes.Open();
        h.StepUntil(() => game.PatchSuccess);
        Assert.Equal(["/2/bundles/linux/a.k"], h.FileRequests.Skip(before));
        Assert.Equal(2, hashes.Hashes);
        Assert.Equal(StartupHarness.A2, File.ReadAllBytes(Path.Combine(h.Persistent, "a.k")));
        Assert.True(h.RecordIsCommitted(2));
    }
}
