using Quarnel;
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
    public static ShadowReceiverController? currController => State.Controller;

    /// <summary>The shadow's target, the player's character.</summary>
    [LuaIgnore]
    public static Transform? playerTransform => State.PlayerTransform;

    /// <summary>Added to the receiver template's bounds centre.</summary>
    [LuaIgnore]
    public static Vector3 porjecterCenterOffset => State.CenterOffset;

    /// <summary>Applied to the receiver template's bounds extents.</summary>
    [LuaIgnore]
    public static float boundScale => State.BoundScale;

    internal static ShadowReceiverState State => ClientWorld.Current.Get(static () => new ShadowReceiverState());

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
        State.PlayerTransform = target;
        if (currController != null)
            currController.SetProjectorTarget(target);
    }

    public static void SetProjectorBound(float offsetX, float offsetY, float offsetZ, float scaleRatio)
    {
        State.CenterOffset = new Vector3(offsetX, offsetY, offsetZ);
        State.BoundScale = scaleRatio;
        if (currController != null)
            currController.UpdateProjectBound();
    }

    public static void ResetProjectorBound()
    {
        State.CenterOffset = Vector3.zero;
        State.BoundScale = 1f;
        if (currController != null)
            currController.UpdateProjectBound();
    }
}
