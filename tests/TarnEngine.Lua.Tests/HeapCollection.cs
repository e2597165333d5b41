namespace TarnEngine.Lua.Tests;

/// <summary>Tests that measure the managed heap run alone: a parallel test's allocations would count against them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HeapCollection
{
    public const string Name = "Heap";
}
