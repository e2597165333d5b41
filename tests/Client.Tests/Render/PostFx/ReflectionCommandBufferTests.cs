/*
 * Checks the bookkeeping around a plane reflection without looking at pixels: which probe and
 * lights the helper picks up, what it creates for a camera, and when it lets go. Small object
 * trees are built by Child and PlaneUnder, and RenderReflection is then called directly.
 * ReflectionOf(camera) gives the stored state, which is compared with the buffers attached to that
 * camera. The fixture must exist before any scene object, and the quality level is set to 3
 * because a low level switches the reflection off.
 */
using TarnEngine;
using TarnEngine.Rendering;
using VeskFramework;

namespace Client.Tests.Render.PostFx;

/// <summary>The plane reflection recorded into a camera's command buffer: what it gathers, makes and releases, on the headless host.</summary>
public sealed class ReflectionCommandBufferTests : IDisposable
{
    private readonly EngineFixture fixture = new();

    public ReflectionCommandBufferTests()
    {
        GameQualitySettings.SetGameQuality(3);
    }

    public void Dispose()
    {
        fixture.Dispose();
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var so = new SceneObject(name);
        so.transform.SetParent(parent.transform, false);
        return so;
    }

    /// <summary>
    /// Adds the helper last, when its mesh, renderer and parent are in place. The probe test builds
    /// the probe and lamp before this call, and reads specProbe and lights right after it with no
    /// frame between.
    /// </summary>
    private static ReflectivePlaneHelper PlaneUnder(SceneObject group, Material material)
    {
        var so = Child(group, "Plane");
        so.AddComponent<MeshFilter>().sharedMesh = new Mesh
        {
            vertices = [new(-5f, 0f, -5f), new(-5f, 0f, 5f), new(5f, 0f, 5f), new(5f, 0f, -5f)],
            triangles = [0, 1, 2, 2, 3, 0],
        };
        so.AddComponent<MeshRenderer>().sharedMaterial = material;
        return so.AddComponent<ReflectivePlaneHelper>();
    }

    private static Material Blit() => new(Shader.Find("Hidden/BlitCopy")!);

    /// <summary>
    /// The nephew sits under Props, a child of the group, so it is a child of neither the parent
    /// nor the grandparent and the expected name is null.
    /// </summary>
    [Theory]
    [InlineData("sibling", "sibling")]
    [InlineData("uncle", "uncle")]
    [InlineData("nephew", null)]
    public void The_probe_is_the_first_on_a_child_of_the_parent_else_of_the_grandparent(string where, string? found)
    {
        var world = new SceneObject("World");
        var group = Child(world, "Group");
        var holder = where switch
        {
            "sibling" => Child(group, "sibling"),
            "uncle" => Child(world, "uncle"),
            _ => Child(Child(group, "Props"), "nephew"),
        };
        holder.AddComponent<ReflectionProbe>();
        // The lamp is two levels below the group and inactive, yet is expected in lights: the
        // light search goes deeper than the probe search and takes inactive objects.
        var lamp = Child(Child(group, "Lamps"), "lamp");
        lamp.AddComponent<Light>();
        lamp.SetActive(false);

        var plane = PlaneUnder(group, Blit());
        Assert.Equal(found, plane.specProbe?.sceneObject.name);
        Assert.Same(lamp.GetComponent<Light>(), Assert.Single(plane.lights));
    }

    [Fact]
    public void Each_camera_gets_one_attached_buffer_and_a_half_size_target_that_release_takes_back()
    {
        var group = new SceneObject("Group");
        var material = Blit();
        var plane = PlaneUnder(group, material);
        var statue = Child(group, "Statue");
        statue.AddComponent<MeshFilter>().sharedMesh = new Mesh { vertices = [new(0f, 0f, 0f), new(0f, 1f, 0f), new(1f, 0f, 0f)], triangles = [0, 1, 2] };
        var matcapPath = Path.Combine(PostFxScene.ContentFolder, "shaders", "character_matcap.shader");
        var matcap = new Material(Shader.Parse(File.ReadAllText(matcapPath), "matcap"));
        var statueRenderer = statue.AddComponent<MeshRenderer>();
        // Two slots with different shaders show that the keyword is decided per material, not per
        // renderer.
        statueRenderer.sharedMaterials = [matcap, Blit()];
        var cam = new SceneObject("Main").AddComponent<Camera>();

        plane.RenderReflection(cam, null);
        // The second call must reuse the first one's buffer; a second attachment would fail the
        // Single check below.
        plane.RenderReflection(cam, null);
        var data = plane.ReflectionOf(cam)!;
        Assert.Same(data.cmdBuf, Assert.Single(cam.GetCommandBuffers(CameraEvent.BeforeForwardOpaque)));
        // The camera has no target texture, so the size is half of the 1280 by 720 view.
        Assert.Equal(($"__PlaneReflection{plane.GetInstanceID()}", 640, 360), (data.rt!.name, data.rt.width, data.rt.height));
        Assert.Same(data.rt, material.GetTexture("_MainTex"));
        // The keyword goes on the renderer's own material instances. The shared matcap asset stays
        // unchanged, or other users of it would switch to the custom cube too.
        Assert.True(statueRenderer.materials[0]!.IsKeywordEnabled("_CUSTOMCUBE_ON"));
        Assert.False(statueRenderer.materials[1]!.IsKeywordEnabled("_CUSTOMCUBE_ON"));
        Assert.False(matcap.IsKeywordEnabled("_CUSTOMCUBE_ON"));

        var other = new SceneObject("Other").AddComponent<Camera>();
        // With a buffer supplied by the caller, nothing is attached to the camera and no buffer is
        // stored, so the caller keeps control of when it runs.
        var given = new CommandBuffer();
        plane.RenderReflection(other, given);
        Assert.Empty(other.GetCommandBuffers(CameraEvent.BeforeForwardOpaque));
        Assert.Null(plane.ReflectionOf(other)!.cmdBuf);

        // Kept in a local because ReflectionOf returns null once the helper is disabled.
        var rt = data.rt;
        plane.enabled = false;
        Assert.Empty(cam.GetCommandBuffers(CameraEvent.BeforeForwardOpaque));
        fixture.Frames(1);
        // The engine's == reports a destroyed object as null although the variable still holds a
        // reference; destruction is checked after a frame, while the buffer is gone at once.
        Assert.True(rt == null);
        Assert.Null(plane.ReflectionOf(cam));
    }

    [Fact]
    public void Below_quality_2_the_buffer_form_hides_the_plane_and_releases()
    {
        var plane = PlaneUnder(new SceneObject("Group"), Blit());
        var cam = new SceneObject("Main").AddComponent<Camera>();
        plane.RenderReflection(cam, null);
        GameQualitySettings.SetGameQuality(1);
        // The quality level is read on the call itself: dropping from 3 to 1 takes effect when
        // RenderReflection next runs, which detaches the buffer made above.
        plane.RenderReflection(cam, null);
        Assert.False(plane.GetComponent<Renderer>()!.enabled);
        Assert.Empty(cam.GetCommandBuffers(CameraEvent.BeforeForwardOpaque));
        Assert.Null(plane.ReflectionOf(cam));
        // A null camera must be accepted without throwing, here while the quality is still 1.
        plane.RenderReflection(null, null);
    }
}
