using TarnEngine;
using TarnEngine.Desktop;
using TarnEngine.Fonts;

namespace Client.Tests.UI;

/// <summary>The one desktop window of this test process, opened on first use.</summary>
public sealed class DemoWindowFixture : IDisposable
{
    public const int Width = 480;
    public const int Height = 270;

    private DesktopHost? host;

    public static string? NoDisplayReason =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "No DISPLAY: window tests run under xvfb-run (./test.sh does that)."
            : null;

    public DesktopHost Host => host ??= new DesktopHost(new DesktopHostOptions
    {
        Width = Width,
        Height = Height,
        Title = "tarn client tests",
        VSync = false,
        TargetFps = 0,
        OpenAudio = false,
    }, new RaylibGlyphRasteriser());

    /// <summary>What the window shows now, read back through a screenshot file.</summary>
    public Texture2D Screenshot()
    {
        var path = Path.Combine(Path.GetTempPath(), $"tarn-window-{Guid.NewGuid():N}.png");
        try
        {
            Assert.True(Host.Graphics.SaveScreenshot(path));
            var shot = new Texture2D(2, 2);
            Assert.True(shot.LoadImage(File.ReadAllBytes(path)));
            Assert.Equal((Width, Height), (shot.width, shot.height));
            return shot;
        }
        finally
        {
            File.Delete(path);
        }
    }

    public void Dispose() => host?.Dispose();
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DemoWindowCollection : ICollectionFixture<DemoWindowFixture>
{
    public const string Name = "Client window";
}

/// <summary>A test that needs a display; skipped with the reason when there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (DemoWindowFixture.NoDisplayReason is { } reason)
            Skip = reason;
    }
}
