/*
 * Tests a plane that renders a mirrored view into a texture, and a window background that captures
 * the main camera's picture, blurs or fades it and writes it to a PNG file. The engine is headless
 * and its frames are stepped by hand, so many assertions count frames exactly. A Lua state records
 * in its global calls list which callbacks ran and in which frame. The constructor points the
 * static data root at a fresh temporary folder and parses the shaders that the tests look up;
 * Dispose puts the old root back and deletes the folder.
 */
using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.Rendering;
using TarnEngine.UI;
using VeskFramework;

namespace Client.Tests.Render.PostFx;

/// <summary>Planar reflection and the scene capture background, on the headless host.</summary>
public sealed class ReflectionAndCaptureTests : IDisposable
{
    private readonly EngineFixture fixture = new();
    private readonly LuaStateRef lua = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the old value before it is
    /// replaced.
    /// </summary>
    private readonly string previousRoot = Application.dataRoot;
    private readonly string root = Directory.CreateTempSubdirectory("tarn-capture-").FullName;

    public ReflectionAndCaptureTests()
    {
        Application.dataRoot = root;
        lua.OpenNativeLibraries();
        lua.Start();
        lua.DoString("calls = {}");
        PostFxScene.LoadShaders();
    }

    public void Dispose()
    {
        lua.Dispose();
        Application.dataRoot = previousRoot;
        fixture.Dispose();
        Directory.Delete(root, true);
    }

    /// <summary>
    /// Returns a Lua function that appends an entry such as "a@17" to calls. It reads the global
    /// frame when it is called, not when it is created, so a test should step at least one frame
    /// before relying on the number.
    /// </summary>
    private LuaFunctionRef Recorder(string tag) =>
        (LuaFunctionRef)lua.DoString($"return function() table.insert(calls, '{tag}@' .. tostring(frame)) end")[0]!;

    private string Calls() => (string)lua.DoString("return table.concat(calls, ' ')")[0]!;

    /// <summary>
    /// Steps one frame at a time and updates the Lua global after each. A callback that runs inside
    /// a frame therefore records the previous frame's number, and one that runs between calls
    /// records the current number.
    /// </summary>
    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            fixture.Frames(1);
            lua.DoString($"frame = {Time.frameCount}");
        }
    }

    /// <summary>
    /// A plane is (a, b, c, d) with ax + by + cz + d = 0. In the second row that is y = 1, so a
    /// point at y = 2 lands at 2 - 2 * (2 - 1) = 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 1f, 2f, 3f, 1f, -2f, 3f)]
    [InlineData(0f, 1f, 0f, -1f, 1f, 2f, 3f, 1f, 0f, 3f)]
    [InlineData(1f, 0f, 0f, 0f, 5f, 1f, 2f, -5f, 1f, 2f)]
    public void The_reflection_matrix_mirrors_points_in_the_plane(float a, float b, float c, float d, float px, float py, float pz, float qx, float qy, float qz)
    {
        var q = ReflectivePlaneHelper.ReflectionMatrix(new Vector4(a, b, c, d)).MultiplyPoint(new Vector3(px, py, pz));
        Assert.Equal(new Vector3(qx, qy, qz), q);
    }

    /// <summary>
    /// The plane hangs below a group object so that a test can put a sibling under the same parent,
    /// as the redraw test does with its box.
    /// </summary>
    private static (ReflectivePlaneHelper plane, MeshRenderer rd) Plane()
    {
        var group = new SceneObject("Group");
        var so = new SceneObject("Plane");
        so.transform.SetParent(group.transform, false);
        so.AddComponent<MeshFilter>().sharedMesh = new Mesh
        {
            vertices = [new(-5f, 0f, -5f), new(-5f, 0f, 5f), new(5f, 0f, 5f), new(5f, 0f, -5f)],
            triangles = [0, 1, 2, 2, 3, 0],
        };
        var rd = so.AddComponent<MeshRenderer>();
        rd.sharedMaterial = new Material(Shader.Find("Hidden/BlitCopy")!);
        return (so.AddComponent<ReflectivePlaneHelper>(), rd);
    }

    /// <summary>
    /// From 3 units up, a 40 degree pitch meets the ground about 3.6 units ahead, near z = -0.4,
    /// well inside the 10 by 10 plane. The name matters: a camera called "Main Camera" gets no
    /// reflection, while "SceneCamera" and "PreviewCamera" do.
    /// </summary>
    private static Camera LookingDown(string name)
    {
        var cam = new SceneObject(name).AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 3f, -4f);
        cam.transform.rotation = Quaternion.Euler(40f, 0f, 0f);
        return cam;
    }

    [Fact]
    public void Only_scene_and_preview_cameras_get_a_mirrored_half_size_render()
    {
        var (plane, rd) = Plane();
        var main = LookingDown("Main Camera");
        Frames(1);
        Assert.Null(plane.reflectionTexture);

        main.enabled = false;
        var scene = LookingDown("SceneCamera");
        Frames(1);
        var rt = plane.reflectionTexture!;
        // Half of the 1280 by 720 screen that the headless host starts with.
        Assert.Equal(($"__PlaneReflection{plane.GetInstanceID()}", 640, 360), (rt.name, rt.width, rt.height));
        Assert.Same(rt, rd.sharedMaterial!.GetTexture("_MainTex"));
        var refl = plane.ReflectionCameraOf(scene)!;
        Assert.Equal("PlaneReflCam for SceneCamera", refl.sceneObject.name);
        Assert.Same(plane.transform, refl.transform.parent);
        Assert.False(refl.enabled);
        // The mirror camera sees a point above the surface where the real camera sees its image below.
        var above = new Vector3(1f, 2f, 1f);
        // The mirror plane lies 0.05 above the surface, so y = 2 maps to 2 * 0.05 - 2 = -1.9 and
        // not to -2.
        var below = new Vector3(1f, -2f + (2f * 0.05f), 1f);
        var a = refl.worldToCameraMatrix.MultiplyPoint(above);
        var b = scene.worldToCameraMatrix.MultiplyPoint(below);
        Assert.True((a - b).magnitude < 1e-3f, $"{a} against {b}");
        Assert.Equal(scene.projectionMatrix * scene.worldToCameraMatrix, refl.cullingMatrix);
        // A mirrored view reverses the winding of triangles; inverted culling is global state, and
        // leaving it on would turn later draws inside out.
        Assert.False(GL.invertCulling);
        Assert.Equal(0, plane.sceneObject.layer);

        ((TarnEngine.Hosting.HeadlessHost)fixture.Engine.Host).SetScreenSize(300, 200, false);
        Frames(1);
        Assert.Equal((150, 100), (plane.reflectionTexture!.width, plane.reflectionTexture.height));
        // The variable still holds the old object; it compares equal to null because the texture
        // has been destroyed, so a resize doesn't leave the old one behind.
        Assert.True(rt == null);
    }

    [Fact]
    public void A_mirror_draws_its_reflection_again_only_after_what_it_reflects_or_the_view_changed()
    {
        var (plane, _) = Plane();
        plane.reflectLayers = ~(1 << 5);
        var box = new SceneObject("Box");
        box.transform.SetParent(plane.transform.parent, false);
        box.transform.position = new Vector3(0f, 1f, 0f);
        box.AddComponent<MeshFilter>().sharedMesh = new Mesh { vertices = [new(-1f, 0f, 0f), new(1f, 0f, 0f), new(0f, 1f, 0f)], triangles = [0, 1, 2] };
        box.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Hidden/BlitCopy")!);
        var scene = LookingDown("SceneCamera");
        Frames(2);
        // The count after settling is taken as the baseline, and the checks below compare against
        // it rather than against a fixed number.
        var drawn = plane.RenderedFrames;
        Assert.True(drawn >= 1);
        Frames(3);
        Assert.Equal(drawn, plane.RenderedFrames);

        box.transform.position += new Vector3(0f, 0.2f, 0f);
        // Three frames follow a single move, yet one redraw is expected: the later frames find
        // nothing changed.
        Frames(3);
        Assert.Equal(drawn + 1, plane.RenderedFrames);
        scene.transform.position += new Vector3(0.5f, 0f, 0f);
        Frames(3);
        Assert.Equal(drawn + 2, plane.RenderedFrames);

        // Two cameras share the plane's texture: once the second draws into it, each draws again in its turn.
        var preview = LookingDown("PreviewCamera");
        preview.transform.position += new Vector3(-1f, 0f, 0f);
        Frames(3);
        // Three frames with two cameras make six turns, less one: in the first frame the scene
        // camera still finds its own picture in the texture. After that each camera finds the
        // other's and draws again, giving 1 + 2 + 2 = 5.
        Assert.Equal(drawn + 2 + 5, plane.RenderedFrames);
    }

    [Fact]
    public void Below_quality_2_the_plane_hides_and_releases_and_it_shows_again_when_the_level_is_back()
    {
        GameQualitySettings.SetGameQuality(2);
        var (plane, rd) = Plane();
        var scene = LookingDown("SceneCamera");
        Frames(1);
        var refl = plane.ReflectionCameraOf(scene);
        Assert.NotNull(plane.reflectionTexture);

        GameQualitySettings.SetGameQuality(1);
        // The plane reacts to the level during a frame, so a step is needed after each change
        // before checking.
        Frames(1);
        Assert.Null(plane.reflectionTexture);
        // Equal to null because the reflection camera was destroyed, not merely disabled.
        Assert.True(refl == null);
        Assert.False(rd.enabled);

        GameQualitySettings.SetGameQuality(3);
        Frames(1);
        Assert.True(rd.enabled);
        Assert.NotNull(plane.reflectionTexture);
    }

    /// <summary>
    /// Builds a window whose child image shows the capture. With withCamera false the returned
    /// camera is null despite its type, so those tests must ignore it. The background's alpha of 0
    /// lets a test see whether a capture changes it.
    /// </summary>
    private (SceneCaptureBg capture, RawImage image, Camera camera) Capture(bool withCamera = true)
    {
        Camera? camera = null;
        if (withCamera)
        {
            camera = new SceneObject("Main") { tag = "MainCamera" }.AddComponent<Camera>();
            camera.fieldOfView = 50f;
            camera.backgroundColor = new Color(0.1f, 0.2f, 0.3f, 0f);
        }
        var window = new SceneObject("Window");
        var image = new SceneObject("Bg");
        image.transform.SetParent(window.transform, false);
        var raw = image.AddComponent<RawImage>();
        var capture = window.AddComponent<SceneCaptureBg>();
        capture.SetBgImage(raw);
        return (capture, raw, camera!);
    }

    [Fact]
    public void Blur_weights_fold_nine_taps_into_five_reads_and_a_zero_theta_is_a_copy()
    {
        var (capture, _, _) = Capture(false);
        capture.CalcBlurParams();
        // Five reads cover nine taps: the centre plus two mirrored pairs, and 0.20416 + 2 *
        // (0.30401 + 0.09391) = 1, so brightness is kept. An offset such as 1.407 falls between
        // taps 1 and 2, so one filtered read blends both.
        Assert.Equal(0.20416f, capture.BlurWeight.x, 4);
        Assert.Equal(0.30401f, capture.BlurWeight.y, 4);
        Assert.Equal(0.09391f, capture.BlurWeight.z, 4);
        Assert.Equal(1.40733f, capture.BlurOffset.y, 4);
        Assert.Equal(3.29421f, capture.BlurOffset.z, 4);

        // A theta of zero would put a zero divisor in the Gaussian; it is raised to 0.01, where
        // all the weight falls on the centre.
        capture.GaussianTheta = 0f;
        capture.CalcBlurParams();
        Assert.Equal(0.01f, capture.GaussianTheta);
        Assert.Equal(new Vector4(1f, 0f, 0f, 0f), capture.BlurWeight);
    }

    [Fact]
    public void Captures_leave_the_camera_as_they_found_it()
    {
        var (capture, image, camera) = Capture();
        // The mask holds the player layer and layer 0. The watcher is expected to see 1, meaning
        // that the capture drops the player layer while it renders.
        camera.cullingMask = (1 << PostFxScene.Player) | 1;
        var target = new RenderTexture(32, 32, 0);
        camera.targetTexture = target;
        camera.transform.position = new Vector3(1f, 2f, 3f);
        capture.OverrideFoV = 20f;
        // The overrides last just for the capture's own render, so a component on the camera has
        // to note them from inside it.
        var watcher = camera.sceneObject.AddComponent<CaptureWatcher>();
        var focus = new SceneObject("Hero").transform;
        focus.position = new Vector3(10f, 0f, 0f);

        capture.DoFocusCaptureAndBlur(focus, new Vector3(0f, 1f, 2f), new Vector3(0f, 180f, 0f));
        Assert.Equal((20f, 1, 1f), (watcher.fov, watcher.mask, watcher.alpha));
        // The focus at (10, 0, 0) plus the offset (0, 1, 2); the given rotation doesn't turn the
        // offset.
        Assert.Equal(new Vector3(10f, 1f, 2f), watcher.position);
        Assert.Equal((50f, (1 << PostFxScene.Player) | 1, 0f), (camera.fieldOfView, camera.cullingMask, camera.backgroundColor.a));
        Assert.Equal(new Vector3(1f, 2f, 3f), camera.transform.position);
        Assert.Same(target, camera.targetTexture);
        // A blurred capture is half the screen size, while the plain one below keeps the full 1280
        // by 720.
        Assert.Equal((640, 360), (capture.captureTexture!.width, capture.captureTexture.height));
        Assert.True(image.enabled);
        Assert.Same(capture.captureTexture, image.texture);

        capture.DoCapture();
        Assert.Equal((1280, 720), (capture.captureTexture!.width, capture.captureTexture.height));
        capture.ClearCapture();
        Assert.Null(capture.captureTexture);
        Assert.False(image.enabled);
        Assert.Null(image.texture);
    }

    /// <summary>
    /// Copies the camera's settings in OnPreCull, after the capture has applied its overrides and
    /// before it puts the old values back.
    /// </summary>
    private sealed class CaptureWatcher : ScriptBehaviour
    {
        public float fov;
        public int mask;
        public float alpha;
        public Vector3 position;

        protected override void OnPreCull()
        {
            var c = GetComponent<Camera>()!;
            (fov, mask, alpha, position) = (c.fieldOfView, c.cullingMask, c.backgroundColor.a, c.transform.position);
        }
    }

    [Fact]
    public void Fades_take_their_defaults_and_a_new_fade_completes_the_running_one_at_once()
    {
        var (capture, image, _) = Capture();
        Frames(1);
        // A duration of 0 selects the default length. The counts below bracket its end: part way
        // after 5 frames, still pending after 17, finished after 19.
        capture.DoCaptureAndFadeOut(0f, Recorder("a"));
        Frames(5);
        Assert.InRange(image.color.r, 0.05f, 0.95f);
        Frames(12);
        Assert.Equal("", Calls());
        Frames(2);
        Assert.StartsWith("a@", Calls());
        Assert.Equal(Color.black, image.color);

        lua.DoString("calls = {}");
        capture.DoCaptureAndFadeOut(2f, Recorder("b"));
        Frames(10);
        // The two second fade is 10 frames old here. Starting another runs its callback inside
        // this call, with no frame in between, and sets the image back to white.
        capture.DoCaptureAndBlendOut(1f, Recorder("c"));
        Assert.StartsWith("b@", Calls());
        Assert.Equal(Color.white, image.color);
        // This fade works on alpha, not on brightness, and holds it at 1 for a while: still full
        // after 29 frames, falling at 44, gone at 61.
        Frames(29);
        Assert.Equal(1f, image.color.a);
        Frames(15);
        Assert.InRange(image.color.a, 0.05f, 0.95f);
        Assert.DoesNotContain("c@", Calls());
        Frames(17);
        Assert.Contains("c@", Calls());
        Assert.Equal(0f, image.color.a, 4);
    }

    [Fact]
    public void A_fade_that_cannot_run_calls_its_callback_at_once()
    {
        // This capture must be tried before the next one is built, since that adds a main camera
        // to the scene.
        var (noCamera, _, _) = Capture(false);
        Frames(1);
        noCamera.DoCaptureAndFadeOut(1f, Recorder("camera"));
        var (capture, _, _) = Capture();
        capture.SetBgImage(null);
        capture.DoCaptureAndBlendOut(1f, Recorder("image"));
        capture.DoBlendOut(1f, Recorder("blend"));
        var f = Time.frameCount;
        // No frame is stepped after the requests, so equal numbers prove that the callbacks ran
        // inside the calls. They are listed in call order.
        Assert.Equal($"camera@{f} image@{f} blend@{f}", Calls());
    }

    [Fact]
    public void A_screenshot_waits_for_the_end_of_the_frame_and_a_new_request_drops_the_pending_one()
    {
        var (capture, image, _) = Capture();
        Frames(1);
        capture.CaptureScreenShot(256, 128, Recorder("dropped"));
        // A size of 0 by 0 means the full screen. The second request replaces the first, whose
        // callback is never run.
        capture.CaptureScreenShot(0, 0, Recorder("shot"));
        Assert.Equal("", Calls());
        Frames(1);
        // The callback runs inside the stepped frame, before Frames updates the Lua global, hence
        // the number one lower.
        Assert.Equal($"shot@{Time.frameCount - 1}", Calls());
        Assert.Equal((1280, 720), (capture.captureTexture!.width, capture.captureTexture.height));
        Assert.True(image.enabled);

        capture.CaptureScreenShot(256, 128, null);
        Frames(1);
        Assert.Equal((256, 128), (capture.captureTexture!.width, capture.captureTexture.height));
    }

    /// <summary>
    /// Subfolders, spaces and an upper case extension are accepted. Absolute paths, "..", empty
    /// segments, a drive prefix, an empty path and any ending other than .png are refused,
    /// including one that merely contains it.
    /// </summary>
    [Theory]
    [InlineData("shot.png", true)]
    [InlineData("album/day 1/shot.PNG", true)]
    [InlineData("/tmp/shot.png", false)]
    [InlineData("../shot.png", false)]
    [InlineData("album/../../shot.png", false)]
    [InlineData("album//shot.png", false)]
    [InlineData("shot.txt", false)]
    [InlineData("shot.png.sh", false)]
    [InlineData("C:/shot.png", false)]
    [InlineData("", false)]
    public void Captures_are_written_only_as_png_files_below_the_capture_folder(string path, bool allowed)
    {
        var full = CaptureFilePath.Resolve(path, out var reason);
        Assert.Equal(allowed, full is not null);
        if (full is not null)
            Assert.StartsWith(Path.Combine(root, "captures") + Path.DirectorySeparatorChar, full);
        else
            Assert.NotEmpty(reason);
    }

    [Fact]
    public void A_link_inside_the_capture_folder_cannot_lead_a_dump_outside_it()
    {
        var outside = Directory.CreateTempSubdirectory("tarn-outside-").FullName;
        try
        {
            // The data root is a fresh folder, so the capture folder has to be created before a
            // link can be placed in it.
            Directory.CreateDirectory(CaptureFilePath.Root);
            Directory.CreateSymbolicLink(Path.Combine(CaptureFilePath.Root, "out"), outside);
            Assert.Null(CaptureFilePath.Resolve("out/shot.png", out var reason));
            Assert.Contains("link", reason);

            var (capture, _, _) = Capture();
            // With no capture taken yet there is nothing to write, and the call reports that by
            // returning false rather than throwing.
            Assert.False(capture.DumpToFile("shot.png"));
            capture.DoCapture();
            Assert.False(capture.DumpToFile("out/shot.png"));
            // The return value alone wouldn't show whether something was written through the link
            // before the refusal.
            Assert.Empty(Directory.GetFiles(outside));
            // The album folder doesn't exist yet, so the dump has to create it.
            Assert.True(capture.DumpToFile("album/shot.png"));
            var written = Path.Combine(CaptureFilePath.Root, "album", "shot.png");
            // The first four bytes of the PNG signature show that the content is encoded as PNG,
            // not just named so.
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(written)[..4]);
            // A single file in the folder means that the dump leaves no temporary file beside the
            // picture.
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(written)!));
        }
        finally
        {
            Directory.Delete(outside, true);
        }
    }
}
