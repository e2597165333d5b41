namespace TarnEngine;

/// <summary>
/// The playback state of one clip on one <see cref="Animation"/>. Clips are shared assets; every
/// animation component keeps its own states, so clones of one template play independently.
/// </summary>
public sealed class AnimationState : TrackedReference
{
    private WrapMode wrap;
    internal CurveTarget[]? targets;
    internal bool endEventsFired;

    internal AnimationState(Animation owner, AnimationClip clip, string name)
    {
        this.owner = owner;
        this.clip = clip;
        this.name = name;
        wrap = clip.wrapMode;
    }

    internal readonly Animation owner;

    public AnimationClip clip { get; }

    public string name { get; set; }

    /// <summary>Whether the state is playing. Turning it off keeps its time.</summary>
    public bool enabled { get; set; }

    /// <summary>Seconds since the start; grows past the length while a looping clip repeats.</summary>
    public float time
    {
        get => timeField;
        set
        {
            timeField = value;
            endEventsFired = false;
        }
    }

    private float timeField;

    /// <summary>Moves the time as playback does, keeping the record of end events already fired.</summary>
    internal void Advance(float value) => timeField = value;

    public float normalizedTime
    {
        get => length > 0f ? time / length : 0f;
        set => time = value * length;
    }

    public float speed { get; set; } = 1f;

    public float weight { get; set; } = 1f;

    public float length => clip.length;

    /// <summary>The state's wrap mode; <see cref="WrapMode.Default"/> takes the animation component's.</summary>
    public WrapMode wrapMode
    {
        get => wrap;
        set => wrap = value;
    }

    internal WrapMode EffectiveWrapMode
    {
        get
        {
            var w = wrap == WrapMode.Default ? owner.wrapMode : wrap;
            return w == WrapMode.Default ? WrapMode.Once : w;
        }
    }

    internal bool IsLooping => EffectiveWrapMode is WrapMode.Loop or WrapMode.PingPong;

    /// <summary>The clip time that <see cref="time"/> shows under the wrap mode.</summary>
    internal float LocalTime(float t)
    {
        var len = length;
        if (len <= 0f)
            return 0f;
        switch (EffectiveWrapMode)
        {
            case WrapMode.Loop:
                return Mathf.Repeat(t, len);
            case WrapMode.PingPong:
                return Mathf.PingPong(t, len);
            default:
                return Mathf.Clamp(t, 0f, len);
        }
    }
}
