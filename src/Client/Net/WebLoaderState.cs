using TarnEngine.Lua;

namespace VeskFramework;

/// <summary>Where one web image download stands.</summary>
[LuaClass]
public enum WebLoaderState
{
    IDLE = 0,
    REQUIREURL = 1,
    LOADTEXTURE = 2,
    LOADEND = 3,
    ERROR = 4,
}
