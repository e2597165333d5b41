using TarnEngine;
using TarnEngine.Rendering;
using VeskFramework;

namespace Client.Tests;

/// <summary>
/// The smallest camera rig the game's camera manager takes: "CameraRig/Cameras/MainCamera", the camera
/// tagged as the main one. Tests of services that look for the game camera load it in place of a rig template.
/// </summary>
public static class TestCameraRig
{
    public static Camera Load()
    {
        var rig = new SceneObject("CameraRig");
        var cameras = new SceneObject("Cameras");
        cameras.transform.SetParent(rig.transform, false);
        var main = new SceneObject("MainCamera") { tag = "MainCamera" };
        main.transform.SetParent(cameras.transform, false);
        var camera = main.AddComponent<Camera>();
        VeskCameraManager.UseSceneRig(rig);
        return camera;
    }
}
