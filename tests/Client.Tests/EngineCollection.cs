namespace Client.Tests;

/// <summary>Tests that touch the engine's static state run one at a time.</summary>
[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection;
