namespace TarnEngine;

/// <summary>A snapshot of the state a layer plays.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly AnimatorState? state;

    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime, float length, float speed)
    {
        this.state = state;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
    }

    /// <summary>Whether the state is <paramref name="name"/>, by short name or by "layer.state" path.</summary>
    public bool IsName(string name)
    {
        if (state is null || name is null)
            return false;
        int h = Animator.StringToHash(name);
        return h == state.nameHash || h == state.fullPathHash;
    }

    public int fullPathHash => state?.fullPathHash ?? 0;
    public int shortNameHash => state?.nameHash ?? 0;
    /// <summary>Played time over the length; grows past 1 while a looping state repeats.</summary>
    public float normalizedTime { get; }
    /// <summary>The clip's length in seconds.</summary>
    public float length { get; }
    public float speed { get; }
    public bool loop => state?.loop ?? false;
    internal string? name => state?.name;
}
