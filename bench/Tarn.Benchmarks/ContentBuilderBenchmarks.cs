/*
 * Times the content builder on the repository's demo content in two states. Setup prepares two
 * option sets that differ in their output folder, and builds the second once. Clean empties the
 * first before each FullBuild iteration, while NoChangeRebuild finds its earlier output in place.
 */
using BenchmarkDotNet.Attributes;
using Tarn.ContentBuilder;

namespace Tarn.Benchmarks;

/// <summary>The builder on the demo content: a build from nothing, and a rebuild with nothing changed.</summary>
[ShortRunJob]
public class ContentBuilderBenchmarks
{
    private string _work = "";
    private BuildOptions _fresh = null!;
    private BuildOptions _rebuild = null!;

    [GlobalSetup]
    public void Setup()
    {
        var repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "Tarn.slnx")))
            repo = Path.GetDirectoryName(repo) ?? throw new InvalidOperationException("run from inside the repository");
        _work = Directory.CreateTempSubdirectory("tarn-bench-content-").FullName;
        var key = Path.Combine(_work, "signing.pem");
        _fresh = new BuildOptions { Content = Path.Combine(repo, "content"), Out = Path.Combine(_work, "fresh"), SigningKey = key };
        _rebuild = _fresh with { Out = Path.Combine(_work, "kept") };
        // Without this untimed build, the first NoChangeRebuild would have everything to write.
        Builder.Run(_rebuild, TextWriter.Null);
    }

    [IterationSetup(Target = nameof(FullBuild))]
    public void Clean()
    {
        // Directory.Delete throws on a missing folder, which is the state before the first
        // iteration; File.Delete accepts a missing file.
        if (Directory.Exists(_fresh.Out))
            Directory.Delete(_fresh.Out, true);
        File.Delete(_fresh.CachePath);
    }

    [Benchmark]
    public int FullBuild() => Builder.Run(_fresh, TextWriter.Null).Written;

    [Benchmark]
    public int NoChangeRebuild() => Builder.Run(_rebuild, TextWriter.Null).Written;

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_work, true);
}
