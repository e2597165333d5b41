using Quarnel.UI;
using TarnEngine;
using TarnEngine.Rendering;
using TarnEngine.UI;

namespace Client.Tests.UI.Widgets;

/// <summary>An image pulsing through the content's expand shader on a camera canvas, drawn on the GPU and read back.</summary>
[Collection(DemoWindowCollection.Name)]
public sealed class ExpandPulsePixelTests(DemoWindowFixture window)
{
    private const int Size = 64;
    private const int UILayer = 5;

    /// <summary>Holds the pulse half-way through however fast frames come: its start moves with the scene's clock.</summary>
    private sealed class MidPulse : ScriptBehaviour
    {
        public float duration;

        protected override void Update() => UIAutoExpand.SharedMaterial!.SetFloat("_TimeOffset", Time.timeSinceLevelLoad - duration / 2f);
    }

    [WindowFact]
    public void A_pulsing_image_grows_about_its_own_centre_on_a_camera_canvas()
    {
        var engine = Engine.Start(window.Host);
        var rt = new RenderTexture(Size, Size, 24) { name = "ui view" };
        try
        {
            var cam = WidgetStage.UICamera(rt, UILayer);

            // The canvas's own units start at its centre; the image's centre is 16 pixels right of it and 16 below.
            var canvasObject = new SceneObject("canvas", typeof(RectTransform)) { layer = UILayer };
            var canvas = canvasObject.AddComponent<Canvas>();
            canvas.renderMode = RenderMode.ScreenSpaceCamera;
            canvas.worldCamera = cam;
            canvas.planeDistance = 50f;
            var holder = new SceneObject("holder", typeof(RectTransform)) { layer = UILayer };
            holder.transform.SetParent(canvasObject.transform, false);
            holder.SetActive(false);
            var icon = new SceneObject("icon", typeof(RectTransform)) { layer = UILayer };
            var rect = (RectTransform)icon.transform;
            rect.SetParent(holder.transform, false);
            rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0.5f);
            rect.pivot = new Vector2(0.5f, 0.5f);
            rect.sizeDelta = new Vector2(16, 16);
            rect.anchoredPosition = new Vector2(16, -16);
            icon.AddComponent<Image>().color = Color.green;
            var expand = holder.AddComponent<UIAutoExpand>();
            expand.ScaleDuration = 100f;
            expand.ScaleRatio = 0.5f;
            var shader = WidgetStage.ContentShader("ui_expand.shader");
            // The pulse takes the image's place when it wakes: the canvas is placed before that.
            engine.Step();
            holder.SetActive(true);
            // The content's shader, whichever shader of that name another test registered last.
            UIAutoExpand.SharedMaterial!.shader = shader;
            holder.AddComponent<MidPulse>().duration = expand.ScaleDuration;

            var frame = new Texture2D(Size, Size);
            bool Green(int x, int y) => frame.GetPixel32(x, y) is { g: > 200, r: < 40 };
            engine.Step();
            engine.Step();
            var previous = RenderTexture.active;
            RenderTexture.active = rt;
            frame.ReadPixels(new Rect(0, 0, Size, Size), 0, 0);
            RenderTexture.active = previous;

            // At rest the image covers x 40..56 and y 8..24; half-way through it is half as large again: 36..60, 4..28.
            Assert.True(Green(48, 16), $"its centre stays covered, got {frame.GetPixel32(48, 16)}");
            Assert.True(Green(37, 16) && Green(58, 16) && Green(48, 5) && Green(48, 27),
                $"grown on every side: left {frame.GetPixel32(37, 16)}, right {frame.GetPixel32(58, 16)}, below {frame.GetPixel32(48, 5)}, above {frame.GetPixel32(48, 27)}");
            Assert.False(Green(33, 16) || Green(62, 16) || Green(48, 31), "and no further");
        }
        finally
        {
            rt.Release();
            engine.Shutdown();
        }
    }
}
