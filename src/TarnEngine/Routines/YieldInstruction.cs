namespace TarnEngine;

/// <summary>Base of the values a routine can yield to wait on the engine.</summary>
public abstract class YieldInstruction
{
}
