/*
 * Holds the layers and parameters of a plain controller and answers lookups on them. It is its own
 * definition and plays each state's own motion, where an override controller may substitute
 * another clip. AnimatorControllerFile assigns the parameters before it reads the layers, because
 * transitions look parameters up by name.
 */
namespace TarnEngine;

/// <summary>Layers of state machines and an ordered parameter list, loaded from a ".controller" asset.</summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    public AnimatorControllerLayer[] layers { get; internal set; } = [];

    /// <summary>The parameters in the controller's order.</summary>
    public AnimatorControllerParameter[] parameters { get; internal set; } = [];

    public override AnimationClip[] animationClips
    {
        get
        {
            var clips = new List<AnimationClip>();
            foreach (var l in layers)
            {
                foreach (var s in l.states)
                {
                    // A clip used by several states is listed once, at its first place; a state
                    // without a motion adds nothing.
                    if (s.motion is { } c && !clips.Contains(c))
                        clips.Add(c);
                }
            }
            return [.. clips];
        }
    }

    internal override AnimatorController definition => this;

    internal override AnimationClip? ClipFor(AnimatorState state) => state.motion;

    internal int ParameterIndex(string parameterName)
    {
        for (int i = 0; i < parameters.Length; i++)
        {
            if (parameters[i].name == parameterName)
                return i;
        }
        return -1;
    }

    internal int ParameterIndex(int hash)
    {
        for (int i = 0; i < parameters.Length; i++)
        {
            if (parameters[i].nameHash == hash)
                return i;
        }
        return -1;
    }
}
