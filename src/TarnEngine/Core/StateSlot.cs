namespace TarnEngine;

/// <summary>The index of <typeparamref name="T"/>'s slot in every world's table of subsystem states.</summary>
internal static class StateSlot<T> where T : class, new()
{
    internal static readonly int index = StateSlots.Next();
}
