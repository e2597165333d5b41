using TarnEngine;
using TarnEngine.UI;
using VeskFramework;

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
        Vector4 mask;
        using (var run = new DemoRun(window.Host))
        {
            run.StepUntil(() => run.Control<Text>("Panel/Status").text == "Press the button");
            run.Step(3);

            // One slow focus pass, caught while the focus rectangle is still shrinking: then the rectangle
            // reaches beyond the lifted button, so only a hole in the dimming layer leaves the pixels
            // between them undimmed.
            var helper = Assert.IsType<RookieUIHelper>(run.Demo["guideHelper"]);
            helper.CancelFocus();
            helper.FocusAnimTime = 4f;
            helper.TestDoOverlayFocus();
            run.StepUntil(() => InHole(helper.maskRect, LangButtonTop) && !InHole(helper.maskRect, IconLeft));
            Assert.True(helper.Overlay!.enabled);
            mask = helper.maskRect;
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

        // Inside the focus rectangle but outside the lifted button the panel is undimmed: the top of the
        // language button keeps its full colour. Outside the rectangle the icon is dimmed.
        Assert.True(InHole(mask, LangButtonTop) && !InHole(mask, IconLeft), $"focus rectangle {mask}");
        var lang = (Color32)shot.GetPixel(LangButtonTop.x, LangButtonTop.y);
        Assert.True(Near(lang, 58, 143, 106), $"language button pixel {LangButtonTop} inside the focus rectangle is {lang}");
        var icon = (Color32)shot.GetPixel(IconLeft.x, IconLeft.y);
        Assert.True(Near(icon, 98, 78, 26), $"icon pixel {IconLeft} outside the focus rectangle is {icon}");

        // The button's label: bright glyph pixels inside the button.
        Assert.True(Count(shot, At(40, 235), At(320, 265), c => c.r > 200 && c.g > 200 && c.b > 200) > 5, "no button label drawn");

        // The status line under the dimming layer: glyph pixels brighter than the dimmed panel.
        Assert.True(Count(shot, At(-200, -360), At(200, -330), c => c.r > 40 && c.g > 40 && c.b > 40) > 5, "no status text drawn");

        // The emoji line's pictures from the emoji atlas, dimmed like the rest of the panel: the smile at
        // the line's left end, the heart at its right end.
        Assert.True(Count(shot, At(-240, -10), At(-160, 30), c => Near(c, 109, 89, 26)) > 5, "no smile emoji drawn");
        Assert.True(Count(shot, At(80, -10), At(160, 30), c => Near(c, 98, 26, 35)) > 5, "no heart emoji drawn");
    }

    // The top edge of the language button, just under the lifted button, and the icon's left part.
    private static readonly (int x, int y) LangButtonTop = (285, 176);
    private static readonly (int x, int y) IconLeft = (145, 182);

    /// <summary>Whether a screenshot pixel lies inside the focus rectangle (viewport centre and half sizes).</summary>
    private static bool InHole(Vector4 m, (int x, int y) p) =>
        MathF.Abs((p.x + 0.5f) / DemoWindowFixture.Width - m.x) < m.z && MathF.Abs((p.y + 0.5f) / DemoWindowFixture.Height - m.y) < m.w;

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
