namespace Tarn.Architecture.Tests;

/// <summary>An assembly (by file name) and what it must not reference.</summary>
public sealed record LayerRule(string Assembly, IReadOnlyList<Forbidden> Forbidden);
