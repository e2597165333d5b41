/*
 * Plays child tweens on one timeline. TweenCore turns elapsed time into a factor and a loop index;
 * ApplyFactor turns these into a position inside one loop and moves the children there from
 * lastPosition, forward or backward. Child callbacks run inside those moves and may kill the
 * sequence, so isActive is checked again after each one.
 */
namespace Tarn.Platform.Tweening;

/// <summary>
/// A timeline of child tweens placed at start times. The sequence owns its children: they are
/// driven only through it, and are killed and recycled with it.
/// </summary>
internal sealed class SequenceCore : TweenCore
{
    /// <summary>
    /// Kept in order of insertion, not of startAt; backward moves and rewinds walk it from the end.
    /// </summary>
    internal readonly List<TweenCore> children = new();
    private float lastInsertAt;
    private float lastPosition;
    private int lastLoop;

    internal void Insert(float at, TweenCore child)
    {
        child.parent = this;
        child.isPlaying = false;
        // The delay becomes part of the child's place: inserted at 2 with delay 0.5, duration 1
        // and 3 loops, it starts at 2.5 and ends at 5.5.
        child.startAt = at + child.delay;
        child.delay = 0f;
        child.delayElapsed = 0f;
        children.Add(child);
        lastInsertAt = at;
        // FullDuration is read after parent is set, so an endless child counts one loop instead of
        // making the sequence infinite.
        float end = child.startAt + child.FullDuration;
        if (end > duration) duration = end;
        Reopen();
    }

    internal float LastInsertAt => lastInsertAt;

    internal void AppendInterval(float seconds)
    {
        if (seconds <= 0f) return;
        duration += seconds;
        Reopen();
    }

    internal void PrependInterval(float seconds)
    {
        if (seconds <= 0f) return;
        foreach (TweenCore child in children) child.startAt += seconds;
        lastInsertAt += seconds;
        duration += seconds;
        Reopen();
    }

    // What is added to a finished, still living sequence plays from where it stands.
    private void Reopen()
    {
        if (!isComplete) return;
        isComplete = false;
        // A nested sequence is moved by its parent, so only a root needs its play flag back.
        if (parent == null) isPlaying = true;
    }

    protected override void ApplyFactor(float factor, int loopIndex, bool backwards)
    {
        float position = factor * duration;
        // With duration 2, a step from 1.8 to 2.5 enters loop 1: children first run to 2, then a
        // yoyo goes back to 1.5, while other loop types rewind and play from 0 to 0.5.
        if (loopIndex != lastLoop)
        {
            // Finish the loop that was left, so nothing placed at its end is skipped.
            bool wasBackwards = loopType == LoopType.Yoyo && (lastLoop & 1) == 1;
            float turn = wasBackwards ? 0f : duration;
            if (turn >= lastPosition) MoveChildrenForward(turn);
            else MoveChildrenBackward(turn);
            if (!isActive) return;
            lastPosition = turn;
            if (loopType != LoopType.Yoyo)
            {
                RewindChildren();
                lastPosition = 0f;
            }
            lastLoop = loopIndex;
        }

        if (position >= lastPosition) MoveChildrenForward(position);
        else MoveChildrenBackward(position);
        lastPosition = position;
    }

    private void MoveChildrenForward(float position)
    {
        // Indexed because a callback may add children during the loop, which would make a foreach
        // throw.
        for (int i = 0; i < children.Count; i++)
        {
            TweenCore child = children[i];
            if (!child.isActive) continue;
            float local = position - child.startAt;
            if (local < 0f) continue;
            // A finished child is left alone, so it neither writes its end value nor calls
            // onUpdate again.
            if (child.isComplete && local >= child.FullDuration) continue;
            if (!Tweens.IsTargetAlive(child.target))
            {
                child.Kill(false);
                continue;
            }
            child.MoveTo(local);
            if (!isActive) return;
        }
    }

    private void MoveChildrenBackward(float position)
    {
        for (int i = children.Count - 1; i >= 0; i--)
        {
            TweenCore child = children[i];
            // Children of zero length, such as callbacks, are not run in reverse.
            if (!child.isActive || !child.started || child.duration <= 0f) continue;
            // A child lying wholly after the position is clamped to 0, its start values; MoveTo
            // then clears isComplete, so it can play forward again.
            float local = Math.Clamp(position - child.startAt, 0f, child.FullDuration);
            if (local == child.elapsed) continue;
            if (!Tweens.IsTargetAlive(child.target))
            {
                child.Kill(false);
                continue;
            }
            child.MoveTo(local);
            if (!isActive) return;
        }
    }

    private void RewindChildren()
    {
        // Last to first, so when several children drive the same value, the earliest added writes
        // its start value last.
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (children[i].isActive) children[i].Rewind();
        }
    }

    internal override void Rewind()
    {
        RewindChildren();
        // Must be cleared before base.Rewind, which calls ApplyFactor for loop 0; a stale lastLoop
        // would first play the children to the end of the old loop.
        lastPosition = 0f;
        lastLoop = 0;
        base.Rewind();
    }

    protected override void OnKilled()
    {
        foreach (TweenCore child in children) child.Kill(false);
    }

    internal bool AnyChildMatches(object key)
    {
        foreach (TweenCore child in children)
        {
            if (child.isActive && (child.Matches(key) || (child is SequenceCore s && s.AnyChildMatches(key)))) return true;
        }
        return false;
    }

    internal int KillMatchingChildren(object key, bool complete)
    {
        int count = 0;
        foreach (TweenCore child in children)
        {
            if (!child.isActive) continue;
            if (child.Matches(key))
            {
                // Only a started child jumps to its end; one not yet reached is killed without
                // touching its values.
                if (complete && child.started) child.MoveTo(child.FullDuration);
                child.Kill(false);
                count++;
            }
            else if (child is SequenceCore s)
            {
                // Reached only when the nested sequence itself does not match; a matching one
                // takes its children with it and counts as one.
                count += s.KillMatchingChildren(key, complete);
            }
        }
        return count;
    }

    internal override void Reset()
    {
        base.Reset();
        children.Clear();
        lastInsertAt = lastPosition = 0f;
        lastLoop = 0;
    }

    internal override void Recycle()
    {
        if (pooled) return;
        // Children go back first, because Return resets this instance and empties the list.
        foreach (TweenCore child in children) child.Recycle();
        TweenPool<SequenceCore>.Return(this);
    }
}
