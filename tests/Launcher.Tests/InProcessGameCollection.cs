using Quarnel;

namespace Tarn.Launcher.Tests;

/// <summary>The tests that run the game in this process: the engine is one per process, so they take turns.</summary>
[CollectionDefinition(Name)]
public sealed class InProcessGameCollection
{
    public const string Name = "In-process game";
}

/// <summary>A run of the game in this process, as the launcher starts it from the command line.</summary>
internal static class InProcessGame
{
    /// <summary>
    /// Runs the game in a client world of its own: the client's services (the audio hub's sound groups
    /// among them) are made per world, and a second start in the process world would find the first
    /// run's and stop its scripts.
    /// </summary>
    public static int Run(int width, int height)
    {
        using var world = ClientWorld.Create();
        return Program.Run(["--offline", "--yes", "--size", $"{width}x{height}"], TextWriter.Null, TextWriter.Null);
    }
}
