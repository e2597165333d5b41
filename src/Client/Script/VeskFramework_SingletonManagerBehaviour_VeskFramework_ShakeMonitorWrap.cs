using TarnEngine;
using TarnEngine.Lua;
using VeskFramework;

// The binding generator leaves generic classes out: the singleton base of ShakeMonitor is registered by hand,
// under the name the scripts use for the closed generic type.
public static unsafe class VeskFramework_SingletonManagerBehaviour_VeskFramework_ShakeMonitorWrap
{
    public static void Register(LuaStateRef L)
    {
        L.BeginClass(typeof(SingletonManagerBehaviour<ShakeMonitor>), typeof(ScriptBehaviour), "SingletonManagerBehaviour_VeskFramework_ShakeMonitor");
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
            LuaStack.PushObject(L, SingletonManagerBehaviour<ShakeMonitor>.Instance);
            return 1;
        }
        catch (System.Exception e)
        {
            return LuaStack.Error(L, e);
        }
    }
}
