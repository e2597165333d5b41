using TarnEngine.Lua;

namespace VeskFramework;

/// <summary>The sound channels; each has one source under the audio root and one map in the clip cache.</summary>
[LuaClass]
public enum AudioType
{
    Music = 0,
    SFX = 1,
    UISfx = 2,
    Vocal = 3,
    Noise = 4,
}
