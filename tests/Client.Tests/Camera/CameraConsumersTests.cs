/*
 * Checks that other systems read the camera manager's live state: the world-capture interface
 * turns the follow orbit, a distance tracker sets the depth of field, and a model's look-at IK
 * aims at the rig. Each test first calls ActiveFollow, which loads the rig, makes a follow node on
 * the hero and switches to it, because these consumers need an active node with the rig attached.
 */
using Tarn.Client.Tests.Assets;
using TarnEngine;
using VeskFramework;
using static VeskFramework.CameraControllerNodeType;

namespace Tarn.Client.Tests.Cameras;

/// <summary>The follow camera's orbit, the depth of field and the rig root as the world capture, the stack and the models use them.</summary>
public sealed class CameraConsumersTests : IDisposable
{
    private readonly CameraHost host = new();
    private readonly Transform hero = new SceneObject("hero").transform;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The target is set before the switch, and one frame is stepped so that the returned node has
    /// already run with both in place.
    /// </summary>
    private TargetControllerNode ActiveFollow()
    {
        int key = host.Start(TargetController)[0];
        var node = (TargetControllerNode)VeskCameraManager.GetNode(key)!;
        node.SetTarget(hero, true);
        VeskCameraManager.SwitchToNode(0f, key);
        host.Step();
        return node;
    }

    [Theory]
    [InlineData(false, 30f)]
    [InlineData(true, 10f)]
    public void The_world_capture_turns_the_follow_orbit_and_reads_back_what_its_yaw_limit_left(bool limited, float turned)
    {
        var follow = ActiveFollow();
        var cam = follow.Controller!.transform;
        cam.rotation = Quaternion.Euler(40f, 80f, 0f);
        if (limited)
            follow.Orbit!.SetHorizAngelLimit(true, 0f, 90f);
        var crawl = follow.nodeGo!.GetComponentInChildren<IWorldCrawlCamera>();
        Assert.Same(follow.Orbit, crawl);

        // TurnInput is a request on the way in and the turn really made on the way out. From yaw
        // 80 a turn of 30 reaches 110, but a limit of 90 leaves only 10.
        crawl!.TurnInput = 30f;
        crawl.AutoCorrectCamera();
        Assert.Equal(turned, crawl.TurnInput, 2);
        Assert.Equal(80f + turned, cam.eulerAngles.y, 2);
    }

    [Fact]
    public void The_distance_tracker_drives_the_depth_of_field_model_of_the_main_cameras_profile()
    {
        var follow = ActiveFollow();
        var cc = follow.Controller!;
        var pp = VeskCameraManager.ensurePostFX(false)!;
        var model = pp.profile!.depthOfField;
        Assert.False(model.enabled);
        // These values differ from the expected defaults, so a model that merely kept its old
        // settings would show a focus distance of 7 instead of 10.
        model.settings = new DepthOfFieldModel.Settings { focusDistance = 7f, aperture = 4f, focalLength = 35f, kernelSize = DepthOfFieldModel.KernelSize.Large };

        cc.sceneObject.AddComponent<CamDoFTracker>();
        // A model that was off starts from its defaults.
        Assert.True(model.enabled);
        Assert.Equal(10f, model.settings.focusDistance);

        // Halfway through the 12..20 zoom range.
        cc.offsetVector = Vector3.zero;
        cc.SetCameraState(1, 0f, 0, 0, 0, 16f);
        // The tracker needs a frame to pick up the new distance: (16 - 12) / (20 - 12) = 0.5 of
        // the zoom range.
        host.Step();
        var s = model.settings;
        Assert.Equal((3f, 2.5f, 50f, DepthOfFieldModel.KernelSize.Small), (MathF.Round(s.focusDistance, 3), MathF.Round(s.aperture, 3), MathF.Round(s.focalLength, 3), s.kernelSize));
    }

    /// <summary>
    /// The follow node is made active first because RigObject can only be read once the rig is
    /// loaded.
    /// </summary>
    [Fact]
    public void Look_at_IK_follows_the_rig_root()
    {
        ActiveFollow();
        var model = new SceneObject("model").AddComponent<ModelAux>();
        model.EnableIKLookAt(1);
        var ik = model.GetComponent<IKLookAt>()!;
        Assert.True(ik.enabled);
        Assert.Same(CameraHost.RigObject.transform, ik.lookTarget);
    }
}
