using TarnEngine;

namespace VeskFramework;

/// <summary>
/// The quality settings of one client world: the level, the profile, the start-up resolution and
/// the change listeners. Disposing it takes the scene hooks off the engine.
/// </summary>
internal sealed class QualityState : IDisposable
{
    public int Level = GameQualitySettings.QualityHigh;
    public QualityProfileId ProfileId = QualityProfileId.World;
    public Resolution OrigResolution;
    public GameQualityChangedEvent Changed;

    public QualityState(GameQualityChangedEvent nothing) => Changed = nothing;

    public void Dispose() => GameQualitySettings.Unhook();
}
