using Quarnel;
using TarnEngine;
using TarnEngine.Lua;

namespace VeskFramework;

/// <summary>Protected calls of the world services' script callbacks: a script error is logged and the service carries on.</summary>
internal static class ScriptCallback
{
    /// <summary>The client callback of a script function taking a flag; null for none.</summary>
    public static ClientCallback<bool>? OfBool(LuaFunctionRef? fn) => fn is null ? null : new ClientCallback<bool>(a => Call(fn, a), fn);

    /// <summary>The client callback of a script function taking a number; null for none.</summary>
    public static ClientCallback<int>? OfInt(LuaFunctionRef? fn) => fn is null ? null : new ClientCallback<int>(a => Call(fn, a), fn);

    public static void Call(LuaFunctionRef fn, bool a)
    {
        try
        {
            fn.BeginPCall();
            fn.Push(a);
            fn.PCall();
            fn.EndPCall();
        }
        catch (LuaException e)
        {
            EngineLog.LogError(e.Message);
        }
    }

    public static void Call(LuaFunctionRef fn, int a)
    {
        try
        {
            fn.BeginPCall();
            fn.Push(a);
            fn.PCall();
            fn.EndPCall();
        }
        catch (LuaException e)
        {
            EngineLog.LogError(e.Message);
        }
    }

    public static void Call(LuaFunctionRef fn)
    {
        try
        {
            fn.BeginPCall();
            fn.PCall();
            fn.EndPCall();
        }
        catch (LuaException e)
        {
            EngineLog.LogError(e.Message);
        }
    }

    public static void Call(LuaFunctionRef fn, bool a, int b, int c, int d)
    {
        try
        {
            fn.BeginPCall();
            fn.Push(a);
            fn.Push(b);
            fn.Push(c);
            fn.Push(d);
            fn.PCall();
            fn.EndPCall();
        }
        catch (LuaException e)
        {
            EngineLog.LogError(e.Message);
        }
    }
}
