using TarnEngine;

namespace Quarnel.Entity;

/// <summary>The script triggers of one client world, by id, and the root they live under.</summary>
internal sealed class TriggerState
{
    public readonly Dictionary<int, SceneObject> Triggers = [];
    public Transform? Root;
}
