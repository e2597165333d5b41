namespace TarnEngine;

/// <summary>
/// A controller that plays other clips in the states of a base controller. Overrides are keyed by
/// the name of the clip they replace, so they stay when the override is assigned again.
/// </summary>
public sealed class AnimatorOverrideController : RuntimeAnimatorController
{
    private readonly Dictionary<string, AnimationClip?> overrides = new(StringComparer.Ordinal);

    public AnimatorOverrideController() { }

    public AnimatorOverrideController(RuntimeAnimatorController controller) => runtimeAnimatorController = controller;

    /// <summary>The base; an override of an override plays through to the first plain controller.</summary>
    public RuntimeAnimatorController? runtimeAnimatorController { get; set; }

    /// <summary>The clip that plays where the base plays the clip named <paramref name="originalClipName"/>; null when not overridden.</summary>
    public AnimationClip? this[string originalClipName]
    {
        get => overrides.TryGetValue(originalClipName, out var c) ? c : null;
        set
        {
            ArgumentNullException.ThrowIfNull(originalClipName);
            if (value is null)
                overrides.Remove(originalClipName);
            else
                overrides[originalClipName] = value;
            version++;
        }
    }

    /// <summary>The clip that plays where the base plays <paramref name="original"/>.</summary>
    public AnimationClip? this[AnimationClip original]
    {
        get => this[original.name];
        set => this[original.name] = value;
    }

    public int overridesCount => overrides.Count;

    /// <summary>Changes whenever an override changes, so animators know to bind the new clips.</summary>
    internal int version { get; private set; }

    public override AnimationClip[] animationClips
    {
        get
        {
            var clips = new List<AnimationClip>();
            if (definition is { } d)
            {
                foreach (var l in d.layers)
                {
                    foreach (var s in l.states)
                    {
                        if (ClipFor(s) is { } c && !clips.Contains(c))
                            clips.Add(c);
                    }
                }
            }
            return [.. clips];
        }
    }

    internal override AnimatorController? definition => runtimeAnimatorController?.definition;

    internal override AnimationClip? ClipFor(AnimatorState state)
    {
        var inner = runtimeAnimatorController?.ClipFor(state);
        if (inner is not null && overrides.TryGetValue(inner.name, out var o) && o is not null)
            return o;
        if (state.motion is { } original && overrides.TryGetValue(original.name, out var byOriginal) && byOriginal is not null)
            return byOriginal;
        return inner;
    }
}
