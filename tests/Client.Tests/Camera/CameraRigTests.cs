/*
 * Checks the camera rig by driving it through VeskCameraManager and reading back the state of the
 * main camera, the UI cameras, the shake animator and the culling distances. xUnit builds a new
 * instance of the class for every test, so the constructor starts a fresh CameraHost and Dispose
 * takes it down again. The manager is static, which is why the tests depend on that pairing. Rig
 * and Main ask the manager again on each use, so after a test replaces the camera group they give
 * the current one.
 */
using Quarnel.UI;
using Tarn.Client.Tests.Assets;
using TarnEngine;
using TarnEngine.Rendering;
using VeskFramework;

namespace Tarn.Client.Tests.Cameras;

public sealed class CameraRigTests : IDisposable
{
    private readonly CameraHost host = new();

    public CameraRigTests()
    {
        host.Start();
    }

    public void Dispose()
    {
        host.Dispose();
    }

    private static CameraGroup Rig => VeskCameraManager.CameraGrp!;

    private static TarnEngine.Rendering.Camera Main => VeskCameraManager.GetMainCamera()!;

    /// <summary>
    /// A negative layer index contributes no bit. Without the check C# would mask the shift count,
    /// and 1 &lt;&lt; -1 would set bit 31. Layer 3 gives 8.
    /// </summary>
    private static int Bit(int layer) => layer >= 0 ? 1 << layer : 0;

    [Fact]
    public void The_flare_layer_follows_the_quality_level_until_the_rig_is_destroyed()
    {
        var flare = Main.GetComponent<FlareLayer>()!;
        GameQualitySettings.SetGameQuality(2);
        Assert.False(flare.enabled);
        GameQualitySettings.SetGameQuality(3);
        Assert.True(flare.enabled);

        // The flare is on at this point, and level 1 is below the level 2 that switched it off
        // above. It can stay on only if the destroyed rig no longer reacts to quality changes.
        Rig.OnDestroy();
        GameQualitySettings.SetGameQuality(1);
        Assert.True(flare.enabled);
    }

    [Fact]
    public void Scene_occlusion_off_restores_the_mask_the_camera_was_loaded_with()
    {
        Rig.SetSceneOcclusion(true, Color.red);
        // Adding the two bits equals combining them as long as the layers differ.
        Assert.Equal((Bit(LuaEngine.GameConst.EffectLayer) + Bit(LuaEngine.GameConst.PlayerLayer), CameraClearFlags.SolidColor, Color.red),
            (Main.cullingMask, Main.clearFlags, Main.backgroundColor));
        // Spoils the live mask, so that the 7 expected below (layers 0, 1 and 2) cannot come from
        // a value read when occlusion is switched off.
        Main.cullingMask = 1;

        Rig.SetSceneOcclusion(false, Color.blue);

        Assert.Equal((7, CameraClearFlags.Skybox), (Main.cullingMask, Main.clearFlags));
    }

    [Fact]
    public void Camera_render_and_cutscene_mode_switch_the_main_camera_and_the_UI_clearing()
    {
        // With the main camera off nothing else paints the background, so the UI cameras must
        // clear to black. With it on they may clear depth only, or they would wipe its picture.
        var ui = new[] { UIModule.Get2DCamera(), UIModule.Get2DAuxCamera() };
        Rig.EnableCameraRender(false);
        Assert.False(Main.enabled);
        Assert.All(ui, c => Assert.Equal((CameraClearFlags.SolidColor, Color.black), (c.clearFlags, c.backgroundColor)));

        Rig.EnableMovieCameraRender(true);
        Assert.All(ui, c => Assert.Equal(CameraClearFlags.Depth, c.clearFlags));
        // Leaving cutscene mode goes back to the state set by EnableCameraRender(false), not to a
        // rendering camera.
        Rig.EnableMovieCameraRender(false);
        Assert.False(Main.enabled);
        Assert.All(ui, c => Assert.Equal(CameraClearFlags.SolidColor, c.clearFlags));

        Rig.EnableCameraRender(true);
        Assert.True(Main.enabled);
        Assert.All(ui, c => Assert.Equal(CameraClearFlags.Depth, c.clearFlags));
    }

    [Fact]
    public void A_shake_after_releasing_the_controller_loads_it_again()
    {
        Assert.NotNull(Rig.ShakeAnimator!.runtimeAnimatorController);
        Rig.ReleaseScreenShake();
        Assert.Null(Rig.ShakeAnimator);
        // The Animator component stays on shakeGo and only loses its controller, so it is fetched
        // from there and not through the cleared ShakeAnimator.
        Assert.Null(Rig.shakeGo!.GetComponent<Animator>()!.runtimeAnimatorController);

        VeskCameraManager.ScreenShake("shake");

        Assert.NotNull(Rig.ShakeAnimator!.runtimeAnimatorController);
        Assert.True(Rig.ShakeAnimator.GetCurrentAnimatorStateInfo(0).IsName("shake"));
    }

    [Fact]
    public void Field_of_view_listener_and_effects_work_through_the_main_camera()
    {
        Rig.SetFov(40f);
        Assert.Equal(40f, Rig.GetFov());
        Assert.True(VeskCameraManager.SetAudioListener(false));
        Assert.False(Rig.shakeGo!.GetComponent<AudioListener>()!.enabled);

        // Stopping an effect that was never started returns null and must not add the component as
        // a side effect.
        Assert.Null(VeskCameraManager.stopCameraEffect<CameraSettings>());
        Assert.Null(Main.GetComponent<CameraSettings>());
        var started = VeskCameraManager.startCameraEffect<CameraSettings>()!;
        Assert.True(started.enabled);
        Assert.Same(started, VeskCameraManager.stopCameraEffect<CameraSettings>());
        Assert.False(started.enabled);
    }

    [Fact]
    public void A_rig_template_that_fails_leaves_every_camera_operation_inert()
    {
        // The manager still holds a group after the failed load, but one without a scene object.
        // GetFov then answers 60, and the last two calls pass simply by not throwing.
        VeskCameraManager.SetCameraGroup("camera/missing.prefab.json");
        Assert.Null(Rig.groupGo);
        Assert.Null(VeskCameraManager.GetMainCamera());
        Assert.Equal(60f, Rig.GetFov());
        Assert.False(Rig.SetAudioListener(true));
        Rig.EnableCameraRender(false);
        Rig.ScreenShake("shake");
    }

    [Fact]
    public void Culling_distances_take_only_usable_entries()
    {
        var settings = Main.sceneObject.AddComponent<CameraSettings>();
        // The second Water entry wins over the first, so 80 is expected and not 20. The empty and
        // the unknown name leave every slot at 0.
        settings.LayerCulls.AddRange([
            new LayerCull { layerName = "Water", distance = 20f },
            new LayerCull { layerName = "Water", distance = 80f },
            new LayerCull { layerName = "", distance = 50f },
            new LayerCull { layerName = "NoSuchLayer", distance = 30f }]);

        settings.ApplyCullLayerDistance();
        var expected = new float[32];
        expected[LayerMask.NameToLayer("Water")] = 80f;
        Assert.Equal(expected, Main.layerCullDistances);

        settings.ResetCullDistance();
        Assert.Equal(new float[32], Main.layerCullDistances);
    }
}
