/*
 * Holds the state of one routine: a stack of nested enumerators and the wait it is parked on.
 * RoutineScheduler steps the top enumerator, pushes yielded ones and fills in the wait fields.
 * MarkFinished sets isDone, which stops the scheduler from stepping it again.
 */
using System.Collections;

namespace TarnEngine;

/// <summary>A running routine. Yield it from another routine to wait until it ends.</summary>
public sealed class Routine : YieldInstruction, ISlotted
{
    internal readonly ScriptBehaviour? host;
    internal readonly IEnumerator root;
    internal IEnumerator?[] stack = new IEnumerator?[2];
    internal int depth;
    internal RoutineWait wait;
    internal object? waitTarget;
    internal double waitUntil;
    internal int readyFrame;
    private int frameSlot = -1, fixedSlot = -1, endSlot = -1;

    internal Routine(ScriptBehaviour? host, IEnumerator root)
    {
        this.host = host;
        this.root = root;
        stack[0] = root;
        depth = 1;
    }

    /// <summary>True once the routine ran to its end, failed, or was stopped.</summary>
    public bool isDone { get; private set; }

    ref int ISlotted.Slot(int listId)
    {
        switch (listId)
        {
            case RoutineScheduler.FrameList: return ref frameSlot;
            case RoutineScheduler.FixedList: return ref fixedSlot;
            default: return ref endSlot;
        }
    }

    internal void Push(IEnumerator inner)
    {
        // Doubles a full stack: a third nested enumerator grows it from 2 slots to 4.
        if (depth == stack.Length)
            Array.Resize(ref stack, depth * 2);
        stack[depth++] = inner;
    }

    internal void MarkFinished()
    {
        isDone = true;
        // Drops the enumerators, so a finished routine that is still referenced doesn't keep them
        // alive.
        Array.Clear(stack);
        depth = 0;
        waitTarget = null;
    }
}
