namespace Tarn.Platform.Tweening;

/// <summary>
/// The state and timing shared by value tweens, intervals and sequences. Instances are pooled:
/// <see cref="version"/> changes whenever one is recycled, so a stale <see cref="Tween"/> handle
/// reads as dead instead of steering the tween that now lives in the same object.
/// </summary>
internal abstract class TweenCore
{
    internal int version;
    internal bool pooled;
    internal bool isActive;
    internal bool isPlaying;
    internal bool isComplete;
    internal bool started;
    internal bool initialised;
    internal SequenceCore? parent;
    internal float startAt;

    internal object? id;
    internal object? target;
    internal float delay;
    internal float duration;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease;
    internal EaseFunction? customEase;
    internal bool autoKill = true;
    internal bool unscaled;

    internal float delayElapsed;
    internal float elapsed;

    internal Action? onStart;
    internal Action? onUpdate;
    internal Action? onStepComplete;
    internal Action? onComplete;
    internal Action? onKill;

    /// <summary>Loops counted for timing; endless loops count once inside a sequence.</summary>
    internal int LoopCount => loops < 0 ? (parent != null ? 1 : int.MaxValue) : Math.Max(loops, 1);

    internal float FullDuration => loops < 0 && parent == null ? float.PositiveInfinity : duration * LoopCount;

    /// <summary>Takes the start values; runs once in the tween's life, when it first starts.</summary>
    protected virtual void Initialise() { }

    /// <summary>Sets the animated values for an eased factor within the given loop.</summary>
    protected abstract void ApplyFactor(float factor, int loopIndex, bool backwards);

    /// <summary>Returns the reached values to the start, as a restart does.</summary>
    internal virtual void Rewind()
    {
        if (started && initialised && duration > 0f && Tweens.IsTargetAlive(target)) ApplyAt(0f);
        elapsed = 0f;
        started = false;
        isComplete = false;
    }

    /// <summary>Starts the life of a new or reset instance; its options are already the defaults.</summary>
    internal void Activate()
    {
        isActive = true;
        isPlaying = true;
    }

    /// <summary>Advances a root tween by its own delta time.</summary>
    internal void Step(float dt)
    {
        if (!isActive || !isPlaying) return;
        if (delayElapsed < delay)
        {
            delayElapsed += dt;
            if (delayElapsed < delay) return;
            dt = delayElapsed - delay;
            delayElapsed = delay;
        }
        MoveTo(elapsed + dt);
    }

    /// <summary>Puts the tween at an elapsed time (delay excluded) and runs the callbacks that crosses.</summary>
    internal void MoveTo(float e)
    {
        if (!started)
        {
            started = true;
            isComplete = false;
            if (!initialised)
            {
                initialised = true;
                Initialise();
            }
            onStart?.Invoke();
            if (!isActive) return;
        }

        float full = FullDuration;
        if (e > full) e = full;
        if (e < 0f) e = 0f;
        float old = elapsed;
        elapsed = e;
        if (e < full) isComplete = false;

        ApplyAt(e);
        if (!isActive) return;
        onUpdate?.Invoke();
        if (!isActive) return;

        if (onStepComplete != null && e > old && CompletedLoops(e) > CompletedLoops(old))
        {
            onStepComplete();
            if (!isActive) return;
        }

        // A sequence that a child's callback extended during this step is not complete yet.
        if (e >= full && !isComplete && e >= FullDuration)
        {
            isComplete = true;
            if (parent == null) isPlaying = false;
            onComplete?.Invoke();
            if (parent == null && autoKill && isActive) Kill(false);
        }
    }

    private int CompletedLoops(float e)
    {
        if (duration <= 0f) return e >= FullDuration ? LoopCount : 0;
        return (int)Math.Min(e / duration, LoopCount);
    }

    private void ApplyAt(float e)
    {
        int loopIndex;
        float t;
        int count = LoopCount;
        if (duration <= 0f)
        {
            loopIndex = count == int.MaxValue ? 0 : count - 1;
            t = 1f;
        }
        else if (e >= FullDuration)
        {
            loopIndex = count - 1;
            t = 1f;
        }
        else
        {
            loopIndex = (int)(e / duration);
            t = (e - loopIndex * duration) / duration;
        }

        bool backwards = loopType == LoopType.Yoyo && (loopIndex & 1) == 1;
        if (backwards) t = 1f - t;
        float factor = customEase != null ? customEase(t) : EaseCurves.Evaluate(ease, t);
        ApplyFactor(factor, loopIndex, backwards);
    }

    internal void Kill(bool complete)
    {
        if (!isActive) return;
        if (complete && !isComplete && !float.IsInfinity(FullDuration))
        {
            delayElapsed = delay;
            MoveTo(FullDuration);
            if (!isActive) return;
        }
        isActive = false;
        isPlaying = false;
        OnKilled();
        onKill?.Invoke();
    }

    protected virtual void OnKilled() { }

    internal void Complete()
    {
        if (!isActive || isComplete || parent != null || float.IsInfinity(FullDuration)) return;
        delayElapsed = delay;
        MoveTo(FullDuration);
    }

    internal void Restart(bool includeDelay)
    {
        if (!isActive || parent != null) return;
        Rewind();
        delayElapsed = includeDelay ? 0f : delay;
        isPlaying = true;
    }

    /// <summary>Clears everything a recycled instance could carry over.</summary>
    internal virtual void Reset()
    {
        version++;
        isActive = isPlaying = isComplete = started = initialised = false;
        parent = null;
        startAt = 0f;
        id = target = null;
        delay = duration = delayElapsed = elapsed = 0f;
        loops = 1;
        loopType = LoopType.Restart;
        ease = Ease.Unset;
        customEase = null;
        autoKill = true;
        unscaled = false;
        onStart = onUpdate = onStepComplete = onComplete = onKill = null;
    }

    /// <summary>Returns the instance to its pool once nothing steers it any more.</summary>
    internal abstract void Recycle();

    internal bool Matches(object key) => Equals(id, key) || ReferenceEquals(target, key);
}
