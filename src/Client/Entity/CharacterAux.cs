using TarnEngine;
using TarnEngine.Navigation;

namespace VeskFramework;

/// <summary>The character component beside an entity's navigation agent; here only what the head look asks of it.</summary>
// Stand-in: entities fill the rest of the controller and the character component
public sealed class CharacterAux : ScriptBehaviour
{
    private NavMeshAgent? navComponent;

    private NavMeshAgent? _nav => navComponent != null ? navComponent : navComponent = GetComponent<NavMeshAgent>();

    /// <summary>The agent is still under way.</summary>
    public bool IsMoving()
    {
        var nav = _nav;
        if (nav == null || !nav!.isOnNavMesh)
            return false;
        if (nav.pathPending)
            return true;
        if (nav.remainingDistance > nav.stoppingDistance)
            return true;
        if (!nav.hasPath)
            return false;
        return nav.velocity != Vector3.zero;
    }
}
