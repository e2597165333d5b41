/*
 * Times 100 downloads of one file, served from a temporary folder, through two clients. Setup
 * writes the file, starts the server on its folder and then the engine, and leaves the address in
 * a field that both benchmarks read. The bare client blocks on its tasks, while the HTTP component
 * needs the benchmark to step the engine until its callbacks have counted to 100. Cleanup stops
 * the engine and the server before it deletes their folder.
 */
using BenchmarkDotNet.Attributes;
using KrelSDK;
using Tarn.DevServer;
using TarnEngine;
using TarnEngine.Fonts;
using TarnEngine.Hosting;

namespace Tarn.Benchmarks;

/// <summary>
/// 100 GETs of 64 KiB started at once from the local development server: through the client's HTTP
/// component (headless frames stepped as fast as they go) against a bare <see cref="HttpClient"/>.
/// </summary>
[ShortRunJob]
public class HttpClientBenchmarks
{
    private const int Parallel = 100;
    private readonly DevServerHost _server = new();
    private readonly HttpClient _bare = new();
    private string _root = "";
    private string _url = "";
    private Engine? _engine;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("tarn-bench-http-").FullName;
        File.WriteAllBytes(Path.Combine(_root, "64k.bin"), new byte[64 << 10]);
        _url = _server.StartAsync(_root).GetAwaiter().GetResult() + "/64k.bin";
        Application.dataRoot = Path.Combine(_root, "data");
        _engine = Engine.Start(new HeadlessHost(new RaylibGlyphRasteriser()) { FrameStep = 0.001f });
        _engine.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine?.Shutdown();
        _bare.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(_root, true);
    }

    [Benchmark(Baseline = true)]
    public int BareHttpClient()
    {
        var tasks = new Task<byte[]>[Parallel];
        for (var i = 0; i < Parallel; i++)
            tasks[i] = _bare.GetByteArrayAsync(_url);
        // Throws if a download failed, so the sum reads finished results only: 100 * 65,536 =
        // 6,553,600.
        Task.WaitAll(tasks);
        return tasks.Sum(t => t.Result.Length);
    }

    [Benchmark]
    public int HttpModuleGets()
    {
        var done = 0;
        var bytes = 0;
        var module = HttpModule.Ins;
        for (var i = 0; i < Parallel; i++)
        {
            module.RequestGet(_url, (code, text) =>
            {
                // Failures count too, or the loop below would step for ever after one; they add 0
                // to the sum.
                done++;
                bytes += code == ResponseCode.SUCC ? text!.Length : 0;
            }, 1, 60f);
        }
        while (done < Parallel)
            _engine!.Step();
        return bytes;
    }
}
