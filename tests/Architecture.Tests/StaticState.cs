namespace Tarn.Architecture.Tests;

/// <summary>One piece of static state in a source file: the member as <c>Type.member</c>, and where it is.</summary>
public sealed record StaticState(string Member, string File, int Line, string Kind)
{
    public override string ToString() => $"{Member} ({Kind}, {File}:{Line})";
}
