using TarnEngine;

namespace VeskProfile;

/// <summary>An empty marker component for developer scenes.</summary>
// Stand-in: nothing fills it; developer scenes carry the marker.
public sealed class SyncSceneView : ScriptBehaviour
{
}
