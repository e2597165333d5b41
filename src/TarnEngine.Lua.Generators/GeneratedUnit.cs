namespace TarnEngine.Lua.Generators;

/// <summary>One generated file (equatable, so the incremental pipeline caches it).</summary>
internal readonly record struct GeneratedUnit(string HintName, string Source);
