namespace TarnEngine.Lua.Generators;

/// <summary>One registration of the module tree: where it goes, its wrapper, and what orders it in its module.</summary>
internal readonly record struct BinderEntry(string Module, string ScriptName, string CSharpName, string WrapName, string OrderKey);
