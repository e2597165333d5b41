using Tarn.Platform.Gestures;
using TarnEngine.Lua;

namespace VeskFramework;

/// <summary>The touch-up handler made for each script function, so the same function can be unsubscribed later.</summary>
internal static class TouchUpHandlers
{
    private static readonly Dictionary<LuaFunctionRef, GestureHandler> made = [];

    public static GestureHandler For(LuaFunctionRef fn)
    {
        if (made.TryGetValue(fn, out var h))
            return h;
        h = g =>
        {
            fn.BeginPCall();
            fn.PushObject(g);
            fn.PCall();
            fn.EndPCall();
        };
        made[fn] = h;
        return h;
    }

    public static void Forget(LuaFunctionRef fn) => made.Remove(fn);
}
