namespace Platform.Tests;

/// <summary>Engine and gesture state is per process: tests that start an engine run one at a time.</summary>
[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection;
