/*
 * Delivers plugin events to Lua callbacks held by the agents. Each Send overload goes through
 * Begin, which opens the protected call and pushes the event and result codes, then pushes its
 * texts and lets End run and close the call. That order fixes the argument positions the script
 * sees. Replace manages ownership of the stored handle.
 */
using TarnEngine.Lua;

namespace KrelSDK;

/// <summary>Calls an agent's script callback with (event, ret, texts…); a missing or released callback drops the event.</summary>
internal static class PluginLuaEvent
{
    public static void Send(LuaFunctionRef? callback, int evt, int ret, string t1)
    {
        if (Begin(callback, evt, ret) is not { } f)
            return;
        f.Push(t1);
        End(f);
    }

    public static void Send(LuaFunctionRef? callback, int evt, int ret, string t1, string t2)
    {
        if (Begin(callback, evt, ret) is not { } f)
            return;
        f.Push(t1);
        f.Push(t2);
        End(f);
    }

    public static void Send(LuaFunctionRef? callback, int evt, int ret, string t1, string t2, string t3)
    {
        if (Begin(callback, evt, ret) is not { } f)
            return;
        f.Push(t1);
        f.Push(t2);
        f.Push(t3);
        End(f);
    }

    /// <summary>Releases the handle held before and keeps the new one.</summary>
    public static void Replace(ref LuaFunctionRef? field, LuaFunctionRef? callback)
    {
        // Storing the handle already held must not dispose it, or the field would keep a dead
        // callback.
        if (!ReferenceEquals(field, callback))
            field?.Dispose();
        field = callback;
    }

    private static LuaFunctionRef? Begin(LuaFunctionRef? callback, int evt, int ret)
    {
        if (callback is null || !callback.IsAlive)
            return null;
        callback.BeginPCall();
        callback.Push(evt);
        callback.Push(ret);
        return callback;
    }

    private static void End(LuaFunctionRef f)
    {
        f.PCall();
        f.EndPCall();
    }
}
