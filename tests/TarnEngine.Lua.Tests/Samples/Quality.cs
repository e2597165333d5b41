using TarnEngine.Lua;

namespace Samples.Loading;

/// <summary>A script-visible enumeration.</summary>
[LuaClass]
public enum Quality
{
    Low = 1,
    High = 5,
}
