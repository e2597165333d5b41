namespace TarnEngine;

/// <summary>Two colliders whose overlap is tracked for trigger enter and exit.</summary>
internal readonly record struct TriggerPair(Collider a, Collider b);
