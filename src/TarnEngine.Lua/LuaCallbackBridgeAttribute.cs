namespace TarnEngine.Lua;

/// <summary>
/// Declares the callback types a static partial class bridges to script functions, in registration order.
/// The generator writes, per type, its creator, its target class, its shared do-nothing callback and its
/// script constructor (module and name follow the type's full name), plus the rows that register them.
/// The class declares the creator delegate <c>DelegateValue</c>, the registry <c>dict</c> (a settable
/// read-only dictionary, filled once by the generated <c>Register</c>) and
/// <c>Construct(IntPtr L, Type t)</c>, which the generated code uses.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
public sealed class LuaCallbackBridgeAttribute : Attribute
{
    public LuaCallbackBridgeAttribute(params Type[] types) => Types = types;

    public IReadOnlyList<Type> Types { get; }
}
