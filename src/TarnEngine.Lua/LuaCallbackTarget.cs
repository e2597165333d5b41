namespace TarnEngine.Lua;

/// <summary>
/// The base of the delegate bridge's callback targets of type <typeparamref name="TDelegate"/>: a target
/// makes the callback bound to its plain or its self-first invoker and remembers it as its method.
/// </summary>
public abstract class LuaCallbackTarget<TDelegate> : LuaDelegate where TDelegate : Delegate
{
    protected LuaCallbackTarget(LuaFunctionRef func, LuaTableRef? self = null)
        : base(func, self)
    {
    }

    /// <summary>The invoker without the self table, as a callback.</summary>
    protected abstract TDelegate Plain { get; }

    /// <summary>The invoker that passes the self table first, as a callback.</summary>
    protected abstract TDelegate WithSelf { get; }

    /// <summary>The function to call; a released handle is reported when the callback runs.</summary>
    protected LuaFunctionRef Function => func ?? throw new LuaException("LuaFunction has been disposed");

    /// <summary>The callback on this target, bound to <see cref="WithSelf"/> or <see cref="Plain"/>.</summary>
    public TDelegate Bind(bool withSelf)
    {
        var d = withSelf ? WithSelf : Plain;
        method = d;
        return d;
    }
}
