namespace TarnEngine.Lua;

/// <summary>Which Lua 5.1 library the process runs its scripts on.</summary>
public enum LuaRuntimeKind
{
    LuaJit,
    Puc,
}
