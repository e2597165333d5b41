namespace Tarn.Platform.Tweening;

/// <summary>
/// Handle of a tween, a delayed call or a sequence. The default handle is "no tween": every query
/// answers false and every operation does nothing. A handle outlives its tween safely: once the
/// tween has been killed (and its pooled object reused) the handle reads as inactive.
/// Setters return the handle so calls can be chained; set options before the tween first starts
/// (or before it is added to a sequence).
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenCore? core;
    internal readonly int version;

    internal Tween(TweenCore core)
    {
        this.core = core;
        version = core.version;
    }

    internal TweenCore? Live => core != null && core.version == version && core.isActive ? core : null;

    /// <summary>True until the tween is killed (by itself on completion unless auto-kill is off).</summary>
    public bool IsActive() => Live != null;

    /// <summary>True while the tween runs (its delay included); false when paused, complete or killed.</summary>
    public bool IsPlaying() => Live is { } c && (c.parent == null ? c.isPlaying : c.parent.isPlaying && !c.isComplete);

    /// <summary>True once the tween has reached its end and was not restarted since.</summary>
    public bool IsComplete() => Live is { isComplete: true };

    public object? Id => Live?.id;
    public object? Target => Live?.target;

    /// <summary>Length of one loop, or of all loops (endless loops: infinity).</summary>
    public float Duration(bool includeLoops = true) => Live is { } c ? (includeLoops ? c.FullDuration : c.duration) : 0f;

    /// <summary>Seconds played, delay excluded.</summary>
    public float Elapsed() => Live?.elapsed ?? 0f;

    public Tween SetEase(Ease ease)
    {
        if (Live is { } c) { c.ease = ease; c.customEase = null; }
        return this;
    }

    /// <summary>Ease by the library's numeric id (1..31); an unknown id leaves the default ease.</summary>
    public Tween SetEase(int easeId) => SetEase(EaseCurves.IsValidId(easeId) ? (Ease)easeId : Ease.Unset);

    public Tween SetEase(EaseFunction curve)
    {
        if (Live is { } c) c.customEase = curve;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        if (Live is { } c) c.delay = Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Number of loops; -1 loops for ever (counted once inside a sequence).</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (Live is { } c) { c.loops = loops == 0 ? 1 : loops; c.loopType = loopType; }
        return this;
    }

    /// <summary>An id to find the tween by (<see cref="Tweens.Kill"/>, <see cref="Tweens.IsTweening"/>).</summary>
    public Tween SetId(object? id)
    {
        if (Live is { } c) c.id = id;
        return this;
    }

    /// <summary>The animated object: an engine object that is destroyed kills the tween.</summary>
    public Tween SetTarget(object? target)
    {
        if (Live is { } c) c.target = target;
        return this;
    }

    /// <summary>True: the tween runs on unscaled (real) time, ignoring the time scale.</summary>
    public Tween SetUpdate(bool ignoreTimeScale)
    {
        if (Live is { } c) c.unscaled = ignoreTimeScale;
        return this;
    }

    /// <summary>False keeps the tween after it completes, so it can be restarted.</summary>
    public Tween SetAutoKill(bool autoKill)
    {
        if (Live is { } c) c.autoKill = autoKill;
        return this;
    }

    /// <summary>Called when the tween starts (after its delay), again after every restart.</summary>
    public Tween OnStart(Action callback)
    {
        if (Live is { } c) c.onStart = callback;
        return this;
    }

    /// <summary>Called after every step that set new values.</summary>
    public Tween OnUpdate(Action callback)
    {
        if (Live is { } c) c.onUpdate = callback;
        return this;
    }

    /// <summary>Called at the end of every loop.</summary>
    public Tween OnStepComplete(Action callback)
    {
        if (Live is { } c) c.onStepComplete = callback;
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        if (Live is { } c) c.onComplete = callback;
        return this;
    }

    public Tween OnKill(Action callback)
    {
        if (Live is { } c) c.onKill = callback;
        return this;
    }

    public void Play()
    {
        if (Live is { parent: null, isComplete: false } c) c.isPlaying = true;
    }

    public void Pause()
    {
        if (Live is { parent: null } c) c.isPlaying = false;
    }

    /// <summary>Back to the start values and playing again, by default waiting its delay again.</summary>
    public void Restart(bool includeDelay = true) => Live?.Restart(includeDelay);

    /// <summary>Jumps to the end values and completes (callbacks run).</summary>
    public void Complete() => Live?.Complete();

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end.</summary>
    public void Kill(bool complete = false) => Live?.Kill(complete);

    public bool Equals(Tween other) => ReferenceEquals(core, other.core) && version == other.version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(core, version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
