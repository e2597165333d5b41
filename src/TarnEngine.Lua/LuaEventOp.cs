namespace TarnEngine.Lua;

/// <summary>What a script did to an event handle before assigning it back.</summary>
public enum LuaEventOp
{
    None,
    Add,
    Sub,
}
