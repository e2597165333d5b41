using BenchmarkDotNet.Attributes;
using TarnEngine;

namespace Tarn.Benchmarks;

/// <summary>
/// Opening a bundle and loading a 1 MiB texture from it, stored as the builder stores it (pixels) and as bundles
/// built before held it (the PNG), against reading and decoding the PNG directly. The paired figure against a
/// native decode is <see cref="BundleTexturePaired"/>.
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBenchmarks
{
    private string folder = "";
    private string pngPath = "";
    private string bundlePath = "";
    private string pngBundlePath = "";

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
        writer.AddSource("textures/noise.png", TextureFile.FromImage(png)!);
        bundlePath = Path.Combine(folder, "noise.png.k");
        writer.WriteToFile(bundlePath);
        var before = new AssetBundleWriter("textures/noise.png.k");
        before.AddSource("textures/noise.png", png);
        pngBundlePath = Path.Combine(folder, "noise-png.png.k");
        before.WriteToFile(pngBundlePath);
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
    public int TextureFromBundle() => Load(bundlePath);

    [Benchmark]
    public int PngTextureFromBundle() => Load(pngBundlePath);

    private static int Load(string path)
    {
        var bundle = AssetBundle.LoadFromFile(path)!;
        var t = bundle.LoadAsset<Texture2D>("noise.png")!;
        var w = t.width;
        bundle.Unload(true);
        return w;
    }
}
