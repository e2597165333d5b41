namespace TarnEngine;

/// <summary>Waits for scaled seconds. Holds no state of its own, so one instance can be cached and reused.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float seconds { get; } = seconds;
}
