namespace TarnEngine.Navigation;

public enum NavMeshPathStatus
{
    /// <summary>The path reaches the destination.</summary>
    PathComplete = 0,
    /// <summary>The destination cannot be reached; the path ends at the reachable point nearest to it.</summary>
    PathPartial = 1,
    /// <summary>No path: the start is not on the mesh.</summary>
    PathInvalid = 2,
}
