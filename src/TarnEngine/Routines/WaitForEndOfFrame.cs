namespace TarnEngine;

/// <summary>Resumes after the frame was rendered.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
}
