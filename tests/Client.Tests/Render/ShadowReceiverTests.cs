/*
 * Covers the fast shadow: a controller on the scene geometry loads a receiver prefab, clones it
 * under the geometry and stops the ordinary meshes from receiving shadows while the clone is in
 * use. Switching on and choosing a target go through the static ShadowReceiverMgr, and the clone
 * is shown when both have happened. Loading takes frames, so tests step until frRootGo or
 * lightProjector appears. The fixture supplies one mesh that receives shadows and one that does
 * not, to show that the earlier state is restored per mesh.
 */
using Quarnel;
using Tarn.Client.Tests.Assets;
using TarnEngine;
using TarnEngine.Rendering;
using VeskFramework;
using VeskFramework.Shadow;

namespace Tarn.Client.Tests.Render;

public sealed class ShadowReceiverTests : IDisposable
{
    private const string ReceiverPath = "fx/receiver.prefab.json";

    private readonly LoaderEnvironment env = new();
    private readonly MeshRenderer receiving;
    private readonly MeshRenderer notReceiving;

    public ShadowReceiverTests()
    {
        env.AddBundle(ReceiverPath + ".k", [], (ReceiverPath, LoaderEnvironment.Text("""
            {"name": "Receiver", "children": [
              {"name": "Projector", "components": [{"type": "TarnEngine.Rendering.LightProjector"}]},
              {"name": "Mesh", "components": [{"type": "TarnEngine.Rendering.MeshFilter"}, {"type": "TarnEngine.Rendering.MeshRenderer", "receiveShadows": false},
                {"type": "TarnEngine.Rendering.MeshShadowReceiver"}]}]}
            """)));
        env.WriteManifest();
        // The two children are made before the controller, and receive shadows differently so that
        // restoring can be told from switching everything on.
        Geometry = new SceneObject("Geometry");
        receiving = Child("Ground", true);
        notReceiving = Child("Wall", false);
    }

    private SceneObject Geometry { get; }

    public void Dispose() => env.Dispose();

    private MeshRenderer Child(string name, bool receives)
    {
        var go = new SceneObject(name);
        go.transform.SetParent(Geometry.transform);
        var r = go.AddComponent<MeshRenderer>();
        r.receiveShadows = receives;
        return r;
    }

    /// <summary>
    /// Deactivates the geometry while the path is set, so the controller already has it when it
    /// wakes.
    /// </summary>
    private ShadowReceiverController Controller(string path = ReceiverPath)
    {
        Geometry.SetActive(false);
        var controller = Geometry.AddComponent<ShadowReceiverController>();
        controller.FastReceiverPath = path;
        Geometry.SetActive(true);
        return controller;
    }

    [Fact]
    public void Switched_on_before_a_target_the_clone_waits_and_the_target_activates_it()
    {
        var controller = Controller();
        ShadowReceiverMgr.EnableFastShadow(true);
        env.StepUntil(() => controller.frRootGo != null);

        // Without a target the loaded clone stays hidden, and the ground goes on receiving
        // ordinary shadows so that it is not left without any.
        Assert.False(controller.frRootGo!.activeSelf);
        Assert.True(receiving.receiveShadows);
        var projector = controller.lightProjector!;
        Assert.Equal((0.1f, 3f), (projector.nearClipPlane, projector.farClipPlane));
        Assert.Same(Geometry.transform, controller.meshShadowReceiver!.meshTransform);
        Assert.True(controller.meshShadowReceiver.updateOnlyWhenProjectorMoved);
        Assert.Same(Geometry.transform, controller.frRootGo.transform.parent);

        var player = new SceneObject("Player").transform;
        // The target can arrive after loading: it is handed to the existing projector, and the
        // meshes are switched over in the same call.
        ShadowReceiverMgr.SetFastShadowTarget(player);
        Assert.True(controller.frRootGo.activeSelf);
        Assert.Same(player, projector.target);
        Assert.False(receiving.receiveShadows);
        // The receiver's own mesh is not in the backup.
        Assert.Equal([receiving], controller.ShadowRecBackup);

        // Switching off gives shadows back only to the meshes that had them; switching on again reuses the clone.
        notReceiving.receiveShadows = false;
        ShadowReceiverMgr.EnableFastShadow(false);
        // Restored from ShadowRecBackup; the wall was never in it and so stays off.
        Assert.True(receiving.receiveShadows);
        Assert.False(notReceiving.receiveShadows);
        Assert.False(controller.frRootGo.activeSelf);
        var loader = controller.frLoader;
        ShadowReceiverMgr.EnableFastShadow(true);
        // The same loader means that the prefab was not loaded a second time.
        Assert.Same(loader, controller.frLoader);
        Assert.True(controller.frRootGo.activeSelf);
    }

    [Fact]
    public void Projector_bounds_move_and_scale_from_the_templates_and_reset()
    {
        // Here the target comes before the controller, so the manager has to remember it until a
        // clone exists.
        ShadowReceiverMgr.SetFastShadowTarget(new SceneObject("Player").transform);
        var controller = Controller();
        controller.StartShadowMapReceiver();
        env.StepUntil(() => controller.lightProjector != null);
        // Read before any change, as the base for the expected values below.
        var template = controller.lightProjector!.targetBounds;

        // The first three numbers shift the centre and the fourth scales the extents: the box
        // moves up by 1 and doubles in size.
        ShadowReceiverMgr.SetProjectorBound(0f, 1f, 0f, 2f);
        var moved = controller.lightProjector.targetBounds;
        Assert.Equal(template.center + new Vector3(0f, 1f, 0f), moved.center);
        Assert.Equal(template.extents * 2f, moved.extents);

        ShadowReceiverMgr.ResetProjectorBound();
        Assert.Equal(template, controller.lightProjector.targetBounds);
    }

    [Fact]
    public void A_failed_load_is_not_left_switched_on_so_the_next_switch_on_loads_again()
    {
        var controller = Controller("fx/missing.prefab.json");
        controller.StartShadowMapReceiver();
        // The controller drops its loader when the load fails, and that is the sign the test waits
        // for.
        env.StepUntil(() => controller.frLoader is null);
        // If the flag stayed set, the next start would look already done and the corrected path
        // would not be loaded.
        Assert.False(controller.isUsingShadowReceiver);

        controller.FastReceiverPath = ReceiverPath;
        controller.StartShadowMapReceiver();
        // The flag goes up when loading starts, before the clone exists.
        Assert.True(controller.isUsingShadowReceiver);
        env.StepUntil(() => controller.frRootGo != null);
        Assert.NotNull(controller.lightProjector);
    }

    [Fact]
    public void The_shadow_follows_the_quality_level_and_an_empty_path_disables_it()
    {
        var before = GameQualitySettings.qualityLevel;
        try
        {
            // Set before the controller wakes, which therefore starts switched off. Of the levels
            // tried, 2 turns the shadow on while 3 and 4 turn it off, each within the call and
            // without a frame.
            GameQualitySettings.SetGameQuality(3);
            var controller = Controller();
            Assert.False(controller.isUsingShadowReceiver);
            GameQualitySettings.SetGameQuality(2);
            Assert.True(controller.isUsingShadowReceiver);
            GameQualitySettings.SetGameQuality(4);
            Assert.False(controller.isUsingShadowReceiver);

            controller.FastReceiverPath = "";
            ShadowReceiverMgr.EnableFastShadow(true);
            Assert.False(controller.isUsingShadowReceiver);
        }
        finally
        {
            // The quality level is static, so it is put back even when an assertion fails.
            GameQualitySettings.SetGameQuality(before);
        }
    }

    [Fact]
    public void Destroying_the_controller_releases_the_template_and_its_clone()
    {
        var controller = Controller();
        controller.StartShadowMapReceiver();
        env.StepUntil(() => controller.frRootGo != null);
        // Clone and loader are kept in locals so that they can still be checked once the
        // controller is gone.
        var clone = controller.frRootGo!;
        var loader = controller.frLoader!;
        // Destroys the component alone. The geometry lives on, so the clone under it goes away
        // just because the controller removes it.
        TarnEngine.Object.DestroyImmediate(controller);
        env.Step();
        Assert.Null(ShadowReceiverMgr.currController);
        Assert.True(clone == null);
        // A count above zero would keep the prefab's template loaded.
        Assert.Equal(0, loader.RefCount);
    }
}
