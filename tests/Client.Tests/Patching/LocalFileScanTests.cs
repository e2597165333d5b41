/*
 * Runs LocalFileScan over a real temporary folder and checks its hashes, clean-up list, progress
 * and handling of partial downloads. Start hosts the scan in a routine on an engine component, and
 * StepUntil advances frames while worker threads hash. The hasher is a static delegate that two
 * tests replace, through HashGate or directly, so Dispose puts the real one back.
 */
using Tarn.Tests.Shared;
using System.Collections;
using Quarnel;
using TarnEngine;
using VeskFramework;

namespace Tarn.Client.Tests.Startup;

/// <summary>The check of the persistent folder file by file, on a headless engine.</summary>
public sealed class LocalFileScanTests : IDisposable
{
    /// <summary>
    /// The trailing slash matters: relative names are made by cutting this prefix off by length,
    /// and would otherwise begin with "/".
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("tarn-scan-").FullName + "/";
    private readonly global::Client.Tests.EngineFixture engine = new();
    private readonly List<string> cleanUps = [];
    private readonly List<(int Done, int Total)> progress = [];

    public LocalFileScanTests()
    {
        // Remote files in and below the folder, files no list names, and unfinished downloads of a listed file and of one no list names.
        for (var i = 0; i < 40; i++)
            Write(i % 3 == 0 ? $"sub/f{i:00}.k" : $"f{i:00}.k", $"file {i}");
        // None of these names has both the leading "f" and the ".k" ending that IsRemote wants, so
        // all six must be reported for clean-up, "old.k" and "sub/gone.k" included.
        foreach (var rel in new[] { "old.k", "root.txt", "sub/notes.txt", "proto/x.pb", "sub/gone.k", "other.bin" })
            Write(rel, rel);
        Write("f03.k" + PatchFiles.TempSuffix, "half");
        Write("old.k" + PatchFiles.TempSuffix, "stale");
    }

    public void Dispose()
    {
        LocalFileScan.Hasher = KTool.MD5_File;
        engine.Dispose();
        Directory.Delete(dir, true);
    }

    private void Write(string rel, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(dir + rel)!);
        File.WriteAllText(dir + rel, text);
    }

    /// <summary>
    /// Judges by name alone. The partial "f03.k" in the top folder therefore counts as listed,
    /// although the finished file of that number was written to "sub".
    /// </summary>
    private static bool IsRemote(string rel) => rel.EndsWith(".k", StringComparison.Ordinal) && Path.GetFileName(rel).StartsWith('f');

    /// <summary>
    /// The clean-up callback only records names, so the files reported to it stay on disk.
    /// </summary>
    private LocalFileScan NewScan() => new(dir, IsRemote, cleanUps.Add, (done, total) => progress.Add((done, total)), null);

    // Runs the scan as the patch routine does: a routine yielding it, on a component of the engine.
    private Func<bool> Start(LocalFileScan scan)
    {
        var done = false;
        IEnumerator Routine()
        {
            yield return scan.Run();
            // Reached only when the nested scan ends normally. A scan that throws leaves the flag
            // false, which the failure test checks.
            done = true;
        }
        new SceneObject("scan host").AddComponent<ScriptBehaviour>().StartRoutine(Routine());
        return () => done;
    }

    // Hashes come from other threads at the machine's pace: bounded by wall time, like the binding wait.
    private void StepUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "the scan did not finish");
            engine.Frames(1);
            // Gives the hashing threads a chance to run between frames on a busy machine.
            Thread.Yield();
        }
    }

    [Fact]
    public void Results_and_clean_up_order_equal_a_sequential_scan()
    {
        // The scan as it ran on the main thread alone, file by file in the order listed.
        var expectedHashes = new List<KeyValuePair<string, string>>();
        var expectedCleanUps = new List<string>();
        // Listed before the scan starts, since the scan deletes the stale partial. The order is
        // taken as the file system gives it, not sorted, and the scan must keep it although its
        // hashes finish in any order.
        foreach (var file in Directory.GetFiles(dir, "*.*", SearchOption.AllDirectories))
        {
            var rel = file[dir.Length..];
            if (rel.EndsWith(PatchFiles.TempSuffix, StringComparison.Ordinal))
                continue;
            if (IsRemote(rel))
                expectedHashes.Add(new(rel, KTool.MD5_File(file)));
            else
                expectedCleanUps.Add(rel);
        }

        var scan = NewScan();
        StepUntil(Start(scan));

        Assert.Equal(expectedHashes, scan.Results);
        Assert.Equal(expectedCleanUps, cleanUps);
        Assert.Equal((40, 6), (expectedHashes.Count, expectedCleanUps.Count));
        Assert.True(File.Exists(dir + "f03.k" + PatchFiles.TempSuffix), "a listed file's partial download is kept to be resumed");
        Assert.False(File.Exists(dir + "old.k" + PatchFiles.TempSuffix));
        // Progress counts the partial downloads too: 40 hashed, 6 for clean-up and 2 partials make
        // 48.
        Assert.Equal((48, 48), progress[^1]);
    }

    [Fact]
    public void Frames_go_on_while_hashes_are_pending_and_no_hash_runs_on_the_main_thread()
    {
        using var hashes = new HashGate();
        var scan = NewScan();
        var done = Start(scan);

        // Waits until a worker is inside the held hasher, so the ten frames that follow really
        // pass with a hash pending. A hash on this thread would throw instead.
        StepUntil(() => hashes.Hashes > 0);
        engine.Frames(10);
        Assert.False(done());
        Assert.Empty(scan.Results);

        hashes.Open();
        StepUntil(done);
        Assert.Equal(40, scan.Results.Count);
        Assert.All(scan.Results, r => Assert.Equal(KTool.MD5_File(dir + r.Key), r.Value));
    }

    [Fact]
    public void A_hasher_failure_ends_the_scan_with_that_error_on_the_main_thread()
    {
        // One of the forty files fails and the rest hash normally, so the empty results below show
        // that no partial outcome is published.
        LocalFileScan.Hasher = path => path.EndsWith("f07.k", StringComparison.Ordinal) ? throw new InvalidDataException("unreadable f07") : KTool.MD5_File(path);
        var logs = new List<string>();
        var flow = new FlowMark();
        // The log event is static, so only messages raised in this test's own flow are kept.
        void Record(string message, string stack, LogType type)
        {
            if (flow.IsHere)
                logs.Add(message);
        }
        Application.logMessageReceived += Record;
        try
        {
            var scan = NewScan();
            var done = Start(scan);
            StepUntil(() => logs.Any(l => l.Contains("unreadable f07", StringComparison.Ordinal)));
            engine.Frames(3);
            Assert.False(done());
            Assert.Empty(scan.Results);
        }
        finally
        {
            Application.logMessageReceived -= Record;
        }
    }
}
