namespace TarnEngine.Navigation;

/// <summary>One engine's navigation: the meshes queries use, the obstacles, the agents that move each frame.</summary>
internal sealed class NavigationState
{
    internal readonly List<NavMeshData> meshes = [];
    internal readonly List<NavMeshObstacle> obstacles = [];
    internal float searchRadius = 2f;
    internal readonly List<NavMeshAgent> agents = [];
    internal readonly List<NavMeshAgent> agentSnapshot = [];
}
