using TarnEngine.Lua;

namespace VeskFramework;

/// <summary>How an effect is placed relative to its target.</summary>
[LuaClass]
public enum MOUNTTYPE
{
    Dynamic = 0,
    StaticWorld = 1,
    StaticLocal = 2,
    WorldPoint = 3,
    DynamicNoRotate = 4,
}
