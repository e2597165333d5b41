using TarnEngine;

namespace VeskProfile;

/// <summary>An empty marker component for developer scenes.</summary>
public sealed class SyncSceneView : ScriptBehaviour
{
}
