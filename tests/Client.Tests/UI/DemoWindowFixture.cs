using System.Runtime.CompilerServices;
using Tarn.Tests.Shared;
using TarnEngine;
using TarnEngine.Desktop;
using TarnEngine.Fonts;

namespace Client.Tests.UI;

/// <summary>The one desktop window of this test process, opened on first use.</summary>
public sealed class DemoWindowFixture : IDisposable
{
    public const int Width = 480;
    public const int Height = 270;

    private FixedClockHost? host;
    private int shots;

    /// <summary>Why window tests are skipped: no display, and no set-up that promised one.</summary>
    public static string? NoDisplayReason =>
        TestSetup.SkipUnlessPromised(TestSetup.NoDisplay);

    /// <summary>The window on a fixed clock: each frame is 1/60 s however long it takes to draw.</summary>
    public FixedClockHost Host => host ??= new FixedClockHost(OpenWindow());

    private static DesktopHost OpenWindow()
    {
        TestSetup.Require(TestSetup.NoDisplay);
        return new DesktopHost(new DesktopHostOptions
        {
            Width = Width,
            Height = Height,
            Title = "tarn client tests",
            VSync = false,
            TargetFps = 0,
            OpenAudio = false,
        }, new RaylibGlyphRasteriser());
    }

    /// <summary>
    /// What the window shows now, read back through a screenshot file that is kept, named after the
    /// test; the texture's name is that file's path, for failure messages.
    /// </summary>
    public Texture2D Screenshot([CallerMemberName] string test = "")
    {
        var path = TestSetup.ScreenshotPath($"{test}-{++shots}");
        Assert.True(Host.Graphics.SaveScreenshot(path));
        var shot = new Texture2D(2, 2);
        Assert.True(shot.LoadImage(File.ReadAllBytes(path)));
        Assert.Equal((Width, Height), (shot.width, shot.height));
        shot.name = path;
        return shot;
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
