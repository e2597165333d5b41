using BenchmarkDotNet.Attributes;
using TarnEngine;

namespace Tarn.Benchmarks;

/// <summary>Opening a bundle and loading a 1 MiB texture from it, against reading and decoding the PNG directly.</summary>
[MemoryDiagnoser]
public class BundleLoadBenchmarks
{
    private string folder = "";
    private string pngPath = "";
    private string bundlePath = "";

    [GlobalSetup]
    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("tarn-bench-").FullName;
        // Noise does not compress, so the PNG is about as large as its pixels: 512 x 512 x 4 = 1 MiB.
        var texture = new Texture2D(512, 512);
        var random = new System.Random(1);
        random.NextBytes(texture.GetRawTextureData());
        var png = texture.EncodeToPNG();
        pngPath = Path.Combine(folder, "noise.png");
        File.WriteAllBytes(pngPath, png);
        var writer = new AssetBundleWriter("textures/noise.png.k");
        writer.AddSource("textures/noise.png", png);
        bundlePath = Path.Combine(folder, "noise.png.k");
        writer.WriteToFile(bundlePath);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(folder, true);

    [Benchmark(Baseline = true)]
    public int PngFromDisk()
    {
        var t = new Texture2D(1, 1);
        t.LoadImage(File.ReadAllBytes(pngPath));
        return t.width;
    }

    [Benchmark]
    public int TextureFromBundle()
    {
        var bundle = AssetBundle.LoadFromFile(bundlePath)!;
        var t = bundle.LoadAsset<Texture2D>("noise.png")!;
        var w = t.width;
        bundle.Unload(true);
        return w;
    }
}
