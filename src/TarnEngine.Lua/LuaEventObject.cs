namespace TarnEngine.Lua;

/// <summary>
/// The handle a script reads from an event variable. Adding or subtracting a function gives a handle that
/// records the operation and the function; the event's setter carries it out.
/// </summary>
public sealed class LuaEventObject
{
    public LuaEventObject(string name, LuaEventOp op = LuaEventOp.None, LuaFunctionRef? function = null)
    {
        Name = name;
        Op = op;
        Function = function;
    }

    /// <summary>The class's full name and the event's, as "KBehaviour.DestroyEvent".</summary>
    public string Name { get; }

    public LuaEventOp Op { get; }

    public LuaFunctionRef? Function { get; }

    /// <summary>Pushes a handle for an event variable's getter.</summary>
    public static void Push(IntPtr L, LuaEventObject handle)
    {
        var state = LuaStateRef.FromL(L);
        state.Translator.Push(L, handle, state.EventObjectMetaRef);
    }

    public override string ToString() => Name;
}
