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

        var mainThread = Environment.CurrentManagedThreadId;
        using var gate = new ManualResetEventSlim(false);
        using var hashingStarted = new ManualResetEventSlim(false);
        LocalFileScan.Hasher = path =>
        {
            if (Environment.CurrentManagedThreadId == mainThread)
                throw new InvalidOperationException("hashed on the main thread");
            hashingStarted.Set();
            if (!gate.Wait(TimeSpan.FromMinutes(1)))
                throw new TimeoutException("the test never opened the hash gate");
            return KTool.MD5_File(path);
        };
        try
        {
            var game = h.Boot();
            // The hashers are threads of their own, started in some frame: each frame gives them a moment to
            // begin rather than racing through the frame limit before a busy machine has run them.
            h.StepUntil(() => hashingStarted.Wait(TimeSpan.FromMilliseconds(5)));
            h.Step(20);
            Assert.Empty(StartupWindows.ConfirmBoxes());

            gate.Set();
            StartupHarness.Click(h.WaitForBox());
            h.StepUntil(() => game.PatchSuccess);
            Assert.Equal(["/2/bundles/linux/c.k"], h.FileRequests);
            Assert.Equal(StartupHarness.C2, File.ReadAllBytes(Path.Combine(h.Persistent, "c.k")));
        }
        finally
        {
            gate.Set();
            LocalFileScan.Hasher = KTool.MD5_File;
        }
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

        var mainThread = Environment.CurrentManagedThreadId;
        var workerHashes = 0;
        using var gate = new ManualResetEventSlim(false);
        using var hashingStarted = new ManualResetEventSlim(false);
        LocalFileScan.Hasher = path =>
        {
            if (Environment.CurrentManagedThreadId == mainThread)
                throw new InvalidOperationException("hashed on the main thread");
            Interlocked.Increment(ref workerHashes);
            hashingStarted.Set();
            if (!gate.Wait(TimeSpan.FromMinutes(1)))
                throw new TimeoutException("the test never opened the hash gate");
            return KTool.MD5_File(path);
        };
        try
        {
            var before = h.FileRequests.Length;
            var game = h.Boot();
            StartupHarness.Click(h.WaitForBox());
            h.StepUntil(() => hashingStarted.Wait(TimeSpan.FromMilliseconds(5)));
            // The frames go on while the copies are hashed, and no request goes out before its copy's hash.
            h.Step(20);
            Assert.Empty(h.FileRequests.Skip(before));

            gate.Set();
            h.StepUntil(() => game.PatchSuccess);
            Assert.Equal(["/2/bundles/linux/a.k"], h.FileRequests.Skip(before));
            Assert.Equal(2, workerHashes);
            Assert.Equal(StartupHarness.A2, File.ReadAllBytes(Path.Combine(h.Persistent, "a.k")));
            Assert.True(h.RecordIsCommitted(2));
        }
        finally
        {
            gate.Set();
            LocalFileScan.Hasher = KTool.MD5_File;
        }
    }
}
