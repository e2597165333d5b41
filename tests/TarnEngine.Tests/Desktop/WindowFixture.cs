using System.Runtime.CompilerServices;
using Raylib_cs;
using Tarn.Tests.Shared;
using TarnEngine.Desktop;
using TarnEngine.Fonts;

namespace TarnEngine.Tests.Desktop;

/// <summary>The one window the test process may have, opened on first use.</summary>
public sealed class WindowFixture : IDisposable
{
    internal const int Width = 160;
    internal const int Height = 120;

    private FixedClockHost? _host;
    private int _shots;

    /// <summary>Why window tests are skipped: no display, and no set-up that promised one.</summary>
    internal static string? NoDisplayReason =>
        TestSetup.SkipUnlessPromised(TestSetup.NoDisplay);

    /// <summary>The window on a fixed clock: each frame is 1/60 s however long it takes to draw.</summary>
    internal FixedClockHost Host => _host ??= new FixedClockHost(OpenWindow());

    private static DesktopHost OpenWindow()
    {
        TestSetup.Require(TestSetup.NoDisplay);
        return new DesktopHost(new DesktopHostOptions
        {
            Width = Width,
            Height = Height,
            Title = "tarn tests",
            VSync = false,
            OpenAudio = false,
            TargetFps = 0,
        }, new RaylibGlyphRasteriser());
    }

    /// <summary>Runs one whole frame: clear, the drawing, present; then keeps it as a PNG named after the test and returns its pixels.</summary>
    internal Screenshot Frame(Color clear, Action<Hosting.IGraphicsDevice> draw, [CallerMemberName] string test = "")
    {
        var host = Host;
        host.BeginFrame();
        host.Graphics.BeginFrame(clear);
        draw(host.Graphics);
        host.Graphics.EndFrame();
        host.EndFrame();

        var path = TestSetup.ScreenshotPath($"{test}-{++_shots}");
        Assert.True(host.Graphics.SaveScreenshot(path), "the device had no finished frame to save");
        return Screenshot.Load(path);
    }

    public void Dispose() => _host?.Dispose();
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}

/// <summary>A saved PNG read back, addressed top-left first as image files are.</summary>
internal sealed class Screenshot
{
    private readonly Raylib_cs.Color[] _pixels;

    private Screenshot(string path, int width, int height, Raylib_cs.Color[] pixels)
    {
        Path = path;
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    /// <summary>The PNG it was read from, kept for whoever reads a failure.</summary>
    public string Path { get; }

    public int Width { get; }
    public int Height { get; }

    public static Screenshot Load(string path)
    {
        var image = Raylib.LoadImage(path);
        Assert.True(image.Width > 0, $"{path} is not a readable PNG");
        try
        {
            var pixels = new Raylib_cs.Color[image.Width * image.Height];
            for (var y = 0; y < image.Height; y++)
            {
                for (var x = 0; x < image.Width; x++)
                {
                    pixels[(y * image.Width) + x] = Raylib.GetImageColor(image, x, y);
                }
            }

            return new Screenshot(path, image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public Raylib_cs.Color At(int x, int topDownY) => _pixels[(topDownY * Width) + x];

    public bool Matches(int x, int topDownY, (byte r, byte g, byte b) expected, int tolerance = 3)
    {
        var p = At(x, topDownY);
        return System.Math.Abs(p.R - expected.r) <= tolerance && System.Math.Abs(p.G - expected.g) <= tolerance &&
               System.Math.Abs(p.B - expected.b) <= tolerance;
    }

    public void AssertPixel(int x, int topDownY, (byte r, byte g, byte b) expected, string what)
    {
        var p = At(x, topDownY);
        Assert.True(Matches(x, topDownY, expected),
            $"{what}: pixel ({x}, {topDownY}) from the top is ({p.R}, {p.G}, {p.B}), expected {expected}; screenshot {Path}");
    }
}
