namespace TarnEngine;

/// <summary>Resumes in the first frame where the predicate returns false.</summary>
public sealed class WaitWhile(Func<bool> predicate) : YieldInstruction
{
    internal readonly Func<bool> predicate = predicate ?? throw new ArgumentNullException(nameof(predicate));
}
