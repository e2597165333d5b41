using TarnEngine.Lua;

namespace VeskFramework;

/// <summary>The kinds of camera controller node.</summary>
[LuaClass]
public enum CameraControllerNodeType
{
    None = 0,
    TargetController = 1,
    TrackController = 2,
    FaceTargetController = 3,
    FreeTargetController = 4,
    AnimatorTargetController = 5,
}
