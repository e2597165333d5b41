using Tarn.Platform.Cutscenes;
using TarnEngine;
using TarnEngine.Navigation;
using VeskFramework;

namespace Quarnel.Movie;

/// <summary>
/// Walks the group's actor over the navigation mesh: at <c>times[i]</c> the actor's character component
/// (added when missing) sends its agent to <c>positions[i]</c> at <see cref="speed"/>, stopping
/// <see cref="stoppingDistance"/> short. A skipped cutscene puts an actor still under way at its last destination.
/// </summary>
public sealed class SetDestinationTrack : CutsceneTrack
{
    private readonly Action<bool> onArrived;
    private bool underWay;
    private Vector3 lastDestination;

    public SetDestinationTrack() => onArrived = ok => underWay = underWay && !ok;

    [SerializeField]
    public List<float>? times { get; set; }

    [SerializeField]
    public List<Vector3>? positions { get; set; }

    [SerializeField]
    public float stoppingDistance { get; set; }

    [SerializeField]
    public float speed { get; set; } = 3.5f;

    public override float EndTime => Last(times);

    protected override void Begin(Cutscene cutscene) => underWay = false;

    protected override void Advance(Cutscene cutscene, float from, float to)
    {
        if (times is null || positions is null || Actor is not { } actor)
            return;
        for (int i = 0; i < times.Count && i < positions.Count; i++)
        {
            if (Crosses(times[i], from, to))
                SetDestination(actor, positions[i]);
        }
    }

    protected override void Finish(Cutscene cutscene, bool skipped)
    {
        if (!skipped || !underWay || Actor is not { } actor)
            return;
        underWay = false;
        var agent = actor.sceneObject.GetComponent<NavMeshAgent>();
        if (agent != null)
            agent.Warp(lastDestination);
        else
            actor.position = lastDestination;
    }

    private void SetDestination(Transform actor, Vector3 destination)
    {
        var character = LuaEngine.Util.VeskAddComponent<CharacterAux>(actor.sceneObject);
        character.InitNav();
        var agent = actor.sceneObject.GetComponent<NavMeshAgent>();
        if (agent != null)
        {
            agent.stoppingDistance = stoppingDistance;
            agent.speed = speed;
        }
        lastDestination = destination;
        underWay = true;
        character.MoveToPos(destination.x, destination.y, destination.z, null, onArrived);
    }
}
