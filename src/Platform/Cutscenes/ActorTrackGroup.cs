using TarnEngine;

namespace Tarn.Platform.Cutscenes;

/// <summary>A track group whose tracks act on one actor, which can be swapped before playback.</summary>
public class ActorTrackGroup : TrackGroup
{
    /// <summary>The actor; in a template, the placeholder that a bound character replaces.</summary>
    [SerializeField]
    public Transform? Actor { get; set; }

    public override Transform? ActorTransform => Actor is not null && Actor ? Actor : null;
}
