namespace TarnEngine;

/// <summary>Numbers the kinds of subsystem state a world keeps, one slot per kind for the whole process.</summary>
internal static class StateSlots
{
    // Hands out slot numbers once per state type; the numbers never change after, so worlds share them.
    private static int count;

    internal static int Next() => Interlocked.Increment(ref count) - 1;

    internal static int Count => Volatile.Read(ref count);
}
