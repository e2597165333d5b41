/*
 * Checks that a light stays at a fixed offset from the follow camera's target and does not move
 * before there is a rig. The order counts: the rig is started and a node switched to, then the
 * target is set, and a host step carries the light along.
 */
using Tarn.Client.Tests.Assets;
using Tarn.Client.Tests.Cameras;
using TarnEngine;
using VeskFramework;

namespace Tarn.Client.Tests.Entity;

public sealed class CharacterLightTests : IDisposable
{
    private readonly CameraHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_light_keeps_its_offset_from_whatever_the_follow_camera_follows()
    {
        var light = new SceneObject("light");
        light.transform.position = new Vector3(9f, 9f, 9f);
        light.transform.rotation = Quaternion.Euler(50f, 10f, 0f);
        light.AddComponent<CharacterLight>().Offset = new Vector3(0f, 2f, -1f);
        host.Step();
        Assert.Equal(new Vector3(9f, 9f, 9f), light.transform.position); // no rig yet

        host.Start(CameraControllerNodeType.TargetController);
        VeskCameraManager.SwitchToNode(0f, 1);

        var hero = new SceneObject("hero");
        hero.transform.position = new Vector3(3f, 0f, 4f);
        VeskCameraManager.SetTarget(hero, true, 1);
        host.Step();
        Assert.Equal(new Vector3(3f, 2f, 3f), light.transform.position);
        // The offset is added in world axes, unturned by the light's own yaw of 10: -1, 1, 0 plus
        // 0, 2, -1 gives -1, 3, -1.
        hero.transform.position = new Vector3(-1f, 1f, 0f);
        host.Step();
        Assert.Equal(new Vector3(-1f, 3f, -1f), light.transform.position);
        Assert.Equal(10f, light.transform.eulerAngles.y, 3);
    }
}
