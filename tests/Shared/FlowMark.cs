namespace Tarn.Tests.Shared;

/// <summary>
/// Marks the execution flow that made it, and the tasks and threads that flow starts. The log event
/// is the process's: a test's handler keeps only what its own flow logged, so tests running beside
/// it cannot put messages in its record.
/// </summary>
public sealed class FlowMark
{
    private readonly AsyncLocal<bool> mark = new();

    public FlowMark() => mark.Value = true;

    /// <summary>Whether the calling code runs on the marked flow.</summary>
    public bool IsHere => mark.Value;
}
