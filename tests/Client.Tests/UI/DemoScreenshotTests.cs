using TarnEngine;
using TarnEngine.UI;

namespace Client.Tests.UI;

/// <summary>The demo window as the desktop window draws it, checked at a few places with a tolerance.</summary>
[Collection(DemoWindowCollection.Name)]
public sealed class DemoScreenshotTests(DemoWindowFixture window)
{
    private const int Tolerance = 12;

    [WindowFact]
    public void The_demo_window_draws_its_lifted_button_its_texts_and_its_emoji()
    {
        Texture2D shot;
        using (var run = new DemoRun(window.Host))
        {
            run.StepUntil(() => run.Control<Text>("Panel/Status").text == "Press the button");
            run.Step(3);
            var path = Path.Combine(Path.GetTempPath(), "tarn-demo-window.png");
            Assert.True(window.Host.Graphics.SaveScreenshot(path), "the device had no finished frame to save");
            shot = new Texture2D(2, 2);
            Assert.True(shot.LoadImage(File.ReadAllBytes(path)));
        }
        Assert.Equal((DemoWindowFixture.Width, DemoWindowFixture.Height), (shot.width, shot.height));

        // The design canvas is 1920 x 1080, drawn at a quarter; the panel sits in the middle.
        static (int x, int y) At(float designX, float designY) => ((int)(240 + designX * 0.25f), (int)(135 + designY * 0.25f));

        // The tutorial lifts the button above the dimming layer, so it keeps its own colour.
        var (bx, by) = At(180 - 100, 250 - 20);
        var button = (Color32)shot.GetPixel(bx, by);
        Assert.True(Near(button, 76, 123, 217), $"button pixel ({bx}, {by}) is {button}");

        // The button's label: bright glyph pixels inside the button.
        Assert.True(Count(shot, At(40, 235), At(320, 265), c => c.r > 200 && c.g > 200 && c.b > 200) > 5, "no button label drawn");

        // The status line under the dimming layer: glyph pixels brighter than the dimmed panel.
        Assert.True(Count(shot, At(-200, -360), At(200, -330), c => c.r > 40 && c.g > 40 && c.b > 40) > 5, "no status text drawn");

        // The emoji line's pictures from the emoji atlas, dimmed like the rest of the panel: the smile at
        // the line's left end, the heart at its right end.
        Assert.True(Count(shot, At(-240, -10), At(-160, 30), c => Near(c, 109, 89, 26)) > 5, "no smile emoji drawn");
        Assert.True(Count(shot, At(80, -10), At(160, 30), c => Near(c, 98, 26, 35)) > 5, "no heart emoji drawn");
    }

    private static bool Near(Color32 c, int r, int g, int b) =>
        System.Math.Abs(c.r - r) <= Tolerance && System.Math.Abs(c.g - g) <= Tolerance && System.Math.Abs(c.b - b) <= Tolerance;

    private static int Count(Texture2D shot, (int x, int y) from, (int x, int y) to, Func<Color32, bool> test)
    {
        var n = 0;
        for (var y = from.y; y <= to.y; y++)
        {
            for (var x = from.x; x <= to.x; x++)
            {
                if (test((Color32)shot.GetPixel(x, y)))
                    n++;
            }
        }
        return n;
    }
}
