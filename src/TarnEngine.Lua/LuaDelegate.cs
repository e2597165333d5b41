namespace TarnEngine.Lua;

/// <summary>The base of callback targets made from script functions (with an optional self table).</summary>
public class LuaDelegate
{
    public LuaDelegate(LuaFunctionRef? func, LuaTableRef? self = null)
    {
        this.func = func;
        this.self = self;
    }

#pragma warning disable CA1051, IDE1006 // names the delegate bridge reads
    public LuaFunctionRef? func;
    public LuaTableRef? self;
    public Delegate? method;
#pragma warning restore CA1051, IDE1006
}
