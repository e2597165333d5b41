using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using TarnEngine;
using Texture2D = TarnEngine.Texture2D;

namespace Tarn.Benchmarks;

/// <summary>
/// Loading a 512 × 512 texture from a bundle as the builder stores it now (pixels under LZ4), against raylib's native
/// PNG loader decoding the same image from its file, with the bundle form of before (the PNG itself) and the managed
/// PNG decode beside them. Run with <c>--bundle-texture [rounds]</c>: in every round each side loads the image
/// <see cref="Batch"/> times in turn, and the medians of the per-round ratios are printed, for a noise image (PNG
/// about as large as its pixels) and a smooth one (gradients and flat shapes, as light maps and UI art are).
/// Neither side uploads: the engine's device uploads a texture's pixels on first use, the same work after either.
/// </summary>
public static class BundleTexturePaired
{
    private const int Batch = 20;

    public static void Run(int rounds)
    {
        var folder = Directory.CreateTempSubdirectory("tarn-bench-tex-").FullName;
        try
        {
            foreach (var (label, pixels) in new[] { ("noise", Noise()), ("smooth", Smooth()) })
                Measure(folder, label, pixels, rounds);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    private static void Measure(string folder, string label, byte[] pixels, int rounds)
    {
        var png = ImageCodec.EncodePng(pixels, Side, Side);
        var pngPath = Path.Combine(folder, label + ".png");
        File.WriteAllBytes(pngPath, png);
        var stored = TextureFile.FromImage(png)!;
        var newPath = WriteBundle(folder, label + "-new", stored);
        var oldPath = WriteBundle(folder, label + "-old", png);

        var sides = new (string Name, Func<int> Load)[]
        {
            ("bundle now", () => FromBundle(newPath)),
            ("native PNG", () => Native(pngPath)),
            ("bundle before", () => FromBundle(oldPath)),
            ("managed PNG", () => Managed(pngPath)),
        };
        var times = new double[sides.Length][];
        for (var s = 0; s < sides.Length; s++)
        {
            times[s] = new double[rounds];
            if (sides[s].Load() != Side)
                throw new InvalidOperationException(sides[s].Name + " did not load the image");
        }
        for (var r = 0; r < rounds; r++)
        {
            for (var s = 0; s < sides.Length; s++)
                times[s][r] = Time(sides[s].Load);
        }

        var each = string.Join(", ", sides.Select((side, s) => string.Create(CultureInfo.InvariantCulture, $"{side.Name} {Median(times[s]):F3}")));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label}: PNG {png.Length:N0} B, stored {stored.Length:N0} B, pixels {pixels.Length:N0} B; ms per load: {each}"));
        Ratio(label, "bundle now / native PNG", times[0], times[1]);
        Ratio(label, "bundle before / native PNG", times[2], times[1]);
        Ratio(label, "bundle before / managed PNG", times[2], times[3]);
        Ratio(label, "bundle now / managed PNG", times[0], times[3]);
    }

    private const int Side = 512;

    private static string WriteBundle(string folder, string name, byte[] payload)
    {
        var writer = new AssetBundleWriter("textures/" + name + ".png.k");
        writer.AddSource("textures/" + name + ".png", payload);
        var path = Path.Combine(folder, name + ".png.k");
        writer.WriteToFile(path);
        return path;
    }

    private static int FromBundle(string path)
    {
        var bundle = AssetBundle.LoadFromFile(path)!;
        var w = bundle.LoadAsset<Texture2D>(Path.GetFileNameWithoutExtension(path))!.width;
        bundle.Unload(true);
        return w;
    }

    private static int Native(string path)
    {
        var image = Raylib.LoadImageFromMemory(".png", File.ReadAllBytes(path));
        var w = image.Width;
        Raylib.UnloadImage(image);
        return w;
    }

    private static int Managed(string path)
    {
        var t = new Texture2D(1, 1);
        t.LoadImage(File.ReadAllBytes(path));
        var w = t.width;
        TarnEngine.Object.DestroyImmediate(t);
        return w;
    }

    private static byte[] Noise()
    {
        var pixels = new byte[Side * Side * 4];
        new System.Random(1).NextBytes(pixels);
        return pixels;
    }

    private static byte[] Smooth()
    {
        var pixels = new byte[Side * Side * 4];
        for (var y = 0; y < Side; y++)
        {
            for (var x = 0; x < Side; x++)
            {
                var i = ((y * Side) + x) * 4;
                var disc = ((x - 300) * (x - 300)) + ((y - 200) * (y - 200)) < 90 * 90;
                var bar = y / 64 % 3 == 1 && x > 64 && x < 448;
                pixels[i] = disc ? (byte)230 : (byte)(x / 2);
                pixels[i + 1] = bar ? (byte)40 : (byte)(y / 2);
                pixels[i + 2] = (byte)((x + y) / 4);
                pixels[i + 3] = disc || bar ? (byte)255 : (byte)(128 + (x / 4));
            }
        }
        return pixels;
    }

    private static void Ratio(string label, string name, double[] a, double[] b)
    {
        var r = a.Zip(b, (x, y) => x / y).ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {label} {name,-28} median {Median(r):F2}x  (min {r.Min():F2}x, max {r.Max():F2}x)"));
    }

    private static double Time(Func<int> load)
    {
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < Batch; i++)
            load();
        return sw.Elapsed.TotalMilliseconds / Batch;
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
