/*
 * Checks how ModelPreviewHelper shows a model over the window's own background and moves its
 * camera along a track. The constructor parses the two UI shaders, then builds a UI camera with a
 * canvas and a rig whose child carries the preview camera and the helper. A recorder on the UI
 * camera notes its settings at each draw, since the helper changes them for a pass and puts them
 * back. The tests apply the helper to a raw image or a track, step a frame and compare the
 * recorded and the final camera state.
 */
using Client.Tests.Render.PostFx;
using Tarn.Client.Tests.Assets;
using TarnEngine;
using TarnEngine.Rendering;
using TarnEngine.UI;
using VeskFramework;

namespace Tarn.Client.Tests.Entity;

/// <summary>The model preview over the window's own background, its image shader and its camera track.</summary>
public sealed class PreviewBackgroundTests : IDisposable
{
    private const int UILayer = 5;
    private const int UIBgLayer = 13;
    private const int PreviewLayer = 14;
    private readonly LoaderEnvironment env = new();
    private readonly Camera uiCamera;
    private readonly RenderRecorder uiRenders;
    private readonly SceneObject canvasObject;
    private readonly SceneObject rig;
    private readonly Camera previewCamera;
    private readonly ModelPreviewHelper helper;

    /// <summary>What the UI camera draws with, each time it draws.</summary>
    private sealed class RenderRecorder : ScriptBehaviour
    {
        /// <summary>
        /// Filled from OnPreRender because settings that hold for a single pass are gone again by
        /// the time the frame is over.
        /// </summary>
        public readonly List<(int Mask, CameraClearFlags Flags, Color Background, RenderTexture? Target)> renders = [];

        protected override void OnPreRender()
        {
            var c = GetComponent<Camera>()!;
            renders.Add((c.cullingMask, c.clearFlags, c.backgroundColor, c.targetTexture));
        }
    }

    public PreviewBackgroundTests()
    {
        // The shaders have to be parsed before a helper looks for them; the image test finds one
        // by its own name, UI/RenderTargetImage.
        foreach (var file in new[] { "ui_bg_extract.shader", "ui_render_target_image.shader" })
        {
            var path = Path.Combine(PostFxScene.ContentFolder, "shaders", file);
            Shader.Parse(File.ReadAllText(path), Path.GetFileNameWithoutExtension(path), path);
        }
        uiCamera = new SceneObject("UICamera").AddComponent<Camera>();
        uiCamera.orthographic = true;
        uiCamera.cullingMask = 1 << UILayer;
        // Depth clearing and a red background differ from the transparent black of the extraction
        // pass, so a setting that was not restored would show.
        uiCamera.clearFlags = CameraClearFlags.Depth;
        uiCamera.backgroundColor = Color.red;
        uiRenders = uiCamera.sceneObject.AddComponent<RenderRecorder>();
        canvasObject = new SceneObject("Canvas", typeof(RectTransform)) { layer = UILayer };
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = uiCamera;
        canvas.planeDistance = 100f;

        rig = new SceneObject("Rig") { layer = PreviewLayer };
        var cameraObject = new SceneObject("PreviewCamera") { layer = PreviewLayer };
        // The camera hangs below the rig because the track is looked up on the parent; the track
        // test adds it there.
        cameraObject.transform.SetParent(rig.transform, false);
        previewCamera = cameraObject.AddComponent<Camera>();
        helper = cameraObject.AddComponent<ModelPreviewHelper>();
    }

    public void Dispose() => env.Dispose();

    /// <summary>
    /// Puts a 200 by 100 image on the UI layer under the canvas, so the UI camera draws it but the
    /// extraction pass, which is limited to layer 13, does not.
    /// </summary>
    private RawImage Image()
    {
        var go = new SceneObject("View", typeof(RectTransform)) { layer = UILayer };
        go.transform.SetParent(canvasObject.transform, false);
        var image = go.AddComponent<RawImage>();
        image.rectTransform!.sizeDelta = new Vector2(200f, 100f);
        return image;
    }

    [Fact]
    public void With_the_ui_background_the_ui_camera_draws_only_its_background_layer_first_and_the_preview_keeps_it()
    {
        helper.EnableUIBackground = true;
        var image = Image();
        helper.ApplyToRawImage(image.sceneObject);
        Assert.Equal("UI/RenderTargetImage", image.material!.shader!.name);
        // Drops whatever was drawn during setup, so the list holds just the draws of the next
        // frame.
        uiRenders.renders.Clear();
        env.Step();

        // The extraction pass: the background layer alone, on transparent black, into a texture of its own.
        var extract = Assert.Single(uiRenders.renders, r => r.Mask == 1 << UIBgLayer);
        Assert.Equal((CameraClearFlags.SolidColor, new Color(0f, 0f, 0f, 0f)), (extract.Flags, extract.Background));
        Assert.NotNull(extract.Target);
        Assert.NotSame(helper.PreviewTexture, extract.Target);
        // The UI camera is left as it was, and the preview camera only clears depth over the copied background.
        Assert.Equal((1 << UILayer, CameraClearFlags.Depth, Color.red), (uiCamera.cullingMask, uiCamera.clearFlags, uiCamera.backgroundColor));
        Assert.Null(uiCamera.targetTexture);
        Assert.Equal(CameraClearFlags.Depth, previewCamera.clearFlags);

        helper.EnableUIBackground = false;
        // Cleared again, or the extraction recorded in the earlier frame would still be found.
        uiRenders.renders.Clear();
        env.Step();
        Assert.DoesNotContain(uiRenders.renders, r => r.Mask == 1 << UIBgLayer);
        // Without a copied background beneath it, the preview camera has to clear colour itself,
        // to transparent black.
        Assert.Equal((CameraClearFlags.SolidColor, new Color(0f, 0f, 0f, 0f)), (previewCamera.clearFlags, previewCamera.backgroundColor));
    }

    [Fact]
    public void The_preview_camera_rides_the_track_on_its_parent()
    {
        // No points are given, so the expected positions rest on the component's defaults: z is 25
        // at 0.5, and the move by 0.25 brings it to 32.5.
        rig.AddComponent<CamTrackSpline>();
        helper.SetPreviewTrack(0.5f);
        Assert.Equal(new Vector3(0, 0, 25), previewCamera.transform.localPosition);
        helper.MovePreviewTrack(0.25f);
        Assert.Equal(new Vector3(0, 0, 32.5f), previewCamera.transform.localPosition);
    }
}
