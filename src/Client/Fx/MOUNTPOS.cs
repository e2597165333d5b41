using TarnEngine.Lua;

namespace VeskFramework;

/// <summary>Mount points on a character model; <see cref="EffectController.MOUNTMAP"/> gives their bone paths.</summary>
[LuaClass]
public enum MOUNTPOS
{
    None = 0,
    LeftHand = 1,
    RightHand = 2,
    LeftWeapon = 3,
    RightWeapon = 4,
    Head = 5,
    Spine = 6,
    LeftFoot = 7,
    RightFoot = 8,
    Chest = 9,
    AxeST = 10,
    SpineTwo = 11,
}
