namespace TarnEngine.Lua.Generators;

/// <summary>A wrapper (null for a type that gets none) and the members it could not bind.</summary>
internal readonly record struct WrapResult(GeneratedUnit? Unit, ValueList<Unbound> Unbound);
