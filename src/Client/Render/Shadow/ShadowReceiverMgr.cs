using TarnEngine;
using TarnEngine.Lua;

namespace VeskFramework.Shadow;

/// <summary>
/// The scripts' access to the current scene's projected player shadow. The target, offset and scale
/// outlive controllers and apply to the next one. Main thread only.
/// </summary>
[LuaClass]
public static class ShadowReceiverMgr
{
    /// <summary>The controller of the current scene: the last one that woke.</summary>
    [LuaIgnore]
    public static ShadowReceiverController? currController { get; internal set; }

    /// <summary>The shadow's target, the player's character.</summary>
    [LuaIgnore]
    public static Transform? playerTransform { get; private set; }

    /// <summary>Added to the receiver template's bounds centre.</summary>
    [LuaIgnore]
    public static Vector3 porjecterCenterOffset { get; private set; }

    /// <summary>Applied to the receiver template's bounds extents.</summary>
    [LuaIgnore]
    public static float boundScale { get; private set; } = 1f;

    public static void EnableFastShadow(bool enable)
    {
        if (currController == null)
            return;
        if (enable)
            currController.StartShadowMapReceiver();
        else
            currController.StopShadowMapReceiver();
    }

    public static void SetFastShadowTarget(Transform? target)
    {
        playerTransform = target;
        if (currController != null)
            currController.SetProjectorTarget(target);
    }

    public static void SetProjectorBound(float offsetX, float offsetY, float offsetZ, float scaleRatio)
    {
        porjecterCenterOffset = new Vector3(offsetX, offsetY, offsetZ);
        boundScale = scaleRatio;
        if (currController != null)
            currController.UpdateProjectBound();
    }

    public static void ResetProjectorBound()
    {
        porjecterCenterOffset = Vector3.zero;
        boundScale = 1f;
        if (currController != null)
            currController.UpdateProjectBound();
    }

    /// <summary>Back to the start state; for tests, which share the process.</summary>
    internal static void ResetForTests()
    {
        currController = null;
        playerTransform = null;
        porjecterCenterOffset = Vector3.zero;
        boundScale = 1f;
    }
}
