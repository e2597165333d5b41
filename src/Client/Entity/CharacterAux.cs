using TarnEngine;
using TarnEngine.Lua;
using TarnEngine.Navigation;

namespace VeskFramework;

/// <summary>The character component beside an entity's navigation agent: the bound model and whether the agent is under way.</summary>
// Stand-in: entities fill the moves, turning and pausing of the character component
[LuaClass]
public sealed class CharacterAux : ScriptBehaviour
{
    private NavMeshAgent? navComponent;

    private NavMeshAgent? _nav => navComponent != null ? navComponent : navComponent = GetComponent<NavMeshAgent>();

    /// <summary>The entity's bound model; none until the entity binds one.</summary>
    public SceneObject? model { get; private set; }

    public void SetModel(SceneObject modelObject) => model = modelObject;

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
