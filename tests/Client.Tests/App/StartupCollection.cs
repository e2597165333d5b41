namespace Tarn.Client.Tests.Startup;

/// <summary>
/// Tests that run the whole client start-up (<see cref="StartupHarness"/>) run alone: each start sets
/// and resets the start-up switches the head code and scripts read by name (<c>GameConst</c>'s and
/// the patch texts of <c>Game</c>), public static fields that cannot forward to a client world, so
/// two start-ups beside each other would read each other's.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StartupCollection
{
    public const string Name = "Client start-up";
}
