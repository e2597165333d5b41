namespace Tarn.Benchmarks;

/// <summary>
/// The client's patch procedure downloading a whole file set from the development server, against
/// <c>curl --parallel</c> at the same parallelism on the same files, for two mixes of the same total
/// size: the two alternate round by round in one process and the median of the per-round ratios is
/// taken. The procedure ends with a fixed 0.3 s pause showing the full progress bar (during which the
/// files are synced to disk); the first ratio leaves that pause out, so it compares the transfers and
/// what the client does per file, the second keeps it. Run with <c>--patch-download [rounds] [frame rate]</c> (frame rate 0:
/// frames back to back).
/// </summary>
public static class PatchDownloadRatio
{

    public static void Run(int rounds, int frameRate)
    {
        foreach (var (count, size) in new[] { (200, 512 * 1024), (2000, 512 * 1024 / 10) })
        {
            var site = PatchSite.CreateAsync(count, size).GetAwaiter().GetResult();
            try
            {
                site.Client(frameRate);
                site.Curl();
                var whole = new double[rounds];
                var transfer = new double[rounds];
                var curl = new double[rounds];
                var wholeRatios = new double[rounds];
                var ratios = new double[rounds];
                for (var i = 0; i < rounds; i++)
                {
                    whole[i] = site.Client(frameRate);
                    transfer[i] = site.Client(frameRate, pause: false);
                    curl[i] = site.Curl();
                    wholeRatios[i] = whole[i] / curl[i];
                    ratios[i] = transfer[i] / curl[i];
                }
                var rate = frameRate > 0 ? frameRate.ToString(System.Globalization.CultureInfo.InvariantCulture) + " fps" : "unpaced";
                Console.WriteLine($"{count} files of {size / 1024.0:0.#} KiB, frames {rate}, curl {Median(curl) * 1000:F1} ms:");
                Console.WriteLine($"  client without the pause {Median(transfer) * 1000,7:F1} ms  ratio median {Median(ratios):F2}x (min {ratios.Min():F2}x, max {ratios.Max():F2}x)");
                Console.WriteLine($"  client with the pause    {Median(whole) * 1000,7:F1} ms  ratio median {Median(wholeRatios):F2}x (min {wholeRatios.Min():F2}x, max {wholeRatios.Max():F2}x)");
                if (count == 200)
                    Scans(site, rounds);
            }
            finally
            {
                site.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        Console.WriteLine("baseline: curl -s --parallel --parallel-max 20 -o OUT/cNNNN.k URL/2/bundles/linux/fNNNN.k ... (one -o/URL pair per file)");
    }

    /// <summary>
    /// <c>--patch-update [rounds]</c>: ordinary updates of 200 files of 512 KiB over older copies of them, at 60 frames a
    /// second; the longest frame of the patch runs against their median frame.
    /// </summary>
    public static void Updates(int rounds)
    {
        var site = PatchSite.CreateAsync(200, 512 * 1024).GetAwaiter().GetResult();
        try
        {
            site.Client(60);
            var frames = new List<double>();
            site.Update(60, frames);
            frames.Clear();
            var longest = new double[rounds];
            for (var i = 0; i < rounds; i++)
            {
                var round = new List<double>();
                site.Update(60, round);
                longest[i] = round.Max();
                frames.AddRange(round);
            }
            var sorted = frames.Order().ToArray();
            var median = sorted[sorted.Length / 2];
            Console.WriteLine($"update over {site.Count} older copies of 512 KiB, 60 fps, {rounds} runs, {frames.Count} frames: median {median:F2} ms, "
                + $"longest {sorted[^1]:F2} ms ({sorted[^1] / median:F2}x the median; per run {string.Join(", ", longest.Select(l => (l / median).ToString("F2", System.Globalization.CultureInfo.InvariantCulture) + "x"))}); longest engine step {site.LongestStep:F2} ms ({site.LongestStepCpu:F2} ms of it on the CPU, {site.LongestStepGc:F2} ms in collections), {site.Collections} collections pausing {site.CollectionPause:F1} ms in all, after \"{site.LongestAfter}\"");
        }
        finally
        {
            site.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    // The client's own check of a data folder it cannot trust, against md5sum over the same files.
    private static void Scans(PatchSite site, int rounds)
    {
        site.Scan();
        site.Md5sum();
        var scan = new double[rounds];
        var md5sum = new double[rounds];
        var ratios = new double[rounds];
        for (var i = 0; i < rounds; i++)
        {
            scan[i] = site.Scan();
            md5sum[i] = site.Md5sum();
            ratios[i] = scan[i] / md5sum[i];
        }
        Console.WriteLine(
            $"scan of {site.Count} files: client {Median(scan) * 1000,7:F1} ms  md5sum {Median(md5sum) * 1000,7:F1} ms  ratio median {Median(ratios):F2}x (min {ratios.Min():F2}x, max {ratios.Max():F2}x)");
        Console.WriteLine("baseline: md5sum DATA/bundles/linux/f*.k");
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
