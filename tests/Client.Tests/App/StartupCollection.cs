namespace Tarn.Client.Tests.Startup;

/// <summary>
/// Tests that run the whole client start-up (<see cref="StartupHarness"/>) run alone: the start-up
/// still keeps process-wide statics not yet moved into the client world (the game's start-up
/// failure and auto-confirm switches, the deploy settings, the account SDK, the start-up windows'
/// ids), so two start-ups beside each other would read each other's.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StartupCollection
{
    public const string Name = "Client start-up";
}
