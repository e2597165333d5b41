/*
 * Draws a rect mask and a stencil mask in one window and reads pixels of the saved screenshot to
 * see that each clips its child. Scene coordinates count up from the bottom-left while screenshot
 * rows count down from the top, so the test converts each y through Top.
 */
using System.Runtime.CompilerServices;
using Tarn.Tests.Shared;
using TarnEngine.Tests.Desktop;
using TarnEngine.UI;

namespace TarnEngine.Tests.UI;

[Collection(WindowCollection.Name)]
public sealed class MaskScreenshotTests(WindowFixture window)
{
    private static readonly (byte, byte, byte) Black = (0, 0, 0);
    private static readonly (byte, byte, byte) White = (255, 255, 255);
    private static readonly (byte, byte, byte) Green = (0, 255, 0);

    [WindowFact]
    public void Rect_masks_and_stencil_masks_clip_their_children()
    {
        var engine = Engine.Start(window.Host);
        try
        {
            var canvas = UIScene.Canvas("canvas");

            // A rect mask over x 10..60, y 10..60 with a child image covering the whole window.
            var rectMask = UIScene.Add<RectMask>("rect mask", canvas.transform, new Rect(10, 10, 50, 50));
            var clipped = UIScene.Add<Image>("clipped", rectMask.transform, new Rect(0, 0, 160, 120));
            // Undoes the mask's own offset of (10, 10), so the child starts at the window's corner
            // and only the mask can keep it from (80, 80).
            clipped.rectTransform!.anchoredPosition = new Vector2(-10, -10);

            // A hidden stencil mask graphic over x 90..140, y 10..60; its green child covers x 70..160.
            var shape = UIScene.Add<Image>("mask shape", canvas.transform, new Rect(90, 10, 50, 50));
            shape.color = Color.red;
            var mask = shape.sceneObject.AddComponent<Mask>();
            mask.showMaskGraphic = false;
            var masked = UIScene.Add<Image>("masked", shape.transform, new Rect(-20, -10, 90, 120));
            masked.color = Color.green;

            engine.Step();
            engine.Step();
            var shot = Save();

            // Row 0 is the top one, so y 0 maps to Height - 1.
            int Top(int y) => WindowFixture.Height - 1 - y;
            shot.AssertPixel(30, Top(30), White, "inside the rect mask");
            shot.AssertPixel(80, Top(80), Black, "the rect mask's child outside the mask");
            shot.AssertPixel(5, Top(5), Black, "left of and below the rect mask");
            shot.AssertPixel(115, Top(35), Green, "inside the stencil mask, its graphic hidden");
            shot.AssertPixel(75, Top(35), Black, "the masked child left of the mask");
            shot.AssertPixel(150, Top(100), Black, "the masked child above and right of the mask");
        }
        finally
        {
            // Runs after a failed assertion too, so the engine does not stay started on the
            // fixture's host.
            engine.Shutdown();
        }
    }

    /// <summary>
    /// CallerMemberName supplies the calling test's name for the file, so call this straight from
    /// the test method.
    /// </summary>
    private Screenshot Save([CallerMemberName] string test = "")
    {
        var path = TestSetup.ScreenshotPath(test);
        Assert.True(window.Host.Graphics.SaveScreenshot(path));
        return Screenshot.Load(path);
    }
}
