/*
 * Exercises CustomDepthGen, which makes depth textures in two ways: from a command buffer filled
 * with the renderers registered under a DepthTag, or from a helper camera given a culling mask.
 * Its registrations, cache and off switch are static, so the constructor and Dispose reset them
 * around each test. The tests ask for depth, advance the fixture's frames and read the camera's
 * commandBufferCount to tell a redraw from a cached answer. The rest covers the components around
 * it: WaterDepth, DepthMaskHelper and EnableDepthTexture.
 */
using Quarnel;
using LuaEngine;
using TarnEngine;
using TarnEngine.Rendering;
using VeskFramework;

namespace Client.Tests.Render.PostFx;

/// <summary>The depth-texture generator's two modes and cache, and the water's depth feed.</summary>
public sealed class DepthTests : IDisposable
{
    private readonly EngineFixture fixture = new();

    public DepthTests()
    {
        // Registrations and the switch are static and outlive a test object, so leftovers from
        // another test would change the renderer lists and buffer counts asserted here.
        CustomDepthGen.Forget();
        CustomDepthGen.ForceDisable = false;
        PostFxScene.LoadShaders();
    }

    public void Dispose()
    {
        // The static state is cleared while the engine is still running; the fixture goes last.
        CustomDepthGen.ClearCache();
        CustomDepthGen.Forget();
        CustomDepthGen.ForceDisable = false;
        fixture.Dispose();
    }

    /// <summary>
    /// Builds a one-triangle renderer on the Ground layer and registers it through its
    /// DepthGenMark, so that GetDepthLayerRdList returns it under the given tag without a frame in
    /// between.
    /// </summary>
    private static MeshRenderer Ground(string name, DepthTag tag = DepthTag.Ground)
    {
        var so = new SceneObject(name) { layer = PostFxScene.Ground };
        so.AddComponent<MeshFilter>().sharedMesh = new Mesh { vertices = [Vector3.zero, Vector3.right, Vector3.up], triangles = [0, 1, 2] };
        var rd = so.AddComponent<MeshRenderer>();
        rd.sharedMaterial = new Material(Shader.Find("Hidden/BlitCopy")!);
        so.AddComponent<DepthGenMark>().Tag = tag;
        return rd;
    }

    /// <summary>
    /// The camera is disabled, so what the tests read from it comes from the depth requests they
    /// make. The name matters to the water test, where a camera named SceneCamera is served and one
    /// named PreviewCamera is not.
    /// </summary>
    private static Camera Camera(string name = "SceneCamera")
    {
        var cam = new SceneObject(name).AddComponent<Camera>();
        cam.enabled = false;
        return cam;
    }

    [Fact]
    public void A_still_camera_reuses_its_buffer_drawn_depth_and_redraws_a_second_later_or_when_it_moves()
    {
        Ground("ground");
        var cam = Camera();
        var first = CustomDepthGen.GetDepth(cam, DepthTag.Ground);
        Assert.Equal(("CustomDepthByCmdBuf", 640, 360), (first.name, first.width, first.height));
        // A second request in the same frame gets the same texture and adds no second buffer.
        Assert.Same(first, CustomDepthGen.GetDepth(cam, DepthTag.Ground));
        Assert.Equal(1, cam.commandBufferCount);

        fixture.Frames(1);
        Assert.Same(first, CustomDepthGen.GetDepth(cam, DepthTag.Ground));
        // The next frame's request finds the depth still good and takes the buffer off again, so
        // the camera does not redraw it.
        Assert.Equal(0, cam.commandBufferCount);

        fixture.Frames(60);
        Assert.Same(first, CustomDepthGen.GetDepth(cam, DepthTag.Ground));
        // After 60 more frames the still camera's depth is too old: the texture is kept, but the
        // buffer goes back on for one redraw.
        Assert.Equal(1, cam.commandBufferCount);
        fixture.Frames(1);
        CustomDepthGen.GetDepth(cam, DepthTag.Ground);
        Assert.Equal(0, cam.commandBufferCount);

        // The last redraw is only a frame old here, so the move alone is what causes this one.
        cam.transform.position = new Vector3(0f, 1f, 0f);
        CustomDepthGen.GetDepth(cam, DepthTag.Ground);
        Assert.Equal(1, cam.commandBufferCount);
    }

    [Fact]
    public void A_resized_screen_gets_a_new_half_size_texture_and_a_refilled_buffer()
    {
        Ground("ground");
        var cam = Camera();
        var first = CustomDepthGen.GetDepth(cam, DepthTag.Ground);
        ((TarnEngine.Hosting.HeadlessHost)fixture.Engine.Host).SetScreenSize(400, 300, false);
        fixture.Frames(1);
        var second = CustomDepthGen.GetDepth(cam, DepthTag.Ground);
        // Half of 400 by 300, as the 640 by 360 in the test above is half of the default screen.
        Assert.Equal((200, 150), (second.width, second.height));
        fixture.Frames(1);
        // The reference itself is not null; the engine's == answers true for a destroyed object,
        // which is why Assert.Null is not used. No request follows the last frame, so the buffer
        // from the resize is still attached and the count is 1.
        Assert.True(first == null);
        Assert.Equal(1, cam.commandBufferCount);
    }

    [Fact]
    public void Registering_under_another_tag_moves_a_renderer_and_marks_the_tag_for_a_refill()
    {
        var rd = Ground("ground");
        var other = Ground("other");
        Assert.Equal([rd, other], CustomDepthGen.GetDepthLayerRdList(DepthTag.Ground)!);
        // A renderer belongs to one tag at a time: registering it under Player also takes it out
        // of the Ground list.
        CustomDepthGen.RegisterToDepthLayer(DepthTag.Player, rd);
        Assert.Equal([other], CustomDepthGen.GetDepthLayerRdList(DepthTag.Ground)!);
        Assert.Equal([rd], CustomDepthGen.GetDepthLayerRdList(DepthTag.Player)!);

        var cam = Camera();
        CustomDepthGen.GetDepth(cam, DepthTag.Ground);
        fixture.Frames(1);
        CustomDepthGen.GetDepth(cam, DepthTag.Ground);
        Assert.Equal(0, cam.commandBufferCount);
        // Disabling the mark unregisters its renderer at once. The list stays, now empty, and the
        // tag is due for a refill, so the next request attaches a buffer although the camera has
        // not moved and its depth is fresh.
        other.sceneObject.GetComponent<DepthGenMark>()!.enabled = false;
        Assert.Empty(CustomDepthGen.GetDepthLayerRdList(DepthTag.Ground)!);
        CustomDepthGen.GetDepth(cam, DepthTag.Ground);
        Assert.Equal(1, cam.commandBufferCount);
    }

    [Fact]
    public void Depth_camera_mode_renders_again_for_another_culling_mask_and_a_scene_change_drops_everything()
    {
        var cam = Camera("Watcher");
        // An integer argument picks the helper-camera mode, where the number is a culling mask.
        // The cache is keyed by the requesting camera, and the helper stays disabled so that it
        // does not render with the ordinary frame.
        var depth = CustomDepthGen.GetDepth(cam, 1 << PostFxScene.Ground);
        Assert.Equal("CustomDepthByCam", depth.name);
        var item = CustomDepthGen.DepthCache[cam];
        Assert.Equal("DepthCam for Watcher", item.cam!.sceneObject.name);
        Assert.False(item.cam.enabled);
        fixture.Frames(2);
        var drawn = item.ts;
        CustomDepthGen.GetDepth(cam, 1 << PostFxScene.Ground);
        Assert.Equal(drawn, item.ts);
        // No frame passes between this request and the one before it, so the changed mask is the
        // only reason to render again.
        CustomDepthGen.GetDepth(cam, 1);
        Assert.NotEqual(drawn, item.ts);

        var rd = Ground("ground");
        var depthCam = item.cam;
        // A change of active scene empties the cache and destroys the helper camera and its
        // texture by the next frame. Registrations survive it: the old scene is not unloaded, so
        // its renderer is still listed.
        SceneManager.SetActiveScene(SceneManager.CreateScene("next"));
        fixture.Frames(1);
        Assert.Empty(CustomDepthGen.DepthCache);
        Assert.True(depthCam == null && depth == null);
        Assert.Equal([rd], CustomDepthGen.GetDepthLayerRdList(DepthTag.Ground)!);
    }

    [Fact]
    public void Switched_off_by_scripts_or_without_a_layer_every_request_answers_white()
    {
        var cam = Camera();
        // Nothing is registered under Player, so there is no layer to draw and the answer is the
        // shared white texture.
        Assert.Same(Texture2D.whiteTexture, CustomDepthGen.GetDepth(cam, DepthTag.Player));
        Ground("ground");
        // The script call takes the opposite sense of the flag it sets: enabling false means
        // ForceDisable true. While it is set, even a null camera is answered with white, and no
        // buffer is attached.
        Util.WaterDepthEnable(false);
        Assert.True(CustomDepthGen.ForceDisable);
        Assert.Same(Texture2D.whiteTexture, CustomDepthGen.GetDepth(cam, DepthTag.Ground));
        Assert.Same(Texture2D.whiteTexture, CustomDepthGen.GetDepth(null, DepthTag.Ground));
        Assert.Equal(0, cam.commandBufferCount);
        Util.WaterDepthEnable(true);
        Assert.NotSame(Texture2D.whiteTexture, CustomDepthGen.GetDepth(cam, DepthTag.Ground));
    }

    [Fact]
    public void Water_feeds_its_depth_from_quality_2_to_the_main_scene_cameras_only()
    {
        GameQualitySettings.SetGameQuality(1);
        Ground("ground");
        var water = new SceneObject("water");
        water.AddComponent<MeshFilter>().sharedMesh = new Mesh { vertices = [Vector3.zero, Vector3.right, Vector3.forward], triangles = [0, 1, 2] };
        var rd = water.AddComponent<MeshRenderer>();
        rd.sharedMaterial = new Material(Shader.Find("Hidden/BlitCopy")!);
        var feed = water.AddComponent<WaterDepth>();
        // Taken after WaterDepth is added. It is this renderer's own material, on which the
        // keyword and the depth map are checked.
        var m = rd.material!;
        Assert.False(feed.depthEnabled);
        Assert.False(m.IsKeywordEnabled("_USEDEPTHALPHA_ON"));

        var preview = new SceneObject("PreviewCamera").AddComponent<Camera>();
        // Both cameras share one pose, 2 above a point inside the water triangle (0.3 + 0.3 = 0.6,
        // below 1), so the test tells them apart by name and not by what they see.
        preview.transform.position = new Vector3(0.3f, 2f, 0.3f);
        preview.transform.rotation = Quaternion.Euler(90f, 0f, 0f);
        var scene = new SceneObject("SceneCamera").AddComponent<Camera>();
        scene.transform.position = preview.transform.position;
        scene.transform.rotation = preview.transform.rotation;
        fixture.Frames(1);
        Assert.Null(m.GetTexture("_DepthMap"));

        GameQualitySettings.SetGameQuality(2);
        // The keyword follows the quality change at once, while the depth map needs a frame.
        Assert.True(m.IsKeywordEnabled("_USEDEPTHALPHA_ON"));
        fixture.Frames(1);
        var depth = m.GetTexture("_DepthMap");
        Assert.NotNull(depth);
        Assert.True(CustomDepthGen.DepthCache.ContainsKey(scene));
        Assert.False(CustomDepthGen.DepthCache.ContainsKey(preview));

        // A scene camera that does not draw the Ground layer gets no depth. The cache is cleared
        // first, or the entry from the earlier frame would still be there.
        scene.cullingMask = ~(1 << PostFxScene.Ground);
        CustomDepthGen.ClearCache();
        fixture.Frames(1);
        Assert.Empty(CustomDepthGen.DepthCache);

        GameQualitySettings.SetGameQuality(1);
        // Going back to quality 1 leaves the keyword on but stops the requests. The mask is opened
        // again before the frame, so the quality level is the only thing that can keep the cache
        // empty; disabling the component is what removes the keyword.
        Assert.True(m.IsKeywordEnabled("_USEDEPTHALPHA_ON"));
        scene.cullingMask = -1;
        fixture.Frames(1);
        Assert.Empty(CustomDepthGen.DepthCache);

        feed.enabled = false;
        Assert.False(m.IsKeywordEnabled("_USEDEPTHALPHA_ON"));
    }

    [Fact]
    public void A_depth_mask_helper_queues_its_renderers_other_materials_ahead_of_opaque_geometry()
    {
        var so = new SceneObject("masked");
        var rd = so.AddComponent<MeshRenderer>();
        var mask = new Material(Shader.Parse("// shader: Test/DepthMaskOnly\n// pass: P\n#vertex\nvoid main() {}\n#fragment\nvoid main() {}\n", "mask"));
        var maskQueue = mask.renderQueue;
        // Three slots for three cases: the mask material, an ordinary one and an empty slot. The
        // mask keeps its queue, the ordinary material moves to 1998, and the null is passed over
        // and stays null.
        rd.sharedMaterials = [mask, new Material(Shader.Find("Hidden/BlitCopy")!), null];

        so.AddComponent<DepthMaskHelper>();

        var own = rd.materials;
        Assert.Equal((maskQueue, 1998), (own[0]!.renderQueue, own[1]!.renderQueue));
        Assert.Null(own[2]);
    }

    [Fact]
    public void A_camera_draws_its_own_depth_texture_while_the_switch_is_enabled()
    {
        var cam = Camera();
        // The mode changes as the component is added and on each switch of enabled, with no frame
        // needed.
        var toggle = cam.sceneObject.AddComponent<EnableDepthTexture>();
        Assert.Equal(DepthTextureMode.Depth, cam.depthTextureMode);
        toggle.enabled = false;
        Assert.Equal(DepthTextureMode.None, cam.depthTextureMode);
        toggle.enabled = true;
        Assert.Equal(DepthTextureMode.Depth, cam.depthTextureMode);
    }
}
