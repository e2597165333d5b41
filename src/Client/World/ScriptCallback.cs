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

    public static void Call(LuaFunctionRef fn, bool a) => Logged(fn, a, static (f, v) => f.Push(v));

    public static void Call(LuaFunctionRef fn, int a) => Logged(fn, a, static (f, v) => f.Push(v));

    public static void Call(LuaFunctionRef fn) => Logged(fn, 0, static (_, _) => { });

    public static void Call(LuaFunctionRef fn, bool a, int b, int c, int d) => Logged(fn, (a, b, c, d), static (f, args) =>
    {
        f.Push(args.a);
        f.Push(args.b);
        f.Push(args.c);
        f.Push(args.d);
    });

    // The arguments travel as a value beside a static pusher, so a call allocates nothing.
    private static void Logged<TArgs>(LuaFunctionRef fn, TArgs args, Action<LuaFunctionRef, TArgs> push)
    {
        try
        {
            fn.BeginPCall();
            push(fn, args);
            fn.PCall();
            fn.EndPCall();
        }
        catch (LuaException e)
        {
            EngineLog.LogError(e.Message);
        }
    }
}
