/*
 * Drives routines by stepping their enumerators and parking them in one of three lists: per frame,
 * fixed step or end of frame. Run steps a routine until Park files it under the value it yielded,
 * or until it ends. The Resume methods walk a list, take out each routine that is due and hand it
 * back to Run. Timed, predicate, routine and operation waits share the frame list, where IsReady
 * polls them. A routine that completes, throws or is stopped goes through End, which tells its
 * host.
 */
using System.Collections;

namespace TarnEngine;

/// <summary>Advances routines at the points of the frame their waits name.</summary>
internal sealed class RoutineScheduler
{
    internal const int FrameList = 0, FixedList = 1, EndList = 2;

    // Float clocks summed over many frames drift below the due time by a rounding error.
    private const double DueSlack = 1e-6;

    private readonly EngineClock clock;
    private readonly SlotList<Routine> frame = new(FrameList);
    private readonly SlotList<Routine> fixedStep = new(FixedList);
    private readonly SlotList<Routine> endOfFrame = new(EndList);

    public RoutineScheduler(EngineClock clock)
    {
        this.clock = clock;
    }

    public int waitingCount => frame.Count + fixedStep.Count + endOfFrame.Count;

    /// <summary>Runs the routine until it yields something to wait on, or ends.</summary>
    public void Run(Routine r)
    {
        while (!r.isDone)
        {
            var top = r.stack[r.depth - 1]!;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.LogException(e, r.host);
                End(r);
                return;
            }
            // The step may have stopped its own routine; the stack is then empty, and popping it
            // would index below zero.
            if (r.isDone)
                return;
            if (!moved)
            {
                // Pops the finished enumerator and loops, so the one that yielded it continues at
                // once, without losing a frame.
                r.stack[--r.depth] = null;
                if (r.depth == 0)
                {
                    End(r);
                    return;
                }
                continue;
            }
            if (Park(r, top.Current))
                return;
        }
    }

    public void Stop(Routine r)
    {
        if (r.isDone)
            return;
        // Tries all three lists instead of working out from the wait which one holds the routine.
        frame.Remove(r);
        fixedStep.Remove(r);
        endOfFrame.Remove(r);
        End(r);
    }

    public void ResumeFrame()
    {
        int frameCount = Time.frameCount;
        int n = frame.BeginWalk();
        for (int i = 0; i < n; i++)
        {
            var r = frame[i];
            // A routine parked in frame 10 has readyFrame 11, so it is passed over if this walk
            // meets it again in frame 10.
            if (r is null || r.readyFrame > frameCount || !IsReady(r))
                continue;
            // Must leave the list before running, because Run may park it in the same list again.
            frame.Remove(r);
            Run(r);
        }
        frame.EndWalk();
    }

    public void ResumeFixedStep() => ResumeAll(fixedStep);

    public void ResumeEndOfFrame() => ResumeAll(endOfFrame);

    /// <summary>
    /// Only empties the lists; it doesn't call End, so hosts get no RoutineEnded from here.
    /// </summary>
    public void Clear()
    {
        frame.Clear();
        fixedStep.Clear();
        endOfFrame.Clear();
    }

    private void ResumeAll(SlotList<Routine> list)
    {
        int n = list.BeginWalk();
        for (int i = 0; i < n; i++)
        {
            var r = list[i];
            if (r is null)
                continue;
            list.Remove(r);
            Run(r);
        }
        list.EndWalk();
    }

    private void End(Routine r)
    {
        // Marked first, so the host already sees isDone as true in RoutineEnded.
        r.MarkFinished();
        r.host?.RoutineEnded(r);
    }

    /// <summary>Files the routine under what it yielded; false when it must keep running now.</summary>
    private bool Park(Routine r, object? yielded)
    {
        r.waitTarget = null;
        // Set for every wait, but only ResumeFrame checks it.
        r.readyFrame = Time.frameCount + 1;
        switch (yielded)
        {
            case null:
                r.wait = RoutineWait.NextFrame;
                break;
            case WaitForSeconds s:
                r.wait = RoutineWait.ScaledSeconds;
                // The due time is fixed on parking: 1.5 seconds yielded at time 10 is due at 11.5.
                r.waitUntil = clock.timeAsDouble + s.seconds;
                break;
            case WaitForSecondsRealtime s:
                r.wait = RoutineWait.RealtimeSeconds;
                r.waitUntil = clock.realtimeAsDouble + s.waitTime;
                break;
            case WaitUntil u:
                r.wait = RoutineWait.Until;
                r.waitTarget = u.predicate;
                break;
            case WaitWhile w:
                r.wait = RoutineWait.While;
                r.waitTarget = w.predicate;
                break;
            case Routine other:
                r.wait = RoutineWait.Routine;
                r.waitTarget = other;
                break;
            case AsyncOperation op:
                r.wait = RoutineWait.Operation;
                r.waitTarget = op;
                break;
            case WaitForFixedUpdate:
                r.wait = RoutineWait.FixedStep;
                fixedStep.Add(r);
                return true;
            case WaitForEndOfFrame:
                r.wait = RoutineWait.EndOfFrame;
                endOfFrame.Add(r);
                return true;
            case IEnumerator inner:
                r.Push(inner);
                // False makes Run step the new inner enumerator immediately, in the same frame.
                return false;
            // An unrecognised value waits one frame, just as null does.
            default:
                r.wait = RoutineWait.NextFrame;
                break;
        }
        frame.Add(r);
        return true;
    }

    private bool IsReady(Routine r)
    {
        switch (r.wait)
        {
            case RoutineWait.ScaledSeconds:
                // With the slack, a wait due at 2.0 is ready when the clock reads 1.9999995.
                return clock.timeAsDouble + DueSlack >= r.waitUntil;
            case RoutineWait.RealtimeSeconds:
                return clock.realtimeAsDouble + DueSlack >= r.waitUntil;
            case RoutineWait.Until:
            case RoutineWait.While:
                bool value;
                try
                {
                    value = ((Func<bool>)r.waitTarget!)();
                }
                catch (Exception e)
                {
                    EngineLog.LogException(e, r.host);
                    // ResumeFrame removes a routine only after a true result, so a failed
                    // predicate must take it out here; false then keeps it from being run.
                    frame.Remove(r);
                    End(r);
                    return false;
                }
                return r.wait == RoutineWait.Until ? value : !value;
            case RoutineWait.Routine:
                // Also true when the other routine failed or was stopped, so the waiter resumes in
                // those cases too.
                return ((Routine)r.waitTarget!).isDone;
            case RoutineWait.Operation:
                return ((AsyncOperation)r.waitTarget!).isDone;
            default:
                return true;
        }
    }
}
