namespace Tarn.Platform.Tweening;

/// <summary>
/// Handle of a sequence: tweens, callbacks and intervals on one timeline. A tween added to a
/// sequence stops running on its own and plays at its place in the sequence. Adding to a sequence
/// that has finished but is still alive (auto-kill off) plays the new part; adding to a killed
/// sequence does nothing, and the tween given keeps running on its own.
/// </summary>
public readonly struct Sequence : IEquatable<Sequence>
{
    private readonly Tween handle;

    internal Sequence(SequenceCore core) => handle = new Tween(core);

    private SequenceCore? Live => handle.Live as SequenceCore;

    public static implicit operator Tween(Sequence sequence) => sequence.handle;

    /// <summary>The sequence as a plain tween handle.</summary>
    public Tween AsTween => handle;

    /// <summary>Adds the tween at the current end of the sequence.</summary>
    public Sequence Append(Tween tween) => Insert(Live?.duration ?? 0f, tween);

    /// <summary>Adds the tween at the start time of the tween added last.</summary>
    public Sequence Join(Tween tween) => Insert(Live?.LastInsertAt ?? 0f, tween);

    /// <summary>Adds the tween at the given time (seconds from the sequence's start).</summary>
    public Sequence Insert(float atPosition, Tween tween)
    {
        SequenceCore? seq = Live;
        TweenCore? child = tween.Live;
        if (seq == null || child == null || child.parent != null || child.started || IsSelfOrAncestor(child, seq)) return this;
        seq.Insert(Math.Max(0f, atPosition), child);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(Live?.duration ?? 0f, callback);

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        SequenceCore? seq = Live;
        if (seq == null) return this;
        IntervalCore call = Tweens.NewInterval(0f);
        call.onComplete = callback;
        seq.Insert(Math.Max(0f, atPosition), call);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        Live?.AppendInterval(seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        Live?.PrependInterval(seconds);
        return this;
    }

    public bool IsActive() => handle.IsActive();
    public bool IsPlaying() => handle.IsPlaying();
    public bool IsComplete() => handle.IsComplete();
    public float Duration(bool includeLoops = true) => handle.Duration(includeLoops);
    public void Play() => handle.Play();
    public void Pause() => handle.Pause();
    public void Restart(bool includeDelay = true) => handle.Restart(includeDelay);
    public void Complete() => handle.Complete();
    public void Kill(bool complete = false) => handle.Kill(complete);

    public Sequence SetLoops(int loops, LoopType loopType = LoopType.Restart) { handle.SetLoops(loops, loopType); return this; }
    public Sequence SetDelay(float seconds) { handle.SetDelay(seconds); return this; }
    public Sequence SetId(object? id) { handle.SetId(id); return this; }
    public Sequence SetTarget(object? target) { handle.SetTarget(target); return this; }
    public Sequence SetUpdate(bool ignoreTimeScale) { handle.SetUpdate(ignoreTimeScale); return this; }
    public Sequence SetAutoKill(bool autoKill) { handle.SetAutoKill(autoKill); return this; }
    public Sequence OnStart(Action callback) { handle.OnStart(callback); return this; }
    public Sequence OnUpdate(Action callback) { handle.OnUpdate(callback); return this; }
    public Sequence OnComplete(Action callback) { handle.OnComplete(callback); return this; }
    public Sequence OnKill(Action callback) { handle.OnKill(callback); return this; }

    private static bool IsSelfOrAncestor(TweenCore child, SequenceCore seq)
    {
        for (TweenCore? s = seq; s != null; s = s.parent)
        {
            if (ReferenceEquals(s, child)) return true;
        }
        return false;
    }

    public bool Equals(Sequence other) => handle.Equals(other.handle);
    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);
    public override int GetHashCode() => handle.GetHashCode();
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
