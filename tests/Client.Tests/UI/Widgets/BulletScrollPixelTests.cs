/*
 * Draws one green square with the bullet shader in a real window and reads pixels back to see how
 * far it has scrolled. A helper behaviour rewrites the shader's start time in every update, so the
 * test picks the elapsed time through its ago field and then steps a frame. The first frame is
 * checked at zero elapsed time and the second at half a second.
 */
using TarnEngine;
using TarnEngine.Rendering;
using TarnEngine.UI;

namespace Client.Tests.UI.Widgets;

/// <summary>A comment drawn through the bullet-screen shader, read back from the frame in two frames.</summary>
[Collection(DemoWindowCollection.Name)]
public sealed class BulletScrollPixelTests(DemoWindowFixture window)
{
    /// <summary>Starts the scroll <see cref="ago"/> seconds before each frame, so the shift does not hang on the frame rate.</summary>
    private sealed class StartedAgo : ScriptBehaviour
    {
        /// <summary>
        /// Must be assigned before the first engine step, because Update uses it without a null
        /// check.
        /// </summary>
        public Material? material;
        public float ago;

        protected override void Update() => material!.SetFloat("_StartTime", Time.timeSinceLevelLoad - ago);
    }

    [WindowFact]
    public void A_comment_scrolls_left_by_the_elapsed_share_of_its_crossing_time()
    {
        var engine = Engine.Start(window.Host);
        try
        {
            var material = new Material(WidgetStage.ContentShader("ui_bullet.shader"));
            material.EnableKeyword("UV_ANI_ENABLE");
            // 32 pixels in one second.
            material.SetFloat("_UVSpeed", 1f);
            material.SetFloat("_ScrollWidth", 32f);
            material.SetColor("_Color", Color.white);
            var canvasObject = new SceneObject("canvas", typeof(RectTransform));
            canvasObject.AddComponent<Canvas>();
            var comment = new SceneObject("comment", typeof(RectTransform));
            var rt = (RectTransform)comment.transform;
            rt.SetParent(canvasObject.transform, false);
            // The square covers x 64 to 80 and y 16 to 32, so row 24, where the pixels are
            // sampled, runs through its middle.
            rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.zero;
            rt.sizeDelta = new Vector2(16, 16);
            rt.anchoredPosition = new Vector2(64, 16);
            var image = comment.AddComponent<Image>();
            image.color = Color.green;
            image.material = material;
            var clock = comment.AddComponent<StartedAgo>();
            clock.material = material;

            var frame = new Texture2D(DemoWindowFixture.Width, DemoWindowFixture.Height);
            Color32 At(int x) => frame.GetPixel32(x, 24);
            bool Green(Color32 c) => c.g > 200 && c.r < 40;

            engine.Step();
            // With no render texture active, ReadPixels takes its pixels from the window's frame.
            RenderTexture.active = null;
            frame.ReadPixels(new Rect(0, 0, frame.width, frame.height), 0, 0);
            Assert.True(Green(At(72)), $"just started: at its own place, got {At(72)}");
            Assert.False(Green(At(56)), $"nothing left of it yet, got {At(56)}");

            // Half a second at 32 pixels a second shifts the square by 16, to x 48 to 64: pixel 56
            // is now inside and 76 outside.
            clock.ago = 0.5f;
            engine.Step();
            frame.ReadPixels(new Rect(0, 0, frame.width, frame.height), 0, 0);
            Assert.True(Green(At(56)), $"half a second on: 16 pixels to the left, got {At(56)}");
            Assert.False(Green(At(76)), $"and gone from its right end, got {At(76)}");
        }
        finally
        {
            // Runs even when an assertion fails, so the engine does not stay up for the next
            // window test.
            engine.Shutdown();
        }
    }
}
