using TarnEngine.Lua;

namespace LuaEngine;

/// <summary>Two script operations: client classes by name, and handing a byte buffer to a script function.</summary>
[LuaClass]
public static class LuaHelper
{
    /// <summary>The client's own class of that full name, or none.</summary>
    public static Type? GetType(string classname) => typeof(LuaHelper).Assembly.GetType(classname, false);

    /// <summary>Calls the function with the bytes as its one argument (a byte string); nothing without a function.</summary>
    public static void OnCallLuaFunc(byte[] buffer, LuaFunctionRef? func)
    {
        if (func is null)
        {
            return;
        }

        func.BeginPCall();
        func.Push(buffer);
        func.PCall();
        func.EndPCall();
    }
}
