/*
 * Checks ModelPreviewHelper, which draws a camera's view into a texture shown by a RawImage, and
 * RolePreviewControl, which turns a target and moves a track on touch gestures. The constructor
 * builds a canvas with its UI camera and, on another layer, a rig with the preview camera, the
 * light and the helper. Tests bind an image, step frames through env, then look at the texture and
 * at RenderedFrames, which keeps counting up and is therefore compared by difference. The gesture
 * events and PreviewTracks.Current are static, so they are shared beyond one test.
 */
using Tarn.Client.Tests.Assets;
using Tarn.Platform.Gestures;
using TarnEngine;
using TarnEngine.Rendering;
using TarnEngine.UI;
using VeskFramework;

namespace Tarn.Client.Tests.Entity;

public sealed class ModelPreviewTests : IDisposable
{
    /// <summary>
    /// The helper draws only for an image on this layer; on layer 0 a bound image stays without a
    /// frame.
    /// </summary>
    private const int UILayer = 5;
    private const int PreviewLayer = 14;
    private readonly LoaderEnvironment env = new();
    private readonly ModelPreviewHelper helper;
    private readonly Camera previewCamera;
    private readonly Light light;
    private readonly SceneObject canvasObject;

    public ModelPreviewTests()
    {
        var uiCamera = new SceneObject("UICamera").AddComponent<Camera>();
        uiCamera.orthographic = true;
        canvasObject = new SceneObject("Canvas", typeof(RectTransform)) { layer = UILayer };
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = uiCamera;
        canvas.planeDistance = 100f;

        var rig = new SceneObject("Rig") { layer = PreviewLayer };
        var cameraObject = new SceneObject("PreviewCamera") { layer = PreviewLayer };
        cameraObject.transform.SetParent(rig.transform, false);
        previewCamera = cameraObject.AddComponent<Camera>();
        var lightObject = new SceneObject("Light") { layer = PreviewLayer };
        lightObject.transform.SetParent(rig.transform, false);
        light = lightObject.AddComponent<Light>();
        helper = cameraObject.AddComponent<ModelPreviewHelper>();
    }

    public void Dispose()
    {
        env.Dispose();
    }

    private RawImage Image(string name, float width, float height)
    {
        var go = new SceneObject(name, typeof(RectTransform)) { layer = UILayer };
        go.transform.SetParent(canvasObject.transform, false);
        var image = go.AddComponent<RawImage>();
        image.rectTransform!.sizeDelta = new Vector2(width, height);
        return image;
    }

    [Fact]
    public void The_preview_texture_takes_the_images_size_on_screen_rounding_halves_to_even()
    {
        var image = Image("View", 400f, 300f);
        helper.ApplyToRawImage(image.sceneObject);
        env.Step(2);
        var texture = helper.PreviewTexture!;
        Assert.Equal((400, 300), (texture.width, texture.height));
        Assert.Same(texture, image.texture);
        Assert.True(image.enabled);
        Assert.False(previewCamera.enabled);
        Assert.False(light.enabled);

        image.rectTransform!.sizeDelta = new Vector2(200.5f, 201.5f);
        env.Step(2);
        // 200.5 goes to 200 and 201.5 to 202; rounding halves up would give 201 for the first.
        Assert.Equal((200, 202), (helper.PreviewTexture!.width, helper.PreviewTexture.height));
        env.Step();
        // The variable still holds the old texture; the engine's overloaded comparison reports it
        // equal to null once it is destroyed, here a frame after its replacement was seen.
        Assert.True(texture == null);
    }

    [Fact]
    public void A_paused_preview_renders_one_more_frame_then_none_until_resumed()
    {
        helper.ApplyToRawImage(Image("View", 100f, 100f).sceneObject);
        // Paused before anything was drawn, the helper still draws once, so the image is not left
        // empty.
        helper.PauseRenderUpdate(true);
        env.Step(5);
        Assert.Equal(1, helper.RenderedFrames);

        // Resumed, it draws again as soon as what it shows changes: here every frame.
        helper.PauseRenderUpdate(false);
        var model = Model(new Vector3(0f, 0f, 5f));
        for (var i = 0; i < 3; i++)
        {
            model.transform.Rotate(0f, 10f, 0f);
            env.Step();
        }
        // One frame from the paused part plus three in which the model turned.
        Assert.Equal(4, helper.RenderedFrames);
    }

    /// <summary>
    /// Builds little more than the preview needs to draw: one triangle with a shader whose only
    /// uniform is _Tint. The change table below depends on that name, since setting _Tint must
    /// cause a render and setting _Unread must not.
    /// </summary>
    private SceneObject Model(Vector3 position, int layer = PreviewLayer)
    {
        var go = new SceneObject("Model") { layer = layer };
        go.transform.position = position;
        go.AddComponent<MeshFilter>().sharedMesh = new Mesh { vertices = [new(-1, -1, 0), new(1, -1, 0), new(0, 1, 0)], triangles = [0, 1, 2] };
        var shader = Shader.Parse("// shader: Test/PreviewModel\n// pass: Base\n#vertex\nuniform vec4 _Tint;\nvoid main() {}\n#fragment\nvoid main() {}\n", "Test/PreviewModel");
        go.AddComponent<MeshRenderer>().sharedMaterial = new Material(shader);
        return go;
    }

    [Fact]
    public void An_unchanged_view_of_unchanged_content_is_drawn_once_and_again_after_either_changes()
    {
        var image = Image("View", 100f, 100f);
        var model = Model(new Vector3(0f, 0f, 5f));
        // Same place as the model but on layer 3, which the mask 1 << 14 leaves out, so turning it
        // must not cause a render.
        var elsewhere = Model(new Vector3(0f, 0f, 5f), layer: 3);
        previewCamera.cullingMask = 1 << PreviewLayer;
        helper.ApplyToRawImage(image.sceneObject);
        // The first frames lay the canvas out, which sizes the texture.
        env.Step(3);
        // The count so far depends on how many frames the layout took, so it serves as a base
        // instead of a fixed number.
        var settled = helper.RenderedFrames;
        env.Step(4);
        Assert.Equal(settled, helper.RenderedFrames);

        // The changes build on one another in this order: the model must be hidden before it can
        // be shown again. Setting the global _Tint counts as a change even though the material was
        // given its own _Tint in the row before.
        var changes = new (string What, Action Change, int Renders)[]
        {
            ("nothing the camera sees", () => elsewhere.transform.Rotate(0f, 30f, 0f), 0),
            ("the model turns", () => model.transform.Rotate(0f, 10f, 0f), 1),
            ("its material", () => model.GetComponent<MeshRenderer>()!.sharedMaterial!.SetColor("_Tint", Color.red), 1),
            ("a global its shader reads", () => Shader.SetGlobalVector("_Tint", new Vector4(0f, 1f, 0f, 1f)), 1),
            ("a global it does not read", () => Shader.SetGlobalVector("_Unread", new Vector4(0f, 1f, 0f, 1f)), 0),
            ("the model is hidden", () => model.SetActive(false), 1),
            ("and shown", () => model.SetActive(true), 1),
            ("the camera moves", () => previewCamera.transform.position += new Vector3(0f, 0.1f, 0f), 1),
            ("its field of view", () => previewCamera.fieldOfView = 40f, 1),
            ("the rig's light", () => light.intensity = 0.5f, 1),
            ("the preview's ambient colour", () => helper.SkyColor = Color.blue, 1),
            ("the scene's ambient light, which the preview replaces", () => RenderSettings.ambientEquatorColor = Color.green, 0),
            ("the image's size", () => image.rectTransform!.sizeDelta = new Vector2(120f, 100f), 1),
            ("a new image bound", () => helper.ApplyToRawImage(image.sceneObject), 1),
        };
        foreach (var (what, change, renders) in changes)
        {
            var before = helper.RenderedFrames;
            change();
            env.Step(3);
            Assert.True(before + renders == helper.RenderedFrames, $"{what}: {helper.RenderedFrames - before} renders, expected {renders}");
        }
    }

    [Fact]
    public void Nothing_renders_without_a_bound_image_on_the_ui_layer_and_disabling_cleans_up()
    {
        var image = Image("View", 100f, 100f);
        image.sceneObject.layer = 0;
        helper.ApplyToRawImage(image.sceneObject);
        env.Step(2);
        Assert.Equal(0, helper.RenderedFrames);

        // Moving the image to the layer is enough; it is not bound again.
        image.sceneObject.layer = UILayer;
        env.Step();
        var texture = helper.PreviewTexture;
        Assert.NotNull(texture);
        helper.enabled = false;
        env.Step();
        // Disabling destroys the texture and also detaches it from the image, which would
        // otherwise refer to a destroyed object.
        Assert.True(texture == null);
        Assert.False(image.enabled);
        Assert.Null(image.texture);
    }

    [Fact]
    public void A_snapped_frame_stays_in_its_image_while_the_next_image_gets_a_new_texture()
    {
        var first = Image("First", 100f, 100f);
        var second = Image("Second", 100f, 100f);
        helper.ApplyToRawImage(first.sceneObject);
        env.Step();
        var frozen = first.texture;

        // Snapping leaves the current texture with the first image: the helper keeps it alive and
        // takes a new one for the next image.
        helper.SnapNowRawImage();
        helper.ApplyToRawImageWithoutClear(second.sceneObject);
        env.Step();

        Assert.Same(frozen, first.texture);
        Assert.NotNull(second.texture);
        Assert.NotSame(frozen, second.texture);
        // A snapped texture outlives the change of image, so it is released here through the image
        // that shows it.
        helper.DestroyRawImageRT(first.sceneObject);
        env.Step();
        Assert.True(frozen == null);
    }

    [Theory]
    [InlineData(16f / 9f, 50f)]
    [InlineData(4f / 3f, 63.74f)]
    public void The_horizontal_field_of_view_of_the_reference_aspect_is_kept(float aspect, float expected)
    {
        // The reference is 50 degrees vertically at 16:9, which is 2 * atan(tan(25) * 16/9) =
        // 79.32 horizontally. At 4:3 the same horizontal angle needs 2 * atan(tan(25) * (16/9) /
        // (4/3)) = 63.74 vertically.
        helper.RefVertialFoV = 50f;
        previewCamera.aspect = aspect;
        helper.UpdateFoV(previewCamera);
        Assert.Equal(expected, previewCamera.fieldOfView, 1);
        Assert.Equal(79.32f, ModelPreviewHelper.VerticalToHorizontalFoV(previewCamera.fieldOfView, aspect), 1);
    }

    [Fact]
    public void A_swipe_turns_the_role_and_a_two_finger_pinch_moves_the_track()
    {
        var role = new SceneObject("Stage").AddComponent<RolePreviewControl>();
        role.enabled = false;
        var target = new SceneObject("Hero").transform;
        var warps = new List<float>();
        PreviewTracks.Current.MainCameraPreviewTrackWarp = warps.Add;
        role.SetPreviewTrack("tracks/preview", target, 0.5f);
        env.Step();

        TouchGestures.OnDragStart.Invoke(new Gesture { fingerIndex = 0, touchCount = 1 });
        TouchGestures.OnSwipe.Invoke(new Gesture { fingerIndex = 0, touchCount = 1, deltaPosition = new Vector2(Screen.width / 4f, 0f) });
        // A swipe over a quarter of the screen width makes a quarter turn in the negative
        // direction. The angle is read through DeltaAngle because Euler angles may report -90 as
        // 270.
        Assert.Equal(-90f, Mathf.DeltaAngle(0f, target.localEulerAngles.y), 2);

        // A pinch with finger index 0 is ignored; the one with -1 gets through.
        TouchGestures.OnPinchOut.Invoke(new Gesture { fingerIndex = 0, deltaPinch = 10f });
        Assert.Empty(warps);
        TouchGestures.OnPinchIn.Invoke(new Gesture { fingerIndex = -1, deltaPinch = 10f });
        // Here 10 * 0.1 is 1, so the one warp equals minus the frame time.
        Assert.Equal(-Time.deltaTime * 10f * 0.1f, Assert.Single(warps), 4);

        TouchGestures.OnDragEnd.Invoke(new Gesture { fingerIndex = 0 });
        TouchGestures.OnSwipe.Invoke(new Gesture { fingerIndex = 0, touchCount = 1, deltaPosition = new Vector2(100f, 0f) });
        Assert.Equal(-90f, Mathf.DeltaAngle(0f, target.localEulerAngles.y), 2);

        role.ClearPreviewTrack();
        Assert.Equal(Vector3.zero, target.localEulerAngles);
        Assert.False(role.enabled);
    }
}
