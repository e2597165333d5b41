using static TarnEngine.Lua.LuaApi;

namespace TarnEngine.Lua;

/// <summary>
/// A counted hold on a registry reference. The last <see cref="Dispose"/> queues the release, which
/// the main thread carries out at the state's next collect. A released handle, or one whose state is
/// closed, compares equal to null.
/// </summary>
public abstract class LuaBaseRef : IDisposable
{
    private int holds = 1;

    protected LuaBaseRef(LuaStateRef state, int reference)
    {
        State = state;
        Reference = reference;
    }

    public LuaStateRef State { get; }

    /// <summary>The registry reference; 0 or less once released.</summary>
    public int Reference { get; private set; }

    public bool IsAlive => Reference > 0 && !State.IsClosed;

    /// <summary>Takes one more hold; each hold needs its own <see cref="Dispose"/>.</summary>
    public void AddRef()
    {
        if (Reference > 0)
        {
            holds++;
        }
    }

    /// <summary>Drops one hold; the last one queues the release of the script reference.</summary>
    public void Dispose()
    {
        if (Reference <= 0 || --holds > 0)
        {
            return;
        }

        State.QueueUnref(Reference);
        Reference = 0;
        GC.SuppressFinalize(this);
    }

    /// <summary>Pushes the referenced value (nil once released).</summary>
    public void Push()
    {
        if (IsAlive)
        {
            lua_rawgeti(State.L, LUA_REGISTRYINDEX, Reference);
        }
        else
        {
            lua_pushnil(State.L);
        }
    }

    public static bool operator ==(LuaBaseRef? a, LuaBaseRef? b)
    {
        if (ReferenceEquals(a, b))
        {
            return true;
        }

        var aDead = a is null || !a.IsAlive;
        var bDead = b is null || !b.IsAlive;
        if (aDead || bDead)
        {
            return aDead && bDead;
        }

        if (a!.State != b!.State)
        {
            return false;
        }

        var L = a.State.L;
        lua_rawgeti(L, LUA_REGISTRYINDEX, a.Reference);
        lua_rawgeti(L, LUA_REGISTRYINDEX, b.Reference);
        var same = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, -3);
        return same;
    }

    public static bool operator !=(LuaBaseRef? a, LuaBaseRef? b) => !(a == b);

    public override bool Equals(object? obj) => obj is LuaBaseRef other ? this == other : obj is null && !IsAlive;

    public override int GetHashCode()
    {
        if (!IsAlive)
        {
            return 0;
        }

        var L = State.L;
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        var p = lua_topointer(L, -1);
        lua_settop(L, -2);
        return p.GetHashCode();
    }
}
