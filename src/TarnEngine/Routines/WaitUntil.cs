namespace TarnEngine;

/// <summary>Resumes in the first frame where the predicate returns true.</summary>
public sealed class WaitUntil(Func<bool> predicate) : YieldInstruction
{
    internal readonly Func<bool> predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
}
