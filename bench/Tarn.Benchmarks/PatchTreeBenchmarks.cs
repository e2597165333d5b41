/*
 * Generates random files once in Setup, then times reading them two ways: hashing them from disk
 * through _paths, and downloading them through _urls from a server started over the same folder.
 * The two arrays share an index, so each URL serves the file at the same position. Both download
 * benchmarks write into _out under different name prefixes, overwriting their own files on each
 * invocation. External programs go through Run, so their process start and exit are part of the
 * measured time.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Tarn.DevServer;
using TarnEngine;
using Quarnel;
using TarnEngine.Web;

namespace Tarn.Benchmarks;

/// <summary>
/// A patch tree of 200 files, 100 MiB in all: the MD5 check of every file (one thread, then spread over
/// the cores) against `md5sum` over the same files, and fetching the tree from the local development
/// server with as many requests in flight as the patch procedure keeps, against `curl --parallel`.
/// </summary>
[ShortRunJob]
public class PatchTreeBenchmarks
{
    private const int Files = 200;
    /// <summary>
    /// 104,857,600 bytes over 200 files is exactly 524,288 each (512 KiB), so the division drops
    /// nothing.
    /// </summary>
    private const int FileSize = 100 * 1024 * 1024 / Files;
    private readonly DevServerHost _server = new();
    private string _root = "";
    private string _out = "";
    private string[] _paths = [];
    private string[] _urls = [];

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("tarn-bench-patch-").FullName;
        var tree = Path.Combine(_root, "tree");
        _out = Path.Combine(_root, "out");
        Directory.CreateDirectory(tree);
        Directory.CreateDirectory(_out);
        // The fixed seed reproduces the same contents in every setup.
        var random = new System.Random(7);
        var bytes = new byte[FileSize];
        _paths = new string[Files];
        for (var i = 0; i < Files; i++)
        {
            random.NextBytes(bytes);
            _paths[i] = Path.Combine(tree, $"f{i:000}.k");
            File.WriteAllBytes(_paths[i], bytes);
        }
        var url = _server.StartAsync(tree).GetAwaiter().GetResult();
        _urls = [.. Enumerable.Range(0, Files).Select(i => $"{url}/f{i:000}.k")];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The server is stopped before the tree it serves is deleted.
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// As the only baseline, this is the divisor for the ratios of the download benchmarks too.
    /// </summary>
    [Benchmark(Baseline = true)]
    public int Md5sum() => Run("md5sum", _paths);

    [Benchmark]
    public int Md5_one_thread()
    {
        var n = 0;
        foreach (var path in _paths)
            n += KTool.MD5_File(path).Length;
        return n;
    }

    [Benchmark]
    public int Md5_all_cores()
    {
        var n = 0;
        // The lambda runs on several threads at once, so a plain += could lose additions.
        Parallel.ForEach(_paths, path => Interlocked.Add(ref n, KTool.MD5_File(path).Length));
        return n;
    }

    [Benchmark]
    public int Curl_parallel()
    {
        var args = new List<string> { "-s", "--parallel", "--parallel-max", Game.maxConcurrent.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        // Each -o names the output of the URL that follows it, so the two must stay paired and in
        // order.
        for (var i = 0; i < Files; i++)
            args.AddRange(["-o", Path.Combine(_out, $"c{i:000}.k"), _urls[i]]);
        return Run("curl", args);
    }

    /// <summary>The engine's web requests, kept as many in flight as the patch procedure keeps, each body written to its file.</summary>
    [Benchmark]
    public long Client_download()
    {
        var inFlight = new List<(WebRequest Request, int Index)>();
        var next = 0;
        long total = 0;
        while (next < Files || inFlight.Count > 0)
        {
            while (next < Files && inFlight.Count < Game.maxConcurrent)
            {
                var request = WebRequest.Get(_urls[next]);
                request.SendWebRequest();
                inFlight.Add((request, next++));
            }
            // Walks backwards because RemoveAt shifts later entries down: removing index 3 moves
            // only entries already visited.
            for (var i = inFlight.Count - 1; i >= 0; i--)
            {
                var (request, index) = inFlight[i];
                if (!request.isDone)
                    continue;
                // The body is taken and written out before the request is disposed.
                var body = request.downloadHandler!.data!;
                File.WriteAllBytes(Path.Combine(_out, $"w{index:000}.k"), body);
                total += body.Length;
                request.Dispose();
                inFlight.RemoveAt(i);
            }
            Thread.Yield();
        }
        return total;
    }

    private static int Run(string program, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Output is drained before waiting; a child blocked on a full pipe would never exit.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output.Length + process.ExitCode;
    }
}
