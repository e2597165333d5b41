/*
 * Gives Lua the metamethods, enum and event operations and module searcher that need no per-class
 * code. Lua enters through unmanaged entry points, which read arguments from the stack by index,
 * push at most one result and return the count of results. Managed exceptions must not cross into
 * native code, so work that can throw runs in a try whose catch has LuaStack.Error leave the
 * message on the stack and return the sentinel that the trampoline raises as a script error.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static TarnEngine.Lua.LuaApi;

namespace TarnEngine.Lua;

/// <summary>Managed C functions the runtime shares between all class tables.</summary>
public static unsafe class LuaObjectFunctions
{
    /// <summary>The collection handler: frees the object slot of a collected userdata.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Collect(IntPtr L)
    {
        // Read before the try region, where its API call inlines; it cannot throw.
        var slot = ObjectTranslator.SlotAt(L, 1);
        try
        {
            // Slots start at 1; zero or below means the argument carries no object, so there is
            // nothing to free.
            if (slot > 0)
            {
                LuaStateRef.FromL(L).Translator.Collected(slot);
            }

            return 0;
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e);
        }
    }

    /// <summary>__tostring: the object's text, nil for a missing object.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ToStringFunction(IntPtr L)
    {
        try
        {
            var o = LuaStack.ToObject(L, 1);
            LuaStack.Push(L, o?.ToString());
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e);
        }
    }

    /// <summary>__eq of engine objects: the same object, or both missing (a destroyed object equals a missing one).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ObjectEquals(IntPtr L)
    {
        try
        {
            LuaStack.CheckArgsCount(L, 2);
            var a = LuaStack.ToObject(L, 1);
            var b = LuaStack.ToObject(L, 2);
            // Equals runs only on a live left operand, so a class overriding it can make two
            // distinct objects equal; one missing side gives false.
            LuaStack.Push(L, ReferenceEquals(a, b) || (a is not null && a.Equals(b)));
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e);
        }
    }

    /// <summary>
    /// Boxed enums are equal only when both type and value match, so equal numbers from two
    /// enumerations differ. Unlike ObjectEquals, two missing operands give false.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int EnumEquals(IntPtr L)
    {
        try
        {
            var a = LuaStack.ToObject(L, 1);
            var b = LuaStack.ToObject(L, 2);
            LuaStack.Push(L, a is Enum && Equals(a, b));
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int EnumToInt(IntPtr L)
    {
        try
        {
            if (LuaStack.ToObject(L, 1) is not Enum e)
            {
                throw LuaStack.TypeError(L, 1, "System.Enum");
            }

            // The long becomes a Lua double, exact only up to 2^53; an unsigned value above
            // long.MaxValue throws here and surfaces as a script error.
            lua_pushnumber(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture));
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int EventAdd(IntPtr L) => EventOperation(L, LuaEventOp.Add);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int EventSub(IntPtr L) => EventOperation(L, LuaEventOp.Sub);

    /// <summary>
    /// Shared body, since managed code cannot call an UnmanagedCallersOnly method. It subscribes
    /// nothing: the result only records event name, operation and function.
    /// </summary>
    private static int EventOperation(IntPtr L, LuaEventOp op)
    {
        try
        {
            if (LuaStack.ToObject(L, 1) is not LuaEventObject handle)
            {
                throw LuaStack.TypeError(L, 1, "event");
            }

            // Runs after the handle check, so a bad handle leaves no registry reference behind.
            // Nil comes back as null and is rejected here; other wrong types throw inside the
            // call.
            var function = LuaStack.CheckLuaFunction(L, 2) ?? throw LuaStack.TypeError(L, 2, "function");
            LuaEventObject.Push(L, new LuaEventObject(handle.Name, op, function));
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e);
        }
    }

    /// <summary>The require searcher over the state's script reader: "a.b" reads "a/b".</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ReaderSearcher(IntPtr L)
    {
        try
        {
            var name = LuaStack.CheckString(L, 1) ?? string.Empty;
            var state = LuaStateRef.FromL(L);
            var fileName = name.Replace('.', '/');
            var bytes = state.Reader.ReadFile(fileName);
            if (bytes is null)
            {
                // Returning the text as a plain result lets require collect it and try its next
                // searcher, whereas RaiseError would end the search.
                LuaStack.Push(L, state.Reader.FindFileError(fileName));
                return 1;
            }

            // The leading "@" makes Lua report the chunk as a file: module "a.b" shows as
            // "a/b.lua" in error positions.
            var chunkName = LuaStateRef.Utf8Z("@" + fileName + ".lua");
            fixed (byte* p = bytes)
            fixed (byte* n = chunkName)
            {
                if (luaL_loadbuffer(L, p, (nuint)bytes.Length, n) != 0)
                {
                    var message = LuaStateRef.ErrorText(L, -1);
                    // Pops the compiler's message, already copied to a managed string, before the
                    // fuller text replaces it.
                    lua_settop(L, -2);
                    LuaStack.Push(L, $"error loading module '{name}':\n\t{message}");
                    return RaiseError;
                }
            }

            // The compiled chunk is left on top, not yet run; require calls it.
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e);
        }
    }
}
