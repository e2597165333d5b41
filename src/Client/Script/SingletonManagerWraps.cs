/*
 * Gives scripts read access to the Instance of four closed SingletonManagerBehaviour types. Each
 * public method passes its type, script name and native getter to the shared Register, and each
 * getter forwards to PushInstance, which reads the singleton when the script asks for it.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using TarnEngine;
using TarnEngine.Lua;
using VeskFramework;
using VeskFramework.Weather;

// The binding generator leaves generic classes out: the singleton bases the scripts name are registered
// here by hand, each under the name the scripts use for its closed generic type.
public static unsafe class SingletonManagerWraps
{
    public static void RegisterAOI(LuaStateRef L) =>
        Register(L, typeof(SingletonManagerBehaviour<AOI>), "SingletonManagerBehaviour_VeskFramework_AOI", &get_AOI);

    public static void RegisterTriggerSystem(LuaStateRef L) =>
        Register(L, typeof(SingletonManagerBehaviour<TriggerSystem>), "SingletonManagerBehaviour_VeskFramework_TriggerSystem", &get_TriggerSystem);

    public static void RegisterShakeMonitor(LuaStateRef L) =>
        Register(L, typeof(SingletonManagerBehaviour<ShakeMonitor>), "SingletonManagerBehaviour_VeskFramework_ShakeMonitor", &get_ShakeMonitor);

    public static void RegisterWeatherSystem(LuaStateRef L) =>
        Register(L, typeof(SingletonManagerBehaviour<WeatherSystem>), "SingletonManagerBehaviour_VeskFramework_Weather_WeatherSystem", &get_WeatherSystem);

    /// <summary>
    /// The members have to be registered between BeginClass and EndClass. The names match those
    /// given for the same types in the LuaExternalClass attributes, so a change has to be made in
    /// both places.
    /// </summary>
    private static void Register(LuaStateRef L, System.Type type, string name, delegate* unmanaged[Cdecl]<System.IntPtr, int, int> instance)
    {
        L.BeginClass(type, typeof(ScriptBehaviour), name);
        L.RegFunction("__eq", &LuaObjectFunctions.ObjectEquals);
        L.RegFunction("__tostring", &LuaObjectFunctions.ToStringFunction);
        // Only a getter is supplied; the null stands in the setter's place.
        L.RegVar("Instance", instance, null);
        L.EndClass();
    }

    /// <summary>
    /// UnmanagedCallersOnly methods cannot be generic, so each closed type needs its own entry
    /// point before the generic helper takes over.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int get_AOI(System.IntPtr L, int slot) => PushInstance<AOI>(L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int get_TriggerSystem(System.IntPtr L, int slot) => PushInstance<TriggerSystem>(L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int get_ShakeMonitor(System.IntPtr L, int slot) => PushInstance<ShakeMonitor>(L);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int get_WeatherSystem(System.IntPtr L, int slot) => PushInstance<WeatherSystem>(L);

    private static int PushInstance<T>(System.IntPtr L)
        where T : Component
    {
        // Reading Instance runs managed code that may throw, and the exception must be turned into
        // a Lua error before it reaches the native caller.
        try
        {
            LuaStack.PushObject(L, SingletonManagerBehaviour<T>.Instance);
            return 1;
        }
        catch (System.Exception e)
        {
            return LuaStack.Error(L, e);
        }
    }
}
