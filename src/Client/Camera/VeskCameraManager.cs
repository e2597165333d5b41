using TarnEngine;
using TarnEngine.Rendering;

namespace VeskFramework;

/// <summary>
/// The client's one camera service: the camera rig that holds the main camera and the controller nodes
/// it moves between. Other services reach the game camera only through it.
/// </summary>
public sealed class VeskCameraManager
{
    private static VeskCameraManager? _instance;

    public static VeskCameraManager Instance => _instance ??= new VeskCameraManager();

    // Stand-in: the camera rig's main camera.
    public static Camera? GetMainCamera() => Camera.main;

    public static Camera? GetCurCamera() => GetMainCamera();

    /// <summary>
    /// The post-processing component on the main camera's object, added when missing; none without a
    /// main camera. With <paramref name="hintEnable"/> it is asked to come back on once an effect is active.
    /// </summary>
    public static PostEffectBehaviour? ensurePostFX(bool hintEnable)
    {
        var camera = GetMainCamera();
        if (camera == null)
            return null;
        var pp = camera.sceneObject.GetComponent<PostEffectBehaviour>() ?? camera.sceneObject.AddComponent<PostEffectBehaviour>();
        if (hintEnable)
            pp.HintEnableAndScheduleChecker();
        return pp;
    }
}
