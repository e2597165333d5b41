/*
 * Steers a look-at goal from the IK callback: each call notes its layer index, then hands the
 * current weights and goal to the Animator on the same object.
 */
namespace TarnEngine.Tests.Animation;

internal sealed class LookAtHandler : ScriptBehaviour, IAnimatorIKHandler
{
    public Vector3 Target;
    /// <summary>When set, the goal follows this transform.</summary>
    public Transform? Follow;
    public float Weight = 1f, Body, Head = 1f, Clamp;
    public List<int> Layers { get; } = [];

    public void OnAnimatorIK(int layerIndex)
    {
        Layers.Add(layerIndex);
        var a = GetComponent<Animator>()!;
        a.SetLookAtWeight(Weight, Body, Head, 0f, Clamp);
        // Follow wins over Target and is read afresh on each call.
        a.SetLookAtPosition(Follow is null ? Target : Follow.position);
    }
}
