namespace Tarn.Launcher.Tests;

/// <summary>The tests that run the game in this process: the engine is one per process, so they take turns.</summary>
[CollectionDefinition(Name)]
public sealed class InProcessGameCollection
{
    public const string Name = "In-process game";
}
