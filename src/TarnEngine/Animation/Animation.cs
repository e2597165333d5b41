using System.Collections;

namespace TarnEngine;

/// <summary>
/// Legacy clip playback: one <see cref="AnimationState"/> per clip, in the component's clip
/// order. Playing states advance in the engine's animation step by the scaled frame time; their
/// curves drive the hierarchy and their events call named methods on this object's components.
/// </summary>
public sealed class Animation : ScriptBehaviour, IEnumerable<AnimationState>
{
    private readonly List<AnimationState> states = [];
    private bool statesBuilt;

    /// <summary>The default clip, played by <see cref="Play()"/> and on enable when <see cref="playAutomatically"/>.</summary>
    [SerializeField]
    public AnimationClip? clip { get; set; }

    /// <summary>The clips, in the order their states are listed.</summary>
    [SerializeField]
    public AnimationClip[]? clips { get; set; }

    [SerializeField]
    public bool playAutomatically { get; set; } = true;

    /// <summary>The wrap mode of states whose clip leaves it at default.</summary>
    [SerializeField]
    public WrapMode wrapMode { get; set; } = WrapMode.Default;

    /// <summary>Kept for templates; playback always follows the frame step.</summary>
    [SerializeField]
    public bool animatePhysics { get; set; }

    public bool isPlaying
    {
        get
        {
            foreach (var s in States)
            {
                if (s.enabled)
                    return true;
            }
            return false;
        }
    }

    /// <summary>The state of the clip added under <paramref name="name"/>, or null.</summary>
    public AnimationState? this[string name] => Find(name);

    public int GetClipCount() => States.Count;

    public IEnumerator<AnimationState> GetEnumerator() => States.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(newName);
        var list = States;
        int i = list.FindIndex(s => s.name == newName);
        var state = new AnimationState(this, clip, newName);
        if (i >= 0)
            list[i] = state;
        else
            list.Add(state);
    }

    public void RemoveClip(string name) => States.RemoveAll(s => s.name == name);

    /// <summary>Plays the default clip.</summary>
    public bool Play() => clip is not null && Play(StateName(clip));

    /// <summary>
    /// Plays a state, stopping every other one. A state that is already playing goes on from its
    /// time; a stopped one starts from the beginning.
    /// </summary>
    public bool Play(string animation)
    {
        var target = Find(animation);
        if (target is null)
            return false;
        foreach (var s in States)
        {
            if (s != target && s.enabled)
                StopState(s);
        }
        if (!target.enabled)
        {
            target.time = 0f;
            target.enabled = true;
        }
        AnimationPlayer.Track(this);
        return true;
    }

    public void Stop()
    {
        foreach (var s in States)
            StopState(s);
    }

    public void Stop(string name)
    {
        if (Find(name) is { } s)
            StopState(s);
    }

    public bool IsPlaying(string name) => Find(name) is { enabled: true };

    /// <summary>Applies the playing states at their current time now, without firing events.</summary>
    public void Sample()
    {
        foreach (var s in States)
        {
            if (s.enabled)
                Apply(s, s.LocalTime(s.time));
        }
    }

    public void Rewind()
    {
        foreach (var s in States)
            s.time = 0f;
    }

    protected override void OnEnable()
    {
        AnimationPlayer.Track(this);
        if (playAutomatically && clip is not null)
            Play();
    }

    /// <summary>Raised when the component is disabled, before its clips stop, so players beside it can see what was cut off.</summary>
    public event Action<Animation>? disabling;

    protected override void OnDisable()
    {
        disabling?.Invoke(this);
        Stop();
    }

    private List<AnimationState> States
    {
        get
        {
            if (!statesBuilt)
            {
                statesBuilt = true;
                if (clip is not null && (clips is null || Array.IndexOf(clips, clip) < 0))
                    states.Add(new AnimationState(this, clip, StateName(clip)));
                if (clips is not null)
                {
                    foreach (var c in clips)
                    {
                        if (c is not null && states.FindIndex(s => s.clip == c) < 0)
                            states.Add(new AnimationState(this, c, StateName(c)));
                    }
                }
            }
            return states;
        }
    }

    private static string StateName(AnimationClip c) => c.name;

    private AnimationState? Find(string name)
    {
        foreach (var s in States)
        {
            if (s.name == name)
                return s;
        }
        return null;
    }

    private static void StopState(AnimationState s)
    {
        s.enabled = false;
        s.time = 0f;
    }

    /// <summary>Advances every playing state by one frame. Called by the animation step.</summary>
    internal void Advance(float dt)
    {
        var list = States;
        for (int i = 0; i < list.Count; i++)
        {
            if (isDestroyed || !isActiveAndEnabled)
                return;
            var s = list[i];
            if (s.enabled)
                AdvanceState(s, dt);
        }
    }

    private void AdvanceState(AnimationState s, float dt)
    {
        float previous = s.time;
        float now = previous + dt * s.speed;
        float len = s.length;
        s.Advance(now);
        bool ends = !s.IsLooping && s.EffectiveWrapMode != WrapMode.ClampForever && now >= len;
        Apply(s, s.LocalTime(now));
        FireEvents(s, previous, now, len);
        if (ends && s.enabled && s.time == now)
            StopState(s);
    }

    private void FireEvents(AnimationState s, float previous, float now, float len)
    {
        if (now <= previous)
            return;
        var events = s.clip.sortedEvents;
        if (events.Length == 0)
            return;
        if (!s.IsLooping || len <= 0f)
        {
            Fire(s, events, previous, MathF.Min(now, len), false);
            if (now >= len && !s.endEventsFired)
            {
                s.endEventsFired = true;
                FireAt(s, events, len);
            }
            return;
        }
        int firstCycle = (int)MathF.Floor(previous / len);
        int lastCycle = (int)MathF.Floor(now / len);
        float from = previous - firstCycle * len;
        // A long frame replays at most a few whole cycles; more would only repeat the same calls.
        for (int cycle = firstCycle; cycle <= lastCycle && cycle - firstCycle < 4; cycle++)
        {
            float to = cycle == lastCycle ? now - cycle * len : len;
            bool mirrored = s.EffectiveWrapMode == WrapMode.PingPong && (cycle & 1) == 1;
            if (mirrored)
                Fire(s, events, len - to, len - from, cycle != lastCycle);
            else
                Fire(s, events, from, to, cycle != lastCycle);
            from = 0f;
        }
    }

    /// <summary>Fires the events in [from, to), or [from, to] when <paramref name="inclusive"/>.</summary>
    private void Fire(AnimationState s, AnimationEvent[] events, float from, float to, bool inclusive)
    {
        foreach (var e in events)
        {
            if (e.time >= from && (e.time < to || (inclusive && e.time <= to)))
                Send(s, e);
        }
    }

    private void FireAt(AnimationState s, AnimationEvent[] events, float len)
    {
        foreach (var e in events)
        {
            if (e.time >= len)
                Send(s, e);
        }
    }

    private void Send(AnimationState s, AnimationEvent e)
    {
        if (isDestroyed)
            return;
        AnimationEventDispatch.Send(sceneObject, s.clip, e);
    }

    private void Apply(AnimationState s, float localTime)
    {
        var targets = s.targets ??= BindTargets(s.clip);
        foreach (var t in targets)
        {
            if (t.target.isDestroyed)
            {
                s.targets = null;
                continue;
            }
            t.apply(t.target, t.curve.Evaluate(localTime));
        }
    }

    private CurveTarget[] BindTargets(AnimationClip c)
    {
        var bound = new List<CurveTarget>(c.curves.Count);
        foreach (var b in c.curves)
        {
            if (CurveBinder.Bind(transform, b) is { } t)
                bound.Add(t);
        }
        return [.. bound];
    }
}
