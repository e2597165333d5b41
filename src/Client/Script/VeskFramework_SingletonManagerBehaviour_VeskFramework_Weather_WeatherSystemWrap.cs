using TarnEngine;
using TarnEngine.Lua;
using VeskFramework;
using VeskFramework.Weather;

// The binding generator leaves generic classes out: the singleton base of the weather system is registered by hand,
// under the name the scripts use for the closed generic type.
public static unsafe class VeskFramework_SingletonManagerBehaviour_VeskFramework_Weather_WeatherSystemWrap
{
    public static void Register(LuaStateRef L)
    {
        L.BeginClass(typeof(SingletonManagerBehaviour<WeatherSystem>), typeof(ScriptBehaviour), "SingletonManagerBehaviour_VeskFramework_Weather_WeatherSystem");
        L.RegFunction("__eq", &LuaObjectFunctions.ObjectEquals);
        L.RegFunction("__tostring", &LuaObjectFunctions.ToStringFunction);
        L.RegVar("Instance", &get_Instance, null);
        L.EndClass();
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int get_Instance(System.IntPtr L, int slot)
    {
        try
        {
            LuaStack.PushObject(L, SingletonManagerBehaviour<WeatherSystem>.Instance);
            return 1;
        }
        catch (System.Exception e)
        {
            return LuaStack.Error(L, e);
        }
    }
}
