/*
 * Checks camera projection, matrices, pixel rects, tag lookup and settings copying by arithmetic
 * alone, with no pixels drawn. Each test gets a fresh TestEngine whose host screen is fixed at 320
 * by 180, and the expected screen positions and aspect ratios follow from that size. Positions are
 * compared through Near, which allows a small distance to absorb rounding.
 */
using TarnEngine.Rendering;
using TarnEngine.Tests.Kernel;

namespace TarnEngine.Tests.Rendering;

public sealed class CameraMathTests : IDisposable
{
    private readonly TestEngine engine = new();

    public CameraMathTests()
    {
        // Set before a test creates its camera; the screen centre (160, 90) and the aspect 320 /
        // 180 used below come from these two values.
        engine.Host.ScreenWidth = 320;
        engine.Host.ScreenHeight = 180;
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Compares the length of the difference, so the tolerance applies to the whole vector and not
    /// to each component.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Screen_viewport_and_world_points_round_trip_with_z_as_distance(bool orthographic)
    {
        var camera = RenderScene.Camera();
        camera.orthographic = orthographic;
        camera.transform.rotation = Quaternion.Euler(10f, 30f, 0f);
        // The sideways half unit takes the point off the view axis: its straight-line distance is
        // about 7.02, but its depth along forward is exactly 7, and screen z must give the latter.
        var world = camera.transform.position + camera.transform.forward * 7f + camera.transform.right * 0.5f;

        var screen = camera.WorldToScreenPoint(world);

        Assert.Equal(7f, screen.z, 3);
        Near(world, camera.ScreenToWorldPoint(screen));
        Near(world, camera.ViewportToWorldPoint(camera.WorldToViewportPoint(world)));
        var ray = camera.ScreenPointToRay(screen);
        // Projects the point onto the ray first, so the check holds wherever along the line of
        // sight the ray's origin lies.
        var along = Vector3.Dot(world - ray.origin, ray.direction);
        Near(world, ray.origin + ray.direction * along);
        Near(camera.transform.position + camera.transform.forward * 4f, camera.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 4f)));
    }

    [Fact]
    public void The_view_looks_along_negative_z_of_camera_space_with_a_left_handed_world()
    {
        var camera = RenderScene.Camera();
        camera.transform.position = Vector3.zero;
        camera.transform.rotation = Quaternion.Euler(0f, 90f, 0f);

        // After a 90 degree yaw the camera faces +x, so a point 3 units ahead has camera-space z
        // -3 but screen z +3.
        Assert.Equal(-3f, camera.worldToCameraMatrix.MultiplyPoint(new Vector3(3f, 0f, 0f)).z, 4);
        Near(new Vector3(160f, 90f, 3f), camera.WorldToScreenPoint(new Vector3(3f, 0f, 0f)));
        Assert.True(camera.WorldToScreenPoint(new Vector3(3f, 0f, 1f)).x < 160f, "+z is to the left when looking along +x");
    }

    [Fact]
    public void Pixel_rect_follows_the_target_and_drives_aspect_and_screen_points()
    {
        var camera = RenderScene.Camera();
        camera.rect = new Rect(0.5f, 0f, 0.5f, 1f);
        // The right half of the 320 pixel screen starts at 160 and is 160 wide; its middle, 160 +
        // 80 = 240, is where a point straight ahead lands.
        Assert.Equal(new Rect(160f, 0f, 160f, 180f), camera.pixelRect);
        Assert.Equal(160f / 180f, camera.aspect, 4);
        Assert.Equal(240f, camera.WorldToScreenPoint(camera.transform.position + Vector3.forward * 2f).x, 3);

        camera.targetTexture = new RenderTexture(64, 32, 0);
        // Half of the 64 pixel target is 32, and the height is 32, so the aspect after the reset
        // is 1.
        Assert.Equal((32, 32), (camera.pixelWidth, camera.pixelHeight));
        // An assigned aspect overrides the one taken from the pixel rect until ResetAspect.
        camera.aspect = 2f;
        Assert.Equal(2f, camera.aspect);
        camera.ResetAspect();
        Assert.Equal(1f, camera.aspect);
        Assert.Throws<ArgumentException>(() => camera.layerCullDistances = new float[3]);
    }

    [Fact]
    public void Set_matrices_hold_until_reset_and_an_oblique_near_plane_clips_at_the_plane()
    {
        var camera = RenderScene.Camera();
        // The scale stands on the left, so it negates x in camera space, after the view transform,
        // and a point on the right lands on the left.
        var mirror = Matrix4x4.Scale(new Vector3(-1f, 1f, 1f)) * camera.worldToCameraMatrix;
        camera.worldToCameraMatrix = mirror;
        Assert.True(camera.WorldToViewportPoint(new Vector3(1f, 0f, 0f)).x < 0.5f, "the mirror swaps left and right");
        camera.ResetWorldToCameraMatrix();
        Assert.True(camera.WorldToViewportPoint(new Vector3(1f, 0f, 0f)).x > 0.5f);

        // A water plane y = -1 seen from the camera: its camera-space form faces up, the visible side.
        var view = camera.worldToCameraMatrix;
        var normal = view.MultiplyVector(Vector3.up).normalized;
        var point = view.MultiplyPoint(new Vector3(0f, -1f, 0f));
        // The fourth component is minus the dot product of normal and point, which makes the plane
        // equation zero for points on the plane.
        var plane = new Vector4(normal.x, normal.y, normal.z, -Vector3.Dot(normal, point));
        var oblique = camera.CalculateObliqueMatrix(plane);
        camera.projectionMatrix = oblique;

        foreach (var onPlane in new[] { new Vector3(0f, -1f, 3f), new Vector3(2f, -1f, 10f) })
        {
            // Points on the water plane must come out at depth -1, the near limit of clip space; w
            // is set to 1 so that they transform as positions, not directions.
            var clip = oblique * (Vector4)(Vector3)view.MultiplyPoint(onPlane) with { w = 1f };
            Assert.Equal(-1f, clip.z / clip.w, 3);
        }
        Assert.Equal(oblique, camera.projectionMatrix);
        // The matrix comes back unchanged even when asked for in its render-to-texture form.
        Assert.Equal(oblique, GL.GetGPUProjectionMatrix(oblique, true));
        camera.ResetProjectionMatrix();
        // The reset returns to the lens values: 60 degrees, the screen's aspect, near 0.3 and far
        // 1000.
        Assert.Equal(Matrix4x4.Perspective(60f, 320f / 180f, 0.3f, 1000f), camera.projectionMatrix);
        Assert.Equal(camera.projectionMatrix * camera.worldToCameraMatrix, camera.cullingMatrix);
    }

    [Fact]
    public void Main_is_found_by_tag_and_CopyFrom_takes_the_settings_and_the_place()
    {
        var a = RenderScene.Camera("a");
        var b = RenderScene.Camera("b");
        b.sceneObject.tag = "MainCamera";
        b.fieldOfView = 33f;
        b.depth = 4f;
        b.transform.position = new Vector3(1f, 2f, 3f);

        a.CopyFrom(b);

        Assert.Same(b, Camera.main);
        Assert.Equal((33f, 4f), (a.fieldOfView, a.depth));
        Near(new Vector3(1f, 2f, 3f), a.transform.position);
        b.enabled = false;
        // Camera a still exists, so null also shows that CopyFrom did not make it a main camera.
        Assert.Null(Camera.main);
    }
}
