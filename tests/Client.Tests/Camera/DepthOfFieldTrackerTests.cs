using Tarn.Client.Tests.Assets;
using TarnEngine;
using VeskFramework;
using static VeskFramework.CameraControllerNodeType;

namespace Tarn.Client.Tests.Cameras;

public sealed class DepthOfFieldTrackerTests : IDisposable
{
    private sealed class RecordingDoF : ICameraDepthOfField
    {
        public bool modelEnabled { get; set; }
        public CameraDoFSettings settings { get; set; } = new(10f, 5f, 30f, 2);
        public int resets, cancels;
        public void ResetModel() => resets++;
        public void CancelFading() => cancels++;
    }

    private readonly CameraHost host = new();
    private readonly RecordingDoF dof = new();

    /// <summary>
    /// The seam has to be filled before the tracker component is added, because adding it already
    /// enables, resets and cancels fading on the model.
    /// </summary>
    public DepthOfFieldTrackerTests() => CamDoFTracker.Seam.DepthOfFieldOf = _ => dof;

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_depth_of_field_follows_the_distance_to_the_target()
    {
        int key = host.Start(TargetController)[0];
        var node = (TargetControllerNode)VeskCameraManager.GetNode(key)!;
        var target = new SceneObject("hero").transform;
        node.SetTarget(target, true);
        VeskCameraManager.SwitchToNode(0f, key);
        var cc = node.Controller!;
        var tracker = cc.sceneObject.AddComponent<CamDoFTracker>();
        Assert.Equal((true, 1, 1), (dof.modelEnabled, dof.resets, dof.cancels));
        Assert.NotNull(VeskCameraManager.GetMainCamera()!.GetComponent<PostEffectBehaviour>());

        // The follow camera sits 12..20 units out: halfway is 16.
        cc.offsetVector = Vector3.zero;
        // Type 1 with zero duration puts the camera 16 units out at once, so one step is enough
        // for the tracker.
        cc.SetCameraState(1, 0f, 0, 0, 0, 16f);
        host.Step();
        Assert.Equal(new CameraDoFSettings(3f, 2.5f, 50f, CameraDoFSettings.KernelSmall), Rounded(dof.settings));

        tracker.transform.position = target.position + new Vector3(0, 0, -1);
        // The tracker shares its scene object with the controller. Left enabled, the controller
        // could pull the camera back to its follow distance during the step.
        cc.enabled = false;
        host.Step();
        Assert.Equal(new CameraDoFSettings(2f, 2.2f, 50f, CameraDoFSettings.KernelSmall), Rounded(dof.settings));

        tracker.transform.position = target.position + new Vector3(0, 0, -1000);
        host.Step();
        // At 1000 units, far beyond 20, focus, aperture and focal length equal the 10, 5 and 30
        // that the recorder started with.
        Assert.Equal(new CameraDoFSettings(10f, 5f, 30f, CameraDoFSettings.KernelSmall), Rounded(dof.settings));
    }

    private static CameraDoFSettings Rounded(CameraDoFSettings s) =>
        new(MathF.Round(s.focusDistance, 3), MathF.Round(s.aperture, 3), MathF.Round(s.focalLength, 3), s.kernelSize);
}
