namespace TarnEngine.Lua.Tests;

/// <summary>Engine state is per process: every test that starts an engine joins this serial collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}
