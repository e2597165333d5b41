namespace TarnEngine.Lua;

public sealed unsafe partial class LuaStateRef
{
    /// <summary>Gives every callback object the script operators + and - (on the class table of <see cref="Delegate"/>).</summary>
    public void RegisterDelegateOperators()
    {
        LuaApi.lua_rawgeti(L, LuaApi.LUA_REGISTRYINDEX, ClassRef(typeof(Delegate)));
        RegFunctionOnTop("__add", &LuaDelegateOperators.Add);
        RegFunctionOnTop("__sub", &LuaDelegateOperators.Sub);
        LuaApi.lua_settop(L, -2);
    }
}
