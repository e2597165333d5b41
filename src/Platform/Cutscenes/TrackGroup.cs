using TarnEngine;

namespace Tarn.Platform.Cutscenes;

/// <summary>
/// A named group of tracks of one <see cref="Cutscene"/>: the tracks are the components on this object and
/// on its children. Tracks without a target of their own act on the group's actor, when it has one.
/// </summary>
public class TrackGroup : ScriptBehaviour
{
    /// <summary>What the group's tracks move, animate and show; none for a group of cameras or sounds.</summary>
    public virtual Transform? ActorTransform => null;
}
