namespace TarnEngine;

/// <summary>Waits for unscaled seconds of the host clock. Reusable like <see cref="WaitForSeconds"/>.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float waitTime { get; } = seconds;
}
